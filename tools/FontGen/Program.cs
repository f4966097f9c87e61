// Writes src/Zantora/Assets/Fonts/BIZUDPGothic-Subset.ttf: the shipped face cut down to the characters the
// game's own texts use (scenes, text assets, string and character literals of the code under src/) and a
// few whole blocks (ASCII, Latin-1, punctuation, arrows, shapes, kana, full-width forms). The game starts
// with it and reads the full face only for a character outside it. Reads the scenes, so it runs after SceneGen.
// Run from anywhere inside the repository: dotnet run --project tools/FontGen
using FontGen;
using HarfBuzzSharp;

string? root = null;
for (var d = new DirectoryInfo(Directory.GetCurrentDirectory()); d != null && root == null; d = d.Parent)
    if (File.Exists(Path.Combine(d.FullName, "Zantora.slnx"))) root = d.FullName;
if (root == null)
{
    Console.Error.WriteLine("FontGen: run it inside the repository (Zantora.slnx not found)");
    return 1;
}

var fonts = Path.Combine(root, "src", "Zantora", "Assets", "Fonts");
var fullFile = Path.Combine(fonts, "BIZUDPGothic-Regular.ttf");
var subsetFile = Path.Combine(fonts, "BIZUDPGothic-Subset.ttf");

// Layout (glyph substitution) and vertical metrics: the game places glyphs left to right by their advances
// only, and keeping substitutions would pull their alternate glyphs into the subset.
string[] drop = { "GSUB", "GPOS", "GDEF", "BASE", "JSTF", "vhea", "vmtx", "VORG", "DSIG" };

var wanted = Characters.Collect(root);
using var blob = Blob.FromFile(fullFile);
using var face = new Face(blob, 0);
var characters = Subsetter.InFace(face, wanted);
var bytes = Subsetter.Subset(face, characters, drop);

// Unchanged files are left alone, so their times stay and nothing rebuilds for them.
bool same = File.Exists(subsetFile) && File.ReadAllBytes(subsetFile).AsSpan().SequenceEqual(bytes);
if (!same) File.WriteAllBytes(subsetFile, bytes);
var missing = wanted.Count - characters.Count;
Console.WriteLine($"FontGen: {(same ? "unchanged" : "wrote")} {Path.GetRelativePath(root, subsetFile)}: {characters.Count} characters " +
    $"({missing} wanted ones the face lacks), {bytes.Length:N0} bytes (the full face has {new FileInfo(fullFile).Length:N0})");
return 0;
