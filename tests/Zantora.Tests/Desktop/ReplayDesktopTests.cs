using System.Globalization;
using Zantora.Desktop.Services;
using Zantora.Tests.Game;
using Zantora.Tests.TestSupport;
using static Zantora.GameManager;

namespace Zantora.Tests.Desktop;

/// <summary>The real program: a game played in the window is recorded, verified headless, and played back in the window, also from the rankings.</summary>
[Collection("Desktop")]
public class ReplayDesktopTests
{
    private static void Xdo(DesktopRunner game, params string[] args)
    {
        var id = game.WindowId ?? game.WaitForWindow();
        DesktopRunner.Tool("xdotool", "windowfocus", "--sync", id.ToString(CultureInfo.InvariantCulture));
        var (code, output) = DesktopRunner.Tool("xdotool", args);
        Assert.True(code == 0, $"xdotool {string.Join(' ', args)} failed: {output}");
    }

    /// <summary>How much the LCD (the 1280×720 artwork's glass) differs between two captures, summed over a grid of pixels.</summary>
    private static long LcdDifference(DesktopRunner game, Screenshot a, Screenshot b)
    {
        var (wx, wy, ww, wh) = game.WindowGeometry;
        float scale = Math.Min(ww / 1280f, wh / 720f);
        float ox = wx + (ww - 1280 * scale) / 2, oy = wy + (wh - 720 * scale) / 2;
        long sum = 0;
        for (int y = 70; y < 540; y += 4)
            for (int x = 275; x < 1005; x += 4)
            {
                int px = (int)(ox + x * scale), py = (int)(oy + y * scale);
                var (r1, g1, b1) = a.Pixel(px, py);
                var (r2, g2, b2) = b.Pixel(px, py);
                sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
            }
        return sum;
    }

    /// <summary>Whether the rankings' paper panel is shown at the window's centre.</summary>
    private static bool RankingsShown((int R, int G, int B) p) => p.R > 225 && p.G > 215 && p.B > 195 && p.B < 235;

    /// <summary>Whether the panel moves (the players step, the Krakens circle) within 15 s; how much it moved.</summary>
    private static (bool Moved, long By) WaitForThePanelToMove(DesktopRunner game)
    {
        long moved = 0;
        var first = DesktopRunner.Capture();
        for (var until = DateTime.UtcNow.AddSeconds(15); moved < 20_000 && DateTime.UtcNow < until && !game.HasExited;)
        {
            Thread.Sleep(300);
            moved = LcdDifference(game, first, DesktopRunner.Capture());
        }
        return (moved >= 20_000, moved);
    }

    /// <summary>The panel moves during the replay, with the red REPLAY bar on its margin.</summary>
    private static void AssertTheReplayMoves(DesktopRunner game)
    {
        var (moved, by) = WaitForThePanelToMove(game);
        Assert.True(moved, $"the panel did not move during the replay ({by})");
        var (r, g, b) = DesktopRunner.Capture().Pixel(game.WindowGeometry.X + 18, game.WindowGeometry.Y + 20);
        Assert.True(r > 120 && g < 90 && b < 100, $"no red mark of the REPLAY bar at the margin: ({r},{g},{b})");
    }

    [DesktopFact]
    public void TheOwnEntryInTheRankingsPlaysItsGameInTheWindowAndEscapeReturnsToTheRankings()
    {
        using var data = new TempDir("zantora-rankings-desktop");
        // A short Arcade game (GAME A) on the same data folder, its best reported under this computer's user name.
        LocalGameServices? services = null;
        using (var kit = PlayKit.Open(6, seed: 5, beforeLoad: h => h.Platform.GameServices = services = new LocalGameServices(h.Engine, data.Path)))
        using (services)
        {
            kit.StartGame(gameA: true);
            for (int i = 0; kit.PStatus != PlayStatus.GameOver; i++) { kit.AutoPlayFrame(missPercent: 40); Assert.True(i < 100_000); }
            kit.Host.Step();
            kit.Host.Get<GoogleServiceManager>("PlayData").SetLeaderBoardScore(kit.Pd.GetHiscore(6, true), true);
            Assert.True(services!.WhenIdle().Wait(TimeSpan.FromSeconds(10)));
        }

        using var game = DesktopRunner.Start(data.Path, "--mute");
        game.WaitForWindow();
        game.WaitForFirstFrame();
        // Tab from PLAY to the character button, Enter opens the window, 7 chooses Arcade, Escape closes it, L opens the rankings.
        // A key that opens or closes the window waits for it to come and settle; keys are taken in order.
        var settle = TimeSpan.FromSeconds(10);
        Assert.True(game.WaitUntilStill(settle), "the title did not come to rest");
        game.Key("Tab");
        var title = DesktopRunner.Capture();
        game.Key("Return");
        Assert.True(game.WaitForNewScreen(title, settle), $"the character window did not open\n{game.Describe()}");
        game.Key("7");
        game.WaitUntilStill(settle);
        var window = DesktopRunner.Capture();
        game.Key("Escape");
        Assert.True(game.WaitForNewScreen(window, settle), $"the character window did not close\n{game.Describe()}");
        game.Key("l");
        var (_, _, ww, wh) = game.WindowGeometry;
        Assert.True(RankingsShown(game.WaitForPixel(ww / 2, wh / 2, RankingsShown, TimeSpan.FromSeconds(10))), "the rankings did not open");
        var saves = File.ReadAllText(game.PrefsFile);

        // Enter plays the focused own entry: the panel moves, marked REPLAY on its margin.
        game.Key("Return");
        game.WaitForOutput("playing a replay");
        AssertTheReplayMoves(game);

        // Escape returns to the rankings over the title, which stay open (the key that went back closes nothing there).
        game.Key("Escape");
        game.WaitForOutput("replay closed");
        game.WaitUntilStill(TimeSpan.FromSeconds(10));
        Assert.True(RankingsShown(game.WaitForPixel(ww / 2, wh / 2, RankingsShown, TimeSpan.FromSeconds(5))), "the rankings are not shown after the replay");
        Assert.Equal(saves, File.ReadAllText(game.PrefsFile));
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(DesktopRunner.ExitTimeout));
    }

    [DesktopFact]
    public void AGamePlayedInTheWindowReproducesHeadlessAndPlaysBackInTheWindowTouchingNoSave()
    {
        using var data = new TempDir("zantora-replay-desktop");
        using (var game = DesktopRunner.Start(data.Path, "--scene", "Vesk", "--mute"))
        {
            game.WaitForWindow();
            game.WaitForFirstFrame();
            // GAME B held and let go; once play has begun a few moves at a player's pace, then three misses at
            // once (Z): a practice game over.
            Xdo(game, "keydown", "b");
            Thread.Sleep(300);
            Xdo(game, "keyup", "b");
            var (playing, moved) = WaitForThePanelToMove(game);
            Assert.True(playing, $"GAME B did not begin ({moved})\n{game.Describe()}");
            foreach (var key in new[] { "f", "j", "v", "n" }) { game.Key(key); Thread.Sleep(400); }
            // A Z during a miss sequence counts for nothing: each is pressed until its mark lights.
            for (int miss = 1; miss <= 3; miss++)
            {
                var deadline = DateTime.UtcNow.AddSeconds(20);
                int lit;
                do
                {
                    game.Key("z");
                    var asked = DateTime.UtcNow.AddSeconds(1);
                    while ((lit = MissMarks.Lit(MissMarks.Dark(game))) < miss && DateTime.UtcNow < asked) Thread.Sleep(100);
                }
                while (lit < miss && DateTime.UtcNow < deadline && !game.HasExited);
                Assert.True(lit >= miss, $"miss {miss} was not shown ({lit} marks lit)\n{game.Describe()}");
            }
            // The game is over once it is kept as the last game.
            for (var until = DateTime.UtcNow.AddSeconds(20); KeptGames.LastScore(data.Path) == null && DateTime.UtcNow < until && !game.HasExited;) Thread.Sleep(100);
            Assert.True(KeptGames.LastScore(data.Path) != null, $"the game did not end after three misses\n{game.Describe()}");
            game.Signal("TERM");
            Assert.Equal(0, game.WaitForExit(DesktopRunner.ExitTimeout));
        }

        var file = Path.Combine(data.Path, "last.zreplay");
        var (code, _, error) = DesktopRunner.RunToExit("--data-dir", data.Path, "--export-last-replay", file);
        Assert.True(code == 0, error);
        var recorded = File.ReadAllBytes(file);
        // The game recorded on the desktop plays to the same states headless; a practice run is no ranking game.
        var (verified, output, verifyError) = DesktopRunner.RunToExit("--verify-replay", file);
        Assert.True(verified == 1, output + verifyError);
        Assert.Contains("practice", verifyError);
        Assert.Contains("state hashes: all of", output);
        var saves = File.ReadAllText(Path.Combine(data.Path, "prefs.json"));

        using (var replay = DesktopRunner.Start(data.Path, "--replay", file, "--mute"))
        {
            replay.WaitForWindow();
            replay.WaitForOutput("playing a replay");
            // The panel moves (the players step, the Krakens circle), with the REPLAY bar on its margin.
            AssertTheReplayMoves(replay);
            replay.Key("4");
            replay.Key("Escape");
            replay.WaitForOutput("replay closed");
            replay.Signal("TERM");
            Assert.Equal(0, replay.WaitForExit(DesktopRunner.ExitTimeout));
        }
        // Nothing the replay played was saved: the bests and coins are as before (the start count moves with each start).
        static string WithoutPlayCount(string prefs) => string.Join('\n', prefs.Split('\n').Where(l => !l.Contains("PLAYCOUNT", StringComparison.Ordinal)));
        Assert.Equal(WithoutPlayCount(saves), WithoutPlayCount(File.ReadAllText(Path.Combine(data.Path, "prefs.json"))));
        Assert.Equal(0, DesktopRunner.RunToExit("--data-dir", data.Path, "--export-last-replay", file).Code);
        Assert.Equal(recorded, File.ReadAllBytes(file));
    }
}
