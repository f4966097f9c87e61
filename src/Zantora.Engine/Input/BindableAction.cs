namespace Zantora.Engine.Input;

/// <summary>
/// One action of a screen that keys can be bound to: a stable id (it names the action in the saved data),
/// what it does, and its default keyboard keys and pad buttons. The default keys are the ones the screen
/// itself listens to; a binding feeds other keys into them (<see cref="KeyRemap"/>).
/// </summary>
public sealed record BindableAction(string Id, string Label, IReadOnlyList<Key> Keys, IReadOnlyList<Key> Pad)
{
    /// <summary>The scene form, "id\tkeyboard keys\tpad buttons\twhat it does", keys by name, space separated.</summary>
    public static BindableAction Parse(string line)
    {
        var p = line.Split('\t');
        if (p.Length != 4 || p[0].Trim().Length == 0) throw new FormatException($"a bindable action is \"id\\tkeys\\tpad\\twhat it does\", not \"{line}\"");
        return new BindableAction(p[0].Trim(), p[3].Trim(), KeyNames.ParseList(p[1]), KeyNames.ParseList(p[2]));
    }

    public string Format() => $"{Id}\t{KeyNames.FormatList(Keys)}\t{KeyNames.FormatList(Pad)}\t{Label}";

    /// <summary>The default keys of a device.</summary>
    public IReadOnlyList<Key> Defaults(BindingDevice device) => device == BindingDevice.Keyboard ? Keys : Pad;
}

/// <summary>Keyboard keys and pad buttons are bound apart: each action has its own of both.</summary>
public enum BindingDevice { Keyboard, Pad }

/// <summary>Key names as the scene files and the saved data write them ("A", "PadL1"), space separated in lists.</summary>
public static class KeyNames
{
    public static bool IsPad(Key key) => key >= Key.PadUp;

    public static BindingDevice DeviceOf(Key key) => IsPad(key) ? BindingDevice.Pad : BindingDevice.Keyboard;

    /// <summary>A key by its name; false for anything else (a number, an unknown name, None).</summary>
    public static bool TryParse(string name, out Key key)
    {
        key = Key.None;
        // Only a name: the parser would also take a number or a list ("5", "A, B").
        if (name.Length == 0 || !char.IsAsciiLetter(name[0]) || !name.All(char.IsAsciiLetterOrDigit)) return false;
        return Enum.TryParse(name, ignoreCase: false, out key) && key != Key.None;
    }

    public static Key[] ParseList(string text)
    {
        var names = text.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        var keys = new Key[names.Length];
        for (int i = 0; i < names.Length; i++)
            if (!TryParse(names[i], out keys[i])) throw new FormatException($"\"{names[i]}\" is no key");
        return keys;
    }

    public static string FormatList(IEnumerable<Key> keys) => string.Join(' ', keys);

    /// <summary>
    /// A key as the help names it: keyboard keys by their caps ("A", "↑", "Page Up"), pad buttons by the
    /// common layout's plain names ("L1", "Select", "D-pad ↑"), which the help gives in the pad's own.
    /// </summary>
    public static string Show(Key key) => key switch
    {
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        Key.PageUp => "Page Up",
        Key.PageDown => "Page Down",
        >= Key.D0 and <= Key.D9 => ((int)(key - Key.D0)).ToString(System.Globalization.CultureInfo.InvariantCulture),
        Key.PadUp => "D-pad ↑",
        Key.PadDown => "D-pad ↓",
        Key.PadLeft => "D-pad ←",
        Key.PadRight => "D-pad →",
        Key.PadSelect => "Select",
        _ when IsPad(key) => key.ToString()[3..],
        _ => key.ToString(),
    };

    /// <summary>Several keys as the help names them, "W / F".</summary>
    public static string Show(IEnumerable<Key> keys) => string.Join(" / ", keys.Select(Show));
}
