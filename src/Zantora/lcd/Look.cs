using System.Globalization;
using Zantora.Engine;
using static Zantora.GameManager;

namespace Zantora;

/// <summary>
/// The LCD panel's look, in one place: the ink of a figure in each look and how dark it is lit and unlit.
/// The figures on the panel, the options screen's LCD sample, the coin film, the scene generator (the ink the
/// scenes start with) and the art preview all take it from here.
/// </summary>
public static class Look
{
    /// <summary>The ink of the normal look: dark grey.</summary>
    public static readonly Color Ink = new(0.1f, 0.1f, 0.1f, 1);

    /// <summary>The ink of the aged look ("Old Pol"): the series table's old segment colour.</summary>
    public static Color AgedInk => PlayData.OldSegmentColor;

    /// <summary>The ink of a look, opaque.</summary>
    public static Color InkOf(bool aged) => aged ? AgedInk : Ink;

    /// <summary>How opaque a lit figure is in a look.</summary>
    public static float LitAlpha(bool aged) => aged ? DispOnAlphaColor_Old : DispOnAlphaColor;

    /// <summary>How opaque an unlit figure (the faint ghost of the panel) is in a look.</summary>
    public static float UnlitAlpha(bool aged) => aged ? DispOffAlphaColor_Old : DispOffAlphaColor;

    /// <summary>A colour as "#RRGGBB", each channel rounded to the nearest of 256 steps (0.1 is "1A").</summary>
    public static string Hex(Color c) => string.Create(CultureInfo.InvariantCulture, $"#{Byte(c.R):X2}{Byte(c.G):X2}{Byte(c.B):X2}");

    private static int Byte(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * 255, MidpointRounding.AwayFromZero);
}
