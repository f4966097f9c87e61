// Generates the ZANTORA screen artwork (SVG) and the layout manifest.
// Run from anywhere inside the repository: dotnet run --project tools/ArtGen
using ArtGen;

string root = FindRoot();
Out.AssetRoot = Path.Combine(root, "src", "Zantora", "Assets");
Art.WriteAll();
// The front-end pictures embed some of the files written above, so they come after them.
ScreenArt.WriteAll();
PackageArt.WriteAll();
var elements = Manifest.Build();
File.WriteAllText(Path.Combine(root, "tools", "ArtGen", "layout.json"), Manifest.Json(elements));
Console.WriteLine($"wrote {Out.Written.Count} SVG files and layout.json ({elements.Count} elements)");

var warbos = Figures.Variants.ToDictionary(v => v, Figures.Warbo);
var overlaps = Manifest.Overlaps(elements, warbos);
foreach (var o in overlaps) Console.WriteLine("overlap: " + o);
if (overlaps.Count > 0) Environment.ExitCode = 1;

static string FindRoot()
{
    for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null; d = d.Parent)
        if (File.Exists(Path.Combine(d.FullName, "Zantora.slnx"))) return d.FullName;
    throw new InvalidOperationException("run inside the repository");
}
