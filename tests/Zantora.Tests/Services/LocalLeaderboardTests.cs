/*
 * Exercises the local leaderboards from the game's component down to the SQLite file and back up
 * to the display. The nested Game puts LocalGameServices into a headless host before the scene
 * loads; tests report scores through Gsm, or press the rank button, and read the boards from the
 * overlay. File work finishes apart from the main loop, so Settle has to run before results are
 * checked. Other tests use LeaderboardStore or raw SQL on the same path to prepare, damage or lock
 * the file. The data folder is declared before the game, so it is removed after it.
 */
using Microsoft.Data.Sqlite;
using Zantora.Desktop.Services;
using Zantora.Engine.Input;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Services;

/// <summary>
/// The desktop's local leaderboards (an SQLite file in the data folder and the display drawn in the
/// window), driven through the game's leaderboard component on the headless host.
/// </summary>
public sealed class LocalLeaderboardTests
{
    private const string BoardA = "zantora.game_a", BoardB = "zantora.game_b";
    /// <summary>
    /// Upper bound for the file work, so that a stuck write fails the test instead of hanging it.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private sealed class Game : IDisposable
    {
        /// <summary>
        /// The services need the engine and must be in place before the scene's component looks for
        /// them, so they are made in the beforeLoad callback. Start has run it by the time the
        /// captured variable is read.
        /// </summary>
        public Game(string dataFolder, string scene = "PT_Title", int busySeconds = 1, string systemLanguage = "en")
        {
            LocalGameServices? services = null;
            Host = GameHost.Start(scene, dataFolder, systemLanguage, beforeLoad: h =>
                h.Platform.GameServices = services = new LocalGameServices(h.Engine, dataFolder, "Tester", busySeconds));
            Services = services!;
        }

        public GameHost Host { get; }
        public LocalGameServices Services { get; }
        public GoogleServiceManager Gsm => Host.Host.Get<GoogleServiceManager>("PlayData");
        public IReadOnlyList<string> Log => Host.Host.Log.Lines;

        /// <summary>
        /// Waits for the file work first and steps the loop second; in the other order the
        /// callbacks would not have been queued yet and the display would still have no boards.
        /// </summary>
        public void Settle()
        {
            Assert.True(Services.WhenIdle().Wait(Wait), "the leaderboard file was not done in time");
            Host.Host.Step(2); // the callbacks come back on the main loop
        }

        /// <summary>Opens the display and waits until it shows the boards as read from the file.</summary>
        public LeaderboardOverlay Show()
        {
            Gsm.DispLeaderBoard();
            Settle();
            var display = Services.Display ?? throw new Xunit.Sdk.XunitException("the display did not open");
            Assert.NotNull(display.Boards);
            return display;
        }

        /// <summary>Chooses Arcade in the character window, as a player does.</summary>
        public void ChooseArcade()
        {
            var h = Host.Host;
            // The rank button is active only once Arcade is chosen, so a second PressRank in the
            // same game skips the character window.
            if (h.Find("RankButton").ActiveSelf) return;
            h.Tap("CharButton");
            h.RunSeconds(0.25);
            h.Tap("Char6");
            h.Tap("CloseButton");
            h.RunSeconds(0.25);
        }

        /// <summary>Presses the rank button (Arcade chosen first) and waits for the boards.</summary>
        public LeaderboardOverlay PressRank()
        {
            ChooseArcade();
            Host.Host.Tap("RankButton");
            Settle();
            var display = Services.Display ?? throw new Xunit.Sdk.XunitException("the rank button opened no display");
            Assert.NotNull(display.Boards);
            return display;
        }

        public void Dispose()
        {
            // The services were built on the host's engine, so they are shut down while it still
            // exists.
            Services.Dispose();
            Host.Dispose();
        }
    }

    /// <summary>
    /// Tuples compare by value, so a whole board can be checked in one assertion. Board 0 is GAME A
    /// and board 1 is GAME B.
    /// </summary>
    private static (string Player, long Score, bool Newest)[] Rows(LeaderboardOverlay d, int board) =>
        d.Boards![board].Entries.Select(e => (e.Player, e.Score, e.Newest)).ToArray();

    [Fact]
    public void PersonalBestsAreKeptWithTheirHistoryAcrossARestart()
    {
        using var data = new TempDir("zantora-boards");
        using (var g = new Game(data.Path))
        {
            g.Gsm.SetLeaderBoardScore(120, true);
            g.Gsm.SetLeaderBoardScore(150, true);
            g.Gsm.SetLeaderBoardScore(150, true); // the same best again adds nothing
            g.Gsm.SetLeaderBoardScore(100, true); // nor does a lower score
            g.Gsm.SetLeaderBoardScore(88, false);
            // Lets the queued reports reach the file before this game is disposed and the next one
            // reads it.
            g.Settle();
        }
        Assert.True(File.Exists(Path.Combine(data.Path, LocalGameServices.FileName)));

        using var again = new Game(data.Path);
        var display = again.Show();
        Assert.Equal(new[] { "GAME A", "GAME B" }, display.Boards!.Select(b => b.Title));
        // Of 120, 150, 150 and 100 only the first two were improvements. The list runs from the
        // highest down, and the newest mark sits on the entry stored last.
        Assert.Equal(new[] { ("Tester", 150L, true), ("Tester", 120L, false) }, Rows(display, 0));
        Assert.Equal(new[] { ("Tester", 88L, true) }, Rows(display, 1));
        Assert.Equal(new[] { 1, 2 }, display.Boards![0].Entries.Select(e => e.Rank));
        // A fixed day can only match if entries are stamped from the host's clock and not from the
        // machine's.
        Assert.Equal(new DateTime(2026, 1, 1), display.Boards[0].Entries[0].Achieved.Date);
    }

    [Fact]
    public void WithNoGamePlayedTheBoardsStayEmptyAndTheFirstRealScoreStandsAlone()
    {
        using var data = new TempDir("zantora-boards");
        using var g = new Game(data.Path);
        var display = g.PressRank();              // both stored bests are 0: nothing played
        Assert.Empty(display.Boards![0].Entries);
        Assert.Empty(display.Boards[1].Entries);
        // The open display takes all input, so it must be closed before the rank button can be
        // pressed again.
        g.Host.Host.PressKey(Key.Escape);

        g.Host.PlayData.SetHiscore(120, 6, true); // a finished game of GAME A
        // The test reports nothing itself: pressing the rank button sends the stored bests. GAME
        // B's best is still 0, so its board stays empty.
        display = g.PressRank();
        Assert.Equal(new[] { ("Tester", 120L, true) }, Rows(display, 0));
        Assert.Empty(display.Boards![1].Entries);
    }

    [Fact]
    public void ZeroEntriesOfAnOlderFileAreNotListed()
    {
        using var data = new TempDir("zantora-boards");
        var store = new LeaderboardStore(Path.Combine(data.Path, LocalGameServices.FileName), new Zantora.Engine.Platform.Log(null, toStderr: false));
        // Report returns whether a row was stored: true for the first 40, false for the 0.
        Assert.True(store.Report(BoardA, "Tester", 40, new DateTime(2026, 1, 2)));
        Assert.False(store.Report(BoardA, "Tester", 0, new DateTime(2026, 1, 3)));
        // Pooling is off so that closing the connection really lets go of the file before the
        // store opens it again.
        using (var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = store.Path, Pooling = false }.ToString()))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            // Written by SQL because Report turns a zero away. Its date is later than that of the
            // 40, so a zero that was merely hidden from the list could still steal the newest
            // mark.
            cmd.CommandText = "INSERT INTO best_scores (board, player, score, achieved) VALUES ('zantora.game_a', 'Tester', 0, '2026-01-04 10:00:00')";
            cmd.ExecuteNonQuery();
        }
        var top = store.Top(BoardA, 10);
        var only = Assert.Single(top);
        Assert.Equal((40L, true), (only.Score, only.Newest));
    }

    [Theory]
    [InlineData("en", false, "Jan 1, 2026")]
    [InlineData("ja", false, "2026/01/01")]
    [InlineData("en", true, "2026/01/01")]  // the language chosen in the options, not the system's
    [InlineData("ja", true, "Jan 1, 2026")]
    public void DatesAndTextsAreWrittenInThePlayersLanguageWithTheGregorianCalendar(string systemLanguage, bool flipLanguage, string shown)
    {
        var culture = System.Globalization.CultureInfo.CurrentCulture;
        // Under this culture a date formatted without care would show the year 2026 as 2569. The
        // old culture is put back in the finally block, since the thread can go on to run other
        // tests.
        System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("th-TH"); // a Buddhist-era calendar
        try
        {
            using var data = new TempDir("zantora-boards");
            using var g = new Game(data.Path, systemLanguage: systemLanguage);
            // Flipping turns the system's language into the other one, so "en" with a flip expects
            // the Japanese forms and "ja" with a flip the English ones.
            if (flipLanguage) g.Host.PlayData.FlipLanguageSetting();
            g.ChooseArcade();
            g.Host.PlayData.SetHiscore(75, 6, false);
            var display = g.PressRank();
            Assert.Equal(shown, display.DateText(display.Boards![1].Entries[0]));
            // The expected language is read off the expected date: only the English form starts
            // with "Jan".
            bool english = shown.StartsWith("Jan", StringComparison.Ordinal);
            Assert.Equal(english ? LeaderboardOverlay.Hint : LeaderboardOverlay.HintJapanese, g.Host.Host.Find("Hint").GetComponent<Text>()!.Value);
            Assert.Equal(english ? "SCORE" : "得点", g.Host.Host.Find("Score").GetComponent<Text>()!.Value);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void TheDisplayShowsTheTopTenAndTakesAllInputUntilEscapeClosesIt()
    {
        using var data = new TempDir("zantora-boards");
        using var g = new Game(data.Path);
        // Thirteen rising scores, each a new best and so a row of its own. The top ten run from
        // 130 down to 40; 30, 20 and 10 fall off the list.
        for (int score = 10; score <= 130; score += 10) g.Gsm.SetLeaderBoardScore(score, true);
        var display = g.Show();
        Assert.Equal(Enumerable.Range(0, 10).Select(i => 130L - 10 * i), display.Boards![0].Entries.Select(e => e.Score));
        Assert.True(display.Boards[0].Entries[0].Newest);
        Assert.Empty(display.Boards[1].Entries);

        // Behind it the title's PLAY (which has the keyboard focus) does nothing.
        g.Host.Host.PressKey(Key.Enter);
        // Ninety steps give a scene change started by Enter time to happen; the pending scene is
        // checked too, in case one was only asked for.
        g.Host.Host.Step(90);
        Assert.Equal("PT_Title", g.Host.Host.Engine.Scene!.Name);
        Assert.Null(g.Host.Host.Engine.PendingScene);

        // Escape closes the display only: the quit question does not follow.
        g.Host.Host.PressKey(Key.Escape);
        Assert.False(display.IsOpen);
        // A few more steps, so that a quit question raised by the same key press would have opened
        // by now.
        g.Host.Host.Step(3);
        Assert.False(g.Host.Host.Engine.Dialog.IsOpen);
    }

    [Fact]
    public void AClickOutsideThePanelClosesTheDisplay()
    {
        using var data = new TempDir("zantora-boards");
        using var g = new Game(data.Path);
        var display = g.Show();
        var input = g.Host.Host.Engine.Input;
        // A point near the corner of the window, outside the panel. The display must close on the
        // press itself, before the release further down.
        input.SetPointer(7, new System.Numerics.Vector2(10, 10), true);
        g.Host.Host.Step();
        Assert.False(display.IsOpen);
        input.SetPointer(7, new System.Numerics.Vector2(10, 10), false);
        g.Host.Host.Step();
    }

    /// <summary>
    /// Each row pairs a name for the failure message with an action that spoils the file. The
    /// action runs inside the test, because the path lies in a folder made there.
    /// </summary>
    public static TheoryData<string, Action<string>> BadFiles() => new()
    {
        { "not a database", path => File.WriteAllText(path, "these are not the boards you are looking for\n") },
        { "cut short", path => { MakeBoards(path); var bytes = File.ReadAllBytes(path); File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]); } },
        { "of something else", path => Sql(path, "CREATE TABLE recipes (name TEXT, minutes INTEGER); INSERT INTO recipes VALUES ('tea', 4);") },
        { "with damaged pages", path =>
            {
                MakeBoards(path);
                // The noise starts at byte 4196 and stops 100 bytes before the end: for a file of
                // 20480 bytes that is 16184 bytes, up to 20380. The fixed seed gives the same
                // noise on every run.
                var bytes = File.ReadAllBytes(path);
                // Noise over the pages after the first (the header and schema stay readable).
                new Random(7).NextBytes(bytes.AsSpan(4096 + 100, bytes.Length - 4096 - 200));
                File.WriteAllBytes(path, bytes);
            } },
    };

    private static void MakeBoards(string path)
    {
        var store = new LeaderboardStore(path, new Zantora.Engine.Platform.Log(null, toStderr: false));
        // Every player name is different, so each report is a first best and is stored: 150 rows
        // per board, even scores on GAME A and odd ones on GAME B. That many rows carry the file
        // past its first page.
        for (int i = 1; i <= 300; i++) store.Report(i % 2 == 0 ? BoardA : BoardB, "someone" + i, i, DateTime.Now);
    }

    private static void Sql(string path, string sql)
    {
        // Opening creates the file if there is none, which the recipes row relies on. Without
        // pooling the handle is gone on return, so the file can then be read or moved.
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AFileThatIsNoLeaderboardIsKeptAsideAndANewOneStarted(string what, Action<string> spoil)
    {
        using var data = new TempDir("zantora-boards");
        var path = Path.Combine(data.Path, LocalGameServices.FileName);
        spoil(path);
        // Taken before the game starts, to prove later that the file was set aside byte for byte
        // and not repaired or rewritten.
        var before = File.ReadAllBytes(path);

        using var g = new Game(data.Path);
        g.Gsm.SetLeaderBoardScore(42, true);
        var display = g.Show();

        // The score reported while the bad file was still in place must end up on the new board
        // and not be lost with the old file.
        Assert.Equal(new[] { ("Tester", 42L, true) }, Rows(display, 0));
        var aside = Directory.GetFiles(data.Path, LocalGameServices.FileName + ".bad-*");
        Assert.True(aside.Length == 1, $"a file {what}: {aside.Length} files kept aside");
        Assert.Equal(before, File.ReadAllBytes(aside[0]));
        // One line to read on the console, however much the check found.
        Assert.DoesNotContain('\n', Assert.Single(g.Log, l => l.Contains("kept as")));
        Assert.DoesNotContain(g.Log, l => l.Contains("dropped"));
    }

    [Fact]
    public void AFileDeletedWhileTheGameRunsIsMadeAnewAndTheReportMadeMeanwhileIsKept()
    {
        using var data = new TempDir("zantora-boards");
        using var g = new Game(data.Path);
        g.Gsm.SetLeaderBoardScore(42, true);
        // The 42 must be in the file before it is deleted; otherwise its write could come
        // afterwards and land in the new one.
        g.Settle();
        File.Delete(g.Services.FilePath);

        g.Gsm.SetLeaderBoardScore(50, true);
        g.Gsm.SetLeaderBoardScore(60, false);
        var display = g.Show();
        // Only the 50 is listed: the 42 went with the deleted file and is not restored from
        // memory.
        Assert.Equal(new[] { ("Tester", 50L, true) }, Rows(display, 0));
        Assert.Equal(new[] { ("Tester", 60L, true) }, Rows(display, 1));
        Assert.DoesNotContain(g.Log, l => l.Contains("dropped") || l.Contains("cannot be read"));
    }

    [Fact]
    public void ABoardOrPlayerNameWithAControlCharacterIsRefused()
    {
        using var data = new TempDir("zantora-boards");
        var store = new LeaderboardStore(Path.Combine(data.Path, LocalGameServices.FileName), new Zantora.Engine.Platform.Log(null, toStderr: false));
        Assert.Throws<ArgumentException>(() => store.Report("zantora.game_a\0other", "Tester", 10, DateTime.Now));
        Assert.Throws<ArgumentException>(() => store.Report(BoardA, "Tes\0ter", 10, DateTime.Now));
        // A refused name must leave nothing behind, not even a row under the part before the
        // control character.
        Assert.Empty(store.Top(BoardA, 10));
    }

    [Fact]
    public void AFileHeldByAnotherCopyMakesAReportWaitThenDropItAndTheNextReportIsStored()
    {
        using var data = new TempDir("zantora-boards");
        var path = Path.Combine(data.Path, LocalGameServices.FileName);
        // The boards exist beforehand, so the report below meets a valid file that is locked, not
        // one still to be created.
        MakeBoards(path);
        using var g = new Game(data.Path, busySeconds: 1);

        using (var other = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
        {
            other.Open();
            // Holds the file against other connections until the ROLLBACK below, as a second
            // running copy would in the middle of a write.
            using (var hold = other.CreateCommand()) { hold.CommandText = "BEGIN EXCLUSIVE"; hold.ExecuteNonQuery(); }
            var started = DateTime.UtcNow;
            g.Gsm.SetLeaderBoardScore(500, true);
            g.Settle();
            // The game was told to wait one second for a busy file; 0.9 leaves room for clock
            // inaccuracy while still ruling out a report that gave up at once.
            Assert.True(DateTime.UtcNow - started >= TimeSpan.FromSeconds(0.9), "the report did not wait for the file");
            Assert.Single(g.Log, l => l.Contains("was dropped") && l.Contains("500"));
            using var rollback = other.CreateCommand();
            rollback.CommandText = "ROLLBACK";
            rollback.ExecuteNonQuery();
        }
        // A busy file must not be taken for a damaged one and moved aside.
        Assert.Empty(Directory.GetFiles(data.Path, "*.bad-*"));

        // The same score counts as new because the first attempt was never stored, and it beats
        // the 300 that MakeBoards left at the top of GAME A.
        g.Gsm.SetLeaderBoardScore(500, true);
        var display = g.Show();
        Assert.Equal(500, display.Boards![0].Entries[0].Score);
    }
}
