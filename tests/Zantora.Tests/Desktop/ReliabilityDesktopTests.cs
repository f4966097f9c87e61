/*
 * Starts the game as a separate process through DesktopRunner and judges it from outside: by exit
 * code, log, stderr, screen pixels and the files left in its data folder. A typical test prepares
 * the fault, starts the game, waits for the first frame so that start-up work is not cut short,
 * then sends a signal or a key and checks the exit code before reading the logs. StoredPlayCount
 * ties the save checks together, because a start that gets as far as saving adds one to the count.
 * The kill test instead strikes during that very save.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zantora.Engine.Storage;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>
/// The real program against what goes wrong on a player's machine: kills in the middle of a save, a second
/// copy on the same saves, a data folder that cannot be used, broken assets, signals and a lost display.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class ReliabilityDesktopTests
{
    /// <summary>
    /// The colour expected at window point (20, 20) when nothing shades the title; Near compares
    /// against it.
    /// </summary>
    private static readonly (int R, int G, int B) TitleRed = (191, 35, 51);
    private static readonly TimeSpan DrawTimeout = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Each channel is compared alone and the limit is inclusive: with tolerance 3, a red of 194
    /// still matches 191, and 195 does not.
    /// </summary>
    private static bool Near((int R, int G, int B) a, (int R, int G, int B) b, int tolerance = 3) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;

    /// <summary>
    /// The spaces around ERROR are part of the match, so the word inside a longer token does not
    /// count. Callers put Assert.Single on the result to demand exactly one such line.
    /// </summary>
    private static string[] ErrorLines(string log) => log.Split('\n').Where(l => l.Contains(" ERROR ")).ToArray();

    /// <summary>The stored play count; fails when the file is not a whole JSON object.</summary>
    private static int StoredPlayCount(string prefsFile, string context)
    {
        // A kill before the very first rename leaves no prefs file at all, which is a valid state
        // and counts as zero starts.
        if (!File.Exists(prefsFile)) return 0;
        var text = File.ReadAllText(prefsFile);
        // An object without PLAYCOUNT also reads as 0. Cut-off text throws JsonException, while a
        // root that is not an object, or a count that is not a number, throws
        // InvalidOperationException; both end in the failure below.
        try { return JsonNode.Parse(text)!.AsObject()["PLAYCOUNT"]?.GetValue<int>() ?? 0; }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Assert.Fail($"{context}: prefs.json does not parse ({e.Message}):\n{text}");
            // Assert.Fail throws, so this is never reached; the compiler still wants a value on
            // this path.
            return -1;
        }
    }

    [DesktopFact]
    public void Killing_the_game_again_and_again_in_the_middle_of_saving_never_corrupts_the_saves_nor_sets_them_back()
    {
        const int Kills = 14;
        const int RenameDelayMs = 250;
        using var data = new TempDir("zantora-kill");
        var prefs = Path.Combine(data.Path, PrefsStore.FileName);
        // The delay between writing the temp file and renaming it is handed over as an environment
        // variable, which widens the moment a kill has to hit.
        var slowSaves = new Dictionary<string, string?> { [PrefsStore.RenameDelayVariable] = RenameDelayMs.ToString(CultureInfo.InvariantCulture) };
        // The fixed seed repeats the same series of waits in each run, though process timing still
        // varies.
        var random = new Random(2026);
        int seen = 0, killedMidWrite = 0;
        for (int kill = 1; kill <= Kills; kill++)
        {
            // Taken before the start, so that a temp file written by this copy can be told from
            // one left by an earlier kill.
            var started = DateTime.UtcNow;
            using var game = DesktopRunner.Start(data.Path, slowSaves);
            // The start writes the play count: wait until its temp file is written (the rename is held back),
            // then kill somewhere in that window or just after it.
            var tmp = prefs + ".tmp";
            var deadline = DateTime.UtcNow + DesktopRunner.WindowTimeout;
            // Existence alone is not enough: a kill before the rename leaves its temp file behind,
            // and the next round would take that for its own save. The write time rules it out.
            while (!(File.Exists(tmp) && File.GetLastWriteTimeUtc(tmp) >= started))
            {
                Assert.False(game.HasExited, $"kill {kill}: the program exited before saving\n{game.Describe()}");
                Assert.True(DateTime.UtcNow < deadline, $"kill {kill}: no save within {DesktopRunner.WindowTimeout.TotalSeconds} s\n{game.Describe()}");
                Thread.Sleep(2);
            }
            // Waits 0 to 299 ms against a rename held back for 250 ms, so the kills fall mainly
            // before the rename and a few after it.
            Thread.Sleep(random.Next(RenameDelayMs + 50));
            // Looked at just before the kill: a temp file still there means the rename has not
            // happened yet.
            bool midWrite = File.Exists(tmp);
            game.KillHard();
            if (midWrite) killedMidWrite++;

            int count = StoredPlayCount(prefs, $"after kill {kill}");
            // A kill may lose its own start but no earlier one. With 3 stored, a kill before the
            // rename leaves 3 and one after it leaves 4; 2 would mean an older save came back.
            Assert.True(count >= seen, $"kill {kill}: the play count went back from {seen} to {count}");
            Assert.True(count <= kill, $"kill {kill}: a play count of {count} after {kill} starts");
            seen = count;
        }
        // At least 7 of the 14 kills must hit the window; otherwise the test could pass without
        // having tried an interrupted save.
        Assert.True(killedMidWrite >= Kills / 2, $"only {killedMidWrite} of {Kills} kills landed between writing and renaming");

        // A clean start after all that (the killed copies left no lock behind) counts one more.
        using (var last = DesktopRunner.Start(data.Path))
        {
            last.WaitForFirstFrame();
            last.Signal("TERM");
            Assert.Equal(0, last.WaitForExit(DesktopRunner.ExitTimeout));
        }
        // Exactly one more than the last stored count, which shows that the game read the
        // surviving file and did not begin again from zero.
        Assert.Equal(seen + 1, StoredPlayCount(prefs, "after the clean start"));
        Assert.Empty(Directory.GetFiles(data.Path, PrefsStore.FileName + ".bad-*"));
    }

    [DesktopFact]
    public void A_second_copy_on_the_same_data_folder_says_so_and_exits_1_leaving_the_first_copys_saves_alone()
    {
        using var data = new TempDir("zantora-two");
        using var first = DesktopRunner.Start(data.Path);
        first.WaitForFirstFrame();
        var prefsBefore = File.ReadAllText(first.PrefsFile);

        using (var second = DesktopRunner.Start(data.Path))
        {
            int code = second.WaitForExit(DesktopRunner.ExitTimeout);
            Assert.True(code == 1, $"the second copy exited with {code}\n{second.Describe()}");
            Assert.Contains("another copy of the game is already running with the data folder", second.Stderr);
            Assert.Contains(data.Path, second.Stderr);
        }

        Assert.False(first.HasExited);
        Assert.Equal(prefsBefore, File.ReadAllText(first.PrefsFile));
        // A second line of this kind would mean that the other copy had logged a start here too.
        Assert.Single(first.Log.Split('\n'), l => l.Contains(" starting; data folder "));
        first.Signal("TERM");
        Assert.Equal(0, first.WaitForExit(DesktopRunner.ExitTimeout));
        // Only the first copy's start is counted; the refused one must not add to it.
        Assert.Equal(1, StoredPlayCount(first.PrefsFile, "after both copies"));
    }

    [DesktopFact]
    public void A_data_folder_that_is_a_file_lets_the_game_run_and_tells_the_player_in_the_window()
    {
        using var dir = new TempDir("zantora-notfolder");
        var notAFolder = dir.Write("saves", "a file where the data folder should be");
        using var game = DesktopRunner.Start(notAFolder, "--verbose"); // no log file: the first-frame line shows on the console
        game.WaitForWindow();
        game.WaitForFirstFrame();

        // The notice's shade darkens the title; closing it with Enter shows the title red again.
        var shaded = game.WaitForPixel(20, 20, p => p.R < 150, DrawTimeout);
        // The colour is tested again after the wait so that a timeout fails with the value seen.
        // The unshaded title has a red of 191, well above the limit of 150.
        Assert.True(shaded.R < 150, $"no notice over the title: the corner is {shaded}\n{game.Describe()}");
        game.Key("Return");
        var title = game.WaitForPixel(20, 20, p => Near(p, TitleRed), DrawTimeout);
        Assert.True(Near(title, TitleRed), $"the notice did not close: the corner is {title}\n{game.Describe()}");

        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(DesktopRunner.ExitTimeout));
        Assert.Single(game.Stderr.Split('\n'), l => l.Contains("progress is not saved") && l.Contains(notAFolder));
        Assert.DoesNotContain("Unhandled exception", game.Stderr);
        // The file in the folder's place belongs to the player, so the game must neither replace
        // nor change it.
        Assert.Equal("a file where the data folder should be", File.ReadAllText(notAFolder));
    }

    [ProgramFact]
    public void An_empty_data_folder_option_is_a_usage_error()
    {
        // No window is waited for: the bad option has to end the program by itself, with the
        // message and usage on stderr and nothing on stdout.
        var (code, stdout, stderr) = DesktopRunner.RunToExit("--data-dir", "");
        Assert.Equal(2, code);
        Assert.Contains("option --data-dir needs a folder name", stderr);
        Assert.Contains("Usage: zantora", stderr);
        Assert.Equal("", stdout);
    }

    public enum Breakage { WavDeclaresMoreThanItHolds, FontCutInHalf, FontOfRandomBytes, FontMissing }

    private const string FontAsset = "Fonts/BIZUDPGothic-Subset.ttf";
    private const string SoundAsset = "Sound/hit.wav";

    /// <summary>
    /// Damages one asset inside the given program copy, so the assets other tests run with stay
    /// whole. It has to run before the game starts.
    /// </summary>
    private static void Break(ProgramCopy program, Breakage how)
    {
        switch (how)
        {
            case Breakage.WavDeclaresMoreThanItHolds:
                // FileMode.Open keeps the content, so only the four size bytes are overwritten and
                // the samples stay as they are.
                using (var f = new FileStream(program.Asset(SoundAsset), FileMode.Open))
                {
                    f.Position = 40; // the data chunk's size in this file's plain 44-byte header
                    // Declares 2,147,483,632 bytes of sound, far more than the file holds.
                    f.Write(BitConverter.GetBytes(0x7FFF_FFF0u));
                }
                break;
            case Breakage.FontCutInHalf:
                var font = File.ReadAllBytes(program.Asset(FontAsset));
                File.WriteAllBytes(program.Asset(FontAsset), font[..(font.Length / 2)]);
                break;
            case Breakage.FontOfRandomBytes:
                var noise = new byte[200_000];
                // Seeded, so each run feeds the font loader the same bytes.
                new Random(5).NextBytes(noise);
                File.WriteAllBytes(program.Asset(FontAsset), noise);
                break;
            // Handles FontMissing; a new Breakage value without a case of its own would land here
            // too and delete the font.
            default:
                File.Delete(program.Asset(FontAsset));
                break;
        }
    }

    [DesktopTheory]
    [InlineData(Breakage.WavDeclaresMoreThanItHolds, "sound resource cannot be decoded: Sound/hit")]
    [InlineData(Breakage.FontCutInHalf, "font cannot be used")]
    [InlineData(Breakage.FontOfRandomBytes, "font cannot be used")]
    [InlineData(Breakage.FontMissing, "font cannot be used")]
    public void A_broken_asset_costs_one_log_line_and_the_game_stays_up(Breakage how, string line)
    {
        using var program = new ProgramCopy();
        Break(program, how);
        // A sound device that takes everything (ALSA's null device), so the window library decodes the sounds itself.
        using var home = new TempDir("zantora-null-audio");
        home.Write(".asoundrc", "pcm.!default { type null }\n");
        var env = DesktopRunner.SoundThroughAlsaOf(home);
        using var game = DesktopRunner.Start(null, env, program.Dll);
        game.WaitForWindow();
        game.WaitForFirstFrame();
        // The frames after the first, where a bad font used to bring the process down: the title's opening
        // movements, all their text drawn, to their end.
        game.WaitUntilStill(TimeSpan.FromSeconds(30));
        // The wait above returns no verdict that is used here, so a process that died meanwhile is
        // caught by this check.
        Assert.False(game.HasExited, $"the program ended\n{game.Describe()}");
        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(DesktopRunner.ExitTimeout));

        var log = game.Log;
        // Without an audio device the sound case would not exercise the decoding it is meant for.
        if (how == Breakage.WavDeclaresMoreThanItHolds) Assert.DoesNotContain("no audio device", log);
        var error = Assert.Single(ErrorLines(log));
        Assert.Contains(line, error);
        // The log names the font differently from the file that Break damages, so this text does
        // not follow from FontAsset.
        if (how != Breakage.WavDeclaresMoreThanItHolds) Assert.Contains("BIZUDPGothic-Regular.ttf", error);
        Assert.Contains("closing after", log);
    }

    [DesktopTheory]
    [InlineData("HUP")]
    [InlineData("QUIT")]
    public void A_hang_up_or_quit_signal_ends_the_game_cleanly_like_a_terminate(string signal)
    {
        using var game = DesktopRunner.Start();
        game.WaitForFirstFrame();
        game.Signal(signal);
        int code = game.WaitForExit(DesktopRunner.ExitTimeout);
        Assert.True(code == 0, $"exit code {code} after SIG{signal}\n{game.Describe()}");
        var log = game.Log;
        Assert.Contains($"SIG{signal} received; closing", log);
        Assert.Contains("closing after", log);
        // The runner was given no folder with earlier saves, so this single start must be stored
        // as 1.
        Assert.Equal(1, StoredPlayCount(game.PrefsFile, $"after SIG{signal}"));
    }

    [DesktopFact(AlsoNeeds = "Xvfb")]
    public void Losing_the_X_display_ends_the_game_with_one_log_line_and_exit_1()
    {
        // A display of its own, so that ending it leaves the other tests' display alone.
        var psi = new ProcessStartInfo("Xvfb") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With -displayfd 1, Xvfb picks a free display number itself and writes it to stdout once
        // it is ready, which avoids a clash with displays in use.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        using var xvfb = Process.Start(psi)!;
        xvfb.ErrorDataReceived += (_, _) => { };
        // Stderr is redirected, so it must be drained; a full pipe would block Xvfb.
        xvfb.BeginErrorReadLine();
        try
        {
            // Blocks until Xvfb reports its number, such as 99, which becomes DISPLAY ":99". If
            // Xvfb ends first, the result is null and the next assertion fails.
            var display = xvfb.StandardOutput.ReadLine();
            Assert.False(string.IsNullOrWhiteSpace(display), "Xvfb named no display");
            using var game = DesktopRunner.Start(null, new Dictionary<string, string?> { ["DISPLAY"] = ":" + display!.Trim() });
            game.WaitForFirstFrame();
            xvfb.Kill();
            xvfb.WaitForExit();
            int code = game.WaitForExit(DesktopRunner.ExitTimeout);
            Assert.True(code == 1, $"exit code {code} after the display went away\n{game.Describe()}");
            var error = Assert.Single(ErrorLines(game.Log));
            Assert.Contains("the connection to the X display was lost", error);
            // The count saved at the start must survive an end that the game did not choose.
            Assert.Equal(1, StoredPlayCount(game.PrefsFile, "after the display went away"));
        }
        finally
        {
            // Needed when an assertion fails before the kill above. The game is declared inside
            // the try block, so it is disposed before its display is taken away here.
            if (!xvfb.HasExited) xvfb.Kill();
        }
    }
}
