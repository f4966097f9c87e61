// Controls of the title, options and manual screens. They borrow the handheld's parts:
// charcoal plates with gold trim like the GAME keys and the bezel, cream print, cream key caps.
// Every label is drawn over them by the game, so plates leave their text area plain.
using System.Text;
using SkiaSharp;
using static ArtGen.G;
using static ArtGen.Mk;

namespace ArtGen;

/// <summary>
/// Draws the artwork of the title, option and manual screens and hands it to Out under asset paths,
/// with WriteAll as the entry point. Shaded pictures are built as SVG markup: a builder opens with
/// its own defs block, then appends shapes from back to front, so a later append covers an earlier
/// one. Flat pictograms are built as one SKPath and go through Out.Segment, so their inner detail
/// has to be holes cut with Diff. Helpers such as Pill and CreamPrint refer to gradients by id and
/// rely on the calling builder to have put those definitions in its defs. Circle and Rect exist in
/// both G and Mk, and the arguments decide: with a fill colour they return markup, without one a
/// path.
/// </summary>
static class ScreenArt
{
    /// <summary>
    /// The two numbers are the canvas size, and the builders hard-code coordinates to suit it.
    /// MenuIcon centres its discs on 64 for a 128 canvas, for instance, so a new size here needs
    /// new coordinates there.
    /// </summary>
    public static void WriteAll()
    {
        Out.Picture("Image/Title/MenuPlay.svg", 128, 128, MenuIcon(PlayGlyph()));
        Out.Picture("Image/Title/MenuManual.svg", 128, 128, MenuIcon(BookGlyph(), BookLines()));
        Out.Picture("Image/Title/MenuSettings.svg", 128, 128, MenuIcon(GearGlyph()));
        Out.Picture("Image/Title/RankButton.svg", 240, 96, RankButton());
        Out.Picture("Image/Title/CharButton.svg", 360, 120, CharButton());
        Out.Picture("Image/Title/Window.svg", 960, 600, Window());
        Out.Picture("Image/Title/IconFrame.svg", 112, 112, IconFrame());
        Out.Picture("Image/Title/Close.svg", 64, 64, Close());

        // Option pictograms: flat white, tinted by the game (white when on, grey when off).
        Out.Segment("Image/Option/Vibrate.svg", 112, 112, Vibrate());
        Out.Segment("Image/Option/Reflector.svg", 112, 112, Reflector());
        Out.Segment("Image/Option/Lcd.svg", 112, 112, LcdPanel());
        Out.Segment("Image/Option/Bgm.svg", 112, 112, Fit(Figures.Note2(), 56, 56, 2.2f));
        Out.Segment("Image/Option/Language.svg", 112, 112, Globe());
        Out.Segment("Image/Option/Privacy.svg", 112, 112, Privacy());
        Out.Segment("Image/Option/Back.svg", 112, 112, BackArrow(56, 56, 1));
        // The plate behind each option button (tinted grey with its pictogram while the setting is off)
        // and the preview's LCD figures: the clock face at 10:08 as one white silhouette over the glass.
        Out.Picture("Image/Option/Plate.svg", OptionPlateW, OptionPlateH, OptionPlate());
        Out.Segment("Image/Option/LcdSample.svg", L.Lcd.W, L.Lcd.H, LcdSample());

        // The cap's face is centred on (48, 44.5), not on the canvas. The triangle spans x 39 to
        // 67, but its centroid is about 48.3, which makes it look centred. Prev is the same
        // triangle mirrored about x = 48 (39 becomes 57, 67 becomes 29).
        Out.Picture("Image/Manual/Next.svg", 96, 96, CapButton(Poly(39, 26, 67, 44.5f, 39, 63), 2.5f));
        Out.Picture("Image/Manual/Prev.svg", 96, 96, CapButton(Poly(57, 26, 29, 44.5f, 57, 63), 2.5f));
        Out.Picture("Image/Manual/Back.svg", 96, 96, CapButton(BackArrow(48, 44.5f, 0.56f), 1.2f));
    }

    // ---------------------------------------------------------------- shared plates

    const string GoldRim = "<linearGradient id=\"rim\" x1=\"0\" y1=\"0\" x2=\"1\" y2=\"1\"><stop offset=\"0\" stop-color=\"#FBE6A0\"/><stop offset=\"0.5\" stop-color=\"#D9A63C\"/><stop offset=\"1\" stop-color=\"#8E6118\"/></linearGradient>\n";
    /// <summary>
    /// Gradient coordinates from 0 to 1 are relative to the box of the shape being filled, so one
    /// definition fits plates of different heights. Pill and OptionPlate look it up by the id
    /// "plate".
    /// </summary>
    const string CharcoalTop = "<linearGradient id=\"plate\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#5C5A62\"/><stop offset=\"1\" stop-color=\"#2C2B31\"/></linearGradient>\n";
    const string CreamFace = "<linearGradient id=\"cream\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#FFF9EC\"/><stop offset=\"1\" stop-color=\"#E2D3B6\"/></linearGradient>\n";

    /// <summary>A cream glyph printed on charcoal: a dark drop under it, a cream face.</summary>
    static string CreamPrint(SKPath glyph, float drop = 2.2f)
        => P(Move(glyph, 0, drop), "#000000", " fill-opacity=\"0.45\"") + P(glyph, "url(#cream)");

    // ---------------------------------------------------------------- title menu icons

    static string MenuIcon(SKPath glyph, SKPath? details = null)
    {
        // CreamFace must be among these definitions because CreamPrint fills the glyph with
        // url(#cream).
        var sb = new StringBuilder("<defs>\n");
        sb.Append(GoldRim);
        sb.Append(Rad("face", 0.42f, 0.3f, 0.8f, (0, "#66646C"), (0.6f, "#3A393F"), (1, "#222126")));
        sb.Append(CreamFace);
        sb.Append("</defs>\n");
        sb.Append(Circle(64, 67.5f, 61, Pal.Shadow, " fill-opacity=\"0.45\""));
        // The shrinking radii form the edge: gold to 61, a dark seam from 54 to 52.5, then the
        // face. Changing one radius alters the width of the neighbouring band.
        sb.Append(Circle(64, 64, 61, "url(#rim)"));
        sb.Append(Circle(64, 64, 54, "#1B1A1E"));
        sb.Append(Circle(64, 64, 52.5f, "url(#face)"));
        sb.Append("<ellipse cx=\"64\" cy=\"36\" rx=\"36\" ry=\"15\" fill=\"#FFFFFF\" fill-opacity=\"0.08\"/>\n");
        sb.Append(Ring(64, 64, 52, "#FFFFFF", 1.2f, 0.16f));
        sb.Append(Ring(64, 64, 58, "#FFF3C4", 1, 0.5f));
        sb.Append(CreamPrint(glyph));
        // Details go on last, as half-clear charcoal over the cream glyph. Only the book passes
        // any.
        if (details != null) sb.Append(P(details, Pal.Charcoal, " fill-opacity=\"0.5\""));
        return sb.ToString();
    }

    static SKPath PlayGlyph()
    {
        // The disc's centre is x = 64 and the triangle's centroid is x = 66, although its box is
        // centred on 72.5. The 9 wide stroke adds 4.5 outside each edge.
        var tri = Poly(53, 41, 53, 87, 92, 64);
        return Union(tri, Stroke(tri, 9));
    }

    /// <summary>
    /// The left page only; its spine edge is at x = 61. Mirroring within a width of 128 puts the
    /// right page's spine edge at 67.
    /// </summary>
    static SKPath Page => D("M61,45 C52,39 41,37 30,39 L30,83 C41,81 52,83 61,89 Z");

    /// <summary>
    /// The 2.4 wide stroke cuts 1.2 to either side of the page outline. Adding the pages back
    /// afterwards restores the inner half, so a gap of 1.2 is left outside the pages only. Without
    /// that last union the pages would shrink.
    /// </summary>
    static SKPath BookGlyph()
    {
        var pages = Union(Page, MirrorX(Page, 128));
        // The cover shows as a rim under the two pages.
        var cover = Union(Move(Stroke(pages, 6), 0, 3.5f), Rect(61, 46, 6, 46));
        // A hairline gap keeps the pages apart from the cover.
        return Union(Diff(Union(pages, cover), Stroke(pages, 2.4f)), pages);
    }

    static SKPath BookLines()
    {
        var lines = new SKPath();
        for (int i = 0; i < 4; i++)
        {
            // The rows fall at y = 50, 58.5, 67 and 75.5. The right page's x values are the left's
            // taken from 128 (36 and 92, 55 and 73), so edit both calls together.
            float y = 50 + i * 8.5f;
            lines = Union(lines, Tube(1.2f, 1.2f, 36, y - 1, 43, y - 2, 50, y - 1, 55, y + 1.5f));
            lines = Union(lines, Tube(1.2f, 1.2f, 92, y - 1, 85, y - 2, 78, y - 1, 73, y + 1.5f));
        }
        return lines;
    }

    static SKPath GearGlyph()
    {
        // A tooth spans y 27 to 45 and the disc's top is at y = 39, so 6 units overlap and 12
        // stand out. The overlap keeps the teeth attached when they are turned in steps of 45
        // degrees about the centre.
        var gear = Circle(64, 64, 25);
        for (int i = 0; i < 8; i++)
            gear = Union(gear, Rot(RRect(57.5f, 27, 13, 18, 3), i * 45, 64, 64));
        return Diff(gear, Circle(64, 64, 10.5f));
    }

    // ---------------------------------------------------------------- rank and character buttons

    /// <summary>A charcoal pill like the GAME keys, with a gold line inside its edge.</summary>
    static string Pill(float x, float y, float w, float h)
    {
        // The caller must define "plate" and "gloss", since the fills below refer to them.
        var sb = new StringBuilder();
        float r = h / 2;
        sb.Append(Rect(x, y + 3, w, h, r, Pal.Shadow, " fill-opacity=\"0.5\""));
        sb.Append(Rect(x, y, w, h, r, "#121115"));
        // The face starts 0.5 below the dark base's top and ends 2.5 above its bottom, which
        // leaves a thicker dark lip underneath.
        sb.Append(Rect(x + 1, y + 0.5f, w - 2, h - 3, r - 1, "url(#plate)"));
        sb.Append(Rect(x + r * 0.6f, y + 4, w - r * 1.2f, h * 0.28f, h * 0.14f, "url(#gloss)"));
        sb.Append(Frame(x + 7, y + 6.5f, w - 14, h - 15, r - 7, Pal.GoldTrim, 1.6f, 0.9f));
        return sb.ToString();
    }

    const string Gloss = "<linearGradient id=\"gloss\" x1=\"0\" y1=\"0\" x2=\"0\" y2=\"1\"><stop offset=\"0\" stop-color=\"#FFFFFF\" stop-opacity=\"0.2\"/><stop offset=\"1\" stop-color=\"#FFFFFF\" stop-opacity=\"0\"/></linearGradient>\n";

    static string RankButton()
    {
        var sb = new StringBuilder("<defs>\n");
        sb.Append(CharcoalTop).Append(GoldRim).Append(Gloss);
        sb.Append("</defs>\n");
        sb.Append(Pill(2, 2, 236, 88));
        // A trophy with a star, centred in the left third.
        var bowl = D("M37,21 L75,21 L75,32 C75,47 67,55 56,57 C45,55 37,47 37,32 Z");
        // The handle is mirrored within a width of 112, that is about x = 56, the middle of the
        // bowl. It must stay a separate shape until then.
        var handle = Stroke(D("M38,27 C25,27 26,45 42,47"), 4.6f);
        var trophy = Union(bowl, handle, MirrorX(handle, 112), Poly(52, 55, 60, 55, 62, 65, 50, 65),
            RRect(42, 64, 28, 6, 2), RRect(38, 69.5f, 36, 7, 2.5f));
        trophy = Diff(trophy, Figures.Star(56, 36, 9.5f, 4));
        // Clipping to the trophy after the star has been cut keeps the shine out of the star's
        // hole as well as inside the outline.
        var shine = Inter(Stroke(D("M41,24 L41,32 C41,42 45,48 50,52"), 2.4f), trophy);
        // With PreConcat the last matrix written acts first: move (56, 48) to the origin, scale by
        // 0.92, then move to (56, 46), the pill's middle height (2 + 88 / 2). The bowl's top at y
        // = 21 lands on about 21.2. Trophy and shine take the same matrix to stay aligned.
        var m = SKMatrix.CreateTranslation(56, 46).PreConcat(SKMatrix.CreateScale(0.92f, 0.92f)).PreConcat(SKMatrix.CreateTranslation(-56, -48));
        trophy = Tf(trophy, m); shine = Tf(shine, m);
        sb.Append(P(Move(trophy, 0, 2), "#000000", " fill-opacity=\"0.45\""));
        sb.Append(P(trophy, "url(#rim)"));
        sb.Append(P(shine, "#FFF3C4", " fill-opacity=\"0.6\""));
        return sb.ToString();
    }

    static string CharButton()
    {
        var sb = new StringBuilder("<defs>\n");
        sb.Append(CharcoalTop).Append(GoldRim).Append(Gloss);
        // The first stop is at 0.7, so the well stays one even colour out to about 44 units from
        // its gradient centre and darkens only towards the rim.
        sb.Append(Rad("well", 0.5f, 0.4f, 0.6f, (0.7f, "#1B1A1E"), (1, "#0C0B0E")));
        sb.Append("</defs>\n");
        // A plate with a round medallion on its left end; the variant's picture (its 100x100 box
        // at 10,10) sits in the medallion.
        sb.Append(Pill(40, 14, 316, 92));
        sb.Append(Circle(60, 63, 57, Pal.Shadow, " fill-opacity=\"0.5\""));
        sb.Append(Circle(60, 60, 57, "url(#rim)"));
        sb.Append(Ring(60, 60, 55, "#FFF3C4", 1, 0.5f));
        sb.Append(Circle(60, 60, 52, "url(#well)"));
        return sb.ToString();
    }

    // ---------------------------------------------------------------- character window

    static string Window()
    {
        // The body is 592 high on a 600 canvas; the remaining 8 units hold the shadow, which is
        // drawn 8 lower.
        const float w = 960, h = 592, bar = 72, r = 28;
        var sb = new StringBuilder("<defs>\n");
        sb.Append(Lin("body", 0, 0, 0, 1, (0, "#FBF5E9"), (1, "#EADFC9")));
        sb.Append(Lin("bar", 0, 0, 0, 1, (0, "#46444A"), (1, "#1D1C21")));
        sb.Append(Gloss);
        sb.Append("</defs>\n");
        sb.Append(Rect(4, 8, w - 8, h, r, Pal.Shadow, " fill-opacity=\"0.45\""));
        sb.Append(Rect(0, 0, w, h, r, "url(#body)"));
        // Intersecting the rounded window with a plain strip gives a bar with rounded top corners
        // and a square lower edge, which a single rounded rectangle could not.
        var band = Inter(RRect(0, 0, w, h, r), Rect(0, 0, w, bar));
        sb.Append(P(band, "url(#bar)"));
        sb.Append(P(Inter(RRect(1.5f, 1.5f, w - 3, h - 3, r - 1.5f), Rect(0, 0, w, 30)), "url(#gloss)"));
        sb.Append(Rect(0, bar - 3, w, 3, 0, Pal.GoldTrim));
        sb.Append(Rect(0, bar, w, 2, 0, "#000000", " fill-opacity=\"0.18\""));
        // A printed gold line round the body with the bezel's corner dots.
        sb.Append(Frame(16, bar + 14, w - 32, h - bar - 30, 14, Pal.GoldTrim, 1.6f, 0.8f));
        // These points repeat the corners of the gold frame above: x 16 and 944, y 86 and 576. The
        // frame's corners are rounded by 14, so the dots stand free just outside the curves. Move
        // frame and dots together.
        foreach (var (cx, cy) in new[] { (16f, bar + 14), (w - 16, bar + 14), (16f, h - 16), (w - 16, h - 16) })
            sb.Append(Circle(cx, cy, 3.2f, Pal.GoldTrim));
        sb.Append(Frame(1, 1, w - 2, h - 2, r - 1, "#FFFFFF", 1.5f, 0.3f));
        sb.Append(Frame(0.5f, 0.5f, w - 1, h - 1, r - 0.5f, "#000000", 1, 0.25f));
        return sb.ToString();
    }

    static string IconFrame()
    {
        var sb = new StringBuilder("<defs>\n");
        sb.Append(Lin("face", 0, 0, 0, 1, (0, "#FFFFFF"), (1, "#E6DDCC")));
        sb.Append(Lin("edge", 0, 0, 0, 1, (0, "#D8CDB8"), (1, "#A99C84")));
        sb.Append("</defs>\n");
        sb.Append(Rect(3, 5, 106, 106, 24, "#000000", " fill-opacity=\"0.22\""));
        sb.Append(Rect(3, 3, 106, 106, 24, "url(#edge)"));
        // The face ends at y = 104 and the edge plate at 109, against a difference of 1 at the
        // top, so the plate shows as a thick lower side.
        sb.Append(Rect(5, 4, 102, 100, 22, "url(#face)"));
        sb.Append(Frame(5.6f, 4.6f, 100.8f, 98.8f, 21.5f, "#FFFFFF", 1.2f, 0.9f));
        sb.Append(Ring(56, 55, 50, "#C9BCA3", 1.4f, 0.55f));
        return sb.ToString();
    }

    static string Close()
    {
        var sb = new StringBuilder("<defs>\n");
        sb.Append(Rad("red", 0.4f, 0.3f, 0.8f, (0, Pal.RedLight), (0.7f, Pal.Red), (1, Pal.RedDark)));
        sb.Append("</defs>\n");
        sb.Append(Circle(32, 34, 30, Pal.Shadow, " fill-opacity=\"0.5\""));
        sb.Append(Circle(32, 32, 30, Pal.Cream));
        sb.Append(Circle(32, 32, 27, "url(#red)"));
        sb.Append(Ring(32, 32, 26.3f, "#FFFFFF", 1, 0.3f));
        // P fills by the even-odd rule, under which two overlapping bars in one path would leave a
        // hole at the crossing; the union merges them first.
        var x = Union(Line(22, 22, 42, 42, 6.5f), Line(42, 22, 22, 42, 6.5f));
        sb.Append(P(Move(x, 0, 1.5f), Pal.Wine, " fill-opacity=\"0.6\""));
        sb.Append(P(x, Pal.Cream));
        return sb.ToString();
    }

    // ---------------------------------------------------------------- option plate and preview

    public const float OptionPlateW = 150, OptionPlateH = 184;
    /// <summary>The plate's pictogram area (top) and label area (bottom) are split by a gold rule at this height.</summary>
    public const float OptionPlateRule = 118;

    static string OptionPlate()
    {
        const float w = OptionPlateW, h = OptionPlateH, r = 22;
        var sb = new StringBuilder("<defs>\n");
        sb.Append(CharcoalTop).Append(GoldRim).Append(Gloss);
        sb.Append("</defs>\n");
        sb.Append(Rect(2, 6, w - 4, h - 6, r, Pal.Shadow, " fill-opacity=\"0.5\""));
        sb.Append(Rect(2, 2, w - 4, h - 6, r, "url(#rim)"));
        // Insets and corner radii shrink by the same steps (3.5, then 1.5; radii 22, 18.5, 17),
        // which keeps the rim an even width round the corners.
        sb.Append(Rect(5.5f, 5.5f, w - 11, h - 13, r - 3.5f, "#1B1A1E"));
        sb.Append(Rect(7, 7, w - 14, h - 16, r - 5, "url(#plate)"));
        sb.Append(P(Inter(RRect(7, 7, w - 14, h - 16, r - 5), G.Rect(0, 0, w, 46)), "url(#gloss)"));
        sb.Append(Rect(20, OptionPlateRule, w - 40, 1.6f, 0.8f, Pal.GoldTrim, " fill-opacity=\"0.8\""));
        sb.Append(Frame(7.6f, 7.6f, w - 15.2f, h - 17.2f, r - 5.5f, "#FFFFFF", 1.2f, 0.16f));
        return sb.ToString();
    }

    static SKPath LcdSample()
    {
        var ink = new SKPath();
        foreach (var el in Manifest.Build().Where(x => x.Shape != null && Handheld.ClockPose.Contains(x.Name)))
        {
            // Elements listed in ClockDigits take the shape of the digit given there, looked up by
            // its text; the others in the pose keep their own shape.
            var shape = Handheld.ClockDigits.TryGetValue(el.Name, out int d) ? Art.Shapes[d.ToString(System.Globalization.CultureInfo.InvariantCulture)] : el.Shape!;
            // Boxes are in the layout's coordinates; subtracting the LCD's corner makes them
            // relative to this picture.
            var m = SKMatrix.CreateTranslation(el.Box.X - L.Lcd.X, el.Box.Y - L.Lcd.Y);
            // The flip acts before the move, so it mirrors the shape inside its own box: with a
            // width of 40, x = 10 becomes 30.
            if (el.FlipX == true) m = m.PreConcat(new SKMatrix(-1, 0, el.Box.W, 0, 1, 0, 0, 0, 1));
            ink = Union(ink, Tf(shape, m));
        }
        return ink;
    }

    // ---------------------------------------------------------------- option pictograms

    static SKPath Vibrate()
    {
        var phone = Diff(RRect(38, 16, 36, 80, 9), RRect(43, 27, 26, 50, 3), RRect(50, 20.5f, 12, 3, 1.5f), Circle(56, 86.5f, 3.6f));
        var waves = new SKPath();
        foreach (float r in new[] { 29f, 39f })
        {
            // Each full ring is cut down to two arcs by triangles that open from the centre to the
            // left and right canvas edges.
            var arc = Stroke(Circle(56, 56, r), 5);
            waves = Union(waves, Inter(arc, Poly(56, 56, 0, 30, 0, 82)), Inter(arc, Poly(56, 56, 112, 30, 112, 82)));
        }
        return Union(phone, waves);
    }

    static SKPath Reflector()
    {
        // A sheet held at a slant, with gloss cut across it and light falling on it.
        var sheet = Poly(36, 30, 96, 30, 84, 96, 24, 96);
        sheet = Union(sheet, Stroke(sheet, 6));
        var gloss = Union(Line(43, 84, 63, 42, 6), Line(56, 86, 70, 57, 3.2f), Line(70, 46, 74, 38, 3.2f));
        var rays = Union(Line(10, 12, 22, 24, 4.5f), Line(26, 6, 30, 18, 4.5f), Line(6, 28, 18, 32, 4.5f));
        return Union(Diff(sheet, gloss), rays);
    }

    static SKPath LcdPanel()
    {
        // A framed panel on a stand; the figures are the dark parts of the lit glass.
        var frame = Diff(RRect(8, 20, 96, 72, 12), RRect(15, 27, 82, 58, 6));
        var glass = RRect(19, 31, 74, 50, 3);
        // Scaling about the origin comes before the move, so the offsets are final canvas
        // positions and are not scaled.
        var warbo = Move(Scale(Figures.Warbo("Default"), 0.46f, 0.46f, 0, 0), 56, 35);
        var shield = Move(Scale(Figures.Shield(), 0.46f, 0.46f, 0, 0), 44.5f, 42);
        var digits = Union(Move(Scale(Figures.Digit(8), 0.32f, 0.32f, 0, 0), 22, 35), Move(Scale(Figures.Digit(8), 0.32f, 0.32f, 0, 0), 31, 35));
        return Union(frame, Diff(glass, warbo, shield, digits), RRect(44, 92, 24, 6, 2), RRect(34, 97, 44, 5, 2.5f));
    }

    static SKPath Globe()
    {
        var ball = Circle(56, 56, 40);
        // The bars overrun the ball to cut through its rim. The two flattened ellipses are centred
        // off the ball, so only their near sides cross it, at y = 42 and 70.
        var lines = Union(Stroke(Ellipse(56, 56, 17, 40), 4), Rect(54, 14, 4, 84), Rect(14, 54, 84, 4),
            Inter(Stroke(Ellipse(56, 12, 52, 30), 4), ball), Inter(Stroke(Ellipse(56, 100, 52, 30), 4), ball));
        return Diff(ball, lines);
    }

    static SKPath Privacy()
    {
        // A shield with a padlock cut through it.
        var shield = D("M56,10 C70,18 82,21 95,21 L95,50 C95,75 79,92 56,102 C33,92 17,75 17,50 L17,21 C30,21 42,18 56,10 Z");
        var lockBody = RRect(39, 50, 34, 28, 5);
        // The shackle ends at y = 51, one unit inside the lock body, so the two cuts join. The
        // keyhole is added after the cut, as a solid island in the hole.
        var shackle = Stroke(D("M46,51 L46,44 C46,31 66,31 66,44 L66,51"), 5.5f, SKStrokeCap.Butt);
        var keyhole = Union(Circle(56, 60.5f, 4.2f), Poly(53.5f, 62, 58.5f, 62, 60, 71, 52, 71));
        return Union(Diff(shield, lockBody, shackle), keyhole);
    }

    /// <summary>A U-turn arrow pointing back to the left, centred on (cx, cy) at scale s.</summary>
    public static SKPath BackArrow(float cx, float cy, float s)
    {
        // The bend starts at x = 38, under the head that reaches 42, so no seam shows. Fit
        // recentres the result, so only relative positions matter here.
        var bend = Stroke(D("M38,36 L64,36 C81,36 92,48 92,62 C92,76 81,88 64,88 L30,88"), 11, SKStrokeCap.Butt);
        var head = Poly(14, 36, 42, 14, 42, 58);
        return Fit(Union(bend, head, Stroke(head, 5)), cx, cy, s);
    }

    /// <summary>A shape scaled by s and moved so the middle of its bounds lands on (cx, cy).</summary>
    public static SKPath Fit(SKPath p, float cx, float cy, float s)
    {
        // PostConcat applies the steps in the order written: centre on the origin, scale, move.
        // With bounds 10 to 30, s = 2 and cx = 56, x = 30 lands on 76. Bounds may take in curve
        // control points, which can shift the centre of a curved shape.
        var b = p.Bounds;
        return Tf(p, SKMatrix.CreateTranslation(-b.MidX, -b.MidY).PostConcat(SKMatrix.CreateScale(s, s)).PostConcat(SKMatrix.CreateTranslation(cx, cy)));
    }

    // ---------------------------------------------------------------- manual buttons

    /// <summary>A cream key cap like the player keys, with the glyph moulded into it.</summary>
    static string CapButton(SKPath glyph, float round)
    {
        // A stroke lies half outside its path, so twice the rounding grows the glyph by exactly
        // that amount on each side.
        var g = Union(glyph, Stroke(glyph, round * 2));
        var sb = new StringBuilder("<defs>\n");
        sb.Append(Rad("cap", 0.42f, 0.3f, 0.75f, (0, "#FFFAEF"), (0.7f, "#E9DFCB"), (1, "#D3C6AE")));
        sb.Append(Lin("side", 0, 0, 0, 1, (0, "#CDBFA5"), (1, "#958769")));
        sb.Append("</defs>\n");
        sb.Append(Circle(48, 50, 46, Pal.Shadow, " fill-opacity=\"0.45\""));
        sb.Append(Circle(48, 48, 45, "url(#side)"));
        // The face sits higher than the side disc, showing 8 units of side below it and 1 above.
        sb.Append(Circle(48, 44.5f, 40.5f, "url(#cap)"));
        sb.Append(Ring(48, 44.5f, 39.8f, "#FFFFFF", 1.2f, 0.7f));
        // Moulded: a light lower lip, the sunken face, a lighter floor.
        sb.Append(P(Move(Union(g, Stroke(g, 4)), 0, 1.6f), "#FFFFFF", " fill-opacity=\"0.85\""));
        sb.Append(P(Union(g, Stroke(g, 4)), "#A8987A"));
        sb.Append(P(g, "#B9AA8C"));
        // The floor is the glyph moved down by 1.1, which leaves a darker sliver along its upper
        // edges that reads as depth. It has to come after the two darker layers.
        sb.Append(P(Move(g, 0, 1.1f), "#C8BA9E"));
        return sb.ToString();
    }
}
