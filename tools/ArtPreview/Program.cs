// Usage: dotnet run --project tools/ArtPreview -- [--scale 1|2] [--look normal|aged] [--lit all|clock|none|Name,Name..]
//        [--reflector on|off] [--variant Default|Tsuno|Kiba|Shippo|Hane|Girl|Arcade] [--crop x,y,w,h] [--font file.ttf] --out file.png
// Composes the game screen from tools/ArtGen/layout.json and the SVG assets into a PNG,
// so the artwork can be judged without running the game.
using System.Globalization;
using System.Text.Json;
using SkiaSharp;
using Svg.Skia;

var opt = Options.Parse(args);
string root = opt.Root ?? FindRoot();
// The layout is the one required input: its "reference" pair gives the screen size, and each
// element's box uses the same units. Coordinates stay in those units until they are drawn, where
// each is multiplied by s.
string layoutPath = Path.Combine(root, "tools", "ArtGen", "layout.json");
string assets = Path.Combine(root, "src", "Zantora", "Assets");
var layout = JsonDocument.Parse(File.ReadAllText(layoutPath)).RootElement;
var reference = layout.GetProperty("reference");
int refW = reference[0].GetInt32(), refH = reference[1].GetInt32();
float s = opt.Scale;

bool aged = opt.Look == "aged";
var ink = Zantora.Look.InkOf(aged);
// The colour parts are multiplied by 255 and cast to bytes further down, so they have to lie
// between 0 and 1. The two alphas tell a lit figure from its unlit ghost.
var look = (r: ink.R, g: ink.G, b: ink.B, on: Zantora.Look.LitAlpha(aged), off: Zantora.Look.UnlitAlpha(aged));

// These names must match the "name" values in the layout exactly. A segment or seglabel missing
// here stays unlit under --lit clock.
var clockLit = new HashSet<string> {
    "Player_L_1", "Shield_L_1", "Player_R_1", "Shield_R_1", "Enemy_R_0_0", "Enemy_R_2_0",
    "Enemy_L_1_0", "Quilla_L", "Quilla_R", "Number_H0", "Number_M1", "Number_M0", "Colon", "AM" };
// Applies to the lit figure only: with --lit clock these three show 9, 0 and 5, while the ghosts
// beneath keep the layout's own sprites.
var clockDigits = new Dictionary<string, string>
{
    ["Number_H0"] = "Image/Number/9", ["Number_M1"] = "Image/Number/0", ["Number_M0"] = "Image/Number/5"
};
// Null for the three keywords, which IsLit answers before it reaches custom, so the null-forgiving
// access there holds. Names are compared as typed: "A, B" looks for " B" with its space.
HashSet<string>? custom = opt.Lit is "all" or "clock" or "none" ? null : opt.Lit.Split(',').ToHashSet();

bool IsLit(string name) => opt.Lit switch
{
    "all" => true,
    "none" => false,
    "clock" => clockLit.Contains(name),
    _ => custom!.Contains(name),
};

var pictures = new Dictionary<string, SKSvg>();
// Parses each SVG once and keeps it by sprite path, since a segment may draw the same picture
// twice. An SVG enters the cache only after it has loaded. The SKSvg owns its picture, so it must
// not be disposed while drawing goes on.
SKPicture Load(string sprite)
{
    if (!pictures.TryGetValue(sprite, out var svg))
    {
        svg = new SKSvg();
        string file = Path.Combine(assets, sprite.Replace('/', Path.DirectorySeparatorChar) + ".svg");
        if (svg.Load(file) is null) throw new InvalidOperationException("cannot load " + file);
        pictures[sprite] = svg;
    }
    return svg.Picture!;
}

// Swaps the folder or file name of the Warbo pictures only; other paths pass through unchanged, as
// does everything when the variant is Default.
string Variant(string sprite) => sprite
    .Replace("Image/Char/Warbo/Default", "Image/Char/Warbo/" + opt.Variant)
    .Replace("Image/Body/Warbo/Default", "Image/Body/Warbo/" + opt.Variant);

var info = new SKImageInfo((int)(refW * s), (int)(refH * s), SKColorType.Rgba8888, SKAlphaType.Premul);
using var surface = SKSurface.Create(info);
var canvas = surface.Canvas;
canvas.Clear(new SKColor(191, 35, 51));
var typeface = LoadTypeface(opt.Font);

void DrawSprite(string sprite, JsonElement e, SKPaint? paint)
{
    var pic = Load(sprite);
    var (x, y, w, h) = Box(e);
    bool flip = e.TryGetProperty("flipX", out var f) && f.GetBoolean();
    canvas.Save();
    canvas.Translate(x * s, y * s);
    // Mirrors inside the same box. With x 100, w 40 and scale 1 the origin moves to 140 and the
    // axis then runs left, so the picture still covers 100 to 140. Without the extra shift it
    // would land at 60 to 100.
    if (flip) { canvas.Translate(w * s, 0); canvas.Scale(-1, 1); }
    // Stretches the picture to fill its box, each axis on its own: a picture 20 wide in a box 40
    // wide at scale 2 is enlarged 4 times.
    canvas.Scale(w * s / pic.CullRect.Width, h * s / pic.CullRect.Height);
    canvas.DrawPicture(pic, paint);
    canvas.Restore();
}

// SrcIn replaces the picture's own colours with the ink and multiplies the ink's alpha by the
// picture's, so only the shape of the artwork survives. The caller disposes the paint.
SKPaint Tint(float alpha)
{
    var c = new SKColor((byte)(look.r * 255), (byte)(look.g * 255), (byte)(look.b * 255),
        (byte)Math.Round(alpha * 255));
    return new SKPaint { ColorFilter = SKColorFilter.CreateBlendMode(c, SKBlendMode.SrcIn), IsAntialias = true };
}

void DrawText(JsonElement e, SKColor color)
{
    var (x, y, w, h) = Box(e);
    string text = e.GetProperty("text").GetString()!;
    // Without a fontSize the text takes 80% of the box height: 20 high gives 16.
    float size = e.TryGetProperty("fontSize", out var fs) ? fs.GetSingle() : h * 0.8f;
    string align = e.TryGetProperty("align", out var al) ? al.GetString()! : "center";
    using var font = new SKFont(typeface ?? SKTypeface.Default, size * s);
    using var paint = new SKPaint { Color = color, IsAntialias = true };
    // One missing glyph is enough to turn the whole text into a box. Its alpha is a third of the
    // text's, 255 becoming 85, so unlit labels still look fainter than lit ones.
    if (typeface is null || !typeface.ContainsGlyphs(text))
    {
        // No usable font: show a faint box where the text goes.
        paint.Color = color.WithAlpha((byte)(color.Alpha / 3));
        canvas.DrawRect(x * s, y * s, w * s, h * s, paint);
        return;
    }
    float tw = font.MeasureText(text);
    font.GetFontMetrics(out var m);
    // With x 10, w 100, text 40 wide and scale 1, left starts at 10, right at 70 and centre at 40.
    // Any other align value centres.
    float tx = align switch { "left" => x * s, "right" => (x + w) * s - tw, _ => (x + w / 2) * s - tw / 2 };
    // Skia's ascent is negative, being above the baseline. For a box centre at 50, ascent -15 and
    // descent 5, the baseline is 55 and the text spans 40 to 60, centred on 50.
    float ty = (y + h / 2) * s - (m.Ascent + m.Descent) / 2;
    canvas.DrawText(text, tx, ty, SKTextAlign.Left, font, paint);
}

// Elements are painted in the order of the layout, so a later one covers an earlier one.
foreach (var e in layout.GetProperty("elements").EnumerateArray())
{
    string name = e.GetProperty("name").GetString()!;
    string kind = e.GetProperty("kind").GetString()!;
    string? sprite = e.TryGetProperty("sprite", out var sp) ? Variant(sp.GetString()!) : null;
    switch (kind)
    {
        case "decor":
        case "key":
            DrawSprite(sprite!, e, null);
            break;
        case "overlay":
            if (opt.Reflector) DrawSprite(sprite!, e, null);
            break;
        case "segment":
            // The ghost is always there (a real panel shows unlit figures faintly); lit draws over it.
            using (var ghost = Tint(look.off)) DrawSprite(sprite!, e, ghost);
            if (IsLit(name))
            {
                string litSprite = opt.Lit == "clock" && clockDigits.TryGetValue(name, out var d) ? d : sprite!;
                using var on = Tint(look.on);
                DrawSprite(litSprite, e, on);
            }
            break;
        case "seglabel":
            {
                // A label is drawn once, at one alpha or the other, with no ghost below it as
                // segments have.
                float a = IsLit(name) ? look.on : look.off;
                DrawText(e, new SKColor((byte)(look.r * 255), (byte)(look.g * 255), (byte)(look.b * 255), (byte)Math.Round(a * 255)));
                break;
            }
        case "label":
            {
                var col = e.TryGetProperty("color", out var c) ? SKColor.Parse(c.GetString()) : SKColors.White;
                DrawText(e, col);
                break;
            }
        default:
            throw new InvalidOperationException($"unknown kind {kind} on {name}");
    }
}

// The crop is given in layout units and scaled here: 10,20,30,40 at scale 2 cuts 60 by 80 pixels
// starting at 20,40.
using (var img = opt.Crop is { } c
    ? surface.Snapshot(SKRectI.Create((int)(c[0] * s), (int)(c[1] * s), (int)(c[2] * s), (int)(c[3] * s)))
    : surface.Snapshot())
using (var data = img.Encode(SKEncodedImageFormat.Png, 100))
using (var fsOut = File.Create(opt.Out))
    data.SaveTo(fsOut);
Console.WriteLine($"wrote {opt.Out}");

static (float x, float y, float w, float h) Box(JsonElement e) =>
    (e.GetProperty("x").GetSingle(), e.GetProperty("y").GetSingle(), e.GetProperty("w").GetSingle(), e.GetProperty("h").GetSingle());

// Labels use a bold sans from the system's font folders if there is one (--font picks a file);
// without a font they show as faint boxes.
static SKTypeface? LoadTypeface(string? file)
{
    if (file != null) return SKTypeface.FromFile(file);
    string dataDirs = Environment.GetEnvironmentVariable("XDG_DATA_DIRS") is { Length: > 0 } x ? x : "/usr/local/share:/usr/share";
    foreach (var dir in dataDirs.Split(':').Select(d => Path.Combine(d, "fonts")).Where(Directory.Exists))
    {
        var hit = Directory.EnumerateFiles(dir, "DejaVuSans-Bold.ttf", SearchOption.AllDirectories).FirstOrDefault();
        if (hit != null) return SKTypeface.FromFile(hit);
    }
    return null;
}

// Climbs from the working directory first, then from the program's own folder, until a folder
// holds the layout file. This lets the tool start from any subfolder.
static string FindRoot()
{
    foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "tools", "ArtGen", "layout.json"))) return d.FullName;
    }
    throw new InvalidOperationException("run inside the repository or pass --root");
}

sealed class Options
{
    public float Scale = 1;
    public string Look = "normal";
    public string Lit = "all";
    public bool Reflector = true;
    public string Variant = "Default";
    public string Out = "preview.png";
    public string? Root;
    public float[]? Crop;
    public string? Font;

    public static Options Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i < args.Length; i++)
        {
            // Options come in pairs, so the value is read before the name is checked, and the
            // extra i++ below steps over it. A repeated option keeps its last value.
            string v = i + 1 < args.Length ? args[i + 1] : throw new ArgumentException("missing value for " + args[i]);
            switch (args[i])
            {
                // The invariant culture makes "1.5" mean the same on a system that writes decimals
                // with a comma.
                case "--scale": o.Scale = float.Parse(v, CultureInfo.InvariantCulture); break;
                case "--look": o.Look = v is "normal" or "aged" ? v : throw new ArgumentException("--look normal|aged"); break;
                case "--lit": o.Lit = v; break;
                case "--reflector": o.Reflector = v == "on"; break;
                case "--variant": o.Variant = v; break;
                case "--out": o.Out = v; break;
                case "--root": o.Root = v; break;
                case "--font": o.Font = v; break;
                case "--crop": o.Crop = v.Split(',').Select(t => float.Parse(t, CultureInfo.InvariantCulture)).ToArray(); break;
                default: throw new ArgumentException("unknown option " + args[i]);
            }
            i++;
        }
        return o;
    }
}
