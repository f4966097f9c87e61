// The title screen: name, greeting, PLAY (Enter, Space or Start) and the version.
namespace SceneGen;

public sealed class TitleScene : ISceneSource
{
    public Scene Build(Repo repo) =>
        new Scene("PT_Title").Background(0.749, 0.137, 0.2, 0.0196).Reference(1280, 720).Add(
            Ui.PlayData(),
            Ui.AudioManager(),
            Ui.Manager("GameTitleManager"),
            Ui.Label("Title", Rect.Centered(0, 80, 1000, 120), "ZANTORA", 96, "#F6EEDC"),
            Ui.Label("Greeting", Rect.Centered(0, -60, 1000, 120), "Welcome to the handheld!\nようこそ、ザントラへ！", 36, "#FFFFFF"),
            Ui.Button("PlayButton", Rect.Centered(0, -200, 520, 76), ["Enter", "Space", "PadStart"], color: "#F6EEDC")
                .OnClick("GameTitleManager.PushPlay", target: "GameTitleManager")
                .Add(Ui.Caption("PLAY  ·  プレイ", 34, "#BF2333")),
            Ui.Label("Version", Rect.Anchored(1, 0).Pivot(1, 0).Pos(-16, 12).Size(400, 40), "Ver.", 24, "#FFFFFFCC", Align.Right));
}
