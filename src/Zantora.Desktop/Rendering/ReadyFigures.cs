using Raylib_cs;
using Zantora.Desktop.Native;
using Zantora.Engine;

namespace Zantora.Desktop.Rendering;

/// <summary>
/// The figures that ship ready-made (Assets/Figures, written by tools/FigureGen): those the first frame of
/// each screen draws in a 1280×720 window, as PNGs at the pixel sizes drawn there. A figure wanted at one
/// of those sizes is taken as it is; at another size the nearest one stands in, drawn scaled, while the
/// right size is rasterised. An entry counts only while its picture is the one it was made from (the
/// index keeps a hash of the picture's bytes), so an edited picture is never shown in its old form.
/// Reading a PNG needs no SVG code. Any thread may ask.
/// </summary>
internal sealed class ReadyFigures
{
    public const string FolderName = "Figures", IndexName = "figures.txt";
    public const int Width = 1280, Height = 720;

    private readonly string? assetRoot, folder;
    private readonly Dictionary<string, List<(int W, int H, ulong Hash)>> entries = new(StringComparer.Ordinal);
    // Whether each picture asked about is still the one its entries were made from.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> current = new(StringComparer.Ordinal);

    public ReadyFigures(string? assetRoot)
    {
        if (assetRoot == null) return;
        this.assetRoot = assetRoot;
        folder = Path.Combine(assetRoot, FolderName);
        string[] lines;
        try { lines = File.ReadAllLines(Path.Combine(folder, IndexName)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var line in lines)
        {
            var f = line.Split('\t');
            if (line.StartsWith('#') || f.Length != 4 || !int.TryParse(f[1], out int w) || !int.TryParse(f[2], out int h)
                || !ulong.TryParse(f[3], System.Globalization.NumberStyles.HexNumber, null, out ulong hash)) continue;
            if (!entries.TryGetValue(f[0], out var sizes)) entries[f[0]] = sizes = new();
            sizes.Add((w, h, hash));
        }
    }

    /// <summary>The file of a figure in the folder, beside its picture's path ("Image/Vesk/Body.svg" at 1003×640: "Image/Vesk/Body.1003x640.png").</summary>
    public static string PngName(string picture, int w, int h) => $"{Path.ChangeExtension(picture, null)}.{w}x{h}.png";

    /// <summary>FNV-1a, 64 bits: tells an edited picture from the one a figure was made from.</summary>
    public static ulong Hash(ReadOnlySpan<byte> bytes) => Fnv1a.Hash(bytes);

    /// <summary>Whether this picture has a figure of exactly this size.</summary>
    public bool Has(string file, int w, int h) => Sizes(file, out _) is { } sizes && sizes.Exists(s => s.W == w && s.H == h);

    /// <summary>The size of this picture's figure nearest to the one wanted, or null when it has none.</summary>
    public (int W, int H)? Nearest(string file, int w, int h)
    {
        if (Sizes(file, out _) is not { } sizes) return null;
        var best = FigureSizes.Nearest(sizes, s => (s.W, s.H), w, h);
        return (best.W, best.H);
    }

    /// <summary>The figure of this picture at exactly this size (RGBA, straight alpha), or null.</summary>
    public PixelBuffer? TryLoad(string file, int w, int h)
    {
        if (!Has(file, w, h)) return null;
        Sizes(file, out var picture);
        var image = Raylib.LoadImage(Path.Combine(folder!, PngName(picture!, w, h)));
        try
        {
            if (image.Width != w || image.Height != h) return null;
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var pixels = new PixelBuffer(w * h * 4);
            unsafe { new ReadOnlySpan<byte>(image.Data, w * h * 4).CopyTo(pixels.Span); }
            return pixels;
        }
        finally { Raylib.UnloadImage(image); }
    }

    private List<(int W, int H, ulong Hash)>? Sizes(string file, out string? picture)
    {
        picture = null;
        if (assetRoot == null || entries.Count == 0) return null;
        picture = Path.GetRelativePath(assetRoot, file).Replace('\\', '/');
        if (!entries.TryGetValue(picture, out var sizes)) return null;
        bool same = current.GetOrAdd(picture, _ =>
        {
            try { return Hash(File.ReadAllBytes(file)) == sizes[0].Hash; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
        });
        return same ? sizes : null;
    }
}
