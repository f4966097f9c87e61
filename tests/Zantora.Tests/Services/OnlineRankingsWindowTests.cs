using Zantora.Desktop.Services;
using Zantora.Engine.UI;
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
        host.Tap("Rename");
        Assert.Equal(nameTitle, TextOf("Title"));
    }
}
