using System.Text;
using System.Xml;
using Zantora.Engine.Storage;

namespace Zantora.Desktop.Rendering;

/// <summary>
/// What an SVG may ask of the game before it is handed to the SVG library, checked on the file's own
/// text: its size, the number of elements it draws once every &lt;use&gt; is expanded (a few lines can
/// fan out to billions), and its links, which may name only regular files inside the game's assets (or
/// be data: or #fragment links). A figure that asks for more is not drawn. Holds no SVG library types, so
/// setting it up loads none of that code.
/// </summary>
internal static class SvgBudget
{
    public const long MaxFileBytes = 8L << 20;
    public const long MaxImageBytes = 16L << 20;
    public const int MaxElements = 50_000;
    /// <summary>How deep elements and chains of &lt;use&gt; may nest (the SVG library recurses on both).</summary>
    public const int MaxDepth = 256;
    /// <summary>How long one figure may take to parse and rasterise.</summary>
    public static TimeSpan MaxTime { get; internal set; } = TimeSpan.FromSeconds(2);

    /// <summary>The folder linked files must be inside (the game's assets); null allows links inside the SVG's own folder only.</summary>
    public static string? AssetRoot { get; set; }

    // Made at the first check, not with the class (which the game sets up at start): a game whose pictures
    // are all played from their recorded drawings loads no XML code.
    private static class Reader
    {
        public static readonly XmlReaderSettings Settings = new()
        {
            DtdProcessing = DtdProcessing.Ignore, // entities are not expanded; one that is used fails the check
            XmlResolver = null,
            IgnoreComments = true,
            IgnoreProcessingInstructions = true,
        };
    }

    /// <summary>Null when the file may be drawn, otherwise why not.</summary>
    public static string? Check(string file)
    {
        byte[] bytes;
        try { bytes = BoundedFile.ReadAll(file, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        if (bytes.Length == 0) return "the file is empty, or not a regular file";
        if (DoctypeProblem(bytes) is { } doctype) return doctype;
        try { return Scan(bytes, file); }
        catch (XmlException e) { return $"not readable XML ({e.Message})"; }
    }

    // A document type may only name the SVG one (the SVG library knows it); its own declarations could
    // define entities, and its system identifier is a link to fetch. It is looked for in the whole file
    // (comments or white space may come before it), up to its end or 4 KB of it.
    private static string? DoctypeProblem(byte[] bytes)
    {
        int at = bytes.AsSpan().IndexOf("<!DOCTYPE"u8);
        if (at < 0) return null;
        var text = Encoding.UTF8.GetString(bytes, at, Math.Min(bytes.Length - at, 4096));
        int end = text.IndexOf('>', StringComparison.Ordinal);
        var decl = end < 0 ? text : text[..end];
        if (end < 0 || decl.Contains('[', StringComparison.Ordinal)) return "its document type declares entities of its own";
        return decl.Contains("\"http://www.w3.org/Graphics/SVG/", StringComparison.Ordinal) || !decl.Contains('"', StringComparison.Ordinal)
            ? null : "its document type links to a file";
    }

    private sealed class Node
    {
        public readonly List<Node> Children = new();
        public string? UseTarget;
        public long Expanded = -1; // -2 while being counted (a reference back to it is a loop)
    }

    private static string? Scan(byte[] bytes, string file)
    {
        var byId = new Dictionary<string, Node>(StringComparer.Ordinal);
        var stack = new Stack<Node>();
        var root = new Node();
        stack.Push(root);
        int elements = 0;
        using var reader = XmlReader.Create(new MemoryStream(bytes), Reader.Settings);
        bool inStyle = false;
        while (reader.Read())
        {
            switch (reader.NodeType)
            {
                case XmlNodeType.Element:
                    if (++elements > MaxElements) return $"it has more than {MaxElements} elements";
                    var node = new Node();
                    stack.Peek().Children.Add(node);
                    bool empty = reader.IsEmptyElement;
                    bool isUse = reader.LocalName == "use";
                    inStyle = reader.LocalName == "style" && !empty;
                    if (reader.MoveToFirstAttribute())
                    {
                        do
                        {
                            var value = reader.Value;
                            if (reader.LocalName == "id") byId.TryAdd(value, node);
                            if (reader.LocalName == "href")
                            {
                                if (LinkProblem(value, file) is { } link) return link;
                                if (isUse && value.StartsWith('#')) node.UseTarget = value[1..];
                            }
                            if (UrlProblem(value, file) is { } url) return url;
                        } while (reader.MoveToNextAttribute());
                        reader.MoveToElement();
                    }
                    if (!empty) stack.Push(node);
                    if (stack.Count > MaxDepth) return $"its elements nest deeper than {MaxDepth}";
                    break;
                case XmlNodeType.EndElement:
                    inStyle = false;
                    if (stack.Count > 1) stack.Pop();
                    break;
                case XmlNodeType.Text or XmlNodeType.CDATA when inStyle:
                    if (reader.Value.Contains("@import", StringComparison.OrdinalIgnoreCase)) return "its style sheet imports another file";
                    if (UrlProblem(reader.Value, file) is { } styleUrl) return styleUrl;
                    break;
            }
        }
        long total = 0;
        foreach (var child in root.Children)
        {
            long n = Expand(child, byId, 0);
            if (n == -1) return "a <use> element refers back to itself";
            if (n == -3) return $"its <use> references nest deeper than {MaxDepth}";
            total += n;
            if (total > MaxElements) return $"it draws more than {MaxElements} elements once its <use> references are expanded";
        }
        return null;
    }

    /// <summary>
    /// The elements a node draws with every &lt;use&gt; in it expanded, capped just above the limit; -1 for a
    /// loop, -3 for nesting (through references) deeper than allowed.
    /// </summary>
    private static long Expand(Node node, Dictionary<string, Node> byId, int depth)
    {
        if (node.Expanded >= 0) return node.Expanded;
        if (node.Expanded == -2) return -1;
        if (depth > 2 * MaxDepth) return -3;
        node.Expanded = -2;
        long n = 1;
        foreach (var child in node.Children)
        {
            long c = Expand(child, byId, depth + 1);
            if (c < 0) return c;
            n = Math.Min(n + c, MaxElements + 1L);
        }
        if (node.UseTarget != null && byId.TryGetValue(node.UseTarget, out var target))
        {
            long t = Expand(target, byId, depth + 1);
            if (t < 0) return t;
            n = Math.Min(n + t, MaxElements + 1L);
        }
        node.Expanded = n;
        return n;
    }

    // url(…) in a presentation attribute or style: only references within the document.
    private static string? UrlProblem(string text, string file)
    {
        for (int at = text.IndexOf("url(", StringComparison.OrdinalIgnoreCase); at >= 0; at = text.IndexOf("url(", at + 4, StringComparison.OrdinalIgnoreCase))
        {
            var inner = text[(at + 4)..].TrimStart(' ', '\'', '"');
            if (!inner.StartsWith('#') && LinkProblem(inner.Split(')', '\'', '"')[0], file) is { } problem) return problem;
        }
        return null;
    }

    /// <summary>Null when a link may be followed: within the document, data, or a regular file inside the assets of a size that fits.</summary>
    private static string? LinkProblem(string link, string file)
    {
        link = link.Trim();
        if (link.Length == 0 || link.StartsWith('#') || link.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return null;
        string? target = null;
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(file))!;
            if (Uri.TryCreate(link, UriKind.Absolute, out var uri) && uri.Scheme.Length > 1)
                target = uri.IsFile ? uri.LocalPath : null;
            else
                target = Path.GetFullPath(Path.Combine(folder, Uri.UnescapeDataString(link.Split('#')[0])));
            var inside = Path.GetFullPath(AssetRoot ?? folder);
            if (!inside.EndsWith(Path.DirectorySeparatorChar)) inside += Path.DirectorySeparatorChar;
            if (target == null || !target.StartsWith(inside, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal))
                return $"it links to {Shorten(link)}, outside the game's assets";
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or UriFormatException)
        {
            return $"it links to {Shorten(link)}, which is not a file name";
        }
        var size = BoundedFile.SizeOf(target);
        if (size is not > 0) return $"it links to {Shorten(link)}, which is missing, empty or not a regular file";
        if (size > MaxImageBytes) return $"it links to {Shorten(link)}, larger than the {BoundedFile.Describe(MaxImageBytes)} a linked picture may take";
        return null;
    }

    private static string Shorten(string link) => link.Length <= 80 ? link : link[..80] + "…";
}
