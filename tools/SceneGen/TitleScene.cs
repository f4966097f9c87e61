// The title screen, the hub of the game: the package picture, the title and the selected character's
// name, rules and high scores; along the bottom the character button, the rank button (Arcade only) and
// the three menu icons (settings, manual, play); the character window slides up from below.
// Boxes are top-left origin, y down, on the 1280x720 canvas. The icons and the character button are
// anchored to the bottom edge and rise to 54 above it; the window rests below the canvas until opened.
namespace SceneGen;

public sealed class TitleScene : ISceneSource
{
    private const string Cream = "#F6EEDC";
    private const string Gold = "#E8BE62";
    private const string Ink = "#3A2A22";
    private const string Red = "#BF2333";

    // Where the sliding objects wait before their slide: mostly below the bottom edge, so they rise
    // into view; their centres stay just inside it, so a press that comes at once still lands.
    private const double HiddenY = -56;

    /// <summary>The menu icons, left to right: object, kind, picture, caption in English and Japanese, x.</summary>
    private static readonly (string Name, string Kind, string Sprite, string En, string Ja, double X)[] MenuIcons =
    [
        ("BackButton", "settings", "Image/Title/MenuSettings", "SETTINGS", "設定", 816),
        ("ManualButton", "manual", "Image/Title/MenuManual", "MANUAL", "説明書", 964),
        ("PlayButton", "play", "Image/Title/MenuPlay", "PLAY", "プレイ", 1112),
    ];

    private static readonly string[] Variants = ["Default", "Tsuno", "Kiba", "Shippo", "Hane", "Girl", "Arcade"];

    public Scene Build(Repo repo) =>
        new Scene("PT_Title").Background(191 / 255.0, 35 / 255.0, 51 / 255.0, 5 / 255.0).Reference(1280, 720).Add(
            Ui.PlayData(),
            Ui.AudioManager(),
            Ui.KeyHelp("Title screen", "タイトル画面", ScreenKeys.Title, ScreenKeys.Japanese(ScreenKeys.Title),
                [ScreenKeys.TabLine, "1 – 7\t\tChoose a character (1 Default … 7 Arcade)"],
                [ScreenKeys.TabLineJapanese, "1 – 7\t\tキャラクタを選ぶ（1 Default … 7 Arcade）"], [.. ScreenKeys.CharacterKeys]),
            new Obj("GameTitleManager").With(new Comp<GameTitleManager>(), new Comp<RuleText>()),
            Package(),
            Ui.Label("ZorvanText", Rect.Box(660, 56, 564, 30), "", 22, Gold),
            Ui.Label("TitleText", Rect.Box(660, 84, 564, 104), "", 92, Cream),
            Ui.Picture("TitleRule", Rect.Box(742, 196, 400, 3), color: Gold),
            new Obj("RuleTitle", Rect.Box(660, 212, 564, 48)).Add(Ui.Label("Text", Rect.Stretch, "", 36, Cream)),
            Ui.Label("RuleText", Rect.Box(620, 262, 644, 36), "", 24, "#FFFFFF"),
            HiScorePanel(),
            Lang(Ui.Label("PressPlay", Rect.Box(660, 446, 564, 40), "", 28, Cream), "Press PLAY to start", "プレイでスタート")
                .With(new Comp<BlinkText>()),
            CharacterButton(),
            RankButton())
        .Add(MenuIcons.Select(MenuIcon))
        .Add(
            // The rankings key is named only while Arcade is chosen (the rank button shows then).
            Ui.Label("KeyHint", Rect.Box(180, 699, 620, 17), "", 14, Cream + "B0").With(new Comp<KeyHintText>
            {
                [nameof(KeyHintText.english)] = "ARROWS/TAB MOVE · ENTER SELECT · 1–7 CHARACTER · ESC QUIT",
                [nameof(KeyHintText.japanese)] = "矢印/Tab 移動 · Enter 決定 · 1–7 キャラクタ · Esc 終了",
                [nameof(KeyHintText.englishRanking)] = "ARROWS/TAB MOVE · ENTER SELECT · 1–7 CHARACTER · L RANKING · ESC QUIT",
                [nameof(KeyHintText.japaneseRanking)] = "矢印/Tab 移動 · Enter 決定 · 1–7 キャラクタ · L ランキング · Esc 終了",
            }),
            Ui.Label("Version", Rect.Box(40, 699, 200, 17), "Ver.", 14, Cream + "B0", Align.Left),
            new Obj("TitleFocus").With(new Comp<FocusGroup>
            {
                [nameof(FocusGroup.members)] = new[] { "CharButton", "RankButton", "BackButton", "ManualButton", "PlayButton" },
                [nameof(FocusGroup.initial)] = "PlayButton",
            }),
            // Behind the open window: a shade, and a backdrop that takes the clicks and a pad's B (closing the window) and the keys.
            Ui.Picture("CharWindowShade", Rect.Stretch.Window(), color: "#1A080C88").Active(false),
            new Obj("CharWindowBlocker", Rect.Stretch.Window()).Active(false)
                .With(new Comp<InvisibleGraphic>(), new Comp<FocusGroup>
                {
                    [nameof(FocusGroup.members)] = Variants.Select((_, i) => "Char" + i).Append("CloseButton").ToArray(),
                    [nameof(FocusGroup.initial)] = "Char0",
                }, Ui.Keys(ScreenKeys.Names(ScreenKeys.TitleCloseWindow)))
                .OnClick(Ui.Call<GameTitleManager>(nameof(GameTitleManager.PushCharWindowCloseButton)), target: "GameTitleManager"),
            // The window's dock ends 20 above the bottom edge, so the closed window (500 lower) is out of sight.
            new Obj("CharacterWindowDock", Rect.Stretch.Pos(0, 10).Size(0, -20)).Add(CharacterWindow()),
            // Covers (and keeps the pointer off) what waits below the canvas when the window is taller than the
            // canvas's shape (letterbox): the closed window and the icons before their slide.
            new Obj("BottomEdge", Rect.Anchored(0, 0).Anchors(0, 0, 1, 0).Pivot(0.5, 1).Size(0, 600)).With(Ui.Image(color: Red)));

    /// <summary>A label whose text follows the language setting.</summary>
    private static Obj Lang(Obj label, string english, string japanese) =>
        label.With(new Comp<LanguageText> { [nameof(LanguageText.english)] = english, [nameof(LanguageText.japanese)] = japanese });

    /// <summary>An on-screen button that ticks when pressed (vibration on) and calls its handler on a click.</summary>
    private static Obj Button(string name, Rect rect, string sprite, string onClick, string? target = null, object? arg = null, params string[] keys)
    {
        var o = new Obj(name, rect).With(Ui.Image(sprite), new Comp<ButtonVibrate>());
        if (keys.Length > 0) o.With(Ui.Keys(keys));
        return o.OnDown(Ui.Call<ButtonVibrate>(nameof(ButtonVibrate.VibrateStart))).OnClick(onClick, target, arg);
    }

    /// <summary>Anchored to the bottom-left corner; its slide moves the anchored y to 54.</summary>
    private static Rect FromBottom(double x, double w, double h) => Rect.Anchored(0, 0).Pivot(0, 0).Pos(x, HiddenY).Size(w, h);

    private static Obj Package() =>
        new Obj("PackageView", Rect.Box(56, 48, 560, 420)).With(new Comp<ScrollController> { [nameof(ScrollController.imageTemplate)] = "Package" })
            .Add(Ui.Picture("Package", Rect.Stretch, "Image/Package/Vesk/Vesk"));

    // The high scores on a small liquid-crystal plate, like the handheld's own read-out.
    private static Obj HiScorePanel() =>
        Ui.Picture("HiScorePanel", Rect.Box(767, 310, 350, 112), color: "#2A2426").Add(
            Ui.Picture("HiScoreLcd", Rect.Box(4, 4, 342, 104), color: "#C9D2BC"),
            new Obj("HiScoreText", Rect.Box(34, 4, 300, 104)).With(Ui.Text("", 30, Look.Hex(Look.Ink), Align.Left, raycastTarget: false)));

    private static Obj CharacterButton() =>
        Button("CharButton", FromBottom(40, 360, 120), "Image/Title/CharButton", Ui.Call<GameTitleManager>(nameof(GameTitleManager.PushCharacterSelectButton)), "GameTitleManager").With(Ui.FocusShape()).Add(
            Ui.Picture("CharImage", Rect.Box(10, 10, 100, 100), "Image/Body/Warbo/Default"),
            Lang(Ui.Label("CharCaption", Rect.Box(126, 16, 220, 26), "", 18, Gold, raycastTarget: false), "CHARACTER", "キャラクタ"),
            Ui.Label("CharText", Rect.Box(126, 40, 220, 66), "", 38, Cream, raycastTarget: false));

    private static Obj RankButton() =>
        Button("RankButton", Rect.Box(420, 558, 240, 96), "Image/Title/RankButton", Ui.Call<GameTitleManager>(nameof(GameTitleManager.ShowLeaderBoard)), "GameTitleManager", keys: ScreenKeys.Names(ScreenKeys.TitleRankings))
            .Active(false).With(Ui.FocusShape())
            .Add(Lang(Ui.Label("Text", Rect.Box(84, 0, 148, 96), "", 26, Cream, raycastTarget: false), "RANKING", "ランキング"));

    private static Obj MenuIcon((string Name, string Kind, string Sprite, string En, string Ja, double X) m)
    {
        var o = new Obj(m.Name, FromBottom(m.X, 128, 128))
            .With(Ui.Image(m.Sprite), new Comp<MenuButton> { [nameof(MenuButton.menuButtonType)] = m.Kind }, new Comp<ButtonVibrate>(), Ui.FocusShape());
        // A gamepad's Start plays as well (Enter and Space come from the focus).
        if (m.Kind == "play") o.With(Ui.Keys(ScreenKeys.Names(ScreenKeys.TitlePlay)));
        return o.OnDown(Ui.Call<ButtonVibrate>(nameof(ButtonVibrate.VibrateStart))).OnClick(Ui.Call<MenuButton>(nameof(MenuButton.OnClick)))
            // The label keeps a little space from the round focus ring.
            .Add(Lang(Ui.Label("Text", Rect.Box(-20, 139, 168, 22), "", 18, Cream, raycastTarget: false), m.En, m.Ja));
    }

    // 768x480 (the artwork's 960x600 at 0.8): title bar, close control, the seven icons in rows of four and
    // three, and the selected variant's rule line.
    private static Obj CharacterWindow()
    {
        var window = new Obj("CharacterWindow", Rect.Anchored(0.5, 0).Pivot(0.5, 0).Pos(0, -500).Size(768, 480)).Add(
            new Obj("Popup", Rect.Stretch).With(Ui.Image("Image/Title/Window"))
                .Add(Ui.Label("BarTitle", Rect.Box(70, 0, 628, 58), "", 28, Cream, raycastTarget: false)),
            Button("CloseButton", Rect.Box(706, 4, 50, 50), "Image/Title/Close", Ui.Call<GameTitleManager>(nameof(GameTitleManager.PushCharWindowCloseButton)), "GameTitleManager"));
        for (int i = 0; i < Variants.Length; i++)
        {
            bool top = i < 4;
            double x = top ? 106 + i * 148 : 180 + (i - 4) * 148, y = top ? 78 : 230;
            window.Add(new Obj("Char" + i, Rect.Box(x, y, 112, 112))
                .With(Ui.Image("Image/Title/IconFrame", "#999999"), new Comp<CharButton> { [nameof(CharButton.characterNum)] = i },
                      new Comp<ButtonVibrate>(), Ui.Keys(ScreenKeys.CharacterKeys[i].ToString()), Ui.FocusShape(24))
                .OnDown(Ui.Call<ButtonVibrate>(nameof(ButtonVibrate.VibrateStart))).OnClick(Ui.Call<CharButton>(nameof(CharButton.OnClick)))
                .Add(Ui.Picture("Char" + i + "Image", Rect.Box(8, 8, 96, 96)),
                     Ui.Label("Char" + i + "Text", Rect.Box(-14, 120, 140, 24), "", 20, Ink, raycastTarget: false)));
        }
        return window.Add(Ui.Label("CharMessage", Rect.Box(40, 390, 688, 44), "", 26, Ink, raycastTarget: false));
    }
}
