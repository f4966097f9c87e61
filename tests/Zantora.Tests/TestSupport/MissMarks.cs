namespace Zantora.Tests.TestSupport;

/// <summary>The game screen's three miss marks in a real window, read from screen captures.</summary>
public static class MissMarks
{
    // The miss marks on the 1280×720 artwork (tools/ArtGen/layout.json: Miss0, Miss1, Miss2), top-left origin.
    private static readonly (int X, int Y, int W, int H)[] Boxes = { (593, 196, 28, 26), (626, 196, 28, 26), (659, 196, 28, 26) };

    /// <summary>Dark pixels inside each miss box of a screen capture.</summary>
    public static int[] Dark(DesktopRunner game)
    {
        var shot = DesktopRunner.Capture();
        var (wx, wy, ww, wh) = game.WindowGeometry;
        float scale = Math.Min(ww / 1280f, wh / 720f);
        float ox = wx + (ww - 1280 * scale) / 2, oy = wy + (wh - 720 * scale) / 2;
        return Boxes.Select(b =>
        {
            int dark = 0;
            for (int y = 0; y < b.H; y++)
                for (int x = 0; x < b.W; x++)
                {
                    var (r, g, bl) = shot.Pixel((int)(ox + (b.X + x + 0.5f) * scale), (int)(oy + (b.Y + y + 0.5f) * scale));
                    if (r + g + bl < 3 * 90) dark++;
                }
            return dark;
        }).ToArray();
    }

    /// <summary>How many marks of a capture's dark pixels (<see cref="Dark"/>) are lit: a quarter of a box or more is dark ink.</summary>
    public static int Lit(int[] dark) => dark.Zip(Boxes).Count(p => p.First > p.Second.W * p.Second.H / 4);
}
