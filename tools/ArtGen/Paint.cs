// Colours and small SVG helpers shared by the front-end artwork (title, options, manual, package).
// The palette is the handheld's own: the red body, the charcoal bezel and keys, cream print, gold trim.
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace ArtGen;

static class Pal
{
    public const string Red = "#BF2333", RedLight = "#D63A48", RedDark = "#9E1A29", Groove = "#7A1120", Wine = "#5A0A15";
    public const string Cream = "#F4E9D8", Paper = "#F6EEDC", Gold = "#E2B454", GoldTrim = "#CDA75E", Navy = "#2B2141";
    public const string Charcoal = "#2C2B31", Shadow = "#3A0610";
    public static readonly string LcdInk = Zantora.Look.Hex(Zantora.Look.Ink);
    /// <summary>The five stripes of the package band, top to bottom.</summary>
    public static readonly string[] Band = { "#BF2333", "#E8762C", "#E2B454", "#3E9A6A", "#2F6DB5" };
}

static class Mk
{
    public static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>A filled path; extra is further attributes (with a leading blank).</summary>
    public static string P(SKPath p, string fill, string extra = "") => $"<path fill=\"{fill}\" fill-rule=\"evenodd\"{extra} d=\"{G.PathData(p)}\"/>\n";

    public static string Lin(string id, float x1, float y1, float x2, float y2, params (float at, string color)[] stops)
    {
        var sb = new StringBuilder($"<linearGradient id=\"{id}\" x1=\"{F(x1)}\" y1=\"{F(y1)}\" x2=\"{F(x2)}\" y2=\"{F(y2)}\">");
        foreach (var (at, c) in stops) sb.Append($"<stop offset=\"{F(at)}\" stop-color=\"{c}\"/>");
        return sb.Append("</linearGradient>\n").ToString();
    }

    public static string Rad(string id, float cx, float cy, float r, params (float at, string color)[] stops)
    {
        var sb = new StringBuilder($"<radialGradient id=\"{id}\" cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(r)}\">");
        foreach (var (at, c) in stops) sb.Append($"<stop offset=\"{F(at)}\" stop-color=\"{c}\"/>");
        return sb.Append("</radialGradient>\n").ToString();
    }

    /// <summary>A radial gradient from a colour at some opacity to the same colour fully clear.</summary>
    public static string Glow(string id, string color, float opacity, float from = 0)
        => $"<radialGradient id=\"{id}\"><stop offset=\"{F(from)}\" stop-color=\"{color}\" stop-opacity=\"{F(opacity)}\"/><stop offset=\"1\" stop-color=\"{color}\" stop-opacity=\"0\"/></radialGradient>\n";

    public static string Circle(float cx, float cy, float r, string fill, string extra = "")
        => $"<circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(r)}\" fill=\"{fill}\"{extra}/>\n";

    public static string Rect(float x, float y, float w, float h, float rx, string fill, string extra = "")
        => $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(h)}\" rx=\"{F(rx)}\" fill=\"{fill}\"{extra}/>\n";

    public static string Ring(float cx, float cy, float r, string color, float width, float opacity = 1)
        => $"<circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"{F(r)}\" fill=\"none\" stroke=\"{color}\" stroke-width=\"{F(width)}\"{(opacity < 1 ? $" stroke-opacity=\"{F(opacity)}\"" : "")}/>\n";

    public static string Frame(float x, float y, float w, float h, float rx, string color, float width, float opacity = 1)
        => $"<rect x=\"{F(x)}\" y=\"{F(y)}\" width=\"{F(w)}\" height=\"{F(h)}\" rx=\"{F(rx)}\" fill=\"none\" stroke=\"{color}\" stroke-width=\"{F(width)}\"{(opacity < 1 ? $" stroke-opacity=\"{F(opacity)}\"" : "")}/>\n";

    public static string Group(string transform, string body) => $"<g transform=\"{transform}\">\n{body}</g>\n";

    /// <summary>
    /// The markup inside an already written SVG file, with its ids prefixed so several
    /// pictures can share one document.
    /// </summary>
    public static string Embed(string rel, string prefix)
    {
        string text = File.ReadAllText(Path.Combine(Out.AssetRoot, rel.Replace('/', Path.DirectorySeparatorChar)));
        int start = text.IndexOf('>', text.IndexOf("<svg", StringComparison.Ordinal)) + 1;
        int end = text.LastIndexOf("</svg>", StringComparison.Ordinal);
        string inner = text[start..end].TrimStart('\n');
        inner = System.Text.RegularExpressions.Regex.Replace(inner, "id=\"([^\"]+)\"", m => $"id=\"{prefix}{m.Groups[1].Value}\"");
        return System.Text.RegularExpressions.Regex.Replace(inner, @"url\(#([^)]+)\)", m => $"url(#{prefix}{m.Groups[1].Value})");
    }
}
