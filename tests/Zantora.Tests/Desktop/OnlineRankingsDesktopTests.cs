using System.Diagnostics;
using System.Globalization;
using Xunit.Abstractions;
using Zantora.Engine.Timing;
using Zantora.Tests.Server;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>The real game against a real score server on a loopback port: an Arcade game, the rankings, the score online.</summary>
[Collection(DesktopCollection.Name)]
public sealed class OnlineRankingsDesktopTests
{
    private readonly ITestOutputHelper output;
    public OnlineRankingsDesktopTests(ITestOutputHelper output) => this.output = output;

    private const int Speed = 4;

    [DesktopFact]
    public async Task An_Arcade_game_over_then_the_rankings_with_Yes_puts_the_score_online()
    {
        await using var server = await ServerHost.Start(Backend.Sqlite, kestrel: true);
        using var program = new ProgramCopy();
        File.WriteAllText(program.Asset("Config/publisher.json"), $$"""
            { "leaderboards": { "leaderboard_zantora__game_a": "zantora.game_a", "leaderboard_zantora__game_b": "zantora.game_b" },
              "onlineRankings": { "server": "{{server.Address}}" } }
            """);
        // The game's time runs four times as fast: the Arcade games it plays end that much sooner.
        var fast = new Dictionary<string, string?> { [FasterStepClock.Variable] = Speed.ToString(CultureInfo.InvariantCulture) };
        using var game = DesktopRunner.Start(null, fast, program.Dll, "--mute");
        game.WaitForWindow();
        game.WaitForFirstFrame();

        // Arcade, PLAY, then GAME A; the left player goes up and down now and then (about every 0.4 s of the
        // game's time), so some ink is blocked; games are played until one ends with a score.
        game.Key("7");
        game.Key("Return");
        game.WaitForOutput("scene \"Vesk\" loaded");
        game.WaitUntilStill(TimeSpan.FromSeconds(10)); // the game screen has faded in
        long? score = null;
        var seen = KeptGames.Last(game.DataFolder)?.Id;
        var clock = Stopwatch.StartNew();
        for (int round = 0; score is null or 0; round++)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromMinutes(4) && !game.HasExited, $"no Arcade game with a score ended\n{game.Describe()}");
            game.Key("a");
            var played = Stopwatch.StartNew();
            string[] moves = { "w", "Up", "s", "Down" };
            for (int i = 0; KeptGames.Last(game.DataFolder) is not { } kept || kept.Id == seen; i++)
            {
                Assert.True(played.Elapsed < TimeSpan.FromMinutes(2), $"the game did not end\n{game.Describe()}");
                game.Key(moves[i % moves.Length]);
                Thread.Sleep(400 / Speed);
            }
            (seen, score) = KeptGames.Last(game.DataFolder)!.Value;
            game.WaitUntilStill(TimeSpan.FromSeconds(10)); // the game over picture stands
        }
        output.WriteLine($"Arcade GAME A ended with {score} after {clock.Elapsed.TotalSeconds:0} s");

        // Back to the title, open the rankings, answer the question: Yes.
        game.Key("m");
        game.WaitForOutput("scene \"PT_Title\" loaded", 2);
        game.WaitUntilStill(TimeSpan.FromSeconds(10)); // the title's icons have slid in
        var title = DesktopRunner.Capture();
        game.Key("l");
        Assert.True(game.WaitForNewScreen(title, TimeSpan.FromSeconds(10)), $"the rankings did not open\n{game.Describe()}");
        game.Key("y");

        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (await server.Store.CountSubmissionsAsync(ServerHost.BoardA, default) == 0)
        {
            Assert.True(DateTime.UtcNow < deadline && !game.HasExited, $"the score did not arrive\n{game.Describe()}\n{File.ReadAllText(game.LogFile)}");
            await Task.Delay(200);
        }
        var board = await server.Store.ReadBoardAsync(ServerHost.BoardA, 10, null, 0, default);
        var entry = Assert.Single(board.Top);
        Assert.Equal(score, entry.Score);
        Assert.Equal(1, entry.Rank);
        Assert.Contains("yes " + server.Address.AbsoluteUri, File.ReadAllText(game.PrefsFile));
        Assert.True(File.Exists(Path.Combine(game.DataFolder, "online-key.p8")));
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(game.DataFolder, "online-key.p8")));

        // The rankings show the Online tab with the player's row; a screenshot for the eye.
        game.WaitUntilStill(TimeSpan.FromSeconds(5));
        game.Key("F12");
        game.WaitForOutput("screenshot written");
        foreach (var shot in Directory.GetFiles(game.DataFolder, "ScreenShot*.png"))
            File.Copy(shot, Path.Combine(Path.GetTempPath(), "zantora-online-rankings.png"), overwrite: true);
        game.Key("Escape");
    }
}
