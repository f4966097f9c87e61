/*
 * Gathers the code points the subset font should cover. Collect starts with the fixed blocks, then
 * adds the strings of the JSON assets, the full text of the .txt assets and the literals
 * CSharpLiterals finds in the sources under src. Everything meets in one sorted set, so duplicates
 * vanish and the order in which files are read does not affect the result. Control characters are
 * taken out at the end.
 */
using System.Text;
using System.Text.Json;

namespace FontGen;

/// <summary>The characters the game itself can draw: its texts in scenes, text assets and code, plus whole blocks.</summary>
internal static class Characters
{
    /// <summary>Blocks kept whole, for texts the game does not know in advance (names, numbers, symbols).</summary>
    public static readonly (int First, int Last, string Name)[] Blocks =
    {
        (0x0020, 0x007E, "printable ASCII"),
        (0x00A0, 0x00FF, "Latin-1 Supplement"),
        (0x2000, 0x206F, "General Punctuation"),
        (0x2190, 0x21FF, "Arrows"),
        (0x25A0, 0x25FF, "Geometric Shapes"),
        (0x3000, 0x303F, "CJK Symbols and Punctuation"),
        (0x3040, 0x309F, "Hiragana"),
        (0x30A0, 0x30FF, "Katakana"),
        (0xFF00, 0xFFEF, "Halfwidth and Fullwidth Forms"),
    };

    public static SortedSet<int> Collect(string root)
    {
        var set = new SortedSet<int>();
        foreach (var (first, last, _) in Blocks)
            for (int c = first; c <= last; c++) set.Add(c);

        var assets = Path.Combine(root, "src", "Zantora", "Assets");
        foreach (var file in Files(assets, "*.json")) AddJson(set, File.ReadAllText(file, Encoding.UTF8));
        foreach (var file in Files(assets, "*.txt")) Add(set, File.ReadAllText(file, Encoding.UTF8));
        foreach (var file in Files(Path.Combine(root, "src"), "*.cs").Where(f => !IsBuildOutput(root, f)))
            foreach (var literal in CSharpLiterals.Read(File.ReadAllText(file, Encoding.UTF8))) Add(set, literal);

        // Has to come last: text files and decoded escapes such as \n bring in control characters,
        // which are not drawn as glyphs. 0xA0 itself stays.
        set.RemoveWhere(c => c < 0x20 || c is >= 0x7F and < 0xA0);
        return set;
    }

    private static IEnumerable<string> Files(string dir, string pattern) =>
        Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    /// <summary>
    /// Looks at whole folder names below the root, so a repository that itself lies under a "bin"
    /// folder is still read.
    /// </summary>
    private static bool IsBuildOutput(string root, string file) =>
        Path.GetRelativePath(root, file).Split(Path.DirectorySeparatorChar).Any(p => p is "bin" or "obj");

    private static void Add(SortedSet<int> set, string text)
    {
        // Runes join surrogate pairs, so a character above 0xFFFF is added as one code point, not
        // two halves.
        foreach (var r in text.EnumerateRunes()) set.Add(r.Value);
    }

    // Every string of the document, names as well as values.
    private static void AddJson(SortedSet<int> set, string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        // A stack replaces recursion; the visiting order is free because the results go into a
        // set.
        var stack = new Stack<JsonElement>();
        stack.Push(doc.RootElement);
        while (stack.Count > 0)
        {
            var e = stack.Pop();
            switch (e.ValueKind)
            {
                case JsonValueKind.String: Add(set, e.GetString()!); break;
                case JsonValueKind.Array: foreach (var item in e.EnumerateArray()) stack.Push(item); break;
                case JsonValueKind.Object:
                    foreach (var p in e.EnumerateObject()) { Add(set, p.Name); stack.Push(p.Value); }
                    break;
            }
        }
    }
}
