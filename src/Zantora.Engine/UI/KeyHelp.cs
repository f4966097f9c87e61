using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// The keys of this screen, for the key help that F1 (or ?) opens over it. Each line is
/// "keyboard\tgamepad\twhat it does" (a column may be empty). The help shows these lines, then the keys
/// that work on every screen (<see cref="Overlays.OverlayStack.CommonKeyHelp"/>). One per scene; a screen without
/// one shows only the common keys.
/// </summary>
public sealed class KeyHelp : Component
{
    /// <summary>Scene setting: the help's heading ("Game screen").</summary>
    public string title = "";

    /// <summary>Scene setting: one line per key, "keyboard\tgamepad\twhat it does".</summary>
    public List<string> lines = new();
}
