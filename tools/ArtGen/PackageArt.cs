// The printed matter of the handheld: the box art shown on the title screen and the pictures
// of the instruction leaflet (cover, names of the controls, back page). No words are printed:
// the screens draw their titles and headings as labels.
using System.Text;
using SkiaSharp;
using static ArtGen.G;
using static ArtGen.Mk;

namespace ArtGen;

static class PackageArt
{
    /// <summary>The handheld's scale and top-left corner on the "names and functions" page.</summary>
    public const float DiagramScale = 0.6f, DiagramX = 116, DiagramY = 110;

    public static void WriteAll()
    {
        Out.Picture("Image/Package/Vesk/Vesk.svg", 560, 420, Box());
        Out.Picture("Image/Package/Vesk/page0.svg", 1000, 600, Cover());
        string names = Names();
        Out.Picture("Image/Package/Vesk/page1.svg", 1000, 600, names);
        Out.Picture("Image/Package/Vesk/page6.svg", 1000, 600, names);
        Out.Picture("Image/Package/Vesk/page11.svg", 1000, 600, BackPage());
    }

    // ---------------------------------------------------------------- shared pieces

    /// <summary>The leaflet's paper; its gradient goes into defs.</summary>
    static string Paper(StringBuilder defs)
    {
        defs.Append(Lin("paper", 0, 0, 0, 1, (0, "#FBF6EA"), (1, "#EFE4CD")));
        return Rect(0, 0, 1000, 600, 10, "url(#paper)");
    }

    /// <summary>A printed double frame round the page.</summary>
    static string PaperFrame() => Frame(12, 12, 976, 576, 8, Pal.Navy, 2, 0.8f) + Frame(17, 17, 966, 566, 5, Pal.Navy, 0.8f, 0.6f);

    /// <summary>The five-colour band: horizontal stripes of height h each, from x0 to x1 at y.</summary>
    static string Band(float x0, float x1, float y, float h, string extra = "")
    {
        var sb = new StringBuilder();
        for (int i = 0; i < Pal.Band.Length; i++)
            sb.Append(Rect(x0, y + i * h, x1 - x0, h + 0.3f, 0, Pal.Band[i], extra));
        return sb.ToString();
    }

    /// <summary>Rays from (cx, cy) out past radius r, every other one filled.</summary>
    static SKPath Sunburst(float cx, float cy, float r, int rays)
    {
        var s = new SKPath();
        for (int i = 0; i < rays; i++)
        {
            float a0 = i * 2 * MathF.PI / rays, a1 = a0 + MathF.PI / rays;
            s = Union(s, Poly(cx, cy, cx + r * MathF.Cos(a0), cy + r * MathF.Sin(a0), cx + r * MathF.Cos(a1), cy + r * MathF.Sin(a1)));
        }
        return s;
    }

    /// <summary>An LCD figure printed as a flat navy silhouette (its cut-outs show the paper).</summary>
    static string Figure(SKPath shape, float x, float y, float s, bool flip, float w, string color = Pal.Navy, float opacity = 1)
    {
        var m = SKMatrix.CreateTranslation(x, y).PreConcat(SKMatrix.CreateScale(s, s));
        if (flip) m = m.PreConcat(new SKMatrix(-1, 0, w, 0, 1, 0, 0, 0, 1));
        return P(Tf(shape, m), color, opacity < 1 ? $" fill-opacity=\"{F(opacity)}\"" : "");
    }

    // ---------------------------------------------------------------- box art

    static string Box()
    {
        // A box seen a little from the right and above: front, top and right side.
        const float fx = 40, fy = 72, fw = 410, fh = 320, dx = 70, dy = -46;
        var front = Rect(fx, fy, fw, fh);
        var top = Poly(fx, fy, fx + dx, fy + dy, fx + fw + dx, fy + dy, fx + fw, fy);
        var side = Poly(fx + fw, fy, fx + fw + dx, fy + dy, fx + fw + dx, fy + fh + dy, fx + fw, fy + fh);
        var defs = new StringBuilder("<defs>\n");
        defs.Append(Lin("front", 0, 0, 0, 1, (0, "#3A2F58"), (1, "#1E1731")));
        defs.Append(Lin("side", 0, 0, 1, 0, (0, "#1A1429"), (1, "#130F1F")));
        defs.Append(Lin("top", 0, 1, 0, 0, (0, "#4A3E6C"), (1, "#5C4F80")));
        defs.Append(Glow("burst", "#F2C14E", 0.5f));
        defs.Append($"<clipPath id=\"fc\"><rect x=\"{F(fx)}\" y=\"{F(fy)}\" width=\"{F(fw)}\" height=\"{F(fh)}\"/></clipPath>\n");
        var sb = new StringBuilder();
        // Shadow on the ground.
        sb.Append(P(Poly(fx + 6, fy + fh, fx + fw, fy + fh, fx + fw + dx, fy + fh + dy, fx + fw + dx + 12, fy + fh + dy + 10, fx + fw + 14, fy + fh + 16, fx - 6, fy + fh + 16),
            "#000000", " fill-opacity=\"0.28\""));
        sb.Append(P(front, "url(#front)"));
        sb.Append(P(top, "url(#top)"));
        sb.Append(P(side, "url(#side)"));

        // Front: a gold glow with rays behind the handheld, the colour band, a calm strip at the top.
        var body = new StringBuilder();
        float cx = fx + fw / 2, cy = fy + 176;
        body.Append(Circle(cx, cy, 230, "url(#burst)"));
        body.Append(P(Sunburst(cx, cy, 320, 18), Pal.Gold, " fill-opacity=\"0.1\""));
        body.Append(Band(fx, fx + fw, fy + 238, 11));
        body.Append(Rect(fx, fy + 238 + 55, fw, 2, 0, "#000000", " fill-opacity=\"0.2\""));
        body.Append(Rect(fx, fy, fw, 64, 0, "#1A1429", " fill-opacity=\"0.55\""));
        body.Append(Rect(fx, fy + 64, fw, 2.5f, 0, Pal.GoldTrim));
        // Small gold stars in the strip.
        foreach (var (sx, sy, r) in new[] { (fx + 26f, fy + 22f, 5f), (fx + 48f, fy + 44f, 3.5f), (fx + fw - 26, fy + 22f, 5f), (fx + fw - 48, fy + 44f, 3.5f) })
            body.Append(P(Figures.Star(sx, sy, r, r * 0.45f), Pal.Gold));
        float s = 0.27f, hx = cx - L.RefW * s / 2, hy = fy + 92;
        body.Append(Group($"rotate(-5,{F(cx)},{F(hy + 97)})",
            Handheld.Shadow(hx, hy, s, 8, 0.5f) + Handheld.At(hx, hy, s, Handheld.Markup("h", Handheld.PlayPose, Handheld.PlayDigits))));
        // The emblem as a round sticker on the corner.
        body.Append(Circle(fx + fw - 38, fy + fh - 33, 26, "#000000", " fill-opacity=\"0.3\""));
        body.Append(Group($"translate({F(fx + fw - 63)},{F(fy + fh - 61)}) scale(0.5)", Embed("Image/Body/Warbo/Default.svg", "e")));
        sb.Append($"<g clip-path=\"url(#fc)\">\n{body}</g>\n");
        sb.Append(Frame(fx + 7, fy + 7, fw - 14, fh - 14, 4, Pal.GoldTrim, 1.4f, 0.8f));

        // Side: the band runs on round the corner, and a small emblem sits on the top flap.
        var sideBand = new StringBuilder();
        for (int i = 0; i < Pal.Band.Length; i++)
        {
            float y0 = fy + 238 + i * 11;
            sideBand.Append(P(Poly(fx + fw, y0, fx + fw + dx, y0 + dy, fx + fw + dx, y0 + dy + 11.3f, fx + fw, y0 + 11.3f), Pal.Band[i], " fill-opacity=\"0.72\""));
        }
        sb.Append(sideBand);
        sb.Append(P(Poly(fx + fw, fy, fx + fw + dx, fy + dy, fx + fw + dx, fy + dy + 58, fx + fw, fy + 64), "#000000", " fill-opacity=\"0.3\""));
        // Edges catch the light.
        sb.Append($"<path d=\"M{F(fx)},{F(fy)} L{F(fx + fw)},{F(fy)} L{F(fx + fw + dx)},{F(fy + dy)}\" fill=\"none\" stroke=\"#FFFFFF\" stroke-opacity=\"0.35\" stroke-width=\"1.5\" stroke-linejoin=\"round\"/>\n");
        sb.Append($"<path d=\"M{F(fx + fw)},{F(fy)} L{F(fx + fw)},{F(fy + fh)}\" stroke=\"#FFFFFF\" stroke-opacity=\"0.18\" stroke-width=\"1.5\"/>\n");
        sb.Append($"<path d=\"M{F(fx + dx + 30)},{F(fy + dy + 23)} L{F(fx + fw + dx - 30)},{F(fy + dy + 23)}\" stroke=\"#1A1429\" stroke-opacity=\"0.5\" stroke-width=\"2\"/>\n");
        defs.Append("</defs>\n");
        return defs + sb.ToString();
    }

    // ---------------------------------------------------------------- leaflet cover

    static string Cover()
    {
        var defs = new StringBuilder("<defs>\n");
        string paper = Paper(defs);
        defs.Append(Glow("burst", "#F2C14E", 0.45f));
        defs.Append(Lin("navy", 0, 0, 0, 1, (0, "#3A2F58"), (1, "#241C3A")));
        defs.Append("<clipPath id=\"pc\"><rect width=\"1000\" height=\"600\" rx=\"10\"/></clipPath>\n");
        defs.Append("</defs>\n");
        var sb = new StringBuilder(paper);
        var c = new StringBuilder();
        // The top band with the seven Warbo badges.
        c.Append(Rect(0, 0, 1000, 112, 0, "url(#navy)"));
        c.Append(Rect(0, 112, 1000, 3, 0, Pal.GoldTrim));
        for (int i = 0; i < Figures.Variants.Length; i++)
        {
            float x = 500 + (i - 3) * 96 - 34;
            c.Append(Circle(x + 34, 59, 35, "#000000", " fill-opacity=\"0.3\""));
            c.Append(Group($"translate({F(x)},{F(22)}) scale(0.68)", Embed($"Image/Body/Warbo/{Figures.Variants[i]}.svg", "v" + i)));
        }
        // A glow and rays behind the handheld, and the colour band across the page.
        c.Append(Circle(500, 340, 330, "url(#burst)"));
        c.Append(P(Inter(Sunburst(500, 340, 700, 24), Rect(0, 115, 1000, 445)), Pal.Gold, " fill-opacity=\"0.12\""));
        c.Append(Band(0, 1000, 300, 16));
        c.Append(Rect(0, 380, 1000, 2, 0, "#000000", " fill-opacity=\"0.12\""));
        // Warbo guarding on the left, a Kraken rearing up on the right.
        c.Append(Figure(Figures.Warbo("Default"), 52, 400, 1.45f, false, Figures.WarboW));
        c.Append(Figure(Figures.Shield(), 52 - 22 * 1.45f, 400 + 6 * 1.45f, 1.45f, false, Figures.ShieldW));
        c.Append(Figure(Figures.KrakenAttack(), 838, 392, 1.45f, true, Figures.KrakenAttackW));
        // The handheld, slightly turned.
        float s = 0.5f, hx = 500 - L.RefW * s / 2, hy = 150;
        c.Append(Group($"rotate(-3,500,{F(hy + 180)})",
            Handheld.Shadow(hx, hy, s, 10, 0.45f) + Handheld.At(hx, hy, s, Handheld.Markup("h", Handheld.PlayPose, Handheld.PlayDigits))));
        // Bottom strip.
        c.Append(Rect(0, 560, 1000, 40, 0, "url(#navy)"));
        c.Append(Rect(0, 557, 1000, 3, 0, Pal.GoldTrim));
        for (int i = 0; i < 5; i++) c.Append(P(Figures.Star(420 + i * 40, 580, 6, 2.6f), Pal.Gold));
        sb.Append($"<g clip-path=\"url(#pc)\">\n{c}</g>\n");
        return defs + sb.ToString();
    }

    // ---------------------------------------------------------------- names and functions

    /// <summary>A numbered callout: its disc centre, leader lines and the points they end at (page coordinates).</summary>
    public record Callout(int N, SKPoint Disc, SKPoint[][] Lines, SKPoint[] Ends);

    public static List<Callout> Callouts()
    {
        SKPoint At(float rx, float ry) => new(DiagramX + rx * DiagramScale, DiagramY + ry * DiagramScale);
        var list = new List<Callout>();
        // 1 to 4: the four switches as the next page names them ("Button1,3" left up and down, "Button2,4"
        // right up and down), each from a disc beside it.
        foreach (var (n, key, left, discX) in new[] { (1, L.KeyLUp, true, 62f), (3, L.KeyLDown, true, 62f), (2, L.KeyRUp, false, 938f), (4, L.KeyRDown, false, 938f) })
        {
            var end = At(left ? key.X : key.R, key.Cy);
            var disc = new SKPoint(discX, end.Y);
            list.Add(new(n, disc, new[] { new[] { disc, end } }, new[] { end }));
        }
        // 5 to 9: GAME A, GAME B, TIME, ACL, MENU in the order the next page lists them, each from a disc
        // under the body up to the key.
        int k = 5;
        foreach (var key in new[] { L.KeyGameA, L.KeyGameB, L.KeyTime, L.KeyAcl, L.KeyMenu })
        {
            var end = At(key.Cx, key.B);
            var disc = new SKPoint(end.X, 562);
            list.Add(new(k++, disc, new[] { new[] { disc, end } }, new[] { end }));
        }
        return list;
    }

    const float DiscR = 18;

    static string Names()
    {
        var defs = new StringBuilder("<defs>\n");
        string paper = Paper(defs);
        defs.Append(Rad("disc", 0.4f, 0.3f, 0.8f, (0, "#4A3E6C"), (1, Pal.Navy)));
        defs.Append("</defs>\n");
        var sb = new StringBuilder(paper);
        sb.Append(PaperFrame());
        sb.Append(Handheld.Shadow(DiagramX, DiagramY, DiagramScale, 8, 0.3f));
        sb.Append(Handheld.At(DiagramX, DiagramY, DiagramScale, Handheld.Markup("h", Handheld.ClockPose, Handheld.ClockDigits)));
        foreach (var c in Callouts())
        {
            foreach (var pts in c.Lines)
            {
                var line = new StringBuilder($"M{F(pts[0].X)},{F(pts[0].Y)}");
                foreach (var q in pts.Skip(1)) line.Append($" L{F(q.X)},{F(q.Y)}");
                // A cream halo under the line keeps it readable over the red body.
                sb.Append($"<path d=\"{line}\" fill=\"none\" stroke=\"{Pal.Paper}\" stroke-width=\"5.5\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/>\n");
                sb.Append($"<path d=\"{line}\" fill=\"none\" stroke=\"{Pal.Navy}\" stroke-width=\"2.4\" stroke-linecap=\"round\" stroke-linejoin=\"round\"/>\n");
            }
            foreach (var end in c.Ends)
                sb.Append(Circle(end.X, end.Y, 4.5f, Pal.Navy, $" stroke=\"{Pal.Paper}\" stroke-width=\"1.6\""));
            sb.Append(Disc(c.N, c.Disc.X, c.Disc.Y));
        }
        return defs + sb.ToString();
    }

    /// <summary>A numbered disc: navy with a gold ring and the digit in the LCD's own figures.</summary>
    static string Disc(int n, float cx, float cy)
    {
        var sb = new StringBuilder();
        sb.Append(Circle(cx, cy + 1.5f, DiscR + 2.5f, "#000000", " fill-opacity=\"0.2\""));
        sb.Append(Circle(cx, cy, DiscR + 2.5f, Pal.Gold));
        sb.Append(Circle(cx, cy, DiscR, "url(#disc)"));
        var digit = ScreenArt.Fit(Figures.Digit(n), cx, cy, 0.58f);
        sb.Append(P(digit, Pal.Cream));
        return sb.ToString();
    }

    // ---------------------------------------------------------------- back page

    static string BackPage()
    {
        var defs = new StringBuilder("<defs>\n");
        string paper = Paper(defs);
        defs.Append(Glow("burst", "#F2C14E", 0.4f));
        defs.Append(Lin("navy", 0, 0, 0, 1, (0, "#3A2F58"), (1, "#241C3A")));
        defs.Append("<clipPath id=\"pc\"><rect width=\"1000\" height=\"600\" rx=\"10\"/></clipPath>\n");
        defs.Append("</defs>\n");
        var sb = new StringBuilder(paper);
        var c = new StringBuilder();
        c.Append(Circle(500, 250, 230, "url(#burst)"));
        float s = 0.3f, hx = 500 - L.RefW * s / 2, hy = 140;
        c.Append(Handheld.Shadow(hx, hy, s, 6, 0.35f));
        c.Append(Handheld.At(hx, hy, s, Handheld.Markup("h", Handheld.ClockPose, Handheld.ClockDigits)));
        // The cast in a quiet row under it.
        float y = 396;
        c.Append(Figure(Figures.KrakenRest(), 300, y + 8, 0.8f, false, Figures.KrakenRestW, Pal.Navy, 0.75f));
        c.Append(Figure(Figures.Shield(), 392, y + 10, 0.8f, false, Figures.ShieldW, Pal.Navy, 0.75f));
        c.Append(Figure(Figures.Warbo("Default"), 412, y, 0.8f, false, Figures.WarboW, Pal.Navy, 0.75f));
        c.Append(Figure(Figures.Quilla(), 482, y + 16, 0.8f, false, Figures.QuillaW, Pal.Navy, 0.75f));
        c.Append(Figure(Figures.Tobbit(), 540, y + 6, 0.8f, false, Figures.TobbitW, Pal.Navy, 0.75f));
        c.Append(Figure(Figures.KrakenRest(), 604, y + 8, 0.8f, true, Figures.KrakenRestW, Pal.Navy, 0.75f));
        // The band and a navy foot with a bar code.
        c.Append(Band(0, 1000, 500, 6));
        c.Append(Rect(0, 530, 1000, 70, 0, "url(#navy)"));
        c.Append(Rect(0, 530, 1000, 2, 0, Pal.GoldTrim));
        c.Append(Rect(826, 546, 132, 40, 3, "#FFFFFF"));
        var rnd = new Random(16);
        float bx = 834;
        while (bx < 948)
        {
            float bw = 1 + rnd.Next(3);
            c.Append(Rect(bx, 550, bw, 32, 0, "#111111"));
            bx += bw + 1 + rnd.Next(3);
        }
        c.Append(Group("translate(44,542) scale(0.46)", Embed("Image/Body/Warbo/Default.svg", "e")));
        sb.Append($"<g clip-path=\"url(#pc)\">\n{c}</g>\n");
        return defs + sb.ToString();
    }
}
