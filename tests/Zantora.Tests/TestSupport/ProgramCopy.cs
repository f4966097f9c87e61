namespace Zantora.Tests.TestSupport;

/// <summary>
/// A copy of the game's build output in a temporary folder, so a test can break one of its assets and run
/// it. The program's files and assets are copied; the large native runtimes folder is linked.
/// </summary>
public sealed class ProgramCopy : IDisposable
{
    private readonly TempDir dir = new("zantora-program");

    public ProgramCopy()
    {
        var dll = DesktopRunner.ProgramDll ?? throw new InvalidOperationException("the game program has not been built");
        var source = Path.GetDirectoryName(dll)!;
        foreach (var f in Directory.EnumerateFiles(source)) File.Copy(f, Path.Combine(dir.Path, Path.GetFileName(f)));
        Directory.CreateSymbolicLink(Path.Combine(dir.Path, "runtimes"), Path.Combine(source, "runtimes"));
        CopyTree(Path.Combine(source, "Assets"), Path.Combine(dir.Path, "Assets"));
        Dll = Path.Combine(dir.Path, Path.GetFileName(dll));
    }

    /// <summary>The copied program, to pass to <see cref="DesktopRunner.Start(string?, IReadOnlyDictionary{string, string?}, string?, string[])"/>.</summary>
    public string Dll { get; }

    /// <summary>The full name of an asset of the copy ("Fonts/….ttf", "Sound/hit.wav").</summary>
    public string Asset(string relative) => Path.Combine(dir.Path, "Assets", relative.Replace('/', Path.DirectorySeparatorChar));

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose() => dir.Dispose();
}
