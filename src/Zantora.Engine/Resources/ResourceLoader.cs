using System.Xml;
using Zantora.Engine.Drawing;
using Zantora.Engine.Platform;
using Zantora.Engine.Storage;

namespace Zantora.Engine.Resources;

/// <summary>
/// Finds resources by slash path without extension under the asset root ("Image/Number/0" →
/// Assets/Image/Number/0.svg or .png). Results are cached; a missing path is logged once.
/// </summary>
public sealed class ResourceLoader
{
    private static readonly string[] ImageExtensions = { ".svg", ".png" };
    private static readonly string[] TextExtensions = { ".txt", ".csv", ".json" };
    private static readonly string[] SoundExtensions = { ".wav", ".ogg", ".mp3", ".qoa" };
    private readonly Dictionary<string, Sprite?> sprites = new();
    private readonly Dictionary<string, string?> texts = new();
    private readonly HashSet<string> reported = new();
    private readonly Log log;

    /// <summary>The largest text resource read (level tables, configuration: a few KB).</summary>
    public const long MaxTextBytes = 1 << 20;

    public ResourceLoader(string root, Log log)
    {
        Root = Path.GetFullPath(root);
        this.log = log;
        Drawings = new RecordedDrawings(Root);
    }

    /// <summary>The pictures' recorded drawings, which also give their sizes without reading their XML.</summary>
    public RecordedDrawings Drawings { get; }

    public string Root { get; }

    /// <summary>The file for a resource path, or null. Paths that would leave the asset root are refused.</summary>
    public string? FindFile(string path, IReadOnlyList<string> extensions)
    {
        if (string.IsNullOrWhiteSpace(path) || path.Contains('\\') || path.Split('/').Any(p => p is ".." or "." or "") || Path.IsPathRooted(path))
            return null;
        foreach (var ext in extensions)
        {
            var file = Path.Combine(Root, path + ext);
            if (!File.Exists(file)) continue;
            // An empty entry, or a pipe or device in a resource's place, is never opened: it could block or never end.
            if (BoundedFile.SizeOf(file) is not > 0)
            {
                if (reported.Add("empty:" + path)) log.Warning($"resource is empty or not a regular file: {path + ext}");
                return null;
            }
            return file;
        }
        return null;
    }

    private void ReportMissing(string kind, string path)
    {
        if (reported.Add(kind + ":" + path)) log.Warning($"{kind} resource not found: {path}");
    }

    public Sprite? LoadSprite(string path)
    {
        if (sprites.TryGetValue(path, out var cached)) return cached;
        Sprite? sprite = null;
        var file = FindFile(path, ImageExtensions);
        if (file == null) ReportMissing("sprite", path);
        else
        {
            var size = file.EndsWith(".svg", StringComparison.OrdinalIgnoreCase) ? Drawings.Find(file) is { } d ? (d.Width, d.Height, d.RasterScale) : SvgSize(file)
                : PngSize(file) is { } png ? (png.w, png.h, 1f) : null;
            if (size == null) { if (reported.Add("bad:" + path)) log.Warning($"sprite resource cannot be read: {path}"); }
            else sprite = new Sprite(path, file, size.Value.w, size.Value.h) { RasterScale = size.Value.scale };
        }
        sprites[path] = sprite;
        return sprite;
    }

    public string? LoadText(string path)
    {
        if (texts.TryGetValue(path, out var cached)) return cached;
        string? text = null;
        var file = FindFile(path, TextExtensions);
        if (file == null) ReportMissing("text", path);
        else
        {
            try { text = BoundedFile.ReadAllText(file, MaxTextBytes); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.Warning($"text resource cannot be read: {path} ({e.Message})");
            }
        }
        texts[path] = text;
        return text;
    }

    public string? FindSound(string path) => FindFile(path, SoundExtensions);

    /// <summary>Every sprite loaded so far, for the backend to prepare textures.</summary>
    public IEnumerable<Sprite> LoadedSprites => sprites.Values.Where(s => s != null)!;

    /// <summary>An SVG's natural size (its viewBox, else its width and height) and raster scale, read from its root element.</summary>
    public static (float w, float h, float scale)? SvgSize(string file)
    {
        try
        {
            using var reader = XmlReader.Create(file, new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore, XmlResolver = null });
            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element) continue;
                if (reader.LocalName != "svg") return null;
                float scale = RasterScale(reader.GetAttribute("data-raster-scale"));
                var vb = reader.GetAttribute("viewBox");
                if (vb != null)
                {
                    var parts = vb.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
                    if (parts.Length == 4 && float.TryParse(parts[2], System.Globalization.CultureInfo.InvariantCulture, out var w)
                        && float.TryParse(parts[3], System.Globalization.CultureInfo.InvariantCulture, out var h)) return (w, h, scale);
                }
                float W = ParseLength(reader.GetAttribute("width")), H = ParseLength(reader.GetAttribute("height"));
                return W > 0 && H > 0 ? (W, H, scale) : (100, 100, scale);
            }
        }
        catch (XmlException) { }
        catch (IOException) { }
        return null;
    }

    // A smooth picture (gradients only) may ask to be rasterised smaller than it is drawn: between 1/16 and 1.
    private static float RasterScale(string? s) =>
        s != null && float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v > 0
            ? Math.Clamp(v, 1 / 16f, 1) : 1;

    private static float ParseLength(string? s)
    {
        if (s == null) return 0;
        s = s.Trim().Replace("px", "");
        return float.TryParse(s, System.Globalization.CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    private static (float w, float h)? PngSize(string file)
    {
        try
        {
            using var fs = File.OpenRead(file);
            var header = new byte[24];
            if (fs.Read(header, 0, 24) < 24 || header[0] != 0x89 || header[1] != 'P') return null;
            int w = (header[16] << 24) | (header[17] << 16) | (header[18] << 8) | header[19];
            int h = (header[20] << 24) | (header[21] << 16) | (header[22] << 8) | header[23];
            return (w, h);
        }
        catch (IOException) { return null; }
    }
}
