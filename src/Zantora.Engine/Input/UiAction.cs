namespace Zantora.Engine.Input;

/// <summary>
/// What a key does in menus and overlays, the same on the keyboard and on a pad: move the focus, press
/// the focused button, go back. Screens and overlays ask <see cref="InputState.GetActionDown"/> for these
/// instead of naming keys, so a pad works wherever the keyboard does.
/// </summary>
public enum UiAction { Up, Down, Left, Right, Press, Back }

public static class UiActionKeys
{
    private static readonly Key[][] Keys =
    {
        new[] { Key.Up, Key.PadUp },
        new[] { Key.Down, Key.PadDown },
        new[] { Key.Left, Key.PadLeft },
        new[] { Key.Right, Key.PadRight },
        new[] { Key.Enter, Key.Space, Key.PadA },
        new[] { Key.Escape, Key.PadB },
    };

    /// <summary>The keyboard and pad keys of an action.</summary>
    public static IReadOnlyList<Key> Of(UiAction action) => Keys[(int)action];
}
