using Zantora.Desktop.Native;
using Zantora.Desktop.Rendering;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>Large figures drawn in bands on several threads at once, against the same figure drawn whole (no display needed).</summary>
[Collection(nameof(SvgBudgetTests))] // not beside the tests that shorten the time a figure may take
public sealed class SvgRasterizerTests
{
    private static readonly string Body = Path.Combine(GameHost.AssetRoot, "Image", "Vesk", "BodyWithBack.svg");

    [Fact]
    public void A_band_that_fails_costs_its_figure_not_the_game_and_the_picture_can_be_drawn_again()
    {
        using var rasterizer = new SvgRasterizer { BandStarting = band => { if (band == 2) throw new InvalidOperationException("a band failed"); } };
        Assert.Null(rasterizer.Rasterize(Body, 1283, 727, out var error));
        Assert.Contains("a band failed", error);
        rasterizer.BandStarting = null;
        using var again = rasterizer.Rasterize(Body, 1283, 727, out error);
        Assert.True(again != null, error);
    }

    [Theory]
    [InlineData(1283, 727)] // bands of 96 rows, the last one shorter
    [InlineData(2561, 1441)]
    public void The_body_drawn_in_bands_differs_from_the_body_drawn_whole_only_on_a_few_antialiased_edge_pixels(int w, int h)
    {
        using var whole = new SvgRasterizer(maxBands: 1);
        using var banded = new SvgRasterizer();
        using var bandedOnOneThread = new SvgRasterizer(threads: 1);
        Assert.Equal(1, whole.Bands(w, h).Count);
        Assert.True(banded.Bands(w, h).Count > 1, "the body is not drawn in bands");

        using var a = whole.Rasterize(Body, w, h, out var error) ?? throw new InvalidOperationException(error);
        using var b = banded.Rasterize(Body, w, h, out error) ?? throw new InvalidOperationException(error);
        using var c = bandedOnOneThread.Rasterize(Body, w, h, out error) ?? throw new InvalidOperationException(error);
        // The bands, not the threads drawing them, decide the pixels: a figure is the same on every computer.
        Assert.True(b.Span.SequenceEqual(c.Span), "the pixels depend on the number of threads");

        int differ = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int d = Difference(a, b, w, x, y, x, y);
                if (d == 0) continue;
                differ++;
                Assert.True(d <= 96, $"pixel ({x}, {y}) differs by {d} levels");
                // Beyond rounding, only where an edge passes.
                Assert.True(d <= 2 || OnEdge(a, w, h, x, y), $"pixel ({x}, {y}) differs by {d} levels where the figure drawn whole has no edge");
            }
        Assert.True(differ <= w * h / 200, $"{differ} of {w * h} pixels differ");
    }

    // The largest difference of two pixels' channels, premultiplied (a transparent pixel's colour is no colour).
    private static int Difference(PixelBuffer p, PixelBuffer q, int w, int x1, int y1, int x2, int y2)
    {
        ReadOnlySpan<byte> s = p.Span.Slice((y1 * w + x1) * 4, 4), t = q.Span.Slice((y2 * w + x2) * 4, 4);
        int most = Math.Abs(s[3] - t[3]);
        for (int k = 0; k < 3; k++) most = Math.Max(most, Math.Abs(s[k] * s[3] / 255 - t[k] * t[3] / 255));
        return most;
    }

    // Whether a pixel is on an edge: some pixel next to it differs from it by more than a gradient's step.
    private static bool OnEdge(PixelBuffer p, int w, int h, int x, int y)
    {
        for (int dy = -1; dy <= 1; dy++)
            for (int dx = -1; dx <= 1; dx++)
                if (x + dx >= 0 && x + dx < w && y + dy >= 0 && y + dy < h && Difference(p, p, w, x, y, x + dx, y + dy) > 4) return true;
        return false;
    }
}
