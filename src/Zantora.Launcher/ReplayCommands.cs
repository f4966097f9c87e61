using System.Diagnostics;
using System.Globalization;
using Zantora.Desktop.Services;
using Zantora.Engine.Platform;
using Zantora.Engine.Replay;
using Zantora.Engine.Storage;

namespace Zantora;

/// <summary>The replay commands of the command line that need no window: verify a file, export the last game's.</summary>
public static class ReplayCommands
{
    /// <summary>Reads a replay file the player named; null (and the reason, for the console) when it cannot be read.</summary>
    public static byte[]? ReadFile(string file, TextWriter error)
    {
        try
        {
            if (BoundedFile.SizeOf(file) is not long size) { error.WriteLine($"zantora: {file}: no such file"); return null; }
            if (size == 0) { error.WriteLine($"zantora: {file}: empty, or not a regular file"); return null; }
            return BoundedFile.ReadAll(file, ReplayFormat.MaxLength);
        }
        catch (FileTooLargeException) { error.WriteLine($"zantora: {file}: larger than a replay can be ({ReplayFormat.MaxLength / (1024 * 1024)} MB)"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error.WriteLine($"zantora: {file} cannot be read: {e.Message}"); }
        return null;
    }

    /// <summary>
    /// Plays the file headless and prints the verdict, the score the playback ends with, the state hashes
    /// matched and the speed. Exit 0 when it reproduces a ranking game, 1 when it does not (with the first
    /// step that diverged) or is no ranking game, 2 when the file cannot be read.
    /// </summary>
    public static int Verify(string file, string assetRoot, TextWriter output, TextWriter error)
    {
        var data = ReadFile(file, error);
        if (data == null) return 2;
        var clock = Stopwatch.StartNew();
        var verdict = GameReplays.Verify(data, assetRoot);
        clock.Stop();
        var inv = CultureInfo.InvariantCulture;
        if (verdict.Replay is not { } r)
        {
            error.WriteLine($"zantora: {file}: {verdict.Message}");
            return verdict.ExitCode;
        }
        var w = verdict.Accepted ? output : error;
        w.WriteLine($"{file}: {verdict.Message}");
        output.WriteLine(string.Create(inv, $"  {(r.Mode == 0 ? "GAME A" : "GAME B")}, variant {r.Variant}, recorded {r.StartedAt:yyyy-MM-dd HH:mm:ss} by version {r.GameVersion}; {r.Seconds:0.0} s of play ({r.StepCount} steps)"));
        output.WriteLine(verdict.Score is int score ? $"  score {score} (the file gives {r.Score})" : $"  no score: the game did not end (the file gives {r.Score})");
        output.WriteLine($"  state hashes: {(verdict.AllHashesMatched ? "all" : verdict.HashesMatched.ToString(inv))} of {r.Hashes.Length} matched"
            + (verdict.DivergedAtStep is int step ? $"; the first difference is by step {step}" : ""));
        double seconds = Math.Max(clock.Elapsed.TotalSeconds, 1e-6);
        output.WriteLine(string.Create(inv, $"  verified in {seconds * 1000:0} ms, {r.Seconds / seconds:0}x real time"));
        return verdict.ExitCode;
    }

    /// <summary>Writes the last game's replay, kept in the data folder's leaderboards, to a file. 0 written, 1 none kept or not written.</summary>
    public static int ExportLast(string dataFolder, string file, TextWriter output, TextWriter error)
    {
        using var log = new Log(null, toStderr: false);
        byte[]? data;
        try { data = new LeaderboardStore(Path.Combine(dataFolder, LocalGameServices.FileName), log) { ReadOnly = true }.LastReplay(); }
        catch (Exception e) when (e is LeaderboardBusyException or Microsoft.Data.Sqlite.SqliteException)
        {
            error.WriteLine($"zantora: the leaderboards in {dataFolder} cannot be read: {e.Message}");
            return 1;
        }
        if (data == null)
        {
            error.WriteLine($"zantora: no game has been recorded yet in {dataFolder}");
            return 1;
        }
        try { File.WriteAllBytes(file, data); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"zantora: {file} cannot be written: {e.Message}");
            return 1;
        }
        output.WriteLine($"the last game's replay is written to {file} ({data.Length} bytes)");
        return 0;
    }
}
