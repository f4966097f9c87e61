// Builds tools/ArtGen/layout.json and checks that no two LCD figures overlap.
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// One item of the layout, with Box in reference canvas pixels. Kind is one of decor, segment,
/// seglabel, overlay, label or key, and decides which of the optional fields get filled; those left
/// null are skipped when the JSON is written.
/// </summary>
record Element(string Name, string Kind, Box Box)
{
    /// <summary>
    /// Path without an extension; the handheld picture adds ".svg" itself. It also marks the player
    /// figures for the overlap check.
    /// </summary>
    public string? Sprite;
    /// <summary>
    /// Null means the element is not a figure. Figures carry true or false, and true mirrors the
    /// shape inside its own box, which stays where it is.
    /// </summary>
    public bool? FlipX;
    public string? Text;
    public float FontSize;
    public string? Color;
    public string Align = "center";
    public string? Button;
    public SKPath? Shape; // LCD figures: silhouette in figure coordinates, for the overlap check.
}

/// <summary>
/// Build makes the single list that everything else reads: Json writes it out, Overlaps tests its
/// shapes, and the handheld picture looks figures up in it by name. Renaming an element therefore
/// also means changing the poses and digit tables that mention it, since a name that matches
/// nothing is simply not drawn.
/// </summary>
static class Manifest
{
    /// <summary>
    /// The invariant culture keeps the decimal point a point; a comma from the machine's locale
    /// would break the JSON.
    /// </summary>
    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    public static List<Element> Build()
    {
        var e = new List<Element>();
        var lcd = L.Lcd;
        e.Add(new("Body", "decor", new(0, 0, L.RefW, L.RefH)) { Sprite = "Image/Vesk/Body" });
        e.Add(new("LcdBack", "decor", lcd) { Sprite = "Image/Vesk/LcdBack" });

        // A figure placed in LCD coordinates; right-half figures mirror the left-half ones.
        void Seg(string name, string sprite, float x, float y, float w, float h, bool right, SKPath shape)
        {
            // Mirrors the position about the middle of the 740 wide panel. A shield with x = 216
            // has its left edge 216 from the left side; its right-hand twin ends 216 from the
            // right side, at 740 - 216 = 524.
            float lx = right ? lcd.W - x - w : x;
            // Box is moved from panel to canvas coordinates, so Miss0 at (323, 134) lands at (270
            // + 323, 62 + 134) = (593, 196). Shape stays in figure coordinates and is placed later
            // from Box.
            e.Add(new(name, "segment", new(lcd.X + lx, lcd.Y + y, w, h)) { Sprite = sprite, FlipX = right, Shape = shape });
        }

        // Top band: alarm figures, the supplier pair with their spare shields, notes.
        Seg("Miss0", "Image/Vesk/Seg/Miss", 323, 134, Figures.MissW, Figures.MissH, false, Art.Shapes["Miss"]);
        Seg("Miss1", "Image/Vesk/Seg/Miss", 356, 134, Figures.MissW, Figures.MissH, false, Art.Shapes["Miss"]);
        Seg("Miss2", "Image/Vesk/Seg/Miss", 389, 134, Figures.MissW, Figures.MissH, false, Art.Shapes["Miss"]);
        Seg("Onpu0", "Image/Vesk/Seg/Onpu0", 600, 28, Figures.Note1W, Figures.Note1H, false, Art.Shapes["Onpu0"]);
        Seg("Onpu1", "Image/Vesk/Seg/Onpu1", 650, 28, Figures.Note2W, Figures.Note2H, false, Art.Shapes["Onpu1"]);
        Seg("Fu_baby", "Image/Vesk/Seg/Fu_baby", 104, 24, Figures.BabyW, Figures.BabyH, false, Art.Shapes["Fu_baby"]);
        Seg("AlarmChar", "Image/Vesk/Seg/AlarmChar", 38, 26, Figures.BellW, Figures.BellH, false, Art.Shapes["AlarmChar"]);

        // Rows start at 96, 224 and 352 on the panel, so the players stand at 118, 246 and 374.
        // The shape given here is only the default one; the overlap check swaps in each variant.
        foreach (var side in new[] { "L", "R" })
        {
            bool right = side == "R";
            for (int r = 0; r < 3; r++)
            {
                float y = L.RowY(r);
                Seg($"Player_{side}_{r}", "Image/Char/Warbo/Default", 238, y + 22, Figures.WarboW, Figures.WarboH, right, Art.Shapes["Warbo"]);
            }
        }
        foreach (var side in new[] { "L", "R" })
        {
            bool right = side == "R";
            for (int r = 0; r < 3; r++)
            {
                float y = L.RowY(r);
                // The three stages step inwards at x = 4, 90 and 176, ahead of the shield at 216
                // and the player at 238. All of them may be compared with each other, so widening
                // one figure can make it hit the next.
                Seg($"Enemy_{side}_{r}_0", "Image/Vesk/Seg/Kraken_Rest", 4, y + 48, Figures.KrakenRestW, Figures.KrakenRestH, right, Art.Shapes["Kraken_Rest"]);
                Seg($"Enemy_{side}_{r}_1", "Image/Vesk/Seg/Kraken_Attack", 90, y + 8, Figures.KrakenAttackW, Figures.KrakenAttackH, right, Art.Shapes["Kraken_Attack"]);
                Seg($"Enemy_{side}_{r}_2", "Image/Vesk/Seg/Ink", 176, y + 48, Figures.InkW, Figures.InkH, right, Art.Shapes["Ink"]);
            }
        }
        foreach (var side in new[] { "L", "R" })
            for (int r = 0; r < 3; r++)
                Seg($"Shield_{side}_{r}", "Image/Vesk/Seg/Shield", 216, L.RowY(r) + 28, Figures.ShieldW, Figures.ShieldH, side == "R", Art.Shapes["Shield"]);

        // Both figures use the same x and meet around the panel's centre line at 370. The left one
        // starts at 314 and the right one ends at 426, so their boxes stay apart only while the
        // width is at most 56.
        Seg("Quilla_L", "Image/Vesk/Seg/Quilla", 314, 246, Figures.QuillaW, Figures.QuillaH, false, Art.Shapes["Quilla"]);
        Seg("Quilla_R", "Image/Vesk/Seg/Quilla", 314, 246, Figures.QuillaW, Figures.QuillaH, true, Art.Shapes["Quilla"]);
        // The ink splash lands on the protected character's head: it sits just above the character, apart
        // from it, so a splash lit over a lit character reads as two figures, as on the real panel.
        Seg("Sumi_L", "Image/Vesk/Seg/Sumi", 316, 200, Figures.SumiW, Figures.SumiH, false, Art.Shapes["Sumi"]);
        Seg("Sumi_R", "Image/Vesk/Seg/Sumi", 316, 200, Figures.SumiW, Figures.SumiH, true, Art.Shapes["Sumi"]);
        Seg("Tobbit_L", "Image/Vesk/Seg/Tobbit", 202, 8, Figures.TobbitW, Figures.TobbitH, false, Art.Shapes["Tobbit"]);
        Seg("Tobbit_R", "Image/Vesk/Seg/Tobbit", 202, 8, Figures.TobbitW, Figures.TobbitH, true, Art.Shapes["Tobbit"]);
        // Width follows from the height, so the small shield keeps its proportions. The shape has
        // to be scaled as well, because users of Shape move and mirror it but never stretch it to
        // Box.
        float spareH = 54, spareW = spareH * Figures.ShieldW / Figures.ShieldH;
        Seg("Shield_L", "Image/Vesk/Seg/Shield", 254, 30, spareW, spareH, false, G.Scale(Art.Shapes["Shield"], spareW / Figures.ShieldW, spareH / Figures.ShieldH, 0, 0));
        Seg("Shield_R", "Image/Vesk/Seg/Shield", 254, 30, spareW, spareH, true, G.Scale(Art.Shapes["Shield"], spareW / Figures.ShieldW, spareH / Figures.ShieldH, 0, 0));

        // Clock read-out, centred at the top.
        float dy = 14;
        // Every digit is registered as an 8, which is the shape the overlap check sees; the
        // handheld picture replaces it with the digit to show. Digits are 40 apart, and the colon
        // has the 18 between 363 and 381.
        Seg("Number_H1", "Image/Number/8", 283, dy, Figures.DigitW, Figures.DigitH, false, Art.Shapes["8"]);
        Seg("Number_H0", "Image/Number/8", 323, dy, Figures.DigitW, Figures.DigitH, false, Art.Shapes["8"]);
        Seg("Colon", "Image/Vesk/Colon", 363, dy, Figures.ColonW, Figures.ColonH, false, Art.Shapes["Colon"]);
        Seg("Number_M1", "Image/Number/8", 381, dy, Figures.DigitW, Figures.DigitH, false, Art.Shapes["8"]);
        Seg("Number_M0", "Image/Number/8", 421, dy, Figures.DigitW, Figures.DigitH, false, Art.Shapes["8"]);

        // These texts have no Shape, so the overlap check passes over them and their positions
        // must be checked by eye.
        void SegLabel(string name, string text, float x, float y, float w, float h, float size) =>
            e.Add(new(name, "seglabel", new(lcd.X + x, lcd.Y + y, w, h)) { Text = text, FontSize = size });
        SegLabel("AM", "AM", 318, 100, 48, 22, 18);
        SegLabel("PM", "PM", 374, 100, 48, 22, 18);
        SegLabel("GAME_A", "GAME A", 310, 418, 120, 22, 16);
        SegLabel("GAME_B", "GAME B", 310, 444, 120, 22, 16);
        SegLabel("MissText", "MISS", 318, 163, 104, 20, 16);

        e.Add(new("Hanshaban", "overlay", lcd) { Sprite = "Image/Vesk/Hanshaban" });
        // The cover glass over everything on the panel: a faint sheen.
        e.Add(new("Glass", "decor", lcd) { Sprite = "Image/Vesk/Glass" });

        // Print on the body.
        const string cream = "#F4E9D8";
        // Unlike the panel helpers, this takes a box already in canvas coordinates and adds no
        // panel offset.
        void Label(string name, string text, Box b, float size, string align = "center") =>
            e.Add(new(name, "label", b) { Text = text, FontSize = size, Color = cream, Align = align });
        Label("TitleText", "ZANTORA", new(272, 598, 400, 64), 52, "left");
        Label("Caption_L_Up", "▲", new(L.KeyLUp.R + 4, L.KeyLUp.Cy - 16, 48, 32), 22);
        Label("Caption_L_Down", "▼", new(L.KeyLDown.R + 4, L.KeyLDown.Cy - 16, 48, 32), 22);
        // The 52 is the caption's width of 48 plus a gap of 4, matching the gap on the left side:
        // 1107 - 52 + 48 = 1103, just short of the key.
        Label("Caption_R_Up", "▲", new(L.KeyRUp.X - 52, L.KeyRUp.Cy - 16, 48, 32), 22);
        Label("Caption_R_Down", "▼", new(L.KeyRDown.X - 52, L.KeyRDown.Cy - 16, 48, 32), 22);
        // The caption box reaches 4 past the key on both sides and ends 4 above it: y runs from
        // 598 to 620, and the key starts at 624.
        Label("Caption_Game_A", "GAME A", new(L.KeyGameA.X - 4, L.KeyGameA.Y - 26, L.KeyGameA.W + 8, 22), 16);
        Label("Caption_Game_B", "GAME B", new(L.KeyGameB.X - 4, L.KeyGameB.Y - 26, L.KeyGameB.W + 8, 22), 16);
        Label("Caption_Time", "TIME", new(L.KeyTime.X - 4, L.KeyTime.Y - 26, L.KeyTime.W + 8, 22), 16);
        Label("Caption_Acl", "ACL", new(L.KeyAcl.X - 12, L.KeyAcl.B + 4, L.KeyAcl.W + 24, 20), 14);
        Label("Caption_Menu", "MENU", new(L.KeyMenu.X - 12, L.KeyMenu.B + 4, L.KeyMenu.W + 24, 20), 14);
        Label("Caption_Coin", "COIN", new(L.KeyCoin.X - 8, L.KeyCoin.B + 6, L.KeyCoin.W + 16, 22), 16);

        e.Add(new("Mark", "decor", L.Mark) { Sprite = "Image/Body/Warbo/Default" });

        void Key(string name, string button, string sprite, Box b) => e.Add(new(name, "key", b) { Button = button, Sprite = sprite });
        // Odd buttons are on the left and even ones on the right, upper pair first. The numbered
        // callouts on the leaflet follow the same numbering.
        Key("Key_L_Up", "Button1", "Image/Vesk/Key_Up", L.KeyLUp);
        Key("Key_L_Down", "Button3", "Image/Vesk/Key_Down", L.KeyLDown);
        Key("Key_R_Up", "Button2", "Image/Vesk/Key_Up", L.KeyRUp);
        Key("Key_R_Down", "Button4", "Image/Vesk/Key_Down", L.KeyRDown);
        // Keys that share a picture need boxes of the same size, since the handheld picture places
        // key art without scaling it.
        Key("Key_Game_A", "Game_A", "Image/Vesk/Key_Game", L.KeyGameA);
        Key("Key_Game_B", "Game_B", "Image/Vesk/Key_Game", L.KeyGameB);
        Key("Key_Time", "Time", "Image/Vesk/Key_Game", L.KeyTime);
        Key("Key_Acl", "Acl", "Image/Vesk/Key_Small", L.KeyAcl);
        Key("Key_Menu", "Menu", "Image/Vesk/Key_Small", L.KeyMenu);
        Key("Key_Coin", "Coin", "Image/Vesk/Key_Coin", L.KeyCoin);
        return e;
    }

    /// <summary>
    /// Values are written without escaping, so names, texts and paths must contain no quotes or
    /// backslashes.
    /// </summary>
    public static string Json(List<Element> elements)
    {
        var sb = new StringBuilder();
        var lcd = L.Lcd;
        sb.Append($"{{\n  \"reference\": [{L.RefW}, {L.RefH}],\n");
        sb.Append($"  \"lcd\": {{\"x\": {F(lcd.X)}, \"y\": {F(lcd.Y)}, \"w\": {F(lcd.W)}, \"h\": {F(lcd.H)}}},\n");
        sb.Append("  \"elements\": [\n");
        for (int i = 0; i < elements.Count; i++)
        {
            var el = elements[i];
            var parts = new List<string> { $"\"name\": \"{el.Name}\"", $"\"kind\": \"{el.Kind}\"" };
            if (el.Button != null) parts.Add($"\"button\": \"{el.Button}\"");
            if (el.Sprite != null) parts.Add($"\"sprite\": \"{el.Sprite}\"");
            if (el.Text != null) parts.Add($"\"text\": \"{el.Text}\"");
            parts.Add($"\"x\": {F(el.Box.X)}, \"y\": {F(el.Box.Y)}, \"w\": {F(el.Box.W)}, \"h\": {F(el.Box.H)}");
            // Written for figures even when false, and left out for the other kinds.
            if (el.Kind == "segment") parts.Add($"\"flipX\": {(el.FlipX == true ? "true" : "false")}");
            if (el.Text != null) parts.Add($"\"fontSize\": {F(el.FontSize)}");
            if (el.Color != null) parts.Add($"\"color\": \"{el.Color}\"");
            if (el.Text != null) parts.Add($"\"align\": \"{el.Align}\"");
            // JSON allows no comma after the last element, hence the test on the index.
            sb.Append("    {").Append(string.Join(", ", parts)).Append('}').Append(i + 1 < elements.Count ? ",\n" : "\n");
        }
        sb.Append("  ]\n}\n");
        return sb.ToString();
    }

    /// <summary>Figures that may touch or overlie each other; everything else must stay apart.</summary>
    static bool Allowed(string a, string b)
    {
        // Accepts the two names in either order, as the caller's order depends on the list.
        static bool Pair(string x, string y, string p, string q) => (x == p && y == q) || (x == q && y == p);
        foreach (var s in new[] { "L", "R" })
        {
            // Only a shield and the player of the same side and row qualify: Shield_L_1 may touch
            // Player_L_1 but not Player_L_2.
            for (int r = 0; r < 3; r++)
                if (Pair(a, b, $"Shield_{s}_{r}", $"Player_{s}_{r}")) return true;
        }
        return false;
    }

    /// <summary>Returns a line per overlapping pair (checked with every player variant).</summary>
    public static List<string> Overlaps(List<Element> elements, IReadOnlyDictionary<string, SKPath> warbos)
    {
        var found = new List<string>();
        foreach (var (variant, warbo) in warbos)
        {
            var placed = new List<(string name, SKPath path)>();
            foreach (var el in elements.Where(x => x.Shape != null))
            {
                var shape = el.Sprite == "Image/Char/Warbo/Default" ? warbo : el.Shape!;
                var m = SKMatrix.CreateTranslation(el.Box.X, el.Box.Y);
                // PreConcat makes the mirror act first, in figure coordinates, and the move
                // second. In a box 50 wide, x = 10 becomes 40 and is then shifted by Box.X.
                if (el.FlipX == true) m = m.PreConcat(new SKMatrix(-1, 0, el.Box.W, 0, 1, 0, 0, 0, 1));
                // Grown by a pixel so figures that merely kiss are caught too: lit together they would merge.
                var at = G.Tf(shape, m);
                placed.Add((el.Name, G.Union(at, G.Stroke(at, 2f))));
            }
            for (int i = 0; i < placed.Count; i++)
                for (int j = i + 1; j < placed.Count; j++)
                {
                    if (Allowed(placed[i].name, placed[j].name)) continue;
                    // Cheap rejection by bounding box, so the costly path intersection runs only
                    // for near neighbours.
                    if (!placed[i].path.Bounds.IntersectsWith(placed[j].path.Bounds)) continue;
                    var both = G.Inter(placed[i].path, placed[j].path);
                    // Ignores slivers by the area of the intersection's bounds: 0.2 by 0.2 gives
                    // 0.04 and passes, 1 by 0.1 gives 0.1 and is reported.
                    if (!both.IsEmpty && both.Bounds.Width * both.Bounds.Height > 0.05f)
                        found.Add($"{variant}: {placed[i].name} overlaps {placed[j].name} at {both.Bounds}");
                }
        }
        // Each line begins with its variant, so a clash between two other figures is listed once
        // per variant. With no variants nothing is compared and the list is empty.
        return found.Distinct().ToList();
    }
}
