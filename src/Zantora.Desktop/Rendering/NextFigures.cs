using System.Globalization;
using Zantora.Engine.Drawing;

namespace Zantora.Desktop.Rendering;

/// <summary>
/// The figures a player meets next on a screen (Assets/Figures/next.txt, written by tools/FigureGen: on the
/// game screen the coin film's frames and the title's, on the title its choices), each with the size it is
/// drawn at in a 1280×720 window. Every screen lays its canvas out at that reference size scaled to the
/// window, keeping the aspect (letterboxed), so the size a figure is drawn at in any window is that size
/// times <see cref="Scale"/>, worked out in the same float steps as the layout: the figures can be made for
/// the cache at a window's size without laying out or showing those screens.
/// </summary>
internal sealed class NextFigures
{
    public const string IndexName = "next.txt";

    private readonly string? assetRoot;
    // Read when first asked for: a start that makes nothing ahead never reads it.
    private Dictionary<string, List<(string Picture, float W, float H)>>? screens;

    public NextFigures(string? assetRoot) => this.assetRoot = assetRoot;

    private Dictionary<string, List<(string Picture, float W, float H)>> Read()
    {
        var screens = new Dictionary<string, List<(string Picture, float W, float H)>>(StringComparer.Ordinal);
        if (assetRoot == null) return screens;
        string[] lines;
        try { lines = File.ReadAllLines(Path.Combine(assetRoot, ReadyFigures.FolderName, IndexName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return screens; }
        foreach (var line in lines)
        {
            var f = line.Split('\t');
            if (line.StartsWith('#') || f.Length != 4 || !float.TryParse(f[2], NumberStyles.Float, CultureInfo.InvariantCulture, out float w)
                || !float.TryParse(f[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float h) || w <= 0 || h <= 0) continue;
            if (!screens.TryGetValue(f[0], out var figures)) screens[f[0]] = figures = new();
            figures.Add((f[1], w, h));
        }
        return screens;
    }

    /// <summary>The scale of a canvas laid out at 1280×720 in a window of this size (as the layout works it out).</summary>
    public static float Scale(int windowWidth, int windowHeight) =>
        MathF.Min(windowWidth / (float)ReadyFigures.Width, windowHeight / (float)ReadyFigures.Height);

    /// <summary>
    /// The pictures met next on this screen (found by their resource paths) with the sizes they are drawn
    /// at in a window of this size; none for a screen not named. On one thread at a time.
    /// </summary>
    public List<(Sprite Sprite, float W, float H)> For(string? screen, int windowWidth, int windowHeight, Func<string, Sprite?> sprite)
    {
        var found = new List<(Sprite, float, float)>();
        screens ??= Read();
        if (screen == null || !screens.TryGetValue(screen, out var figures)) return found;
        float scale = Scale(windowWidth, windowHeight);
        foreach (var (picture, w, h) in figures)
            if (sprite(picture) is { } s) found.Add((s, w * scale, h * scale));
        return found;
    }
}
