// Writes src/Zantora/Assets/Drawings: every picture of the artwork recorded as the drawing library's own
// drawing commands, with drawings.txt naming each one's picture, size, raster scale and the picture's hash,
// so the game draws figures without parsing SVG. Then src/Zantora/Assets/Figures: the figures the first frame of every scene draws in a 1280×720 window
// (and the pictures beside them that may be swapped in: the other digits, the characters' variants; and what
// a player meets next: the title's choices, the game screen's coin film), as PNGs at
// the pixel sizes drawn there, with figures.txt naming each one's picture, size and the picture's hash. A
// first start draws them (at 1280×720 as they are, larger windows scaled) instead of waiting for figures
// to be rasterised. Beside them, next.txt names the figures of what a player meets next on the game screen and
// the title, with their sizes in the units of a 1280×720 window, so a larger window works out their pixel
// sizes without laying those screens out. Reads the scenes and the artwork, so it runs after ArtGen and SceneGen.
// Run from anywhere inside the repository: dotnet run --project tools/FigureGen
using SkiaSharp;
using Zantora;
using Zantora.Desktop.Rendering;
using Zantora.Engine;
using Zantora.Engine.Drawing;
using Zantora.Engine.Hosting;
using Zantora.Engine.Input;
using Zantora.Engine.Resources;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;

string? root = null;
for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null && root == null; d = d.Parent)
    if (File.Exists(Path.Combine(d.FullName, "Zantora.slnx"))) root = d.FullName;
if (root == null)
{
    Console.Error.WriteLine("FigureGen: run it inside the repository (Zantora.slnx not found)");
    return 1;
}

var assets = Path.Combine(root, "src", "Zantora", "Assets");
var output = Path.Combine(assets, ReadyFigures.FolderName);
SvgBudget.AssetRoot = assets;
WriteDrawings();
var wanted = new SortedSet<(string Path, int W, int H)>();
// What each screen draws first, and what a player meets next there (its own figures included): the
// picture's resource path and its drawn size in a 1280×720 window.
var first = new Dictionary<string, SortedSet<(string Picture, float W, float H)>>();
var next = new Dictionary<string, SortedSet<(string Picture, float W, float H)>>();
foreach (var scene in Directory.GetFiles(Path.Combine(assets, "Scenes"), "*.json").Order(StringComparer.Ordinal))
{
    var name = Path.GetFileNameWithoutExtension(scene);
    using var host = new HeadlessHost(new HeadlessHost.Options { AssetRoot = assets, ComponentAssemblies = new[] { typeof(PlayData).Assembly }, Draw = false });
    // The game screen's coin film plays over it, as in the game.
    if (name == "Vesk") host.Platform.RewardedVideo = new HouseVideoNetwork(host.Engine);
    host.Load(name);
    Add(host, FramePreview.Of(host.Engine, ReadyFigures.Width, ReadyFigures.Height, host.Renderer).Pictures, own: name);
    // What a player meets next on a screen, so that opening it at 1280×720 needs no SVG code either: on the
    // title each variant's choice (the rankings button comes with the last), on the game screen the coin
    // film, all of its frames.
    if (name == "PT_Title")
        foreach (var key in new[] { Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7 })
        {
            host.PressKey(key);
            host.Step();
            Add(host, WholeFrame(host), nextOf: name);
        }
    if (name == "Vesk")
    {
        host.RunSeconds(0.5);
        host.Tap("Key_Coin");
        for (int step = 0; host.Engine.Overlays.Find<HouseVideoOverlay>() != null && step < 60 * 30; step++)
        {
            Add(host, WholeFrame(host), nextOf: name);
            host.Step();
        }
    }
}

// The pictures drawn at their sizes, and beside each the pictures that may be swapped in (the same folder
// and natural size: the other digits, the characters' variants).
void Add(HeadlessHost host, List<(Sprite Sprite, RectF Rect)> pictures, string? own = null, string? nextOf = null)
{
    foreach (var (into, screen) in new[] { (first, own), (next, nextOf) })
    {
        if (screen == null) continue;
        if (!into.TryGetValue(screen, out var set)) into[screen] = set = new();
        foreach (var (sprite, rect) in pictures)
            if (sprite.IsSvg) set.Add((sprite.Path, rect.W, rect.H));
    }
    var known = host.Engine.Resources.LoadedSprites.Where(s => s.IsSvg).ToList();
    foreach (var (sprite, rect) in pictures)
    {
        if (!sprite.IsSvg) continue;
        int w = SpriteTextureCache.PixelSize(sprite, rect.W), h = SpriteTextureCache.PixelSize(sprite, rect.H);
        foreach (var s in known)
            if (s == sprite || Path.GetDirectoryName(s.File) == Path.GetDirectoryName(sprite.File)
                && s.Width == sprite.Width && s.Height == sprite.Height && s.RasterScale == sprite.RasterScale)
                wanted.Add((Path.GetRelativePath(assets, s.File).Replace('\\', '/'), w, h));
    }
}

// Everything a frame draws now, the windows over the scene too, in a 1280×720 window.
static List<(Sprite Sprite, RectF Rect)> WholeFrame(HeadlessHost host) =>
    FramePreview.Of(host.Engine, ReadyFigures.Width, ReadyFigures.Height, host.Renderer, overlays: true).Pictures;

// Written afresh each time: a figure no longer drawn goes with its file.
if (Directory.Exists(output)) Directory.Delete(output, true);
Directory.CreateDirectory(output);
var lines = new List<string> { "# picture\twidth\theight\tFNV-1a 64 of the picture's bytes (written by tools/FigureGen)" };
long bytes = 0;
// Drawn from the recorded drawings, as the game draws them.
using var rasterizer = SvgRasterizer.Create(new RecordedDrawings(assets), warning => throw new InvalidOperationException(warning));
foreach (var (path, w, h) in wanted)
{
    var svg = Path.Combine(assets, path);
    using var pixels = rasterizer.Rasterize(svg, w, h, out var error)
        ?? throw new InvalidOperationException($"{path} cannot be rasterised: {error}");
    var png = Path.Combine(output, ReadyFigures.PngName(path, w, h));
    Directory.CreateDirectory(Path.GetDirectoryName(png)!);
    unsafe
    {
        using var pixmap = new SKPixmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)pixels.Pointer);
        using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.AllFilters, 9)) ?? throw new InvalidOperationException($"{path} cannot be encoded");
        File.WriteAllBytes(png, data.ToArray());
        bytes += data.Size;
    }
    lines.Add($"{path}\t{w}\t{h}\t{ReadyFigures.Hash(File.ReadAllBytes(svg)):X16}");
}
File.WriteAllText(Path.Combine(output, ReadyFigures.IndexName), string.Join("\n", lines) + "\n");

// The figures made ahead for the cache, by the screen shown: on the game screen the coin film's and the
// title's, its own included (MENU is one key away, and none of them is the size of the window); on the title
// its choices only (the film comes after the game screen, whose own figures are made first at a new size,
// and the film's ahead with them). A screen's own first figures are not among them.
var ahead = new List<string> { "# screen\tpicture\twidth\theight: drawn in a 1280x720 window (written by tools/FigureGen)" };
foreach (var (screen, from, all) in new[] { ("Vesk", "Vesk", false), ("Vesk", "PT_Title", true), ("PT_Title", "PT_Title", false) })
    foreach (var (picture, w, h) in next[from])
        if (all || !first[screen].Contains((picture, w, h))) ahead.Add(FormattableString.Invariant($"{screen}\t{picture}\t{w:R}\t{h:R}"));
File.WriteAllText(Path.Combine(output, NextFigures.IndexName), string.Join("\n", ahead) + "\n");
Console.WriteLine($"FigureGen: wrote {wanted.Count} figures for a {ReadyFigures.Width}×{ReadyFigures.Height} window, {bytes:N0} bytes of PNG");
return 0;

// Every SVG under Image the game draws (the icon is the window's and the desktop's, as a PNG and the SVG
// itself), parsed as the game parses an SVG and its drawing commands written as they are.
void WriteDrawings()
{
    var folder = Path.Combine(assets, RecordedDrawings.FolderName);
    if (Directory.Exists(folder)) Directory.Delete(folder, true);
    Directory.CreateDirectory(folder);
    var index = new List<string> { "# picture\twidth\theight\traster scale\tFNV-1a 64 of the picture's bytes (written by tools/FigureGen)" };
    long total = 0;
    var pictures = Directory.GetFiles(Path.Combine(assets, "Image"), "*.svg", SearchOption.AllDirectories)
        .Select(f => Path.GetRelativePath(assets, f).Replace('\\', '/'))
        .Where(p => !p.StartsWith("Image/Icon/", StringComparison.Ordinal)).Order(StringComparer.Ordinal);
    foreach (var picture in pictures)
    {
        var svgFile = Path.Combine(assets, picture);
        var (w, h, scale) = ResourceLoader.SvgSize(svgFile) ?? throw new InvalidOperationException($"{picture} has no size");
        if (SvgBudget.Check(svgFile) is { } problem) throw new InvalidOperationException($"{picture}: {problem}");
        using var svg = new Svg.Skia.SKSvg();
        if (svg.Load(svgFile) == null || svg.Picture is not { } recorded) throw new InvalidOperationException($"{picture} cannot be read");
        using var data = recorded.Serialize();
        var file = Path.Combine(folder, RecordedDrawings.DrawingName(picture));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, data.ToArray());
        total += data.Size;
        index.Add(string.Join('\t', picture, RecordedDrawings.Format(w), RecordedDrawings.Format(h), RecordedDrawings.Format(scale),
            RecordedDrawings.Hash(File.ReadAllBytes(svgFile)).ToString("X16", System.Globalization.CultureInfo.InvariantCulture)));
    }
    File.WriteAllText(Path.Combine(folder, RecordedDrawings.IndexName), string.Join("\n", index) + "\n");
    Console.WriteLine($"FigureGen: wrote {index.Count - 1} recorded drawings, {total:N0} bytes");
}
