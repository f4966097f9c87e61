// The README's table of default keys, between two marker lines, written from the screens' key help as
// the scenes were built, so the README names the keys the game has.
using System.Text;
using Zantora.Engine.Input;

namespace SceneGen;

public static class ReadmeKeys
{
    public const string Begin = "<!-- keys: written by tools/SceneGen from the screens' key tables -->";
    public const string End = "<!-- end of keys -->";

    // The screens in the order a player meets them.
    private static readonly string[] Order = ["Title screen", "Options", "Manual", "Game screen"];

    public static string Table()
    {
        var sb = new StringBuilder();
        foreach (var title in Order)
        {
            var (_, actions, lines) = Ui.Helps.Single(h => h.Title == title);
            sb.Append('\n').Append(title).Append(":\n\n| What it does | Keyboard | Xbox-style pad | PlayStation pad |\n|---|---|---|---|\n");
            foreach (var a in actions)
                sb.Append($"| {a.Label} | {Cell(KeyNames.Show(a.Keys))} | {Cell(Pad(a.Pad, PadButtonFamily.Xbox))} | {Cell(Pad(a.Pad, PadButtonFamily.PlayStation))} |\n");
            foreach (var line in lines)
            {
                var p = line.Split('\t');
                sb.Append($"| {p[2]} | {Cell(p[0])} | {Cell(PadButtonNames.Relabel(p[1], PadButtonFamily.Xbox))} | {Cell(PadButtonNames.Relabel(p[1], PadButtonFamily.PlayStation))} |\n");
            }
        }
        return sb.Append('\n').ToString();
    }

    private static string Pad(IEnumerable<Key> keys, PadButtonFamily family) => string.Join(" / ", keys.Select(k => PadButtonNames.Of(k, family)));

    private static string Cell(string s) => s.Length == 0 ? "" : s.Replace("|", "\\|", StringComparison.Ordinal);

    /// <summary>Puts the table between the markers of README.md; false (said why) when they are missing.</summary>
    public static bool Write(Repo repo)
    {
        var file = repo.PathOf("README.md");
        var text = File.ReadAllText(file, Encoding.UTF8);
        int b = text.IndexOf(Begin, StringComparison.Ordinal), e = text.IndexOf(End, StringComparison.Ordinal);
        if (b < 0 || e < b)
        {
            Console.Error.WriteLine($"SceneGen: README.md has no \"{Begin}\" line before an \"{End}\" line");
            return false;
        }
        var updated = text[..(b + Begin.Length)] + "\n" + Table() + text[e..];
        if (updated == text) return true;
        File.WriteAllText(file, updated, new UTF8Encoding(false));
        Console.WriteLine("SceneGen: wrote README.md (the table of keys)");
        return true;
    }
}
