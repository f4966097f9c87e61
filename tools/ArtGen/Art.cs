// Writes every SVG: the LCD figures (white silhouettes) and the colour pictures
// (body, glass, reflector, keys, body emblems).
using System.Globalization;
using System.Text;
using SkiaSharp;
using static ArtGen.G;

namespace ArtGen;

/// <summary>
/// Builds each picture as a string of SVG elements, in which later elements cover earlier ones, so
/// the order of the Append calls is the order of the layers. Gradient ids are unique only within
/// one picture: "red" occurs in both Icon and Body, and "top" in both Glass and GameKey. Sizes and
/// positions shared with the layout come from L, while the other coordinates are literals that fit
/// the size WriteAll passes for that picture.
/// </summary>
static class Art
{
    /// <summary>
    /// Outlines of the figures by key, cut to their frames. WriteAll fills it, so it is empty until
    /// that has run; a second run replaces the entries.
    /// </summary>
    public static readonly Dictionary<string, SKPath> Shapes = new();

    /// <summary>
    /// Two decimals at most and no trailing zeros, so 23.456 becomes 23.46 and 26 stays 26. The
    /// invariant culture matters: a decimal comma would be read as a separator between SVG
    /// coordinates.
    /// </summary>
    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
    /// <summary>
    /// The extra attributes are inserted as they are, right after the fill, so the text must begin
    /// with a space.
    /// </summary>
    static string P(SKPath p, string fill, string extra = "") => $"<path fill=\"{fill}\"{extra} d=\"{PathData(p)}\"/>\n";

    /// <summary>
    /// Draws and writes the whole set. The sizes given here are the coordinate space of each
    /// picture, so a changed size needs the literals in its drawing method changed as well.
    /// </summary>
    public static void WriteAll()
    {
        // Keeps the shape cut to its frame under the key, but hands the uncut shape to Out.Segment
        // along with the frame's size.
        void Seg(string key, string rel, float w, float h, SKPath s) { Shapes[key] = Inter(s, Rect(0, 0, w, h)); Out.Segment(rel, w, h, s); }

        Seg("Kraken_Rest", "Image/Vesk/Seg/Kraken_Rest.svg", Figures.KrakenRestW, Figures.KrakenRestH, Figures.KrakenRest());
        Seg("Kraken_Attack", "Image/Vesk/Seg/Kraken_Attack.svg", Figures.KrakenAttackW, Figures.KrakenAttackH, Figures.KrakenAttack());
        Seg("Ink", "Image/Vesk/Seg/Ink.svg", Figures.InkW, Figures.InkH, Figures.Ink());
        Seg("Shield", "Image/Vesk/Seg/Shield.svg", Figures.ShieldW, Figures.ShieldH, Figures.Shield());
        Seg("Quilla", "Image/Vesk/Seg/Quilla.svg", Figures.QuillaW, Figures.QuillaH, Figures.Quilla());
        Seg("Sumi", "Image/Vesk/Seg/Sumi.svg", Figures.SumiW, Figures.SumiH, Figures.Sumi());
        Seg("Tobbit", "Image/Vesk/Seg/Tobbit.svg", Figures.TobbitW, Figures.TobbitH, Figures.Tobbit());
        Seg("Miss", "Image/Vesk/Seg/Miss.svg", Figures.MissW, Figures.MissH, Figures.Miss());
        Seg("Onpu0", "Image/Vesk/Seg/Onpu0.svg", Figures.Note1W, Figures.Note1H, Figures.Note1());
        Seg("Onpu1", "Image/Vesk/Seg/Onpu1.svg", Figures.Note2W, Figures.Note2H, Figures.Note2());
        Seg("AlarmChar", "Image/Vesk/Seg/AlarmChar.svg", Figures.BellW, Figures.BellH, Figures.Bell());
        Seg("Fu_baby", "Image/Vesk/Seg/Fu_baby.svg", Figures.BabyW, Figures.BabyH, Figures.BellBaby());
        Seg("Colon", "Image/Vesk/Colon.svg", Figures.ColonW, Figures.ColonH, Figures.Colon());
        // The digits are stored under "0" to "9", next to the named figures in the same
        // dictionary.
        for (int n = 0; n <= 9; n++)
            Seg(n.ToString(CultureInfo.InvariantCulture), $"Image/Number/{n}.svg", Figures.DigitW, Figures.DigitH, Figures.Digit(n));
        foreach (var v in Figures.Variants)
        {
            // Each variant gives two files of the same name: the figure for the LCD and the
            // coloured emblem for the body. Only the default figure also goes into Shapes, under
            // the plain key "Warbo".
            var w = Figures.Warbo(v);
            if (v == "Default") Shapes["Warbo"] = Inter(w, Rect(0, 0, Figures.WarboW, Figures.WarboH));
            Out.Segment($"Image/Char/Warbo/{v}.svg", Figures.WarboW, Figures.WarboH, w);
            Out.Picture($"Image/Body/Warbo/{v}.svg", 100, 100, Emblem(v));
        }

        Out.Picture("Image/Vesk/Body.svg", L.RefW, L.RefH, Body());
        Out.Picture("Image/Vesk/LcdBack.svg", L.Lcd.W, L.Lcd.H, LcdBack());
        // The game screen draws the body with the panel's printed background in it: one window-sized
        // texture instead of that and a panel-sized one on top (5.5 MB less at 2560x1440).
        Out.Picture("Image/Vesk/BodyWithBack.svg", L.RefW, L.RefH,
            Mk.Embed("Image/Vesk/Body.svg", "b") + Mk.Group($"translate({F(L.Lcd.X)},{F(L.Lcd.Y)})", Mk.Embed("Image/Vesk/LcdBack.svg", "l")));
        // This picture and the glass have the panel's size, so they cover it exactly when placed
        // at its corner.
        Out.Picture("Image/Vesk/Hanshaban.svg", L.Lcd.W, L.Lcd.H, Hanshaban());
        // The glass is two soft gradients: a quarter of the pixels, scaled up, looks the same.
        Out.Picture("Image/Vesk/Glass.svg", L.Lcd.W, L.Lcd.H, Glass(), rasterScale: 0.25f);
        // Both player keys share one drawing and differ only in the arrow.
        Out.Picture("Image/Vesk/Key_Up.svg", 110, 110, PlayerKey(up: true));
        Out.Picture("Image/Vesk/Key_Down.svg", 110, 110, PlayerKey(up: false));
        Out.Picture("Image/Vesk/Key_Game.svg", 92, 56, GameKey());
        Out.Picture("Image/Vesk/Key_Small.svg", 56, 56, SmallKey());
        Out.Picture("Image/Vesk/Key_Coin.svg", 96, 96, CoinKey());
        Out.Picture("Image/Icon/Zantora.svg", 256, 256, Icon());
    }

    // ---------------------------------------------------------------- program icon
    /// <summary>The window's and the desktop entry's icon: the red handheld, its panel and a Warbo on it.</summary>
    static string Icon()
    {
        var sb = new StringBuilder();
        sb.Append("<defs><linearGradient id=\"red\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#D63A48\"/><stop offset=\"1\" stop-color=\"#9E1A29\"/></linearGradient></defs>\n");
        sb.Append("<rect x=\"8\" y=\"24\" width=\"240\" height=\"208\" rx=\"36\" fill=\"url(#red)\"/>\n");
        sb.Append("<rect x=\"40\" y=\"48\" width=\"176\" height=\"124\" rx=\"12\" fill=\"#1E1D22\"/>\n");
        sb.Append("<rect x=\"50\" y=\"58\" width=\"156\" height=\"104\" rx=\"4\" fill=\"#C9D3C1\"/>\n");
        // The figure is scaled first and moved afterwards, so the offset of 94, 68 is in icon
        // units and is not shrunk: a point at 100, 100 lands at 189, 163.
        var warbo = Tf(Figures.Warbo("Default"), SKMatrix.CreateScale(0.95f, 0.95f).PostConcat(SKMatrix.CreateTranslation(94, 68)));
        // With the even-odd rule an outline inside another cuts a hole whichever way it was drawn,
        // which keeps the figure's inner gaps open.
        sb.Append($"<path fill=\"{Pal.LcdInk}\" fill-rule=\"evenodd\" d=\"{PathData(warbo)}\"/>\n");
        // Centres of the three keys, 56 apart and even about the middle at 128. Subtracting half
        // of the width of 40 gives left edges of 52, 108 and 164.
        foreach (var x in new[] { 72f, 128f, 184f })
            sb.Append($"<rect x=\"{F(x - 20)}\" y=\"190\" width=\"40\" height=\"22\" rx=\"11\" fill=\"#2B2A30\"/>\n");
        return sb.ToString();
    }

    // ---------------------------------------------------------------- body
    static string Body()
    {
        // Goes from the case outwards to its details: shell, bezel, wells, printed lines, speaker
        // and the emblem's ring. The keys themselves are separate pictures, so only the hollows
        // for them are drawn here.
        var sb = new StringBuilder();
        sb.Append("<defs>\n");
        sb.Append("<linearGradient id=\"red\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#D63A48\"/><stop offset=\"0.5\" stop-color=\"#BF2333\"/><stop offset=\"1\" stop-color=\"#9E1A29\"/></linearGradient>\n");
        sb.Append("<radialGradient id=\"gloss\" cx=\"0.32\" cy=\"0.1\" r=\"0.75\"><stop offset=\"0\" stop-color=\"#FFFFFF\" stop-opacity=\"0.16\"/><stop offset=\"1\" stop-color=\"#FFFFFF\" stop-opacity=\"0\"/></radialGradient>\n");
        sb.Append("<linearGradient id=\"bezel\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#3A383D\"/><stop offset=\"1\" stop-color=\"#17161A\"/></linearGradient>\n");
        sb.Append("<radialGradient id=\"well\" cx=\"0.5\" cy=\"0.42\" r=\"0.6\"><stop offset=\"0.6\" stop-color=\"#7C111E\"/><stop offset=\"1\" stop-color=\"#5A0A15\"/></radialGradient>\n");
        sb.Append("</defs>\n");
        sb.Append($"<rect width=\"{L.RefW}\" height=\"{L.RefH}\" rx=\"46\" fill=\"url(#red)\"/>\n");
        // The same rounded shape again, now with the translucent highlight, so the red gradient
        // shows through it.
        sb.Append($"<rect width=\"{L.RefW}\" height=\"{L.RefH}\" rx=\"46\" fill=\"url(#gloss)\"/>\n");
        // These edge lines use literal numbers for a 1280 by 720 body: 2 + 1276 + 2 and 2 + 716 +
        // 2. They do not follow L.RefW and L.RefH. The radius shrinks with the inset, from 46 to
        // 44, to keep the corners parallel.
        sb.Append("<rect x=\"2\" y=\"2\" width=\"1276\" height=\"716\" rx=\"44\" fill=\"none\" stroke=\"#FFFFFF\" stroke-opacity=\"0.22\" stroke-width=\"2\"/>\n");
        // A dark line along the bottom edge, between the rounded corners: it starts at 46, the
        // corner radius, and ends at 1280 - 46 = 1234.
        sb.Append("<path d=\"M46,717 L1234,717\" stroke=\"#5E0B16\" stroke-opacity=\"0.5\" stroke-width=\"3\"/>\n");
        sb.Append("<rect x=\"16\" y=\"16\" width=\"1248\" height=\"688\" rx=\"32\" fill=\"none\" stroke=\"#F4E9D8\" stroke-opacity=\"0.45\" stroke-width=\"1.5\"/>\n");

        // Bezel round the glass: a groove in the red, the dark frame, a gold line, the window edge.
        var bz = L.Bezel;
        // Growing a box by 4 on each side moves its corner by 4 and adds 8 to its size, and the
        // radius goes from 26 to 30 so that the groove has an even width. The frames below follow
        // the same pattern with their own insets.
        sb.Append($"<rect x=\"{F(bz.X - 4)}\" y=\"{F(bz.Y - 4)}\" width=\"{F(bz.W + 8)}\" height=\"{F(bz.H + 8)}\" rx=\"30\" fill=\"#7A1120\"/>\n");
        sb.Append($"<rect x=\"{F(bz.X)}\" y=\"{F(bz.Y)}\" width=\"{F(bz.W)}\" height=\"{F(bz.H)}\" rx=\"26\" fill=\"url(#bezel)\"/>\n");
        sb.Append($"<rect x=\"{F(bz.X + 1)}\" y=\"{F(bz.Y + 1)}\" width=\"{F(bz.W - 2)}\" height=\"{F(bz.H - 2)}\" rx=\"25\" fill=\"none\" stroke=\"#FFFFFF\" stroke-opacity=\"0.12\" stroke-width=\"1.5\"/>\n");
        sb.Append($"<rect x=\"{F(bz.X + 14)}\" y=\"{F(bz.Y + 14)}\" width=\"{F(bz.W - 28)}\" height=\"{F(bz.H - 28)}\" rx=\"14\" fill=\"none\" stroke=\"#CDA75E\" stroke-width=\"1.6\"/>\n");
        var lcd = L.Lcd;
        // Two nested borders round the panel: a dark one 5 wide, then a grey one that covers its
        // inner 2, leaving 3 of the dark visible.
        sb.Append($"<rect x=\"{F(lcd.X - 5)}\" y=\"{F(lcd.Y - 5)}\" width=\"{F(lcd.W + 10)}\" height=\"{F(lcd.H + 10)}\" rx=\"6\" fill=\"#0A0A0C\"/>\n");
        sb.Append($"<rect x=\"{F(lcd.X - 2)}\" y=\"{F(lcd.Y - 2)}\" width=\"{F(lcd.W + 4)}\" height=\"{F(lcd.H + 4)}\" rx=\"3\" fill=\"#5F665B\"/>\n");
        // Small gold corner marks on the frame.
        foreach (var (cx, cy) in new[] { (bz.X + 14, bz.Y + 14), (bz.R - 14, bz.Y + 14), (bz.X + 14, bz.B - 14), (bz.R - 14, bz.B - 14) })
            sb.Append($"<circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"3.2\" fill=\"#CDA75E\"/>\n");

        // Wells the keys sit in.
        void RoundWell(Box k, float grow)
        {
            // The key is taken as round, so only its width counts. A key 100 wide with a margin of
            // 6 gets a well of radius 56.
            float r = k.W / 2 + grow;
            // A lighter disc, 2 larger and 1 lower, lies under the well. What shows of it is a rim
            // 3 thick at the bottom and 1 at the top, like light caught on the lower edge.
            sb.Append($"<circle cx=\"{F(k.Cx)}\" cy=\"{F(k.Cy + 1)}\" r=\"{F(r + 2)}\" fill=\"#E0505E\" fill-opacity=\"0.35\"/>\n");
            sb.Append($"<circle cx=\"{F(k.Cx)}\" cy=\"{F(k.Cy)}\" r=\"{F(r)}\" fill=\"url(#well)\"/>\n");
        }
        void PillWell(Box k)
        {
            // The margin is 6 on each side, and a radius of half the key's height plus 6 is half
            // the well's height, which makes the ends full semicircles. This light copy sits 1
            // lower than the dark one drawn over it, so only a thin lower lip remains visible.
            sb.Append($"<rect x=\"{F(k.X - 6)}\" y=\"{F(k.Y - 5)}\" width=\"{F(k.W + 12)}\" height=\"{F(k.H + 12)}\" rx=\"{F(k.H / 2 + 6)}\" fill=\"#E0505E\" fill-opacity=\"0.35\"/>\n");
            sb.Append($"<rect x=\"{F(k.X - 6)}\" y=\"{F(k.Y - 6)}\" width=\"{F(k.W + 12)}\" height=\"{F(k.H + 12)}\" rx=\"{F(k.H / 2 + 6)}\" fill=\"url(#well)\"/>\n");
        }
        foreach (var k in new[] { L.KeyLUp, L.KeyLDown, L.KeyRUp, L.KeyRDown }) RoundWell(k, 6);
        RoundWell(L.KeyCoin, 6);
        // The two small keys get a narrower margin than the player and coin keys.
        RoundWell(L.KeyAcl, 3);
        RoundWell(L.KeyMenu, 3);
        foreach (var k in new[] { L.KeyGameA, L.KeyGameB, L.KeyTime }) PillWell(k);
        // A printed bracket joining each pair of player switches.
        foreach (var k in new[] { L.KeyLUp, L.KeyRUp })
        {
            // Only the horizontal position comes from the key at hand. Both brackets take their
            // heights from the left pair, so the right pair has to stay level with it. The 8 at
            // each end keeps the line off the keys.
            float x = k.Cx, y1 = L.KeyLUp.B + 8, y2 = L.KeyLDown.Y - 8;
            sb.Append($"<path d=\"M{F(x)},{F(y1)} L{F(x)},{F(y2)}\" stroke=\"#F4E9D8\" stroke-opacity=\"0.5\" stroke-width=\"3\" stroke-linecap=\"round\"/>\n");
        }
        // A printed frame round the three function keys and their captions.
        var g0 = L.KeyGameA; var g2 = L.KeyTime;
        // The frame stands out 16 at the left and right, which makes the 32 in the width. It
        // begins 34 above the keys to take in the captions and ends 16 below them, hence 50 more
        // in height. Only the first and last key are measured, so the three must share one row.
        sb.Append($"<rect x=\"{F(g0.X - 16)}\" y=\"{F(g0.Y - 34)}\" width=\"{F(g2.R - g0.X + 32)}\" height=\"{F(g0.H + 50)}\" rx=\"14\" fill=\"#000000\" fill-opacity=\"0.07\" stroke=\"#F4E9D8\" stroke-opacity=\"0.4\" stroke-width=\"1.5\"/>\n");

        // Speaker holes.
        var sp = L.Speaker;
        // Twenty holes, 20 apart in both directions. From the speaker's corner the first centre is
        // at 10, 12 and the last at 10 + 4 * 20, 12 + 3 * 20, which is 90, 72.
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 5; col++)
            {
                float cx = sp.X + 10 + col * 20, cy = sp.Y + 12 + row * 20;
                // The lighter circle lies 1.2 lower and is slightly larger, so the dark hole over
                // it leaves a lit lower rim.
                sb.Append($"<circle cx=\"{F(cx)}\" cy=\"{F(cy + 1.2f)}\" r=\"5.4\" fill=\"#E0505E\" fill-opacity=\"0.45\"/><circle cx=\"{F(cx)}\" cy=\"{F(cy)}\" r=\"5\" fill=\"#3E0710\"/>\n");
            }
        // A gold wave under the title.
        var wave = new StringBuilder("M276,672");
        // Each round adds a crest of 14 with q and a trough of 14 with t, which mirrors the
        // previous control point. Twelve rounds of 28 make 336, so the wave runs from 276 to 612.
        for (int i = 0; i < 12; i++) wave.Append($" q{F(7)},-7 {F(14)},0 t{F(14)},0");
        sb.Append($"<path d=\"{wave}\" fill=\"none\" stroke=\"#E2B454\" stroke-width=\"3\" stroke-linecap=\"round\"/>\n");
        // Ring behind the emblem.
        var mk = L.Mark;
        // The disc reaches 4 beyond half the mark's width and sits 1.5 low, so it shows round the
        // emblem as a soft shadow, strongest below.
        sb.Append($"<circle cx=\"{F(mk.Cx)}\" cy=\"{F(mk.Cy + 1.5f)}\" r=\"{F(mk.W / 2 + 4)}\" fill=\"#5A0A15\" fill-opacity=\"0.55\"/>\n");
        return sb.ToString();
    }

    // ---------------------------------------------------------------- LCD glass and reflector
    static string LcdBack()
    {
        // Draws the panel's printed background from back to front: glass, sky, islands, sea,
        // ripples and rock, with the shading at the edges last. The greys stay close to the glass
        // colour.
        float w = L.Lcd.W, h = L.Lcd.H;
        var sb = new StringBuilder();
        sb.Append("<defs>\n");
        sb.Append("<linearGradient id=\"glass\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#D3D9CA\"/><stop offset=\"0.2\" stop-color=\"#CBD2C1\"/><stop offset=\"1\" stop-color=\"#BDC7B4\"/></linearGradient>\n");
        sb.Append("<radialGradient id=\"vig\" cx=\"0.5\" cy=\"0.5\" r=\"0.72\"><stop offset=\"0.7\" stop-color=\"#4A5444\" stop-opacity=\"0\"/><stop offset=\"1\" stop-color=\"#4A5444\" stop-opacity=\"0.16\"/></radialGradient>\n");
        sb.Append("</defs>\n");
        sb.Append($"<rect width=\"{F(w)}\" height=\"{F(h)}\" fill=\"url(#glass)\"/>\n");
        // Sky: a low sun and a couple of clouds above the horizon.
        sb.Append("<circle cx=\"560\" cy=\"92\" r=\"34\" fill=\"#C6CDB9\"/>\n");
        sb.Append(P(Union(Ellipse(150, 62, 26, 8), Ellipse(168, 56, 16, 8), Ellipse(610, 40, 22, 6), Ellipse(626, 36, 12, 6)), "#C3CAB8"));
        // Far islands on the horizon.
        sb.Append(P(D("M196,95 Q214,80 232,95 Z M500,95 Q520,84 540,88 Q552,86 566,95 Z"), "#B8C0AE"));
        // The horizon. The islands stand on y 95 and the sea begins at 96, so this line hides the
        // seam; all three have to move together.
        sb.Append($"<path d=\"M0,95.5 L{F(w)},95.5\" stroke=\"#A8B2A0\" stroke-width=\"1.4\"/>\n");
        // Sea: the lower part slightly deeper, broken wave lines across it.
        sb.Append($"<rect y=\"96\" width=\"{F(w)}\" height=\"{F(h - 96)}\" fill=\"#B2BEAE\" fill-opacity=\"0.35\"/>\n");
        var waves = new StringBuilder();
        // The fixed seed gives the same waves on each run, so the picture does not change when it
        // is generated again. Adding or removing a draw from rnd changes all the strokes after it.
        var rnd = new Random(7);
        for (int row = 0; row < 15; row++)
        {
            // Fifteen rows, from 112 down to 112 + 14 * 25 = 462. Odd rows start 30 further right,
            // at 40 and not at 10, so that the strokes do not line up in columns.
            float y = 112 + row * 25;
            float x = (row % 2) * 30 + 10;
            while (x < w - 50)
            {
                // Two to four waves of 20 each, but no more than fit before a margin of 10 at the
                // right. The loop's condition leaves more than 40 units there, so the second limit
                // is never below 2 and each stroke has a visible length.
                int n = Math.Min(2 + rnd.Next(3), (int)((w - 10 - x) / 20));
                waves.Append($"M{F(x)},{F(y)}");
                // One wave is a crest of 10 and its mirrored trough of 10, which is the 20 that
                // the sums around this line count with.
                for (int i = 0; i < n; i++) waves.Append(" q5,-4 10,0 t10,0");
                // Steps over the stroke and a gap of 20 to 59. Three waves and a draw of 15 move x
                // by 60 + 20 + 15 = 95.
                x += n * 20 + 20 + rnd.Next(40);
            }
        }
        sb.Append($"<path d=\"{waves}\" fill=\"none\" stroke=\"#A8B3A4\" stroke-width=\"1.2\" stroke-linecap=\"round\"/>\n");
        // Ripples where the Krakens rest.
        for (int r = 0; r < 3; r++)
            foreach (float cx in new[] { 44f, w - 44 })
            {
                // Tied to the row's position in the layout, so the ripples move along when a row
                // does. Both sides use the same height, 44 in from either edge.
                float cy = L.RowY(r) + 116;
                sb.Append($"<ellipse cx=\"{F(cx)}\" cy=\"{F(cy)}\" rx=\"38\" ry=\"6\" fill=\"none\" stroke=\"#A0AC9C\" stroke-width=\"1.2\"/>\n");
            }
        // The rock in the middle where Quilla sits.
        var rock = D("M292,372 C296,350 304,326 318,312 C330,304 344,307 356,305 C366,302 380,302 392,306 C408,310 420,318 430,334 C438,346 444,360 448,372 Z");
        // The body of the rock comes first, then the cracks on it, then a waterline across its
        // foot that runs past both ends (292 and 448) so that the rock seems to stand in the sea.
        sb.Append(P(rock, "#B3AF9E"));
        sb.Append("<path d=\"M318,322 L330,340 M360,312 L352,334 L362,350 M404,318 L414,338 M334,356 L346,368 M392,346 L400,366\" fill=\"none\" stroke=\"#A29E8E\" stroke-width=\"1.6\" stroke-linecap=\"round\"/>\n");
        sb.Append("<path d=\"M280,376 q10,-5 20,0 t20,0 t20,0 t20,0 t20,0 t20,0 t20,0 t20,0 t20,0\" fill=\"none\" stroke=\"#A3AF9F\" stroke-width=\"1.4\"/>\n");
        // Laid over everything else, so the corners darken evenly. It is fully transparent out to
        // 0.7 of the gradient's radius, which leaves the middle untouched.
        sb.Append($"<rect width=\"{F(w)}\" height=\"{F(h)}\" fill=\"url(#vig)\"/>\n");
        return sb.ToString();
    }

    /// <summary>The cover glass: a soft diagonal band of light and a brighter top edge, both faint.</summary>
    static string Glass()
    {
        float w = L.Lcd.W, h = L.Lcd.H;
        var sb = new StringBuilder();
        sb.Append("<defs>\n");
        // Runs from corner to corner with two peaks, 0.10 at 0.3 and 0.07 at 0.5, and a dip
        // between them, so it reads as a double streak. Beyond 0.62 there is nothing.
        sb.Append("<linearGradient id=\"band\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"#FFFFFF\" stop-opacity=\"0\"/><stop offset=\"0.3\" stop-color=\"#FFFFFF\" stop-opacity=\"0.10\"/><stop offset=\"0.42\" stop-color=\"#FFFFFF\" stop-opacity=\"0.03\"/><stop offset=\"0.5\" stop-color=\"#FFFFFF\" stop-opacity=\"0.07\"/><stop offset=\"0.62\" stop-color=\"#FFFFFF\" stop-opacity=\"0\"/></linearGradient>\n");
        // The light at the top fades out within the first 8 percent of the height.
        sb.Append("<linearGradient id=\"top\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#FFFFFF\" stop-opacity=\"0.16\"/><stop offset=\"0.08\" stop-color=\"#FFFFFF\" stop-opacity=\"0\"/></linearGradient>\n");
        sb.Append("</defs>\n");
        sb.Append($"<rect width=\"{F(w)}\" height=\"{F(h)}\" fill=\"url(#band)\"/>\n");
        sb.Append($"<rect width=\"{F(w)}\" height=\"{F(h)}\" fill=\"url(#top)\"/>\n");
        return sb.ToString();
    }

    /// <summary>
    /// An aged film for the whole panel: a translucent yellow-brown tint, darker edges, five blots
    /// and fine scratches. Each layer is partly transparent, so what lies beneath the picture stays
    /// visible.
    /// </summary>
    static string Hanshaban()
    {
        float w = L.Lcd.W, h = L.Lcd.H;
        var sb = new StringBuilder();
        sb.Append("<defs>\n");
        sb.Append("<radialGradient id=\"edge\" cx=\"0.5\" cy=\"0.5\" r=\"0.75\"><stop offset=\"0.55\" stop-color=\"#6B4A18\" stop-opacity=\"0\"/><stop offset=\"1\" stop-color=\"#6B4A18\" stop-opacity=\"0.3\"/></radialGradient>\n");
        sb.Append("<radialGradient id=\"blot\"><stop offset=\"0\" stop-color=\"#8A6422\" stop-opacity=\"0.2\"/><stop offset=\"1\" stop-color=\"#8A6422\" stop-opacity=\"0\"/></radialGradient>\n");
        sb.Append("</defs>\n");
        sb.Append($"<rect width=\"{F(w)}\" height=\"{F(h)}\" fill=\"#B89445\" fill-opacity=\"0.26\"/>\n");
        sb.Append($"<rect width=\"{F(w)}\" height=\"{F(h)}\" fill=\"url(#edge)\"/>\n");
        // Centre and radius of each blot. The gradient fades to nothing at the rim, so the circles
        // have no visible edge.
        foreach (var (x, y, r) in new[] { (120f, 380f, 90f), (600f, 140f, 70f), (420f, 60f, 50f), (660f, 420f, 60f), (60f, 90f, 40f) })
            sb.Append($"<circle cx=\"{F(x)}\" cy=\"{F(y)}\" r=\"{F(r)}\" fill=\"url(#blot)\"/>\n");
        // Seeded for the same reason as the waves in LcdBack. The order of the draws below is part
        // of the result, so regrouping them gives different scratches.
        var rnd = new Random(11);
        var light = new StringBuilder();
        var dark = new StringBuilder();
        for (int i = 0; i < 16; i++)
        {
            // The starting point is kept at least 10 inside the panel. The upper bound of Next is
            // exclusive, so x is at most the width less 11.
            float x = rnd.Next(10, (int)w - 10), y = rnd.Next(10, (int)h - 10);
            // A length of 30 to 169, at an angle within 0.25 radians of level. Every third
            // scratch, beginning with the first, is turned by a further 1.2 and so runs steeply,
            // between 0.95 and 1.45 radians.
            float len = 30 + rnd.Next(140), ang = (float)(rnd.NextDouble() * 0.5 - 0.25 + (i % 3 == 0 ? 1.2 : 0));
            float ex = x + len * MathF.Cos(ang), ey = y + len * MathF.Sin(ang);
            // The control point is the middle of the line moved by up to 8 either way, which bends
            // the scratch slightly.
            float mx = (x + ex) / 2 + rnd.Next(-8, 9), my = (y + ey) / 2 + rnd.Next(-8, 9);
            (i % 2 == 0 ? light : dark).Append($"M{F(x)},{F(y)} Q{F(mx)},{F(my)} {F(ex)},{F(ey)} ");
        }
        // Scratches with an even number are light and the others dark, eight of each. Each group
        // is one path, so its opacity applies once and crossings within a group do not build up.
        sb.Append($"<path d=\"{light}\" fill=\"none\" stroke=\"#FFF4D0\" stroke-opacity=\"0.22\" stroke-width=\"0.8\"/>\n");
        sb.Append($"<path d=\"{dark}\" fill=\"none\" stroke=\"#4E3610\" stroke-opacity=\"0.14\" stroke-width=\"0.7\"/>\n");
        return sb.ToString();
    }

    // ---------------------------------------------------------------- keys
    static string PlayerKey(bool up)
    {
        var sb = new StringBuilder();
        sb.Append("<defs>\n");
        sb.Append("<radialGradient id=\"cap\" cx=\"0.42\" cy=\"0.3\" r=\"0.75\"><stop offset=\"0\" stop-color=\"#FFFAEF\"/><stop offset=\"0.7\" stop-color=\"#E9DFCB\"/><stop offset=\"1\" stop-color=\"#D3C6AE\"/></radialGradient>\n");
        sb.Append("<linearGradient id=\"side\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#CDBFA5\"/><stop offset=\"1\" stop-color=\"#958769\"/></linearGradient>\n");
        sb.Append("</defs>\n");
        // From the bottom up: shadow, side wall, cap, and a bright line just inside the cap's
        // edge. The cap is centred 4 above the wall and has a radius 5 smaller, so 9 of the wall
        // shows below it and only 1 above, which makes the key look raised.
        sb.Append("<circle cx=\"55\" cy=\"57\" r=\"52\" fill=\"#3A0610\" fill-opacity=\"0.45\"/>\n");
        sb.Append("<circle cx=\"55\" cy=\"55\" r=\"51\" fill=\"url(#side)\"/>\n");
        sb.Append("<circle cx=\"55\" cy=\"51\" r=\"46\" fill=\"url(#cap)\"/>\n");
        sb.Append("<circle cx=\"55\" cy=\"51\" r=\"45.2\" fill=\"none\" stroke=\"#FFFFFF\" stroke-opacity=\"0.7\" stroke-width=\"1.2\"/>\n");
        // The arrow is moulded in: a dark sunken face with a light lower lip.
        string tri = up ? "M55,25 L80,64 L30,64 Z" : "M55,77 L80,38 L30,38 Z";
        // The two arrows are mirror images about y 51, the centre of the cap: 25 and 64 become 77
        // and 38. This white copy is shifted down by 1.8 and then covered by the dark one, which
        // leaves only the lower lip.
        sb.Append($"<path d=\"{tri}\" fill=\"#FFFFFF\" fill-opacity=\"0.85\" transform=\"translate(0,1.8)\" stroke=\"#FFFFFF\" stroke-width=\"5\" stroke-linejoin=\"round\" stroke-opacity=\"0.85\"/>\n");
        sb.Append($"<path d=\"{tri}\" fill=\"#B9AA8C\" stroke=\"#A8987A\" stroke-width=\"5\" stroke-linejoin=\"round\"/>\n");
        // Without a stroke and 1.2 lower, the lighter face leaves the darker colour showing as a
        // border, widest at the top where a sunken face would be in shade.
        sb.Append($"<path d=\"{tri}\" fill=\"#C8BA9E\" transform=\"translate(0,1.2)\"/>\n");
        return sb.ToString();
    }

    /// <summary>
    /// A pill-shaped key without a caption, used for the function keys. Each radius is about half
    /// the height of its rectangle, which rounds the ends completely.
    /// </summary>
    static string GameKey()
    {
        var sb = new StringBuilder();
        sb.Append("<defs>\n");
        sb.Append("<linearGradient id=\"top\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#5C5A62\"/><stop offset=\"1\" stop-color=\"#2C2B31\"/></linearGradient>\n");
        sb.Append("</defs>\n");
        sb.Append("<rect x=\"1\" y=\"3\" width=\"90\" height=\"52\" rx=\"26\" fill=\"#121115\"/>\n");
        // The top ends at y 48 and the dark base at 55, so 7 of the base stays visible as the
        // key's front side.
        sb.Append("<rect x=\"2\" y=\"1\" width=\"88\" height=\"47\" rx=\"23.5\" fill=\"url(#top)\"/>\n");
        // A short translucent strip near the upper edge, as a reflection. It lies above the
        // gradient and below the outline.
        sb.Append("<rect x=\"12\" y=\"5\" width=\"68\" height=\"11\" rx=\"5.5\" fill=\"#FFFFFF\" fill-opacity=\"0.14\"/>\n");
        sb.Append("<rect x=\"2.6\" y=\"1.6\" width=\"86.8\" height=\"45.8\" rx=\"23\" fill=\"none\" stroke=\"#FFFFFF\" stroke-opacity=\"0.16\" stroke-width=\"1.2\"/>\n");
        return sb.ToString();
    }

    /// <summary>
    /// A small pin sunk in a hole. The hole's gradient is darkest near the top and the light arc
    /// lies at the bottom, which turns the light the other way from a raised key.
    /// </summary>
    static string SmallKey()
    {
        var sb = new StringBuilder();
        sb.Append("<defs>\n");
        sb.Append("<radialGradient id=\"hole\" cx=\"0.5\" cy=\"0.35\" r=\"0.6\"><stop offset=\"0\" stop-color=\"#2A0309\"/><stop offset=\"1\" stop-color=\"#5E0C17\"/></radialGradient>\n");
        sb.Append("<radialGradient id=\"pin\" cx=\"0.4\" cy=\"0.32\" r=\"0.7\"><stop offset=\"0\" stop-color=\"#D6D6DA\"/><stop offset=\"1\" stop-color=\"#6E6E76\"/></radialGradient>\n");
        sb.Append("</defs>\n");
        sb.Append("<circle cx=\"28\" cy=\"28\" r=\"27\" fill=\"#A3202F\"/>\n");
        sb.Append("<circle cx=\"28\" cy=\"28\" r=\"21\" fill=\"url(#hole)\"/>\n");
        // The sweep flag of 0 takes the arc from left to right through the bottom; with 1 it would
        // run across the top.
        sb.Append("<path d=\"M9,32 A21,21 0 0 0 47,32\" fill=\"none\" stroke=\"#E0505E\" stroke-opacity=\"0.6\" stroke-width=\"1.6\"/>\n");
        sb.Append("<circle cx=\"28\" cy=\"30\" r=\"11\" fill=\"#1A1A1E\" fill-opacity=\"0.6\"/>\n");
        // The pin covers the shadow drawn just before it, which is 2 lower and 1 larger and so
        // shows mainly underneath.
        sb.Append("<circle cx=\"28\" cy=\"28\" r=\"10\" fill=\"url(#pin)\"/>\n");
        sb.Append("<circle cx=\"25\" cy=\"25\" r=\"3\" fill=\"#FFFFFF\" fill-opacity=\"0.55\"/>\n");
        return sb.ToString();
    }

    /// <summary>
    /// A coin as a push button: a rim of radius 46, a face of 38 and a slot in the middle. The
    /// shadow has the rim's size and sits 2 lower, so it appears only along the bottom.
    /// </summary>
    static string CoinKey()
    {
        var sb = new StringBuilder();
        sb.Append("<defs>\n");
        sb.Append("<linearGradient id=\"rim\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"#FBE6A0\"/><stop offset=\"0.5\" stop-color=\"#D9A63C\"/><stop offset=\"1\" stop-color=\"#8E6118\"/></linearGradient>\n");
        sb.Append("<radialGradient id=\"face\" cx=\"0.4\" cy=\"0.3\" r=\"0.8\"><stop offset=\"0\" stop-color=\"#F6D77E\"/><stop offset=\"0.7\" stop-color=\"#D9A745\"/><stop offset=\"1\" stop-color=\"#B7832A\"/></radialGradient>\n");
        sb.Append("</defs>\n");
        sb.Append("<circle cx=\"48\" cy=\"50\" r=\"46\" fill=\"#3A0610\" fill-opacity=\"0.45\"/>\n");
        sb.Append("<circle cx=\"48\" cy=\"48\" r=\"46\" fill=\"url(#rim)\"/>\n");
        sb.Append("<circle cx=\"48\" cy=\"48\" r=\"38\" fill=\"url(#face)\"/>\n");
        sb.Append("<circle cx=\"48\" cy=\"48\" r=\"38\" fill=\"none\" stroke=\"#7A5212\" stroke-opacity=\"0.5\" stroke-width=\"1.5\"/>\n");
        // Dashes of 2 with gaps of 3 on a circle of radius 42, halfway between the face and the
        // outer edge, suggest the milled rim of a coin.
        sb.Append("<circle cx=\"48\" cy=\"48\" r=\"42\" fill=\"none\" stroke=\"#FFF3C4\" stroke-opacity=\"0.5\" stroke-width=\"1\" stroke-dasharray=\"2 3\"/>\n");
        // The coin slot, with a light edge below it.
        sb.Append("<rect x=\"42.5\" y=\"23\" width=\"11\" height=\"52\" rx=\"5.5\" fill=\"#FFF0B8\" fill-opacity=\"0.7\"/>\n");
        // The same size as the light slot before it but 2 higher, so only the lower end of that
        // one is left to see. The narrow strip that follows gives the slot some depth.
        sb.Append("<rect x=\"42.5\" y=\"21\" width=\"11\" height=\"52\" rx=\"5.5\" fill=\"#2E1E06\"/>\n");
        sb.Append("<rect x=\"45.5\" y=\"25\" width=\"3\" height=\"44\" rx=\"1.5\" fill=\"#6B4A14\"/>\n");
        return sb.ToString();
    }

    // ---------------------------------------------------------------- body emblems
    const string Gold = "#F2C14E", Navy = "#2B2141", Cream = "#F4E9D8";

    /// <summary>
    /// Draws the head on a ringed disc, with the variant's extras behind or in front of it. A name
    /// that the switch does not know gets the plain head, without an error.
    /// </summary>
    static string Emblem(string variant)
    {
        var sb = new StringBuilder();
        // Three discs on top of each other, each 4 smaller than the last, leave a gold and a navy
        // ring round the cream ground.
        sb.Append($"<circle cx=\"50\" cy=\"50\" r=\"49\" fill=\"{Gold}\"/>\n");
        sb.Append($"<circle cx=\"50\" cy=\"50\" r=\"45\" fill=\"{Navy}\"/>\n");
        sb.Append($"<circle cx=\"50\" cy=\"50\" r=\"41\" fill=\"{Cream}\"/>\n");
        // Has the radius of the cream ground, so what is cut with it cannot run over the rings.
        var disc = Circle(50, 50, 41);
        var head = Circle(50, 57, 22);
        var feet = Union(Ellipse(40, 79, 8, 4.5f), Ellipse(60, 79, 8, 4.5f));
        // The four paths start empty, and each case fills only those it needs. An empty one is
        // skipped further down, so a new variant has only to assign its parts to the right layer.
        var back = new SKPath();   // drawn behind the head
        var backGold = new SKPath();
        var front = new SKPath();  // gold, in front
        var frontNavy = new SKPath();
        switch (variant)
        {
            case "Default":
                // The band is a plain strip cut with the head, so its ends follow the curve. The
                // two tails and the knot at the right edge go behind the head.
                front = Inter(Rect(20, 42, 60, 5), head);
                backGold = Union(Tube(3, 1.6f, 70, 44, 76, 40, 80, 36, 86, 34), Tube(3, 1.6f, 70, 45, 76, 48, 80, 50, 85, 55), Circle(71, 44.5f, 3.6f));
                break;
            case "Tsuno":
                // Both horns start at y 40, inside the head, whose top is at 35. Since the head is
                // drawn over them, their lower ends are hidden.
                backGold = Union(Tube(5, 1, 38, 40, 34, 32, 28, 26, 30, 16), Tube(5, 1, 62, 40, 66, 32, 72, 26, 70, 16));
                break;
            case "Kiba":
                // Two teeth pointing down from the line of the mouth. They use the front layer,
                // but the last step paints them cream instead of gold.
                front = Union(Poly(41, 64.5f, 48, 64.5f, 44.5f, 76), Poly(52, 64.5f, 59, 64.5f, 55.5f, 76));
                break;
            case "Shippo":
                backGold = Union(Tube(4.5f, 3, 64, 74, 78, 76, 84, 62, 78, 48), Ellipse(77, 44, 6, 7.5f));
                break;
            case "Hane":
                var wing = D("M30,54 C22,42 16,36 10,34 C10,42 12,48 15,52 C12,53 12,56 15,59 C14,62 17,65 22,66 C26,67 29,64 31,62 Z");
                // Only the left wing is drawn by hand; the right one is its mirror image across
                // the picture's width of 100.
                backGold = Union(wing, MirrorX(wing, 100));
                break;
            case "Girl":
                // The hair is navy like the head and goes behind it, so the two merge into one
                // outline.
                back = D("M30,50 C28,66 26,78 22,84 C32,84 38,78 40,70 L60,70 C62,78 68,84 78,84 C74,78 72,66 70,50 C66,38 34,38 30,50 Z");
                // The bow is two triangles that meet at 62, 36, with a small circle over the
                // joint.
                front = Union(Poly(62, 36, 52, 28, 53, 44), Poly(62, 36, 73, 27, 72, 45), Circle(62.5f, 36, 4));
                break;
            case "Arcade":
                // The cap is a circle 1 larger than the head, cut to the strip from y 30 to 44,
                // with a flat ellipse as its brim at the lower edge.
                frontNavy = Union(Inter(Circle(50, 57, 23), Rect(20, 30, 60, 14)), Ellipse(50, 44, 27, 4.5f));
                front = Figures.Star(50, 38, 5, 2.2f);
                break;
        }
        // Only the parts behind the head are cut to the disc. Those in front are not, so their
        // shapes have to stay inside it by themselves.
        if (!back.IsEmpty) sb.Append(P(Inter(back, disc), Navy));
        // The navy outline sets the gold apart from the cream ground, where the contrast would be
        // low.
        if (!backGold.IsEmpty) sb.Append(P(Inter(backGold, disc), Gold, " stroke=\"" + Navy + "\" stroke-width=\"1.5\""));
        // Head and feet are joined into one silhouette, and the face is then laid on it in cream.
        sb.Append(P(Union(head, feet), Navy));
        // Face: cream eyes with navy pupils, brave brows, a grin.
        sb.Append(P(Union(Ellipse(42, 56, 5, 6.5f), Ellipse(58, 56, 5, 6.5f)), Cream));
        // The pupils sit 0.8 closer to the middle than the eyes (42.8 against 42, 57.2 against
        // 58), so that both look straight ahead.
        sb.Append(P(Union(Circle(42.8f, 57, 2.7f), Circle(57.2f, 57, 2.7f)), Navy));
        // The inner ends are 2.5 lower than the outer ones, which gives the determined look.
        sb.Append(P(Union(Line(35, 47, 45, 49.5f, 2.6f), Line(55, 49.5f, 65, 47, 2.6f)), Cream));
        sb.Append(P(Tube(1.3f, 1.3f, 43, 66, 46, 69, 54, 69, 57, 66), Cream));
        // Navy before gold, so that the star of the Arcade variant lies on its cap. Both come
        // after the face and can cover parts of it.
        if (!frontNavy.IsEmpty) sb.Append(P(frontNavy, Navy));
        if (!front.IsEmpty) sb.Append(P(front, variant == "Kiba" ? Cream : Gold));
        return sb.ToString();
    }
}
