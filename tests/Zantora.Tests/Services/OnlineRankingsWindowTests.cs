using Zantora.Desktop.Services;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Services;

/// <summary>The online rankings' window on the title, with a score server configured that is never reached.</summary>
public sealed class OnlineRankingsWindowTests
{
    [Theory]
    [InlineData("en", "Online rankings", "This computer", "Display name", "Not taken: the name holds < or >, which mark up text")]
    [InlineData("ja", "オンラインランキング", "このコンピューター", "表示名", "使えません：名前に < か > があります（文字の飾りに使う記号です）")]
    public void The_question_the_tabs_and_the_name_window_with_its_refusals_are_in_the_games_language(string language, string question, string localTab, string nameTitle, string refusal)
    {
        using var data = new TempDir("zantora-online-window");
        using var assets = new AssetOverlay("Config").CopyEdited("Config/publisher.json",
            json => json.Replace("\"server\": \"\"", "\"server\": \"http://127.0.0.1:9\"", StringComparison.Ordinal));
        LocalGameServices? local = null;
        using var game = GameHost.Start(new GameHost.Options
        {
            Scene = "PT_Title",
            DataFolder = data.Path,
            SystemLanguage = language,
            AssetRoot = assets.Root,
            BeforeLoad = h => h.Platform.GameServices = new OnlineGameServices(h.Engine, local = new LocalGameServices(h.Engine, data.Path, "Tester"), data.Path),
        });
        using var _ = local;
        var host = game.Host;
        host.RunSeconds(0.5);
        string TextOf(string name) => host.Find(name).GetComponentInChildren<Text>()!.Value;

        host.Get<GoogleServiceManager>("PlayData").DispLeaderBoard();
        host.Step();
        Assert.Equal(question, TextOf("Title"));
        host.Tap("No");
        Assert.Equal(localTab, TextOf("LocalTab"));
        // This computer's boards are read off the main loop and rebuild the window when they come: they are
        // waited for, so that no rebuild falls between the press on Rename and its release.
        var rankings = Assert.IsType<RankingsOverlay>(host.Engine.Overlays.Top);
        var reads = local!.WhenIdle();
        Assert.True(SpinWait.SpinUntil(() => reads.IsCompleted, TimeSpan.FromSeconds(20)), "the boards were not read");
        // Their results reach the window through the main loop.
        for (int i = 0; i < 20 || rankings.LocalBoards == null && i < 4000; i++)
        {
            host.Step();
            Thread.Sleep(5);
        }
        Assert.NotNull(rankings.LocalBoards);
        host.Tap("Rename");
        Assert.Equal(nameTitle, TextOf("Title"));
        // A name the server would refuse is refused here, saying why.
        host.Input.AddTypedText("<b>");
        host.Step();
        host.PressKey(Zantora.Engine.Input.Key.Enter);
        Assert.Equal(refusal, TextOf("Note"));
    }
}
