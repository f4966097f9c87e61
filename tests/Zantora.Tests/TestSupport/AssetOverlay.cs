namespace Zantora.Tests.TestSupport;

/// <summary>
/// The game's assets with some folders swapped for a test's own: every top folder of the shipped assets
/// is linked into a temporary root except the swapped ones, whose files the test writes (or copies from the
/// real folder and edits). Removed on dispose.
/// </summary>
public sealed class AssetOverlay : IDisposable
{
    private readonly TempDir dir = new("zantora-assets");

    /// <param name="swapped">Top folders the test fills itself ("Config", "Scenes", "Level").</param>
    public AssetOverlay(params string[] swapped)
    {
        foreach (var sub in Directory.GetDirectories(GameHost.AssetRoot))
            if (!swapped.Contains(Path.GetFileName(sub)))
                Directory.CreateSymbolicLink(Path.Combine(dir.Path, Path.GetFileName(sub)), sub);
    }

    /// <summary>The asset root to start the game with.</summary>
    public string Root => dir.Path;

    /// <summary>Writes a file under the root ("Config/publisher.json").</summary>
    public AssetOverlay Write(string relativePath, string text)
    {
        dir.Write(relativePath, text);
        return this;
    }

    /// <summary>Copies a file of the real assets into a swapped folder, changed by the edit.</summary>
    public AssetOverlay CopyEdited(string relativePath, Func<string, string> edit) =>
        Write(relativePath, edit(File.ReadAllText(Path.Combine(GameHost.AssetRoot, relativePath))));

    public void Dispose() => dir.Dispose();
}
