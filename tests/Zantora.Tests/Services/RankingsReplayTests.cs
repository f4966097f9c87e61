using Zantora.Desktop.Services;
using Zantora.Engine.Input;
using Zantora.Engine.Replay;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.Game;
using Zantora.Tests.TestSupport;
using static Zantora.GameManager;

namespace Zantora.Tests.Services;

/// <summary>The player's own games in the rankings: played in the window over the rankings, and saved as replay files.</summary>
public sealed class RankingsReplayTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private sealed class Game : IDisposable
    {
        public Game()
        {
            LocalGameServices? services = null;
            Kit = PlayKit.Open(6, seed: 5, beforeLoad: h =>
            {
                h.Platform.WorkingDirectory = Folder.Path;
                h.Platform.GameServices = services = new LocalGameServices(h.Engine, Folder.Path, "Tester") { PlayReplay = h.StartReplay };
            });
            Services = services!;
        }

        public TempDir Folder { get; } = new("zantora-rankings-replay");
        public PlayKit Kit { get; }
        public LocalGameServices Services { get; }
        public Zantora.Engine.Hosting.HeadlessHost Host => Kit.Host;

        public void Settle()
        {
            Assert.True(Services.WhenIdle().Wait(Wait), "the leaderboard file was not done in time");
            Host.Step(2); // the callbacks come back on the main loop
        }

        /// <summary>An Arcade GAME A to game over, back to the title, and the rank button (L) pressed.</summary>
        public (int Score, LeaderboardOverlay Display) PlayThenOpenRankings()
        {
            Kit.StartGame(gameA: true);
            for (int i = 0; Kit.PStatus != PlayStatus.GameOver; i++) { Kit.AutoPlayFrame(missPercent: 40); Assert.True(i < 100_000); }
            int score = Kit.Pd.GetHiscore(6, true);
            Assert.True(score > 0, "the players standing in the middle block some ink");
            Host.Tap("Key_Menu");
            Host.RunSeconds(1.5);
            Assert.Equal("PT_Title", Host.Engine.Scene!.Name);
            Host.PressKey(Key.L);
            Settle();
            return (score, Services.Display ?? throw new Xunit.Sdk.XunitException("the rank button opened no display"));
        }

        public void Dispose()
        {
            Services.Dispose();
            Kit.Dispose();
            Folder.Dispose();
        }
    }

    [Fact]
    public void TheOwnEntryPlaysItsGameOverTheRankingsTouchingNoSaveAndEscapeReturnsToTheRankings()
    {
        using var g = new Game();
        var (score, display) = g.PlayThenOpenRankings();
        var host = g.Host;
        var entry = Assert.Single(display.Boards![0].Entries);
        Assert.True(display.Replayable(entry));
        // The own entry has the focus, drawn with the ring, and its row is marked as playable.
        Assert.Equal(entry, display.FocusedEntry);
        Assert.Equal(LeaderboardOverlay.PlayMark, host.Get<Text>("Board0/Row0/Play").Value);
        Assert.Contains(LeaderboardOverlay.Hint, host.Get<Text>("Hint").Value);
        var saves = File.ReadAllText(Path.Combine(g.Kit.DataFolder, Zantora.Engine.Storage.PrefsStore.FileName));
        var writes = g.Kit.Prefs.Writes.Count;
        var last = g.Services.Store.LastReplay();

        host.PressKey(Key.Enter);
        g.Settle();
        var playback = host.Playback ?? throw new Xunit.Sdk.XunitException("Enter on the own entry played nothing");
        Assert.Equal("Vesk", playback.Engine.Scene!.Name);
        Assert.True(playback.Engine.Replay.IsPlaying);
        Assert.False(playback.PausedByPlayer, "the Enter that started the replay does nothing in it");

        // ×4 to the end: the real game scene plays the recorded input to the recorded score.
        host.PressKey(Key.D4);
        Assert.Equal(4, playback.Speed);
        for (int i = 0; !playback.Done; i++) { host.Step(); Assert.True(i < 100_000, "the replay never ended"); }
        Assert.Null(playback.Engine.Replay.Divergence);
        Assert.Equal(score, playback.Engine.Replay.PlayedScore);

        // Escape goes back: the rankings over the title, open, with the focus where it was, and no quit question.
        host.PressKey(Key.Escape);
        Assert.Null(host.Playback);
        Assert.Same(display, g.Services.Display);
        Assert.Same(display, host.Engine.Overlays.Top);
        Assert.Equal("PT_Title", host.Engine.Scene!.Name);
        host.Step(3);
        Assert.True(display.IsOpen);
        Assert.False(host.Engine.Dialog.IsOpen);
        Assert.Equal(entry, display.FocusedEntry);

        // Nothing the replay did was saved: no best, no play count, no coin, no ranking entry, no replay kept.
        g.Settle();
        Assert.Equal(writes, g.Kit.Prefs.Writes.Count);
        Assert.Equal(saves, File.ReadAllText(Path.Combine(g.Kit.DataFolder, Zantora.Engine.Storage.PrefsStore.FileName)));
        Assert.Equal(last, g.Services.Store.LastReplay());
        Assert.Equal(display.Boards[0].Entries, g.Services.Store.Top("zantora.game_a", 10));

        // The pad's A plays it too (still held as the replay starts, it does not pause it), and its B goes back.
        host.KeyDown(Key.PadA);
        g.Settle();
        Assert.False(host.Playback?.PausedByPlayer ?? true, "no replay, or the A that started it paused it");
        host.KeyUp(Key.PadA);
        host.PressKey(Key.PadB);
        Assert.Null(host.Playback);
        host.Step(3);
        Assert.True(display.IsOpen);
    }

    [Fact]
    public void TheExportKeyWritesTheChosenGameBesideTheScreenshotsAsAFileTheVerifierAccepts()
    {
        using var g = new Game();
        var (score, display) = g.PlayThenOpenRankings();
        var host = g.Host;

        host.PressKey(Key.E);
        g.Settle();
        var file = Assert.Single(Directory.GetFiles(g.Folder.Path, "*.zreplay"));
        Assert.StartsWith(LocalGameServices.ExportName + "2026-", Path.GetFileName(file), StringComparison.Ordinal);
        Assert.Equal($"Replay saved: {file}", display.Note);
        Assert.Equal(display.Note, host.Get<Text>("Note").Value);
        var verdict = GameReplays.Verify(File.ReadAllBytes(file), GameHost.AssetRoot);
        Assert.True(verdict.Accepted, verdict.Message);
        Assert.Equal(score, verdict.Score);

        // The pad's X saves it again, under a new name; the row's ⇩ control a third time; the display stays open.
        host.PressKey(Key.PadX);
        g.Settle();
        host.Tap("Board0/Row0/Export");
        g.Settle();
        var files = Directory.GetFiles(g.Folder.Path, "*.zreplay");
        Assert.Equal(3, files.Length);
        Assert.All(files, f => Assert.Equal(File.ReadAllBytes(file), File.ReadAllBytes(f)));
        Assert.True(display.IsOpen);
        Assert.Null(host.Playback);

        // The key help over the rankings lists their keys, the export key and its pad button among them.
        host.PressKey(Key.F1);
        var help = Assert.IsType<KeyHelpOverlay>(host.Engine.Overlays.Top);
        Assert.Contains(help.Rows, r => r.Keyboard == "E" && r.Gamepad == "X" && r.Action.Contains("replay", StringComparison.Ordinal));
        Assert.Contains(help.Rows, r => r.Keyboard.Contains("Enter", StringComparison.Ordinal) && r.Gamepad == "A" && r.Action.Contains("Play", StringComparison.Ordinal));
    }
}
