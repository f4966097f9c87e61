/*
 * Holds an immutable RGBA colour and turns text into one: TryParse unpacks a string starting with
 * # into bytes for FromBytes, and looks up other text in a fixed name table.
 */
using System.Globalization;

namespace Zantora.Engine;

/// <summary>A colour as four floats in 0..1.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1, 1);
    public static readonly Color Black = new(0, 0, 0, 1);
    public static readonly Color Clear = new(0, 0, 0, 0);

    /// <summary>Builds a colour from 8-bit channels, each divided by 255.</summary>
    public static Color FromBytes(int r, int g, int b, int a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Multiplies alpha too and clamps nothing; White leaves the other colour unchanged.
    /// </summary>
    public static Color operator *(Color x, Color y) => new(x.R * y.R, x.G * y.G, x.B * y.B, x.A * y.A);

    /// <summary>
    /// Must stay below Black, White and Clear: static fields initialise in textual order, so
    /// entries placed earlier would copy all-zero colours.
    /// </summary>
    private static readonly Dictionary<string, Color> Named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = Black, ["white"] = White, ["red"] = new(1, 0, 0), ["green"] = FromBytes(0, 128, 0),
        ["blue"] = new(0, 0, 1), ["yellow"] = new(1, 0.92f, 0.016f), ["brown"] = FromBytes(165, 42, 42),
        ["orange"] = FromBytes(255, 165, 0), ["grey"] = new(0.5f, 0.5f, 0.5f), ["gray"] = new(0.5f, 0.5f, 0.5f),
        ["cyan"] = new(0, 1, 1), ["magenta"] = new(1, 0, 1), ["purple"] = FromBytes(128, 0, 128),
        ["lightblue"] = FromBytes(173, 216, 230), ["clear"] = Clear,
    };

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA" or a colour name; false when it is neither.</summary>
    public static bool TryParse(string s, out Color color)
    {
        color = default;
        if (string.IsNullOrEmpty(s)) return false;
        // An unknown name leaves color at its default, all zeros.
        if (s[0] != '#') return Named.TryGetValue(s, out color);
        var hex = s.AsSpan(1);
        if ((hex.Length != 6 && hex.Length != 8) || !uint.TryParse(hex, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var v))
            return false;
        // Six digits carry no alpha, so opaque is appended: FF8000 becomes FF8000FF, giving bytes
        // 255, 128, 0, 255.
        if (hex.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((int)(v >> 24), (int)((v >> 16) & 0xFF), (int)((v >> 8) & 0xFF), (int)(v & 0xFF));
        return true;
    }

    /// <summary>
    /// Rounds to three decimals at most, so 128/255 prints as 0.502; TryParse does not read this
    /// form back.
    /// </summary>
    public override string ToString() => $"({R:0.###}, {G:0.###}, {B:0.###}, {A:0.###})";
}
