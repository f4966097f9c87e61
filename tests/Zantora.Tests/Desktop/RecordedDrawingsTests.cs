/*
 * Checks that a picture's recorded drawing gives the same figure as its SVG, and that the SVG is
 * used when the drawing is damaged or out of date. Most tests draw the same picture with two
 * rasterizers, one given RecordedDrawings and one without, and let Compare judge the pixels. Tests
 * that change files first use Copy to put one picture, its drawing and its index line into a
 * temporary folder, so the shipped assets stay as they are. The last test checks that RasterCache
 * also notices a change to either file.
 */
using Zantora.Desktop.Native;
using Zantora.Desktop.Rendering;
using Zantora.Engine.Platform;
using Zantora.Engine.Resources;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>Figures played from the pictures' recorded drawings instead of their parsed SVG (no display needed).</summary>
[Collection(nameof(SvgBudgetTests))] // not beside the tests that shorten the time a figure may take
public sealed class RecordedDrawingsTests : IDisposable
{
    private static readonly string Assets = GameHost.AssetRoot;
    private readonly TempDir dir = new("zantora-drawings");
    public void Dispose() => dir.Dispose();

    /// <summary>
    /// Pictures below an Icon folder are left out, so they need no recorded drawing to pass.
    /// </summary>
    private static IEnumerable<string> Pictures() =>
        Directory.GetFiles(Path.Combine(Assets, "Image"), "*.svg", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}Icon{Path.DirectorySeparatorChar}", StringComparison.Ordinal));

    [Fact]
    public void Every_picture_has_a_current_drawing_with_its_size_that_plays_to_the_pixels_of_its_SVG()
    {
        var drawings = new RecordedDrawings(Assets);
        // A warning throws here. Otherwise a drawing that could not be read would be replaced by
        // its SVG, and the test would compare the SVG with itself and pass.
        using var played = new SvgRasterizer(drawings: drawings, warn: w => throw new InvalidOperationException(w));
        using var parsed = new SvgRasterizer();
        foreach (var file in Pictures())
        {
            var entry = drawings.Find(file);
            Assert.True(entry != null, $"{file} has no current recorded drawing (run tools/regen)");
            var size = ResourceLoader.SvgSize(file)!.Value;
            Assert.Equal((size.w, size.h, size.scale), (entry.Width, entry.Height, entry.RasterScale));
            // At an odd size, not the ready-made one: the drawing is scaled as the parsed picture is.
            int w = (int)(size.w * 0.77f) + 1, h = (int)(size.h * 0.77f) + 1;
            // A picture of 92×56 is drawn here at 71×44: 70.84 and 43.12 are cut to 70 and 43,
            // then one is added, which also keeps a tiny picture from coming out at size 0.
            using var a = parsed.Rasterize(file, w, h, out var error) ?? throw new InvalidOperationException(error);
            using var b = played.Rasterize(file, w, h, out error) ?? throw new InvalidOperationException(error);
            // Reading a rounded rectangle back scales its radii again, which can move an antialiased pixel of a
            // pill-shaped one by a level; nothing else may differ.
            var (differ, most) = Compare(a, b);
            Assert.True(most <= 1 && differ <= 4, $"{file} at {w}×{h}: {differ} pixels differ, by up to {most} levels");
        }
    }

    [Fact]
    public void A_window_sized_figure_played_in_bands_is_the_figure_parsed_in_bands()
    {
        var body = Path.Combine(Assets, "Image", "Vesk", "BodyWithBack.svg");
        using var played = new SvgRasterizer(drawings: new RecordedDrawings(Assets));
        using var parsed = new SvgRasterizer();
        // Makes sure this size really is split; with a single band the test would say nothing
        // about the seams between bands.
        Assert.True(played.Bands(2561, 1441).Count > 1);
        using var a = parsed.Rasterize(body, 2561, 1441, out var error) ?? throw new InvalidOperationException(error);
        using var b = played.Rasterize(body, 2561, 1441, out error) ?? throw new InvalidOperationException(error);
        // No tolerance here, unlike the comparison of all the pictures: this one must match
        // exactly.
        Assert.Equal((0, 0), Compare(a, b));
    }

    public static TheoryData<string> Damages => new() { "cut short", "not a drawing", "empty", "not there" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_drawing_is_told_and_its_picture_drawn_from_the_SVG(string damage)
    {
        // Only the drawing is harmed below. The picture and its index line stay as copied, so the
        // drawing still counts as current and its damage comes to light when it is to be played.
        var (file, drawing) = Copy("Image/Vesk/Key_Game.svg");
        var bytes = File.ReadAllBytes(drawing);
        switch (damage)
        {
            case "cut short": File.WriteAllBytes(drawing, bytes[..(bytes.Length * 2 / 3)]); break;
            // Puts the SVG's own text under the drawing's name: a whole, readable file of the
            // wrong kind.
            case "not a drawing": File.Copy(file, drawing, overwrite: true); break;
            case "empty": File.WriteAllBytes(drawing, Array.Empty<byte>()); break;
            default: File.Delete(drawing); break;
        }
        var warnings = new List<string>();
        using var rasterizer = new SvgRasterizer(drawings: new RecordedDrawings(dir.Path), warn: warnings.Add);
        using var parsed = new SvgRasterizer();
        // The fallback must still return pixels; the warning is collected in the list and is not
        // an error.
        using var pixels = rasterizer.Rasterize(file, 92, 56, out var error);
        Assert.True(pixels != null, error);
        using var svg = parsed.Rasterize(file, 92, 56, out error) ?? throw new InvalidOperationException(error);
        Assert.Equal((0, 0), Compare(svg, pixels));
        // Drawn again once its parsed picture is let go (as after every batch of figures): told once, not each time.
        rasterizer.Forget();
        using var again = rasterizer.Rasterize(file, 46, 28, out error);
        Assert.True(again != null, error);
        // Covers both calls to Rasterize, before and after Forget, so the rasterizer has to
        // remember that it has already warned about this picture.
        var told = Assert.Single(warnings);
        Assert.True(told.Contains("Key_Game.skp cannot be read", StringComparison.Ordinal) && told.Contains("drawn from its SVG", StringComparison.Ordinal), told);
    }

    [Fact]
    public void An_edited_picture_is_drawn_and_sized_from_its_SVG_not_from_its_old_drawing()
    {
        var (file, _) = Copy("Image/Vesk/Key_Game.svg");
        var text = File.ReadAllText(file);
        // Makes the picture four units taller and changes a colour, so a figure taken from the old
        // drawing would differ in both size and pixels. The replacements rely on the exact text in
        // the shipped SVG; without that viewBox the height of 60 expected below would not come
        // about.
        File.WriteAllText(file, text.Replace("viewBox=\"0 0 92 56\"", "viewBox=\"0 0 92 60\"", StringComparison.Ordinal).Replace("#121115", "#FF0000", StringComparison.Ordinal));
        var drawings = new RecordedDrawings(dir.Path);
        // The copied drawing and index line are still there, but they belong to the picture before
        // its edit, so Find gives nothing.
        Assert.Null(drawings.Find(file));
        var warnings = new List<string>();
        using var rasterizer = new SvgRasterizer(drawings: drawings, warn: warnings.Add);
        using var parsed = new SvgRasterizer();
        using var a = parsed.Rasterize(file, 92, 60, out var error) ?? throw new InvalidOperationException(error);
        using var b = rasterizer.Rasterize(file, 92, 60, out error) ?? throw new InvalidOperationException(error);
        Assert.Equal((0, 0), Compare(a, b));
        // An out-of-date drawing is passed over silently, whereas a damaged one is warned about.
        Assert.Empty(warnings);
        // The loader must take the size from the edited SVG too, or the sprite would keep the old
        // height of 56.
        var sprite = new ResourceLoader(dir.Path, new Log(null, toStderr: false)).LoadSprite("Image/Vesk/Key_Game");
        Assert.Equal((92f, 60f), (sprite!.Width, sprite.Height));
    }

    [Theory]
    [InlineData("the picture")]
    [InlineData("its drawing")]
    public void A_figure_cached_before_a_change_of_the_picture_or_its_drawing_is_made_again(string changed)
    {
        var (file, drawing) = Copy("Image/Vesk/Key_Game.svg");
        var folder = Path.Combine(dir.Path, "figures");
        // The pixels are all zero because they are never read back; only whether the figure is
        // found matters. Each step makes new RasterCache and RecordedDrawings objects, so the
        // answer comes from the files on disk and not from anything an earlier object remembers.
        new RasterCache(folder, drawings: new RecordedDrawings(dir.Path)).Store(file, 92, 56, new byte[92 * 56 * 4]);
        // Without this check, the False at the end could also mean that the figure was never
        // stored.
        Assert.True(new RasterCache(folder, drawings: new RecordedDrawings(dir.Path)).Has(file, 92, 56));
        // One added newline is enough to count as a change, even though it leaves what the SVG
        // shows the same.
        File.AppendAllText(changed == "the picture" ? file : drawing, "\n");
        Assert.False(new RasterCache(folder, drawings: new RecordedDrawings(dir.Path)).Has(file, 92, 56));
    }

    // A picture and its drawing copied into a folder of assets of their own, with its line of the index.
    private (string File, string Drawing) Copy(string picture)
    {
        string file = Path.Combine(dir.Path, picture), drawing = Path.Combine(dir.Path, RecordedDrawings.FolderName, RecordedDrawings.DrawingName(picture));
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        Directory.CreateDirectory(Path.GetDirectoryName(drawing)!);
        File.Copy(Path.Combine(Assets, picture), file);
        File.Copy(Path.Combine(Assets, RecordedDrawings.FolderName, RecordedDrawings.DrawingName(picture)), drawing);
        // The tab after the name keeps out pictures whose names merely begin with this one.
        // Comment lines are kept as well.
        var index = File.ReadLines(Path.Combine(Assets, RecordedDrawings.FolderName, RecordedDrawings.IndexName))
            .Where(l => l.StartsWith('#') || l.StartsWith(picture + "\t", StringComparison.Ordinal));
        File.WriteAllLines(Path.Combine(dir.Path, RecordedDrawings.FolderName, RecordedDrawings.IndexName), index);
        return (file, drawing);
    }

    // How many pixels differ, and by how many levels at most (premultiplied: a transparent pixel has no colour).
    private static (int Differ, int Most) Compare(PixelBuffer a, PixelBuffer b)
    {
        // The loop below uses one length for both buffers, so they must match first.
        Assert.Equal(a.Length, b.Length);
        ReadOnlySpan<byte> s = a.Span, t = b.Span;
        int differ = 0, most = 0;
        for (int i = 0; i < s.Length; i += 4)
        {
            int d = Math.Abs(s[i + 3] - t[i + 3]);
            // Colours are weighted by alpha before they are compared. At alpha 128, reds of 200
            // and 202 become 100 and 101, one level apart; at alpha 0 both become 0, so a hidden
            // colour never counts as a difference. The pixel's value is the largest gap among
            // alpha and the three colours, and the pixel is counted once.
            for (int k = 0; k < 3; k++) d = Math.Max(d, Math.Abs(s[i + k] * s[i + 3] / 255 - t[i + k] * t[i + 3] / 255));
            if (d > 0) { differ++; most = Math.Max(most, d); }
        }
        return (differ, most);
    }
}
