/*
 * Builds, once when the class is first used, a flat table of pairs that ties engine keys to Raylib
 * key codes, from three counted runs and a hand-written list.
 */
using Raylib_cs;
using Zantora.Engine.Input;

namespace Zantora.Desktop.Input;

/// <summary>Raylib's keyboard codes for the engine's keys (the pads come through SDL3, not the window).</summary>
internal static class KeyMap
{
    public static readonly (Key key, KeyboardKey raylib)[] Keyboard = Build();

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        // Adds the same offset to both enums, so letters, digits and function keys must each stay
        // consecutive and in the same order in both; i = 11 in the last loop gives Raylib's F12.
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
        // Enter and Shift appear twice, once per physical key, so the engine key is not unique
        // here.
        list.AddRange(new[]
        {
            (Key.Up, KeyboardKey.Up), (Key.Down, KeyboardKey.Down), (Key.Left, KeyboardKey.Left), (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Enter, KeyboardKey.KpEnter),
            (Key.Escape, KeyboardKey.Escape), (Key.Tab, KeyboardKey.Tab), (Key.Backspace, KeyboardKey.Backspace),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.Shift, KeyboardKey.LeftShift), (Key.Shift, KeyboardKey.RightShift), (Key.Slash, KeyboardKey.Slash),
        });
        return list.ToArray();
    }
}
