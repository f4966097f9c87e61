using System.Numerics;

namespace Zantora.Engine.UI;

/// <summary>
/// A ring along a rounded rectangle as pixel rows of runs of one coverage, smoothed at its edges (the
/// coverage of a pixel is its distance to the ring's edges): drawn with rectangles alone, crisp at any
/// window size. The runs of the last ring asked for are kept, as a focus ring stays put for many frames.
/// </summary>
internal sealed class RoundedRing
{
    private readonly List<(float X, float Y, float W, float Alpha)> runs = new();
    private (RectF Rect, float Radius, float Thickness) made;

    /// <summary>The runs of the ring whose outer edge is the rectangle with this corner radius (window pixels).</summary>
    public List<(float X, float Y, float W, float Alpha)> Runs(RectF outer, float radius, float thickness)
    {
        if (runs.Count > 0 && made == (outer, radius, thickness)) return runs;
        made = (outer, radius, thickness);
        runs.Clear();
        radius = Math.Clamp(radius, 0, MathF.Min(outer.W, outer.H) / 2);
        var centre = new Vector2(outer.X + outer.W / 2, outer.Y + outer.H / 2);
        var half = new Vector2(outer.W / 2, outer.H / 2);
        var innerHalf = half - new Vector2(thickness);
        float innerRadius = MathF.Max(0, radius - thickness);
        int x0 = (int)MathF.Floor(outer.X), x1 = (int)MathF.Ceiling(outer.Right), y0 = (int)MathF.Floor(outer.Y), y1 = (int)MathF.Ceiling(outer.Bottom);
        for (int y = y0; y < y1; y++)
        {
            int runStart = x0;
            float runAlpha = 0;
            for (int x = x0; x <= x1; x++)
            {
                float a = 0;
                if (x < x1)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f) - centre;
                    float cover = Math.Clamp(0.5f - Distance(p, half, radius), 0, 1) - Math.Clamp(0.5f - Distance(p, innerHalf, innerRadius), 0, 1);
                    a = MathF.Round(cover * 32) / 32;
                }
                if (a == runAlpha) continue;
                if (runAlpha > 0) runs.Add((runStart, y, x - runStart, runAlpha));
                runStart = x;
                runAlpha = a;
            }
        }
        return runs;
    }

    // Signed distance from a point (relative to the centre) to a rounded rectangle of these half sizes.
    private static float Distance(Vector2 p, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
    }
}
