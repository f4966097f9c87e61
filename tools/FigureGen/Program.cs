// Writes src/Zantora/Assets/Figures: the figures the first frame of every scene draws in a 1280×720 window
// (and the pictures beside them that may be swapped in: the other digits, the characters' variants), as PNGs at
// the pixel sizes drawn there, with figures.txt naming each one's picture, size and the picture's hash. A
// first start draws them (at 1280×720 as they are, larger windows scaled) instead of waiting for figures
// to be rasterised. Reads the scenes and the artwork, so it runs after ArtGen and SceneGen.
// Run from anywhere inside the repository: dotnet run --project tools/FigureGen
using SkiaSharp;
using Zantora;
using Zantora.Desktop.Rendering;
using Zantora.Engine.Hosting;
using Zantora.Engine.UI;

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
var wanted = new SortedSet<(string Path, int W, int H)>();
foreach (var scene in Directory.GetFiles(Path.Combine(assets, "Scenes"), "*.json").Order(StringComparer.Ordinal))
{
    using var host = new HeadlessHost(new HeadlessHost.Options { AssetRoot = assets, ComponentAssemblies = new[] { typeof(PlayData).Assembly }, Draw = false });
    host.Load(Path.GetFileNameWithoutExtension(scene));
    var preview = FramePreview.Of(host.Engine, ReadyFigures.Width, ReadyFigures.Height, host.Renderer);
    var known = host.Engine.Resources.LoadedSprites.Where(s => s.IsSvg).ToList();
    foreach (var (sprite, rect) in preview.Pictures)
    {
        if (!sprite.IsSvg) continue;
        int w = SpriteTextureCache.PixelSize(sprite, rect.W), h = SpriteTextureCache.PixelSize(sprite, rect.H);
        foreach (var s in known)
            if (s == sprite || Path.GetDirectoryName(s.File) == Path.GetDirectoryName(sprite.File)
                && s.Width == sprite.Width && s.Height == sprite.Height && s.RasterScale == sprite.RasterScale)
                wanted.Add((Path.GetRelativePath(assets, s.File).Replace('\\', '/'), w, h));
    }
}

// Written afresh each time: a figure no longer drawn goes with its file.
if (Directory.Exists(output)) Directory.Delete(output, true);
Directory.CreateDirectory(output);
var lines = new List<string> { "# picture\twidth\theight\tFNV-1a 64 of the picture's bytes (written by tools/FigureGen)" };
long bytes = 0;
using var rasterizer = SvgRasterizer.Create();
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
Console.WriteLine($"FigureGen: wrote {wanted.Count} figures for a {ReadyFigures.Width}×{ReadyFigures.Height} window, {bytes:N0} bytes of PNG");
return 0;
