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
    public enum LockFileChange { Deleted, MadeAFolder }

    [DesktopTheory]
    [InlineData(LockFileChange.Deleted)]
    [InlineData(LockFileChange.MadeAFolder)]
    public void A_second_copy_is_refused_whatever_happened_to_the_lock_file(LockFileChange how)
    {
        using var data = new TempDir("zantora-fault-lock");
        var lockFile = data.File("zantora.lock");
        File.WriteAllText(lockFile, ""); // left by an older version of the game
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
        Assert.False(first.HasExited);
        first.Signal("TERM");
        Assert.Equal(0, first.WaitForExit(DesktopRunner.ExitTimeout));
    }

    private static readonly TimeSpan RunTimeout = TimeSpan.FromSeconds(60);

    private static string[] ErrorLines(string log) => log.Split('\n').Where(l => l.Contains(" ERROR ", StringComparison.Ordinal)).ToArray();

    [DesktopFact]
    public void Without_either_font_the_game_starts_and_draws_with_the_built_in_font()
    {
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
        Assert.Equal(0, DesktopRunner.RunThroughShell("2>&-", RunTimeout, env, args));
        Assert.Equal(0, DesktopRunner.RunThroughShell(">&- 2>&-", RunTimeout, env, args));
        if (OperatingSystem.IsLinux())
        {
            File.Delete(data.File("zantora.log"));
            File.CreateSymbolicLink(data.File("zantora.log"), "/dev/full");
            Assert.Equal(0, DesktopRunner.RunThroughShell("", RunTimeout, env, args));
        }
        Assert.Equal(5, System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(data.File("prefs.json")))!["PLAYCOUNT"]!.GetValue<int>());
    }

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
}
