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
// The Windows program's icon (Explorer, the Start menu, the task bar, the installer), in the sizes Windows picks from.
WriteIco(Path.Combine(Out.AssetRoot, "Image", "Icon", "Zantora.svg"), Path.Combine(Out.AssetRoot, "Image", "Icon", "Zantora.ico"), 16, 24, 32, 48, 64, 256);
var elements = Manifest.Build();
File.WriteAllText(Path.Combine(root, "tools", "ArtGen", "layout.json"), Manifest.Json(elements));
Console.WriteLine($"wrote {Out.Written.Count} SVG files and layout.json ({elements.Count} elements)");

var warbos = Figures.Variants.ToDictionary(v => v, Figures.Warbo);
var overlaps = Manifest.Overlaps(elements, warbos);
foreach (var o in overlaps) Console.WriteLine("overlap: " + o);
if (overlaps.Count > 0) Environment.ExitCode = 1;

static void WritePng(string svgFile, string pngFile, int size) => File.WriteAllBytes(pngFile, RenderPng(svgFile, size));

// An .ico file is a directory of images; since Windows Vista each may be a whole PNG file, which is what is
// stored here (one per size, rendered from the SVG).
static void WriteIco(string svgFile, string icoFile, params int[] sizes)
{
    var images = sizes.Select(size => RenderPng(svgFile, size)).ToArray();
    using var file = new MemoryStream();
    using var w = new BinaryWriter(file);
    w.Write((ushort)0); w.Write((ushort)1); w.Write((ushort)images.Length); // reserved, type 1 = icon, count
    int offset = 6 + 16 * images.Length;
    for (int i = 0; i < images.Length; i++)
    {
        byte side = (byte)(sizes[i] >= 256 ? 0 : sizes[i]); // 0 stands for 256
        w.Write(side); w.Write(side); w.Write((byte)0); w.Write((byte)0); // width, height, no palette, reserved
        w.Write((ushort)1); w.Write((ushort)32); // colour planes, bits per pixel
        w.Write(images[i].Length); w.Write(offset);
        offset += images[i].Length;
    }
    foreach (var png in images) w.Write(png);
    w.Flush();
    File.WriteAllBytes(icoFile, file.ToArray());
}

static byte[] RenderPng(string svgFile, int size)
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
    return data.ToArray();
}

static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Zantora.slnx"))) return d.FullName;
    throw new InvalidOperationException("run inside the repository");
}
