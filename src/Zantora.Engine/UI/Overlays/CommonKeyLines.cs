namespace Zantora.Engine.UI.Overlays;

/// <summary>
/// Keys that work on every screen, added by the host (F11 fullscreen, F12 screenshot), each in English and
/// Japanese: the key help lists them under the screen's own in the game's language.
/// </summary>
public sealed class CommonKeyLines
{
    private readonly List<(string English, string Japanese)> lines = new();

    public int Count => lines.Count;

    /// <summary>Adds a line, "keyboard\tgamepad\twhat it does", in both languages.</summary>
    public void Add(string english, string japanese) => lines.Add((english, japanese));

    /// <summary>The lines in a language, in the order they were added.</summary>
    public IEnumerable<string> In(bool english) => lines.Select(l => english ? l.English : l.Japanese);
}
