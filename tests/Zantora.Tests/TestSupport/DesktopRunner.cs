using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Zantora.Tests.TestSupport;

/// <summary>
/// Starts the real program (dotnet Zantora.dll) with a temporary data folder under the current DISPLAY,
/// finds its window, sends keys with xdotool and reads screen pixels from an ImageMagick capture.
/// Always dispose it: the process is killed if it is still running.
/// </summary>
public sealed class DesktopRunner : IDisposable
{
    public static readonly TimeSpan WindowTimeout = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(30);

    private readonly Process process;
    private readonly StringBuilder stdout = new(), stderr = new();
    private readonly TempDir? ownData;

    public static bool InCi => string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase);

    /// <summary>Why desktop tests cannot run here, or null when they can.</summary>
    public static string? MissingPrerequisite()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return "DISPLAY is not set";
        foreach (var tool in new[] { "xdotool", "import", "convert" })
            if (FindOnPath(tool) == null) return $"{tool} is not installed";
        if (ProgramDll == null) return "the game program has not been built";
        return null;
    }

    public static string? FindOnPath(string tool)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            var f = Path.Combine(dir, tool);
            if (File.Exists(f)) return f;
        }
        return null;
    }

    /// <summary>
    /// The game's own build output for the configuration these tests were built in
    /// (src/Zantora.Launcher/bin/&lt;Configuration&gt;/net10.0/Zantora.dll), found from the test folder.
    /// </summary>
    /// <summary>
    /// The environment of a game whose sound goes to the ALSA device a home's .asoundrc defines: that home,
    /// and no sound server (PulseAudio, PipeWire) that would take the sound before ALSA does.
    /// </summary>
    public static Dictionary<string, string?> SoundThroughAlsaOf(TempDir home) => new()
    {
        ["HOME"] = home.Path,
        ["PULSE_SERVER"] = "unix:" + home.File("no-sound-server"),
        ["PIPEWIRE_RUNTIME_DIR"] = null,
    };

    /// <summary>Names a published program (an executable) that the tests start instead of the build output.</summary>
    public const string PublishedProgramVariable = "ZANTORA_TEST_PROGRAM";

    public static string? ProgramDll
    {
        get
        {
            var baseDir = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string framework = baseDir.Name, configuration = baseDir.Parent?.Name ?? "Debug";
            for (var d = baseDir; d != null; d = d.Parent)
            {
                if (!File.Exists(Path.Combine(d.FullName, "Zantora.slnx"))) continue;
                var dll = Path.Combine(d.FullName, "src", "Zantora.Launcher", "bin", configuration, framework, "Zantora.dll");
                return File.Exists(dll) ? dll : null;
            }
            return null;
        }
    }

    /// <summary>The asset folder of the program the tests start (the published one where it stands in).</summary>
    public static string AssetRoot
    {
        get
        {
            var published = Environment.GetEnvironmentVariable(PublishedProgramVariable);
            var program = string.IsNullOrEmpty(published) ? ProgramDll! : published;
            return Path.Combine(Path.GetDirectoryName(Path.GetFullPath(program))!, "Assets");
        }
    }

    /// <summary>Where the program keeps its figure cache for a data folder the tests gave it.</summary>
    public string FigureCache => Path.Combine(DataFolder, "cache", "zantora", "figures");

    private DesktopRunner(Process process, string dataFolder, TempDir? ownData)
    {
        this.process = process;
        DataFolder = dataFolder;
        this.ownData = ownData;
    }

    public string DataFolder { get; }
    public string PrefsFile => Path.Combine(DataFolder, "prefs.json");
    public string LogFile => Path.Combine(DataFolder, "zantora.log");
    public string Stdout { get { lock (stdout) return stdout.ToString(); } }
    public string Stderr { get { lock (stderr) return stderr.ToString(); } }
    public bool HasExited => process.HasExited;
    public int ProcessId => process.Id;
    public int? WindowId { get; private set; }
    public (int X, int Y, int W, int H) WindowGeometry { get; private set; }

    /// <summary>Starts the program with these arguments; without a data folder a temporary one is used.</summary>
    public static DesktopRunner Start(string? dataFolder = null, params string[] args) => Start(dataFolder, true, args);

    /// <summary>
    /// Starts a program (another build output, e.g. a copy with broken assets, or the game's own) with
    /// extra environment variables (a null value removes one).
    /// </summary>
    public static DesktopRunner Start(string? dataFolder, IReadOnlyDictionary<string, string?> environment, string? programDll = null, params string[] args) =>
        Start(dataFolder, true, args, environment, programDll);

    private static DesktopRunner Start(string? dataFolder, bool passDataDir, string[] args,
        IReadOnlyDictionary<string, string?>? environment = null, string? programDll = null)
    {
        // A published program (the release build) can stand in for the build output.
        var published = programDll == null ? Environment.GetEnvironmentVariable(PublishedProgramVariable) : null;
        var dll = programDll ?? ProgramDll ?? throw new InvalidOperationException("the game program has not been built (src/Zantora.Launcher/bin/…/Zantora.dll)");
        TempDir? own = dataFolder == null ? new TempDir("zantora-desktop") : null;
        var folder = dataFolder ?? own!.Path;
        var psi = new ProcessStartInfo(string.IsNullOrEmpty(published) ? "dotnet" : published)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            // A data folder that is not a folder (a test of exactly that) cannot be the working directory.
            WorkingDirectory = Directory.Exists(folder) ? folder : Path.GetTempPath(),
        };
        if (string.IsNullOrEmpty(published)) psi.ArgumentList.Add(dll);
        if (passDataDir)
        {
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(folder);
        }
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Even without the option nothing may land in the user's own data folder.
        psi.Environment["ZANTORA_DATA_DIR"] = folder;
        psi.Environment["XDG_CACHE_HOME"] = Path.Combine(folder, "cache"); // nor in the user's cache folder
        TestDisplays.Set(psi);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        return Launch(psi, folder, own);
    }

    /// <summary>
    /// Starts another command line (the Windows build under Wine, say) as it stands, whose data folder is
    /// known ahead (its log is read from there); nothing is added to its arguments or environment.
    /// </summary>
    public static DesktopRunner StartCommand(ProcessStartInfo psi, string dataFolder)
    {
        psi.UseShellExecute = false;
        psi.RedirectStandardOutput = psi.RedirectStandardError = psi.RedirectStandardInput = true;
        TestDisplays.Apply(psi);
        return Launch(psi, dataFolder, null);
    }

    private static DesktopRunner Launch(ProcessStartInfo psi, string folder, TempDir? own)
    {
        var p = new Process { StartInfo = psi };
        var runner = new DesktopRunner(p, folder, own);
        p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (runner.stdout) runner.stdout.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (runner.stderr) runner.stderr.AppendLine(e.Data); };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.StandardInput.Close();
        return runner;
    }

    /// <summary>
    /// Runs the program through the shell, with shell words of its own after the arguments (a redirection
    /// such as "2&gt;&amp;-", which closes its standard error, or an argument the shell makes, such as bytes
    /// that are not UTF-8), and a time limit; the exit code (-1 when it had to be killed) and its stderr.
    /// </summary>
    public static (int Code, string Stderr) RunThroughShell(string shellTail, TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var published = Environment.GetEnvironmentVariable(PublishedProgramVariable);
        var psi = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-c", $"exec \"$0\" \"$@\" {shellTail}" }) psi.ArgumentList.Add(a);
        if (string.IsNullOrEmpty(published))
        {
            psi.ArgumentList.Add("dotnet");
            psi.ArgumentList.Add(ProgramDll ?? throw new InvalidOperationException("the game program has not been built"));
        }
        else psi.ArgumentList.Add(published);
        foreach (var a in args) psi.ArgumentList.Add(a);
        TestDisplays.Set(psi);
        foreach (var (name, value) in environment)
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
        _ = p.StandardOutput.ReadToEndAsync(); // drained, so a full pipe never holds it up
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            p.WaitForExit();
            return (-1, stderr.Result);
        }
        p.WaitForExit();
        return (p.ExitCode, stderr.Result);
    }

    /// <summary>Runs the program with exactly these arguments to its end (options that exit at once).</summary>
    public static (int Code, string Stdout, string Stderr) RunToExit(params string[] args)
    {
        using var r = Start(null, false, args);
        int code = r.WaitForExit(ExitTimeout);
        return (code, r.Stdout, r.Stderr);
    }

    /// <summary>Waits for the process to end; fails (with what it printed) when it does not in time.</summary>
    public int WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) throw new TimeoutException($"the program did not exit within {timeout.TotalSeconds} s\n{Describe()}");
        process.WaitForExit(); // drains the output readers
        return process.ExitCode;
    }

    /// <summary>Ends the program at once with SIGKILL, as a crash or a power cut would, and waits for it to be gone.</summary>
    public void KillHard()
    {
        try { process.Kill(); } catch (InvalidOperationException) { }
        process.WaitForExit();
    }

    /// <summary>Sends a signal by name (TERM, HUP, QUIT, …) with kill(1).</summary>
    public void Signal(string name)
    {
        var (code, output) = Tool("kill", "-s", name, process.Id.ToString(CultureInfo.InvariantCulture));
        if (code != 0) throw new InvalidOperationException($"kill -s {name} failed: {output}");
    }

    /// <summary>The log file's text, or "" while there is none.</summary>
    public string Log
    {
        get
        {
            if (!File.Exists(LogFile)) return "";
            try
            {
                // Shared with the writer: the game keeps its log open for the whole run.
                using var s = new FileStream(LogFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                return new StreamReader(s).ReadToEnd();
            }
            catch (IOException) { return ""; }
        }
    }

    /// <summary>Waits until the program has drawn its first frame (it logs a line then); fails when it exits first or takes too long.</summary>
    public void WaitForFirstFrame() => WaitForOutput("first frame drawn");

    /// <summary>Waits until the log (or, without a log file, stderr) contains the text.</summary>
    public void WaitForOutput(string text) => WaitForOutput(text, 1);

    /// <summary>Waits until the log (or, without a log file, stderr) contains the text this many times (a scene loaded again).</summary>
    public void WaitForOutput(string text, int times)
    {
        static int Count(string s, string t)
        {
            int n = 0;
            for (int at = s.IndexOf(t, StringComparison.Ordinal); at >= 0; at = s.IndexOf(t, at + t.Length, StringComparison.Ordinal)) n++;
            return n;
        }
        WaitFor(() => Count(Log, text) >= times || Count(Stderr, text) >= times, $"\"{text}\"");
    }

    /// <summary>
    /// Waits until the program's stderr contains the text: it is read as it comes, so a line may reach the
    /// log file before this process has read it from the pipe.
    /// </summary>
    public void WaitForStderr(string text) => WaitFor(() => Stderr.Contains(text, StringComparison.Ordinal), $"\"{text}\" on stderr");

    /// <summary>Polls until the condition holds; fails when the program has exited without it, or at the window timeout.</summary>
    private void WaitFor(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + WindowTimeout;
        while (!done())
        {
            // Checked once more after the exit: the last output may have come in meanwhile.
            if (process.HasExited && !done()) throw new InvalidOperationException($"the program exited ({process.ExitCode}) without {what}\n{Describe()}");
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"no {what} within {WindowTimeout.TotalSeconds} s\n{Describe()}");
            Thread.Sleep(50);
        }
    }

    /// <summary>Polls xdotool until the window titled ZANTORA exists and reports a size.</summary>
    public int WaitForWindow()
    {
        var deadline = DateTime.UtcNow + WindowTimeout;
        while (DateTime.UtcNow < deadline)
        {
            if (process.HasExited) throw new InvalidOperationException($"the program exited ({process.ExitCode}) before its window appeared\n{Describe()}");
            var (code, output) = Tool("xdotool", "search", "--name", "^ZANTORA$");
            var first = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
            if (code == 0 && int.TryParse(first, out var id))
            {
                var geometry = ReadGeometry(id);
                if (geometry is { W: > 0, H: > 0 })
                {
                    WindowId = id;
                    WindowGeometry = geometry.Value;
                    return id;
                }
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"no ZANTORA window within {WindowTimeout.TotalSeconds} s\n{Describe()}");
    }

    /// <summary>The size of the test's display (the whole screen a window may take).</summary>
    public static (int W, int H) DisplaySize()
    {
        var (code, output) = Tool("xdotool", "getdisplaygeometry");
        var wh = output.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
        if (code != 0 || wh.Length < 2 || !int.TryParse(wh[0], CultureInfo.InvariantCulture, out var w) || !int.TryParse(wh[1], CultureInfo.InvariantCulture, out var h))
            throw new InvalidOperationException($"xdotool getdisplaygeometry failed: {output}");
        return (w, h);
    }

    /// <summary>A window's place and size as the X server has them now; all -1 when it cannot say.</summary>
    public static (int X, int Y, int W, int H) Geometry(int id) => ReadGeometry(id) ?? (-1, -1, -1, -1);

    private static (int X, int Y, int W, int H)? ReadGeometry(int id)
    {
        var (code, output) = Tool("xdotool", "getwindowgeometry", "--shell", id.ToString(CultureInfo.InvariantCulture));
        if (code != 0) return null;
        var v = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        int Get(string k) => v.TryGetValue(k, out var s) && int.TryParse(s, out var n) ? n : -1;
        return (Get("X"), Get("Y"), Get("WIDTH"), Get("HEIGHT"));
    }

    /// <summary>Focuses the game window and types one key (xdotool key names: Escape, y, n, …).</summary>
    public void Key(string key)
    {
        var id = WindowId ?? WaitForWindow();
        Tool("xdotool", "windowfocus", "--sync", id.ToString(CultureInfo.InvariantCulture));
        var (code, output) = Tool("xdotool", "key", key);
        if (code != 0) throw new InvalidOperationException($"xdotool key {key} failed: {output}");
    }

    /// <summary>Captures the whole screen (import -window root) into a PPM image.</summary>
    public static Screenshot Capture()
    {
        var file = Path.Combine(Path.GetTempPath(), $"zantora-shot-{Guid.NewGuid():N}.ppm");
        try
        {
            var (code, output) = Tool("import", "-window", "root", "-depth", "8", file);
            if (code != 0 || !File.Exists(file)) throw new InvalidOperationException($"screen capture failed: {output}");
            return Screenshot.FromPpm(File.ReadAllBytes(file));
        }
        finally { try { File.Delete(file); } catch (IOException) { } }
    }

    /// <summary>Polls screen captures until the pixel at a window position satisfies the test, or the time is up.</summary>
    public (int R, int G, int B) WaitForPixel(int x, int y, Func<(int R, int G, int B), bool> ok, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        (int, int, int) last;
        while (true)
        {
            last = Capture().Pixel(WindowGeometry.X + x, WindowGeometry.Y + y);
            if (ok(last) || DateTime.UtcNow > deadline || process.HasExited) return last;
            Thread.Sleep(250);
        }
    }

    /// <summary>
    /// Waits until two captures in a row show the window alike (a slide or a fade has ended), at most the
    /// timeout: no more than this share of its pixels may differ (a label that blinks on).
    /// </summary>
    public bool WaitUntilStill(TimeSpan timeout, double share = 0.025) => WaitUntilStill(timeout, share, TimeSpan.FromMilliseconds(60));

    /// <summary>As <see cref="WaitUntilStill(TimeSpan, double)"/>, with captures at least this far apart: the last, slowest part of a slide moves less than a pixel a frame.</summary>
    public bool WaitUntilStill(TimeSpan timeout, double share, TimeSpan apart)
    {
        var deadline = DateTime.UtcNow + timeout;
        var (x, y, w, h) = WindowGeometry;
        var last = Capture();
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            Thread.Sleep(apart);
            var now = Capture();
            if (now.Differing(last, x, y, w, h) <= share * w * h) return true;
            last = now;
        }
        return false;
    }

    /// <summary>
    /// Captures until the window differs from an earlier capture in more than this many pixels (the clock
    /// moved on, a figure stepped), at most the timeout; the capture that did, or null.
    /// </summary>
    public Screenshot? WaitForChange(Screenshot since, TimeSpan timeout, int pixels)
    {
        var deadline = DateTime.UtcNow + timeout;
        var (x, y, w, h) = WindowGeometry;
        while (DateTime.UtcNow < deadline && !process.HasExited)
        {
            Thread.Sleep(60);
            var now = Capture();
            if (now.Differing(since, x, y, w, h) > pixels) return now;
        }
        return null;
    }

    /// <summary>
    /// Waits until the window has changed from a capture taken before a new screen was asked for (a new
    /// scene, a window opening over a dimmed screen) in a quarter of its pixels or more, and then comes to
    /// rest; false when either does not happen in time. A screen that takes a while to start moving is
    /// waited for, and the blinks and presses of the old one are no new screen.
    /// </summary>
    public bool WaitForNewScreen(Screenshot before, TimeSpan timeout)
    {
        var (_, _, w, h) = WindowGeometry;
        return WaitForChange(before, timeout, w * h / 4) != null && WaitUntilStill(timeout, 0.025, TimeSpan.FromMilliseconds(400));
    }

    /// <summary>Runs a command line tool on the test's display with a time limit; the exit code and its output (stdout then stderr).</summary>
    public static (int Code, string Output) Tool(string tool, params string[] args)
    {
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        TestDisplays.Apply(psi);
        using var p = Process.Start(psi)!;
        var outTask = p.StandardOutput.ReadToEndAsync();
        var errTask = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(20)))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return (-1, $"{tool} timed out");
        }
        p.WaitForExit();
        return (p.ExitCode, outTask.Result + errTask.Result);
    }

    public string Describe()
    {
        var log = File.Exists(LogFile) ? File.ReadAllText(LogFile) : "(no log file)";
        return $"--- stdout\n{Stdout}--- stderr\n{Stderr}--- log\n{log}";
    }

    public void Dispose()
    {
        try { if (!process.HasExited) process.Kill(entireProcessTree: true); }
        catch (InvalidOperationException) { }
        try { process.WaitForExit(5000); } catch (InvalidOperationException) { }
        process.Dispose();
        ownData?.Dispose();
    }
}
