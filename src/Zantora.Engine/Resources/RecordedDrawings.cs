using System.Collections.Concurrent;
using System.Globalization;
using Zantora.Engine.Storage;

namespace Zantora.Engine.Resources;

/// <summary>
/// The pictures' recorded drawings (Assets/Drawings, written by tools/FigureGen): each SVG of the artwork
/// as the drawing library's own list of drawing commands (".skp"), beside its path ("Image/Vesk/Body.svg":
/// "Drawings/Image/Vesk/Body.skp"), and an index naming each one's picture, the picture's size and raster
/// scale, and a hash of the picture's bytes. Playing a recorded drawing needs no SVG or XML code, and the
/// index gives a picture's size without reading its XML. An entry counts only while its picture is the
/// one it was made from, so an edited picture is never drawn in its old form. Any thread may ask.
/// </summary>
public sealed class RecordedDrawings
{
    public const string FolderName = "Drawings", IndexName = "drawings.txt", Extension = ".skp";

    /// <summary>The largest recorded drawing read (the largest is about a tenth of this).</summary>
    public const long MaxFileBytes = 8L << 20;

    /// <summary>A picture's recorded drawing, its natural size and raster scale (as its SVG gives them).</summary>
    public sealed record Entry(string File, float Width, float Height, float RasterScale);

    private readonly string? assetRoot, folder;
    private readonly Dictionary<string, (Entry Entry, ulong Hash)> entries = new(StringComparer.Ordinal);
    // Whether each picture asked about is still the one its drawing was made from.
    private readonly ConcurrentDictionary<string, bool> current = new(StringComparer.Ordinal);

    public RecordedDrawings(string? assetRoot)
    {
        if (assetRoot == null) return;
        this.assetRoot = Path.GetFullPath(assetRoot);
        folder = Path.Combine(this.assetRoot, FolderName);
        string text;
        try { text = BoundedFile.ReadAllText(Path.Combine(folder, IndexName), 1 << 20); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var line in text.Split('\n'))
        {
            var f = line.TrimEnd('\r').Split('\t');
            if (line.StartsWith('#') || f.Length != 5 || !Number(f[1], out float w) || !Number(f[2], out float h) || !Number(f[3], out float scale)
                || w <= 0 || h <= 0 || scale <= 0 || !ulong.TryParse(f[4], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong hash)
                || !IsInside(f[0])) continue;
            entries[f[0]] = (new Entry(Path.Combine(folder, DrawingName(f[0])), w, h, scale), hash);
        }
    }

    private static bool Number(string s, out float v) => float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    // An index line names a picture under the assets by a plain relative path.
    private static bool IsInside(string picture) =>
        picture.Length > 0 && !Path.IsPathRooted(picture) && !picture.Contains('\\', StringComparison.Ordinal)
        && picture.Split('/').All(p => p is not ("" or "." or ".."));

    /// <summary>A picture's recorded drawing, beside its path in the folder ("Image/Vesk/Body.svg": "Image/Vesk/Body.skp").</summary>
    public static string DrawingName(string picture) => Path.ChangeExtension(picture, Extension);

    /// <summary>FNV-1a, 64 bits: tells an edited picture from the one a drawing was made from.</summary>
    public static ulong Hash(ReadOnlySpan<byte> bytes) => Fnv1a.Hash(bytes);

    /// <summary>How a line of the index gives a number (shortest form that reads back the same).</summary>
    public static string Format(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    /// <summary>The recorded drawing of this picture file, or null when it has none or the picture was changed since.</summary>
    public Entry? Find(string file)
    {
        if (PictureOf(file) is not { } picture || !entries.TryGetValue(picture, out var e)) return null;
        bool same = current.GetOrAdd(picture, _ =>
        {
            try { return Hash(BoundedFile.ReadAll(file, MaxFileBytes)) == e.Hash; }
            catch (Exception x) when (x is IOException or UnauthorizedAccessException) { return false; }
        });
        return same ? e.Entry : null;
    }

    /// <summary>A recorded drawing that could not be read: the picture is drawn from its SVG from now on, told once.</summary>
    public void Broken(string file)
    {
        if (PictureOf(file) is { } picture) current[picture] = false;
    }

    /// <summary>
    /// The file a recorded drawing of this picture file would be in, whether or not there is one now or it
    /// is still current (what a figure made from the picture may have been drawn from).
    /// </summary>
    public string? FileFor(string file) => PictureOf(file) is { } picture ? Path.Combine(folder!, DrawingName(picture)) : null;

    private string? PictureOf(string file)
    {
        if (assetRoot == null) return null;
        var picture = Path.GetRelativePath(assetRoot, Path.GetFullPath(file)).Replace('\\', '/');
        return IsInside(picture) ? picture : null;
    }
}
