using System.Diagnostics;
using Zantora.Engine.Hosting;
using Zantora.Engine.Resources;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Packaging;

/// <summary>
/// The packages tools/package built, in the folder ZANTORA_PACKAGES names (its -o folder). Without it the
/// package tests are skipped; with it every tool they use must be there.
/// </summary>
public static class Packages
{
    public const string Variable = "ZANTORA_PACKAGES";

    public static string? Folder => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } f ? Path.GetFullPath(f) : null;

    /// <summary>The version the packages must carry: the game's own.</summary>
    public static string Version => HostPlatform.VersionOf(typeof(PlayData).Assembly);

    /// <summary>A package file by its name in the folder; fails when tools/package did not write it.</summary>
    public static string File(string name)
    {
        var file = Path.Combine(Folder!, name);
        Assert.True(System.IO.File.Exists(file), $"{file} is missing: run tools/package -o {Folder}");
        return file;
    }

    public static string Deb => File($"zantora_{Version}_amd64.deb");

    /// <summary>
    /// The pictures' recorded drawings a package must carry under its assets folder (without them every
    /// figure is parsed as SVG): the index and every drawing it names, as slash paths from that folder.
    /// </summary>
    public static IEnumerable<string> Drawings()
    {
        var index = Path.Combine(DesktopRunner.AssetRoot, RecordedDrawings.FolderName, RecordedDrawings.IndexName);
        var names = System.IO.File.ReadAllLines(index).Where(l => !l.StartsWith('#') && l.Length > 0)
            .Select(l => $"{RecordedDrawings.FolderName}/{RecordedDrawings.DrawingName(l.Split('\t')[0])}").ToList();
        Assert.NotEmpty(names);
        return names.Prepend($"{RecordedDrawings.FolderName}/{RecordedDrawings.IndexName}");
    }

    /// <summary>Runs a tool to its end (at most the given minutes); its exit code and output, stdout then stderr.</summary>
    public static (int Code, string Output) Run(string tool, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null,
        string? workingDirectory = null, double minutes = 3)
    {
        Assert.True(DesktopRunner.FindOnPath(tool) != null, $"{tool} is not installed");
        var psi = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (workingDirectory != null) psi.WorkingDirectory = workingDirectory;
        TestDisplays.Set(psi);
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value == null) psi.Environment.Remove(name);
            else psi.Environment[name] = value;
        }
        using var p = Process.Start(psi)!;
        p.StandardInput.Close();
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(minutes)))
        {
            try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { }
            return (-1, $"{tool} did not finish within {minutes} min\n{stdout.Result}{stderr.Result}");
        }
        p.WaitForExit();
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Runs a tool that must succeed; its output.</summary>
    public static string Check(string tool, params string[] args)
    {
        var (code, output) = Run(tool, (IEnumerable<string>)args);
        Assert.True(code == 0, $"{tool} {string.Join(' ', args)} exited with {code}\n{output}");
        return output;
    }

    /// <summary>Waits for a condition, polling; false when the time ran out.</summary>
    public static bool WaitFor(Func<bool> ready, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (!ready())
        {
            if (DateTime.UtcNow > deadline) return false;
            Thread.Sleep(200);
        }
        return true;
    }
}

/// <summary>A test of a built package: skipped unless ZANTORA_PACKAGES names the packages' folder.</summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public PackageFactAttribute()
    {
        if (Packages.Folder == null) Skip = $"no packages to check: build them with tools/package -o DIR and set {Packages.Variable}=DIR";
    }

    /// <summary>The test changes the machine (installs a package): it runs as root only.</summary>
    public bool AsRoot
    {
        get => false;
        set
        {
            if (value && Skip == null && Environment.UserName != "root") Skip = "installs a package into the machine: runs as root only";
        }
    }

    /// <summary>The test opens windows: it needs what the desktop tests need.</summary>
    public bool Desktop
    {
        get => false;
        set
        {
            if (value && Skip == null && DesktopRunner.MissingPrerequisite() is { } missing) Skip = $"needs a desktop: {missing}";
        }
    }
}

/// <summary>A table of package cases; skipped like <see cref="PackageFactAttribute"/>.</summary>
public sealed class PackageTheoryAttribute : TheoryAttribute
{
    public PackageTheoryAttribute()
    {
        if (Packages.Folder == null) Skip = $"no packages to check: build them with tools/package -o DIR and set {Packages.Variable}=DIR";
    }
}
