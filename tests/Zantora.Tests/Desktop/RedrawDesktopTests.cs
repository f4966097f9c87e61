using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>
/// Only the regions that changed are drawn again, into the kept picture of the window: after a run of
/// such partial frames the window must look exactly as when every frame is drawn whole.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class RedrawDesktopTests
{
    [DesktopFact]
    public void Pages_turned_with_partial_redraws_look_as_with_whole_frames()
    {
        var partial = AfterTurningPages();
        var whole = AfterTurningPages("--redraw-always");
        Assert.Equal((whole.W, whole.H), (partial.W, partial.H));
        int differing = 0, first = -1;
        for (int y = 0; y < whole.H; y++)
            for (int x = 0; x < whole.W; x++)
            {
                var (a, b) = (partial.Shot.Pixel(partial.X + x, partial.Y + y), whole.Shot.Pixel(whole.X + x, whole.Y + y));
                if (Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B) <= 6) continue;
                if (differing++ == 0) first = y * whole.W + x;
            }
        Assert.True(differing == 0, $"{differing} pixels differ, the first at ({first % whole.W}, {first / whole.W})");
    }

    /// <summary>The manual, its pages turned forward and back (text, pictures and the focus ring change), captured.</summary>
    private static (Screenshot Shot, int X, int Y, int W, int H) AfterTurningPages(params string[] extra)
    {
        using var game = DesktopRunner.Start(null, new[] { "--scene", "Vesk_Manual", "--mute", "--size", "1280x720" }.Concat(extra).ToArray());
        game.WaitForFirstFrame();
        Thread.Sleep(800);
        foreach (var key in new[] { "Right", "Right", "Right", "Left", "Right" })
        {
            game.Key(key);
            Thread.Sleep(500);
        }
        Thread.Sleep(1500);
        var (x, y, w, h) = game.WindowGeometry;
        return (DesktopRunner.Capture(), x, y, w, h);
    }
}
