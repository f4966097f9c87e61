// The whole handheld as one picture, for the box art and the leaflet: the body, the glass,
// the keys and the emblem from the files already written, with a chosen set of LCD figures lit.
// The markup is in the 1280x720 coordinates of the game screen; callers scale and place it.
using System.Text;
using SkiaSharp;
using static ArtGen.G;
using static ArtGen.Mk;

namespace ArtGen;

static class Handheld
{
    /// <summary>A moment of play: an attack on the left blocked by a shield, score 128.</summary>
    public static readonly string[] PlayPose =
    {
        "Player_L_1", "Shield_L_1", "Enemy_L_1_1", "Enemy_L_1_2", "Enemy_L_0_0", "Enemy_L_2_0",
        "Player_R_0", "Shield_R_0", "Enemy_R_2_1", "Enemy_R_1_0", "Quilla_L", "Quilla_R",
        "Tobbit_R", "Shield_R", "Onpu0", "Onpu1", "Miss0", "Number_H0", "Number_M1", "Number_M0",
    };
    public static readonly Dictionary<string, int> PlayDigits = new() { ["Number_H0"] = 1, ["Number_M1"] = 2, ["Number_M0"] = 8 };

    /// <summary>The clock face at 10:08 with the alarm set.</summary>
    public static readonly string[] ClockPose =
    {
        "Player_L_2", "Shield_L_2", "Player_R_1", "Shield_R_1", "Enemy_L_0_0", "Enemy_R_1_1", "Enemy_R_2_0",
        "Quilla_L", "Quilla_R", "AlarmChar", "Number_H1", "Number_H0", "Colon", "Number_M1", "Number_M0",
    };
    public static readonly Dictionary<string, int> ClockDigits = new() { ["Number_H1"] = 1, ["Number_H0"] = 0, ["Number_M1"] = 0, ["Number_M0"] = 8 };

    /// <summary>The handheld in reference coordinates; prefix keeps its gradient ids apart from the host's.</summary>
    public static string Markup(string prefix, IReadOnlyCollection<string> lit, IReadOnlyDictionary<string, int> digits)
    {
        var elements = Manifest.Build();
        var sb = new StringBuilder();
        sb.Append(Embed("Image/Vesk/Body.svg", prefix + "b"));
        var lcd = L.Lcd;
        sb.Append(Group($"translate({F(lcd.X)},{F(lcd.Y)})", Embed("Image/Vesk/LcdBack.svg", prefix + "l")));

        // The lit figures as one dark shape, placed and mirrored as the game places them.
        var ink = new SKPath();
        foreach (var el in elements.Where(x => x.Shape != null && lit.Contains(x.Name)))
        {
            var shape = digits.TryGetValue(el.Name, out int d) ? Art.Shapes[d.ToString(System.Globalization.CultureInfo.InvariantCulture)] : el.Shape!;
            var m = SKMatrix.CreateTranslation(el.Box.X, el.Box.Y);
            if (el.FlipX == true) m = m.PreConcat(new SKMatrix(-1, 0, el.Box.W, 0, 1, 0, 0, 0, 1));
            ink = Union(ink, Tf(shape, m));
        }
        sb.Append(P(ink, Pal.LcdInk, " fill-opacity=\"0.92\""));

        foreach (var el in elements.Where(x => x.Kind == "key"))
        {
            // Every key picture is drawn at the size of its box.
            sb.Append(Group($"translate({F(el.Box.X)},{F(el.Box.Y)})", Embed(el.Sprite + ".svg", prefix + el.Name + "_")));
        }
        var mark = L.Mark;
        sb.Append(Group($"translate({F(mark.X)},{F(mark.Y)}) scale({F(mark.W / 100)})", Embed("Image/Body/Warbo/Default.svg", prefix + "m")));
        return sb.ToString();
    }

    /// <summary>A soft shadow under a handheld placed at (x, y) with scale s, cast down by dy.</summary>
    public static string Shadow(float x, float y, float s, float dy, float opacity)
    {
        var sb = new StringBuilder();
        foreach (float grow in new[] { 10f, 5, 1 })
            sb.Append(Rect(x - grow / 2, y + dy - grow / 2, L.RefW * s + grow, L.RefH * s + grow, 46 * s + grow / 2, "#000000",
                $" fill-opacity=\"{F(opacity / 3)}\""));
        return sb.ToString();
    }

    public static string At(float x, float y, float s, string markup, float rotate = 0)
    {
        string rot = rotate != 0 ? $" rotate({F(rotate)},{F(L.RefW / 2f)},{F(L.RefH / 2f)})" : "";
        return Group($"translate({F(x)},{F(y)}) scale({F(s)}){rot}", markup);
    }
}
