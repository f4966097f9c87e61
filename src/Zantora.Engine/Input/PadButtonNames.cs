using System.Text;

namespace Zantora.Engine.Input;

/// <summary>
/// The names printed on a pad's buttons, by family. Key lists are written with the plain names (A, B, X, Y,
/// L1 … R2, Select / Back, Start); <see cref="Relabel"/> turns such a text into the pad's own names.
/// </summary>
public static class PadButtonNames
{
    /// <summary>The name of the button that gives a pad key, as printed on a pad of the family.</summary>
    public static string Of(Key key, PadButtonFamily family)
    {
        bool ps = family == PadButtonFamily.PlayStation;
        return key switch
        {
            Key.PadA => ps ? "×" : "A",
            Key.PadB => ps ? "○" : "B",
            Key.PadX => ps ? "□" : "X",
            Key.PadY => ps ? "△" : "Y",
            Key.PadL1 => ps ? "L1" : "LB",
            Key.PadR1 => ps ? "R1" : "RB",
            Key.PadL2 => ps ? "L2" : "LT",
            Key.PadR2 => ps ? "R2" : "RT",
            Key.PadSelect => ps ? "Create" : "View",
            Key.PadStart => ps ? "Options" : "Menu",
            Key.PadUp => "D-pad ↑",
            Key.PadDown => "D-pad ↓",
            Key.PadLeft => "D-pad ←",
            Key.PadRight => "D-pad →",
            _ => "",
        };
    }

    private static readonly (string Plain, Key Key)[] Words =
    {
        ("A", Key.PadA), ("B", Key.PadB), ("X", Key.PadX), ("Y", Key.PadY), ("L1", Key.PadL1), ("R1", Key.PadR1),
        ("L2", Key.PadL2), ("R2", Key.PadR2), ("Start", Key.PadStart), ("Select", Key.PadSelect),
    };

    /// <summary>
    /// A gamepad column written with the plain names, in the pad's own names: "Y / A (top / bottom)" reads
    /// "△ / × (top / bottom)" for a PlayStation pad. "Select / Back" is one button. Other words stay.
    /// </summary>
    public static string Relabel(string text, PadButtonFamily family)
    {
        text = text.Replace("Select / Back", "Select", StringComparison.Ordinal);
        var sb = new StringBuilder(text.Length + 8);
        int i = 0;
        while (i < text.Length)
        {
            if (!char.IsLetterOrDigit(text[i])) { sb.Append(text[i++]); continue; }
            int start = i;
            while (i < text.Length && (char.IsLetterOrDigit(text[i]) || text[i] == '-')) i++;
            var word = text.AsSpan(start, i - start);
            string? named = null;
            foreach (var (plain, key) in Words)
                if (word.SequenceEqual(plain)) { named = Of(key, family); break; }
            if (named != null) sb.Append(named);
            else sb.Append(word);
        }
        return sb.ToString();
    }
}
