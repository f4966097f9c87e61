// Generates the ZANTORA screen artwork (SVG) and the layout manifest.
// Run from anywhere inside the repository: dotnet run --project tools/ArtGen
using ArtGen;

string root = FindRoot();
Out.AssetRoot = Path.Combine(root, "src", "Zantora", "Assets");
Art.WriteAll();
// The front-end pictures embed some of the files written above, so they come after them.
ScreenArt.WriteAll();
PackageArt.WriteAll();
// The window's icon as a small PNG too: the program sets it before any SVG code has loaded.
WritePng(Path.Combine(Out.AssetRoot, "Image", "Icon", "Zantora.svg"), Path.Combine(Out.AssetRoot, "Image", "Icon", "Zantora64.png"), 64);
var elements = Manifest.Build();
File.WriteAllText(Path.Combine(root, "tools", "ArtGen", "layout.json"), Manifest.Json(elements));
Console.WriteLine($"wrote {Out.Written.Count} SVG files and layout.json ({elements.Count} elements)");

var warbos = Figures.Variants.ToDictionary(v => v, Figures.Warbo);
var overlaps = Manifest.Overlaps(elements, warbos);
foreach (var o in overlaps) Console.WriteLine("overlap: " + o);
if (overlaps.Count > 0) Environment.ExitCode = 1;

static void WritePng(string svgFile, string pngFile, int size)
{
    using var svg = new Svg.Skia.SKSvg();
    var picture = svg.Load(svgFile) ?? throw new InvalidDataException($"{svgFile} cannot be read");
    using var bitmap = new SkiaSharp.SKBitmap(new SkiaSharp.SKImageInfo(size, size, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul));
    using (var canvas = new SkiaSharp.SKCanvas(bitmap))
    {
        canvas.Clear(SkiaSharp.SKColors.Transparent);
        canvas.Scale(size / picture.CullRect.Width, size / picture.CullRect.Height);
        canvas.DrawPicture(picture);
    }
    using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(pngFile, data.ToArray());
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Zantora.slnx"))) return d.FullName;
    throw new InvalidOperationException("run inside the repository");
}
