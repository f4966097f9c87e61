/*
 * Runs the real game against damaged files, closed streams, odd options and signals, and checks
 * its exit code, its log and what is left on disk. Most tests prepare a temporary data folder or a
 * private copy of the program, start the game through DesktopRunner, wait for the first frame,
 * then send TERM and expect exit code 0. Waiting for that frame matters: it shows that the game
 * got through its start despite the fault. Tests that expect a refusal, or that pass
 * --exit-after-first-frame, let the program end by itself instead.
 */
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>
/// The faults found by trying the real program the way a careful tester would (bad files where saves,
/// figures and settings live, odd options and environments, signals), each started for real and kept
/// found. Every wait is bounded, so a fault that comes back fails here instead of hanging the run.
/// Run only these with --filter "Category=Faults".
/// </summary>
[Collection(DesktopCollection.Name)]
[Trait("Category", "Faults")]
public sealed class FaultDesktopTests
{
    /// <summary>
    /// What happens to the lock file's path while the first copy is running.
    /// </summary>
    public enum LockFileChange { Deleted, MadeAFolder }

    [DesktopTheory]
    [InlineData(LockFileChange.Deleted)]
    [InlineData(LockFileChange.MadeAFolder)]
    public void A_second_copy_is_refused_whatever_happened_to_the_lock_file(LockFileChange how)
    {
        using var data = new TempDir("zantora-fault-lock");
        var lockFile = data.File("zantora.lock");
        File.WriteAllText(lockFile, ""); // left by an older version of the game
        // The first copy must be up before its lock file is removed. On Linux a deleted file lives
        // on for whoever has it open, while a newcomer finds the path free, so a lock resting on
        // that path alone would let the second copy in.
        using var first = DesktopRunner.Start(data.Path);
        first.WaitForFirstFrame();
        File.Delete(lockFile);
        if (how == LockFileChange.MadeAFolder) Directory.CreateDirectory(lockFile);

        using (var second = DesktopRunner.Start(data.Path))
        {
            int code = second.WaitForExit(DesktopRunner.ExitTimeout);
            Assert.True(code == 1, $"the second copy exited with {code}\n{second.Describe()}");
            Assert.Contains("another copy of the game is already running", second.Stderr);
        }
        // Refusing the second copy must leave the first one running and able to close normally.
        Assert.False(first.HasExited);
        first.Signal("TERM");
        Assert.Equal(0, first.WaitForExit(DesktopRunner.ExitTimeout));
    }

    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    /// <summary>
    /// The spaces around ERROR match it as a word of its own, as the log writes its level.
    /// </summary>
    private static string[] ErrorLines(string log) => log.Split('\n').Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToArray();

    [DesktopFact]
    public void Without_either_font_the_game_starts_and_draws_with_the_built_in_font()
    {
        // A private copy of the program lets the test damage assets without spoiling them for
        // other tests. One font is missing and the other is three bytes of junk, so both kinds of
        // failure are met, yet a single error line is expected for the two.
        using var program = new ProgramCopy();
        File.Delete(program.Asset("Fonts/BIZUDPGothic-Subset.ttf"));
        File.WriteAllBytes(program.Asset("Fonts/BIZUDPGothic-Regular.ttf"), new byte[] { 1, 2, 3 });
        using var game = DesktopRunner.Start(null, new Dictionary<string, string?>(), program.Dll, "--mute");
        game.WaitForFirstFrame();
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(DesktopRunner.ExitTimeout));
        var error = Assert.Single(ErrorLines(game.Log));
        Assert.Contains("text is drawn with the built-in font", error);
    }

    [DesktopFact]
    public void A_closed_standard_error_or_a_full_disk_under_the_log_ends_nothing_but_the_run()
    {
        using var data = new TempDir("zantora-fault-streams");
        // A value of the wrong type, so the start has an error line for the console.
        File.WriteAllText(data.File("prefs.json"), "{\"PLAYCOUNT\": 2, \"COIN\": \"three\"}");
        var env = new Dictionary<string, string?> { ["XDG_CACHE_HOME"] = data.File("cache") };
        string[] args = { "--data-dir", data.Path, "--mute", "--exit-after-first-frame" };
        // The shell closes stderr in this run, and stdout as well in the next, before the program
        // starts.
        Assert.Equal(0, DesktopRunner.RunThroughShell("2>&-", RunTimeout, env, args).Code);
        Assert.Equal(0, DesktopRunner.RunThroughShell(">&- 2>&-", RunTimeout, env, args).Code);
        if (OperatingSystem.IsLinux())
        {
            // The log of the earlier runs has to go first, because a link cannot be created over
            // an existing file. Each write to /dev/full fails with "no space left on device".
            File.Delete(data.File("zantora.log"));
            File.CreateSymbolicLink(data.File("zantora.log"), "/dev/full");
            Assert.Equal(0, DesktopRunner.RunThroughShell("", RunTimeout, env, args).Code);
        }
        // The file began with 2 and each of the three runs adds one, giving 5. This shows that
        // every run got as far as saving, and that the wrongly typed COIN did not cost the play
        // count.
        Assert.Equal(5, System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(data.File("prefs.json")))!["PLAYCOUNT"]!.GetValue<int>());
    }

    /// <summary>
    /// The last case is a single pixel too wide, which pins the limit itself. The first two have
    /// areas beyond a 32-bit integer (100000 x 100000 is 10,000,000,000), so a check on an
    /// overflowing product could let them pass.
    /// </summary>
    [ProgramTheory]
    [InlineData("2147483647x2147483647")]
    [InlineData("100000x100000")]
    [InlineData("8193x8192")]
    public void A_window_size_beyond_the_limit_is_a_usage_error_naming_it(string size)
    {
        var (code, _, stderr) = DesktopRunner.RunToExit("--size", size);
        Assert.Equal(2, code);
        Assert.Contains("up to 8192x8192", stderr);
    }

    /// <summary>
    /// A cache folder that does not exist yet counts as no figures, so this can be polled from the
    /// moment the game starts.
    /// </summary>
    private static string[] CachedFigures(TempDir data) =>
        Directory.Exists(data.File("cache")) ? Directory.GetFiles(data.File("cache"), "*.rgba", SearchOption.AllDirectories) : [];

    [DesktopFact]
    public void A_pipe_where_the_saves_or_a_cached_figure_should_be_blocks_nothing()
    {
        if (OperatingSystem.IsWindows()) return;
        using var data = new TempDir("zantora-fault-fifo");
        // A size the ready-made figures are not made for, so the figures are rasterised and cached.
        using (var first = DesktopRunner.Start(data.Path, "--mute", "--size", "1000x600"))
        {
            first.WaitForFirstFrame();
            // The figures reach the cache from a thread of their own.
            for (var until = DateTime.UtcNow + DesktopRunner.WindowTimeout; CachedFigures(data).Length == 0 && !first.HasExited && DateTime.UtcNow < until;) Thread.Sleep(50);
            first.Signal("TERM");
            Assert.Equal(0, first.WaitForExit(DesktopRunner.ExitTimeout));
        }
        var cached = CachedFigures(data);
        // Without a cached figure the loop below would replace only prefs.json, and the test would
        // pass without trying the cache.
        Assert.NotEmpty(cached);
        // Opening a pipe for reading normally blocks until someone opens it for writing, and
        // nobody does here. A game that opened one of these like a plain file would hang and never
        // draw its first frame.
        foreach (var f in cached.Append(data.File("prefs.json")))
        {
            File.Delete(f);
            Assert.Equal(0, DesktopRunner.Tool("mkfifo", f).Code);
        }
        File.Delete(data.File("zantora.log")); // the first frame waited for is the second run's
        using var game = DesktopRunner.Start(data.Path, "--mute", "--size", "1000x600");
        game.WaitForFirstFrame();
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(DesktopRunner.ExitTimeout));
        Assert.Contains("prefs.json cannot be read (it is empty, or not a regular file)", game.Log);
    }

    [DesktopFact]
    public void A_terminate_signal_ends_the_game_even_while_it_is_held_up_and_the_saves_stay_whole()
    {
        using var data = new TempDir("zantora-fault-held");
        File.WriteAllText(data.File("prefs.json"), "{\"PLAYCOUNT\": 4, \"RESULTGAMEA0\": 400}");
        // Every save waits 10 s between writing and renaming: the start is held up at its first save.
        var env = new Dictionary<string, string?> { [Zantora.Engine.Storage.PrefsStore.RenameDelayVariable] = "10000" };
        // The temporary file appears before the delay and is renamed after it, so seeing
        // prefs.json.tmp means that the game is now held up inside a save.
        using var game = DesktopRunner.Start(data.Path, env, null, "--mute");
        var deadline = DateTime.UtcNow + DesktopRunner.WindowTimeout;
        while (!File.Exists(data.File("prefs.json.tmp")) && !game.HasExited && DateTime.UtcNow < deadline) Thread.Sleep(20);
        Assert.True(File.Exists(data.File("prefs.json.tmp")), $"no save began\n{game.Describe()}");
        // The limit of 8 s is shorter than the 10 s delay, so the game cannot pass by finishing
        // its save first and answering the signal afterwards.
        var signalled = System.Diagnostics.Stopwatch.StartNew();
        game.Signal("TERM");
        game.WaitForExit(TimeSpan.FromSeconds(8));
        Assert.True(signalled.Elapsed < TimeSpan.FromSeconds(8));
        Assert.Contains("did not answer the signal", game.Log);
        // The interrupted save never reached its rename, so prefs.json must still be the complete
        // earlier file with its best of 400.
        var saved = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(data.File("prefs.json")))!;
        Assert.Equal(400, saved["RESULTGAMEA0"]!.GetValue<int>());
    }

    [DesktopFact]
    public void A_figure_whose_uses_fan_out_is_drawn_empty_with_one_line()
    {
        using var program = new ProgramCopy();
        var sb = new System.Text.StringBuilder("<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><defs><rect id=\"l0\" width=\"1\" height=\"1\"/>");
        // Each level refers eight times to the one below it, so the single use of l12 stands for
        // 8^12 = 68,719,476,736 rectangles, from a file of a few kilobytes. Expanding them all
        // would exhaust time or memory long before the first frame.
        for (int level = 1; level <= 12; level++)
            sb.Append("<g id=\"l").Append(level).Append("\">").Insert(sb.Length, string.Concat(Enumerable.Repeat($"<use href=\"#l{level - 1}\"/>", 8))).Append("</g>");
        File.WriteAllText(program.Asset("Image/Title/MenuPlay.svg"), sb.Append("</defs><use href=\"#l12\"/></svg>").ToString());
        using var game = DesktopRunner.Start(null, new Dictionary<string, string?>(), program.Dll, "--mute");
        game.WaitForFirstFrame();
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(DesktopRunner.ExitTimeout));
        var line = Assert.Single(game.Log.Split('\n'), l => l.Contains("Image/Title/MenuPlay", StringComparison.Ordinal));
        Assert.Contains("once its <use> references are expanded", line);
    }

    [ProgramFact]
    public void A_data_folder_named_with_bytes_that_are_not_UTF_8_is_refused_not_replaced()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir("zantora-fault-bytes");
        var env = new Dictionary<string, string?> { ["ZANTORA_DATA_DIR"] = null, ["XDG_CACHE_HOME"] = dir.File("cache") };
        // The doubled backslash leaves \377 for the shell's printf, which turns it into the byte
        // 255. That byte occurs nowhere in valid UTF-8, and a .NET string could not carry it to
        // the program as it is.
        var (code, stderr) = DesktopRunner.RunThroughShell($"--data-dir \"$(printf '{dir.Path}/saves\\377')\"", RunTimeout, env, "--exit-after-first-frame");
        Assert.Equal(2, code);
        Assert.Contains("not UTF-8", stderr);
        // Decoding the name loosely would create a folder with a replacement character in it; an
        // empty directory shows that neither this nor a cache was made.
        Assert.Empty(Directory.GetFileSystemEntries(dir.Path));
    }

    [DesktopFact]
    public void User_signals_are_logged_and_ignored_and_an_alarm_closes_the_game_like_a_terminate()
    {
        if (OperatingSystem.IsWindows()) return;
        using var game = DesktopRunner.Start(null, "--mute");
        game.WaitForFirstFrame();
        // Left to their default action, USR1, USR2 and ALRM would each kill the process, so
        // staying alive here and exiting with 0 below both depend on the game handling them.
        game.Signal("USR1");
        game.Signal("USR2");
        game.WaitForOutput("SIGUSR2 received; ignored");
        Assert.False(game.HasExited);
        Assert.Contains("SIGUSR1 received; ignored", game.Log);
        game.Signal("ALRM");
        Assert.Equal(0, game.WaitForExit(DesktopRunner.ExitTimeout));
        Assert.Contains("SIGALRM received; closing", game.Log);
        Assert.Contains("closing after", game.Log);
    }

    /// <summary>
    /// The first text is valid JSON with one bad value; the second does not parse as a whole, so
    /// its values must be recovered from what precedes the cut.
    /// </summary>
    [DesktopTheory]
    [InlineData("{\"PLAYCOUNT\": \"12\", \"RESULTGAMEA0\": 400, \"COIN\": 7}")]           // a play count of the wrong type
    [InlineData("{\"PLAYCOUNT\": 12, \"RESULTGAMEA0\": 400, \"COIN\": 7, \"COIN\": 7, \"BGM\": ")] // a key twice, then cut off
    public void A_damaged_saves_file_loses_no_best_nor_coin_that_can_still_be_read(string saves)
    {
        using var data = new TempDir("zantora-fault-saves");
        File.WriteAllText(data.File("prefs.json"), saves);
        using (var game = DesktopRunner.Start(data.Path, "--mute", "--exit-after-first-frame"))
            Assert.Equal(0, game.WaitForExit(DesktopRunner.ExitTimeout));
        var kept = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(data.File("prefs.json")))!;
        Assert.Equal(400, kept["RESULTGAMEA0"]!.GetValue<int>());
        Assert.Equal(7, kept["COIN"]!.GetValue<int>());
        // Besides the repaired file, exactly one copy of the damaged one must have been set aside.
        Assert.Single(Directory.GetFiles(data.Path, "prefs.json.bad-*"));
    }
}
