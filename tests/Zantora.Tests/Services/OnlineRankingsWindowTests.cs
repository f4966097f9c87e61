using Zantora.Desktop.Services;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Services;

/// <summary>The online rankings' window on the title, with a score server configured that is never reached.</summary>
public sealed class OnlineRankingsWindowTests
{
    [Theory]
    [InlineData("en", "Online rankings", "This computer", "Display name")]
    [InlineData("ja", "オンラインランキング", "このコンピューター", "表示名")]
    public void The_question_the_tabs_and_the_name_window_are_in_the_games_language(string language, string question, string localTab, string nameTitle)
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
        // The server's answer (none: offline) comes back from a thread of its own and redraws the window;
        // it is waited for, so that it cannot come over the name window opened next.
        var rankings = Assert.IsType<RankingsOverlay>(host.Engine.Overlays.Top);
        for (var until = DateTime.UtcNow.AddSeconds(20); rankings.Status == OnlineStatus.Unknown && DateTime.UtcNow < until; Thread.Sleep(5)) host.Step();
        host.Tap("Rename");
        Assert.Equal(nameTitle, TextOf("Title"));
    }
}
