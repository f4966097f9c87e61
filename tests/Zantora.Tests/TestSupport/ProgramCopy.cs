namespace Zantora.Tests.TestSupport;

/// <summary>
/// A copy of the game's build output in a temporary folder, so a test can break one of its assets and run
/// it. The program's files and assets are copied; the large native runtimes folder is linked (less a
/// library the test leaves out).
/// </summary>
public sealed class ProgramCopy : IDisposable
{
    private readonly TempDir dir = new("zantora-program");

    /// <param name="withoutNative">A native library file name (e.g. "libSDL3.so") left out of the copy's runtimes.</param>
    public ProgramCopy(string? withoutNative = null)
    {
        var dll = DesktopRunner.ProgramDll ?? throw new InvalidOperationException("the game program has not been built");
        var source = Path.GetDirectoryName(dll)!;
        foreach (var f in Directory.EnumerateFiles(source))
            if (Path.GetFileName(f) != withoutNative) File.Copy(f, Path.Combine(dir.Path, Path.GetFileName(f)));
        LinkTree(Path.Combine(source, "runtimes"), Path.Combine(dir.Path, "runtimes"), withoutNative);
        CopyTree(Path.Combine(source, "Assets"), Path.Combine(dir.Path, "Assets"));
        Dll = Path.Combine(dir.Path, Path.GetFileName(dll));
    }

    /// <summary>The copied program, to pass to <see cref="DesktopRunner.Start(string?, IReadOnlyDictionary{string, string?}, string?, string[])"/>.</summary>
    public string Dll { get; }

    /// <summary>The full name of an asset of the copy ("Fonts/….ttf", "Sound/hit.wav").</summary>
    public string Asset(string relative) => Path.Combine(dir.Path, "Assets", relative.Replace('/', Path.DirectorySeparatorChar));

    // Links the folder, or where it holds the file to leave out, makes it anew with links to everything else.
    private static void LinkTree(string from, string to, string? without)
    {
        if (without == null || !Directory.EnumerateFiles(from, without, SearchOption.AllDirectories).Any())
        {
            Directory.CreateSymbolicLink(to, from);
            return;
        }
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from))
            if (Path.GetFileName(f) != without) File.CreateSymbolicLink(Path.Combine(to, Path.GetFileName(f)), f);
        foreach (var d in Directory.EnumerateDirectories(from)) LinkTree(d, Path.Combine(to, Path.GetFileName(d)), without);
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.EnumerateDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    public void Dispose() => dir.Dispose();
}
