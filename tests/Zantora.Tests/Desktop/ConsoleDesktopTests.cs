/*
 * Starts the built game as a child process and judges it by its exit code, its stderr lines and
 * its log file. Run gives every call its own data and cache folder, applies the test's environment
 * changes, waits for the exit within a limit and reads the log before the folder is disposed. The
 * tests vary the display, the sound device or the options, then check which messages reach the
 * terminal and which the log.
 */
using System.Diagnostics;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>What a player sees in the terminal: one plain line per problem, the details in the log file.</summary>
[Collection(DesktopCollection.Name)]
public sealed class ConsoleDesktopTests
{
    /// <summary>Runs the program to its end with a changed environment; the exit code, stderr lines and the log file.</summary>
    private static (int Code, string[] Stderr, string Log) Run(Action<IDictionary<string, string?>> env, params string[] args)
    {
        using var data = new TempDir("zantora-console");
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = data.Path };
        psi.ArgumentList.Add(DesktopRunner.ProgramDll ?? throw new InvalidOperationException("the game program has not been built"));
        foreach (var a in new[] { "--data-dir", data.Path }.Concat(args)) psi.ArgumentList.Add(a);
        psi.Environment["ZANTORA_DATA_DIR"] = data.Path;
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(data.Path, "cache"); // nor in the user's cache folder
        TestDisplays.Set(psi);
        // Comes after the defaults above, so a test can override or remove any of them, the
        // display included.
        env(psi.Environment);
        using var p = Process.Start(psi)!;
        // Both streams are drained while the program runs: with a pipe left unread, a full buffer
        // would block the program's writes and the wait below would time out.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEndAsync();
        // The whole process tree is killed before stderr.Result is read, since that task completes
        // only once the pipe's writers are gone.
        if (!p.WaitForExit(DesktopRunner.ExitTimeout)) { p.Kill(true); throw new TimeoutException($"the program did not exit\n{stderr.Result}"); }
        p.WaitForExit();
        var logFile = data.File("zantora.log");
        var log = File.Exists(logFile) ? File.ReadAllText(logFile) : "";
        // Blank lines are dropped, so a test can use Assert.Single to demand exactly one message.
        return (p.ExitCode, stderr.Result.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), log);
    }

    [ProgramTheory]
    [InlineData(null, "no display: DISPLAY is not set")]
    [InlineData(":93", "no display: cannot connect to the X display \":93\"")]
    public void Without_a_display_the_program_says_so_in_one_line_and_exits_1(string? display, string message)
    {
        var (code, stderr, log) = Run(env =>
        {
            // A null display stands for an unset DISPLAY; ":93" is set but must have no X server
            // behind it. WAYLAND_DISPLAY goes too, so that no other display can be picked up from
            // the tester's session.
            if (display == null) env.Remove("DISPLAY"); else env["DISPLAY"] = display;
            env.Remove("WAYLAND_DISPLAY");
        });
        Assert.True(code == 1, $"exit code {code} (139 is a segmentation fault)\n{string.Join('\n', stderr)}");
        var line = Assert.Single(stderr);
        Assert.StartsWith("zantora: " + message, line);
        Assert.Contains("ERROR " + message, log);
    }

    [DesktopFact]
    public void Without_a_sound_device_the_console_shows_only_the_games_own_warning()
    {
        using var home = new TempDir("zantora-console-home");
        // A default sound device on a card that does not exist, and no sound server.
        home.Write(".asoundrc", "pcm.!default { type hw card 9 }\nctl.!default { type hw card 9 }\n");
        var (code, stderr, log) = Run(env =>
        {
            // ALSA looks for .asoundrc under HOME, so this puts the broken default device in force
            // for the child process alone.
            env["HOME"] = home.Path;
            env["PULSE_SERVER"] = "unix:" + home.File("no-sound-server");
            env.Remove("PIPEWIRE_RUNTIME_DIR");
        }, "--exit-after-first-frame");
        Assert.True(code == 0, $"exit code {code}\n{string.Join('\n', stderr)}");
        var line = Assert.Single(stderr);
        Assert.Equal("zantora: warning: no audio device could be opened; the game runs silent", line);
        // Information goes to the log file only.
        Assert.Contains("INFO first frame drawn", log);
    }

    [DesktopFact]
    public void Verbose_shows_the_information_lines_on_the_console_too()
    {
        var (code, stderr, _) = Run(_ => { }, "--mute", "--verbose", "--exit-after-first-frame");
        Assert.Equal(0, code);
        Assert.Contains(stderr, l => l.Contains(" INFO started muted"));
        Assert.Contains(stderr, l => l.Contains(" INFO first frame drawn"));
    }
}
