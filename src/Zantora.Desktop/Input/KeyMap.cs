using Raylib_cs;
using Zantora.Engine.Input;

namespace Zantora.Desktop.Input;

/// <summary>Raylib's keyboard and gamepad codes for the engine's keys.</summary>
internal static class KeyMap
{
    public static readonly (Key key, KeyboardKey raylib)[] Keyboard = Build();

    private static (Key, KeyboardKey)[] Build()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (int i = 0; i < 26; i++) list.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((Key.D0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 12; i++) list.Add((Key.F1 + i, KeyboardKey.F1 + i));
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

    public static readonly (Key key, GamepadButton button)[] Gamepad =
    {
        (Key.PadUp, GamepadButton.LeftFaceUp), (Key.PadDown, GamepadButton.LeftFaceDown),
        (Key.PadLeft, GamepadButton.LeftFaceLeft), (Key.PadRight, GamepadButton.LeftFaceRight),
        (Key.PadY, GamepadButton.RightFaceUp), (Key.PadA, GamepadButton.RightFaceDown),
        (Key.PadX, GamepadButton.RightFaceLeft), (Key.PadB, GamepadButton.RightFaceRight),
        (Key.PadL1, GamepadButton.LeftTrigger1), (Key.PadR1, GamepadButton.RightTrigger1),
        (Key.PadL2, GamepadButton.LeftTrigger2), (Key.PadR2, GamepadButton.RightTrigger2),
        (Key.PadSelect, GamepadButton.MiddleLeft), (Key.PadStart, GamepadButton.MiddleRight),
    };
}
