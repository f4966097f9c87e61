using System.Diagnostics;

namespace Zantora.Bench;

/// <summary>
/// The two programs the benchmarks compare, published the way the release is (Release, self-contained,
/// ReadyToRun) into a folder of their own: the game and an empty Raylib-cs window.
/// </summary>
public static class BenchPrograms
{
    public static string Root { get; } = FindRoot(AppContext.BaseDirectory);
    public static string Rid => OperatingSystem.IsWindows() ? "win-x64" : "linux-x64";
    private static string Out(string name) => Path.Combine(Path.GetTempPath(), "zantora-bench", name);
    public static string Game => Path.Combine(Out("game"), OperatingSystem.IsWindows() ? "Zantora.exe" : "Zantora");
    public static string Empty => Path.Combine(Out("empty"), OperatingSystem.IsWindows() ? "EmptyWindow.exe" : "EmptyWindow");

    /// <summary>Publishes both (unless skipped); false with a message when a publish fails.</summary>
    public static bool Publish(bool skip, params string[] extra)
    {
        if (skip && File.Exists(Game) && File.Exists(Empty)) return true;
        foreach (var (project, name) in new[] { ("src/Zantora.Launcher", "game"), ("bench/EmptyWindow", "empty") })
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = Root };
            foreach (var a in new[] { "publish", project, "-c", "Release", "-r", Rid, "-o", Out(name), "-v", "q", "-nologo" }.Concat(extra)) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var output = p.StandardOutput.ReadToEndAsync();
            var errors = p.StandardError.ReadToEndAsync();
            p.WaitForExit();
            if (p.ExitCode != 0) { Console.Error.WriteLine($"publishing {project} failed:\n{output.Result}{errors.Result}"); return false; }
        }
        return true;
    }

    /// <summary>Starts a program with its output read and thrown away; the environment can be changed.</summary>
    public static Process Start(string file, IEnumerable<string> args, Action<IDictionary<string, string?>>? env = null)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        env?.Invoke(psi.Environment);
        var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return p;
    }

    /// <summary>Peak resident memory so far (VmHWM), in MB; 0 where it cannot be read.</summary>
    public static double PeakMegabytes(Process p)
    {
        try
        {
            foreach (var line in File.ReadLines($"/proc/{p.Id}/status"))
                if (line.StartsWith("VmHWM:")) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) / 1024.0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException) { }
        return 0;
    }

    /// <summary>Ends a program with SIGTERM (as a desktop session does) and waits for it.</summary>
    public static void Terminate(Process p)
    {
        if (p.HasExited) return;
        using (var kill = Process.Start("kill", new[] { "-TERM", p.Id.ToString() })) kill.WaitForExit();
        if (!p.WaitForExit(20000)) { p.Kill(); p.WaitForExit(); }
    }

    public static string TempFolder(string prefix)
    {
        var d = Path.Combine(Path.GetTempPath(), $"{prefix}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(d);
        return d;
    }

    public static double Median(List<double> v)
    {
        var s = v.OrderBy(x => x).ToList();
        return s.Count == 0 ? 0 : s.Count % 2 == 1 ? s[s.Count / 2] : (s[s.Count / 2 - 1] + s[s.Count / 2]) / 2;
    }

    private static string FindRoot(string dir)
    {
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Zantora.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("repository root not found");
    }
}
