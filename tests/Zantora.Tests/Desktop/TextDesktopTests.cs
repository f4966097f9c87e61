using System.Globalization;
using SkiaSharp;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>
/// Text is rasterised for the size it is drawn at: in a window twice as large, letters have edges as thin
/// as before (about one pixel), so the share of blurred edge pixels to solid ones halves. Text drawn from
/// a fixed-size atlas and scaled up would keep the same share (its edges grow with it).
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class TextDesktopTests
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(30);

    [DesktopFact]
    public void Latin_and_Japanese_text_stay_sharp_in_a_window_twice_as_large()
    {
        var (titleSmall, dialogSmall) = EdgeShares(1280, 720);
        var (titleLarge, dialogLarge) = EdgeShares(2560, 1440);
        Assert.True(titleLarge < 0.75 * titleSmall, $"the body's title: edge share {titleSmall:0.000} at 1280×720, {titleLarge:0.000} at 2560×1440");
        Assert.True(dialogLarge < 0.75 * dialogSmall, $"the quit dialog's English and Japanese lines: edge share {dialogSmall:0.000} at 1280×720, {dialogLarge:0.000} at 2560×1440");
    }

    [DesktopFact]
    public void The_first_frames_glyphs_are_made_before_the_window_is_ready()
    {
        using var game = DesktopRunner.Start(null, "--scene", "Vesk", "--mute");
        game.WaitForFirstFrame();
        var line = System.Text.RegularExpressions.Regex.Match(game.Log, @"glyph atlases: (\d+) made ahead, (\d+) in the frame");
        Assert.True(line.Success, game.Log);
        int ahead = int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture), drawn = int.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture);
        // Every label's size is known ahead; only a text changed by a component's start may need its atlas again.
        Assert.True(ahead >= 3 && drawn < ahead, line.Value);
    }

    /// <summary>Edge share of the game screen's printed title, then of the quit dialog's two lines, from F12 pictures.</summary>
    private static (double Title, double Dialog) EdgeShares(int w, int h)
    {
        using var game = DesktopRunner.Start(null, "--scene", "Vesk", "--mute", "--size", $"{w}x{h}");
        game.WaitForFirstFrame();
        Thread.Sleep(1000);
        float s = w / 1280f;
        using var body = Shot(game, 0);
        double title = EdgeShare(body, (int)(272 * s), (int)(598 * s), (int)(400 * s), (int)(64 * s));
        game.Key("Escape");
        Thread.Sleep(1500);                                  // a new second: the next picture gets a name of its own
        using var dialog = Shot(game, 1);
        float pw = 620 * s, ph = 250 * s, px = (w - pw) / 2, py = (h - ph) / 2;
        double lines = EdgeShare(dialog, (int)px, (int)(py + 30 * s), (int)pw, (int)(90 * s));
        return (title, lines);
    }

    private static SKBitmap Shot(DesktopRunner game, int already)
    {
        game.Key("F12");
        var deadline = DateTime.UtcNow + Timeout;
        string[] files;
        while ((files = Directory.GetFiles(game.DataFolder, "ScreenShot*.png")).Length <= already)
        {
            Assert.True(DateTime.UtcNow < deadline && !game.HasExited, $"no screenshot was written\n{game.Describe()}");
            Thread.Sleep(200);
        }
        game.WaitForOutput("screenshot written", already + 1); // the file is complete
        var newest = files.OrderBy(File.GetLastWriteTimeUtc).Last();
        return SKBitmap.Decode(File.ReadAllBytes(newest)) ?? throw new InvalidDataException($"{newest} is not a PNG");
    }

    /// <summary>Pixels part way between the background and the text, per pixel of solid text, in a box.</summary>
    private static double EdgeShare(SKBitmap bitmap, int x0, int y0, int w, int h)
    {
        int lo = 255, hi = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) { int g = bitmap.GetPixel(x, y).Green; lo = Math.Min(lo, g); hi = Math.Max(hi, g); }
        Assert.True(hi - lo > 120, $"no text in the box at ({x0},{y0}) {w}×{h}: green from {lo} to {hi}");
        int solid = 0, edge = 0;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++)
            {
                double t = (bitmap.GetPixel(x, y).Green - lo) / (double)(hi - lo);
                if (t > 0.85) solid++;
                else if (t > 0.15) edge++;
            }
        return edge / (double)Math.Max(1, solid);
    }
}
