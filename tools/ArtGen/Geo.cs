// Small shape toolkit: figures are built from primitives with boolean path operations,
// so each LCD figure ends up as one clean, non-overlapping silhouette with cut-out details.
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace ArtGen;

/// <summary>
/// Provides the shapes, boolean operations and transforms that figures are made of, and turns the
/// result into SVG files. A finished path goes to Out.Segment, which clips it to its box and hands
/// it to PathData; there Contours flattens the curves, Thin and Dp drop points that hardly matter,
/// and the rest is written as short relative moves. Out.Write then stores the text under AssetRoot
/// and records the relative name in Written. Those two static fields are the only changing state,
/// and AssetRoot is read at every write, so it has to be set beforehand.
/// </summary>
static class G
{
    public static SKPath Circle(float x, float y, float r) { var p = new SKPath(); p.AddCircle(x, y, r); return p; }
    public static SKPath Ellipse(float cx, float cy, float rx, float ry)
    { var p = new SKPath(); p.AddOval(new SKRect(cx - rx, cy - ry, cx + rx, cy + ry)); return p; }
    public static SKPath Rect(float x, float y, float w, float h) { var p = new SKPath(); p.AddRect(new SKRect(x, y, x + w, y + h)); return p; }
    public static SKPath RRect(float x, float y, float w, float h, float r)
    { var p = new SKPath(); p.AddRoundRect(new SKRect(x, y, x + w, y + h), r, r); return p; }

    /// <summary>
    /// Takes x and y in turn and closes the shape itself, so the first point need not be repeated.
    /// It needs at least one pair and an even count; otherwise indexing fails.
    /// </summary>
    public static SKPath Poly(params float[] xy)
    {
        var p = new SKPath();
        p.MoveTo(xy[0], xy[1]);
        for (int i = 2; i < xy.Length; i += 2) p.LineTo(xy[i], xy[i + 1]);
        p.Close();
        return p;
    }

    /// <summary>A shape from SVG path data (absolute or relative commands).</summary>
    public static SKPath D(string d) => SKPath.ParseSvgPathData(d) ?? throw new ArgumentException(d);

    /// <summary>A tapered tube along a chain of cubic Béziers: p0 c1 c2 p1 [c1 c2 p2 ...], radius r0 to r1.</summary>
    public static SKPath Tube(float r0, float r1, params float[] pts)
    {
        var samples = new List<(SKPoint p, float r)>();
        // The first segment uses four points and a further one adds three, sharing its start with
        // the previous end: 7 points give (7 - 1) / 3 = 2. Points left over after the division are
        // not read, and fewer than 4 leave no samples, which makes the code below fail.
        int segs = (pts.Length / 2 - 1) / 3;
        const int n = 24;
        for (int s = 0; s < segs; s++)
        {
            var a = new SKPoint(pts[s * 6], pts[s * 6 + 1]);
            var b = new SKPoint(pts[s * 6 + 2], pts[s * 6 + 3]);
            var c = new SKPoint(pts[s * 6 + 4], pts[s * 6 + 5]);
            var d = new SKPoint(pts[s * 6 + 6], pts[s * 6 + 7]);
            // Later segments skip their first sample, because it equals the last one of the
            // segment before. Two segments thus give 25 + 24 = 49 samples.
            for (int i = (s == 0 ? 0 : 1); i <= n; i++)
            {
                float t = i / (float)n, u = 1 - t;
                float x = u * u * u * a.X + 3 * u * u * t * b.X + 3 * u * t * t * c.X + t * t * t * d.X;
                float y = u * u * u * a.Y + 3 * u * u * t * b.Y + 3 * u * t * t * c.Y + t * t * t * d.Y;
                samples.Add((new SKPoint(x, y), 0));
            }
        }
        // The radius can be set only once the number of samples is known. It changes evenly per
        // sample, not per unit of length: from 4.2 to 3.6 over 25 samples, the middle one gets
        // 3.9.
        for (int i = 0; i < samples.Count; i++)
            samples[i] = (samples[i].p, r0 + (r1 - r0) * i / (samples.Count - 1f));
        var result = new SKPath();
        var left = new List<SKPoint>();
        var right = new List<SKPoint>();
        for (int i = 0; i < samples.Count; i++)
        {
            // The direction at a sample comes from its two neighbours. The clamped indexes make
            // the first and last sample use themselves and their single neighbour.
            var prev = samples[Math.Max(0, i - 1)].p;
            var next = samples[Math.Min(samples.Count - 1, i + 1)].p;
            float dx = next.X - prev.X, dy = next.Y - prev.Y;
            // The lower limit avoids a division by zero where neighbouring samples coincide.
            float len = MathF.Max(1e-4f, MathF.Sqrt(dx * dx + dy * dy));
            float nx = -dy / len, ny = dx / len, r = samples[i].r;
            left.Add(new SKPoint(samples[i].p.X + nx * r, samples[i].p.Y + ny * r));
            right.Add(new SKPoint(samples[i].p.X - nx * r, samples[i].p.Y - ny * r));
        }
        var body = new SKPath();
        body.MoveTo(left[0]);
        foreach (var q in left.Skip(1)) body.LineTo(q);
        // Goes back along the other side in reverse, so that the outline forms one ring instead of
        // crossing over.
        for (int i = right.Count - 1; i >= 0; i--) body.LineTo(right[i]);
        body.Close();
        // In a tight bend the inner side can fold over itself; Simplify resolves such overlaps.
        var shape = body.Simplify() ?? body;
        // The ring ends flat, so a disc at either end rounds it off.
        shape = Union(shape, Circle(samples[0].p.X, samples[0].p.Y, samples[0].r),
            Circle(samples[^1].p.X, samples[^1].p.Y, samples[^1].r));
        return shape;
    }

    /// <summary>A round-capped line of constant width.</summary>
    public static SKPath Line(float x1, float y1, float x2, float y2, float width)
    {
        var p = new SKPath(); p.MoveTo(x1, y1); p.LineTo(x2, y2);
        return Stroke(p, width);
    }

    /// <summary>
    /// Turns a line into a fillable area with half the width on either side, so a closed source
    /// gives a ring. The result can take part in the boolean operations like any other shape.
    /// </summary>
    public static SKPath Stroke(SKPath src, float width, SKStrokeCap cap = SKStrokeCap.Round)
    {
        using var paint = new SKPaint { Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = cap, StrokeJoin = SKStrokeJoin.Round };
        var dst = new SKPath();
        paint.GetFillPath(src, dst);
        return dst.Simplify() ?? dst;
    }

    /// <summary>
    /// Joins the parts from left to right and needs at least one. If Op yields null, that part is
    /// left out and the work goes on; with a single part, the same object is returned, not a copy.
    /// </summary>
    public static SKPath Union(params SKPath[] parts)
    {
        var acc = parts[0];
        foreach (var p in parts.Skip(1)) acc = acc.Op(p, SKPathOp.Union) ?? acc;
        return acc;
    }

    /// <summary>
    /// Removes the holes one after another; a hole for which Op yields null is skipped.
    /// </summary>
    public static SKPath Diff(SKPath a, params SKPath[] holes)
    {
        foreach (var h in holes) a = a.Op(h, SKPathOp.Difference) ?? a;
        return a;
    }

    /// <summary>
    /// Unlike Union and Diff, a null from Op gives an empty path here, not the first shape.
    /// </summary>
    public static SKPath Inter(SKPath a, SKPath b) => a.Op(b, SKPathOp.Intersect) ?? new SKPath();

    /// <summary>
    /// Works on a copy, so the caller can go on using the source, for instance to join a shape with
    /// its own mirror image.
    /// </summary>
    public static SKPath Tf(SKPath p, SKMatrix m) { var c = new SKPath(p); c.Transform(m); return c; }
    public static SKPath Move(SKPath p, float dx, float dy) => Tf(p, SKMatrix.CreateTranslation(dx, dy));
    public static SKPath Rot(SKPath p, float deg, float cx, float cy) => Tf(p, SKMatrix.CreateRotationDegrees(deg, cx, cy));
    public static SKPath Scale(SKPath p, float sx, float sy, float cx, float cy) => Tf(p, SKMatrix.CreateScale(sx, sy, cx, cy));
    /// <summary>
    /// Maps x to width - x, so the mirror axis is at half the width.
    /// </summary>
    public static SKPath MirrorX(SKPath p, float width) => Tf(p, new SKMatrix(-1, 0, width, 0, 1, 0, 0, 0, 1));
    /// <summary>
    /// Maps x to x + kx * (y - cy). Points at height cy stay where they are, and those above and
    /// below move in opposite directions.
    /// </summary>
    public static SKPath Skew(SKPath p, float kx, float cy) => Tf(p, new SKMatrix(1, kx, -kx * cy, 0, 1, 0, 0, 0, 1));

    /// <summary>
    /// Compact SVG path data: curves are flattened, each contour thinned with Douglas-Peucker
    /// to within a few hundredths of a unit, and written as relative moves with one decimal.
    /// </summary>
    public static string PathData(SKPath p, float tolerance = 0.05f)
    {
        var simple = p.Simplify() ?? p;
        var sb = new StringBuilder();
        float px = 0, py = 0; // last written point, in tenths
        foreach (var contour in Contours(simple))
        {
            var pts = Thin(contour, tolerance);
            // Fewer than three points enclose no area.
            if (pts.Count < 3) continue;
            float sx = 0, sy = 0;
            for (int i = 0; i < pts.Count; i++)
            {
                // Positions are rounded before the differences are taken. Rounding the differences
                // instead would let small errors add up along the contour.
                float x = MathF.Round(pts[i].X * 10), y = MathF.Round(pts[i].Y * 10);
                if (i > 0 && x == px && y == py) continue;
                string dx = ((x - px) / 10).ToString("0.#", CultureInfo.InvariantCulture);
                string dy = ((y - py) / 10).ToString("0.#", CultureInfo.InvariantCulture);
                if (i == 0) sb.Append(sb.Length == 0 ? 'M' : 'm');
                else if (i == 1) sb.Append('l');
                else if (!dx.StartsWith('-')) sb.Append(' ');
                // True only just after the leading M, whose pair is absolute; later contours start
                // with a move relative to the last position.
                if (sb.Length == 1 && i == 0)
                {
                    dx = (x / 10).ToString("0.#", CultureInfo.InvariantCulture);
                    dy = (y / 10).ToString("0.#", CultureInfo.InvariantCulture);
                }
                sb.Append(dx);
                if (!dy.StartsWith('-')) sb.Append(' ');
                sb.Append(dy);
                if (i == 0) { sx = x; sy = y; }
                px = x; py = y;
            }
            // After a close the current point is the start of that contour again.
            sb.Append('z');
            px = sx; py = sy;
        }
        return sb.ToString();
    }

    /// <summary>
    /// Yields the contours one at a time as lists of points, with curves replaced by short chords.
    /// Contours of one or two points are dropped.
    /// </summary>
    static IEnumerable<List<SKPoint>> Contours(SKPath path)
    {
        using var it = path.CreateRawIterator();
        var pts = new SKPoint[4];
        List<SKPoint>? cur = null;
        SKPathVerb verb;
        while ((verb = it.Next(pts)) != SKPathVerb.Done)
        {
            switch (verb)
            {
                case SKPathVerb.Move:
                    // A contour that was not closed is handed out when the next one begins; the
                    // check after the loop does the same for the last.
                    if (cur is { Count: > 2 }) yield return cur;
                    cur = new List<SKPoint> { pts[0] };
                    break;
                case SKPathVerb.Line:
                    cur!.Add(pts[1]);
                    break;
                case SKPathVerb.Quad:
                case SKPathVerb.Conic:
                    {
                        // A quadratic curve is a conic of weight 1: d is then 1 and the division
                        // changes nothing, so one formula serves both.
                        float wgt = verb == SKPathVerb.Conic ? it.ConicWeight() : 1;
                        for (int i = 1; i <= 16; i++)
                        {
                            float t = i / 16f, u = 1 - t;
                            float a = u * u, b = 2 * u * t * wgt, c = t * t, d = a + b + c;
                            cur!.Add(new SKPoint((a * pts[0].X + b * pts[1].X + c * pts[2].X) / d, (a * pts[0].Y + b * pts[1].Y + c * pts[2].Y) / d));
                        }
                        break;
                    }
                case SKPathVerb.Cubic:
                    for (int i = 1; i <= 24; i++)
                    {
                        float t = i / 24f, u = 1 - t;
                        cur!.Add(new SKPoint(
                            u * u * u * pts[0].X + 3 * u * u * t * pts[1].X + 3 * u * t * t * pts[2].X + t * t * t * pts[3].X,
                            u * u * u * pts[0].Y + 3 * u * u * t * pts[1].Y + 3 * u * t * t * pts[2].Y + t * t * t * pts[3].Y));
                    }
                    break;
                case SKPathVerb.Close:
                    if (cur is { Count: > 2 }) yield return cur;
                    // Prevents the same contour from being handed out again by the next Move or at
                    // the end.
                    cur = null;
                    break;
            }
        }
        if (cur is { Count: > 2 }) yield return cur;
    }

    static List<SKPoint> Thin(List<SKPoint> pts, float tol)
    {
        // Drops a last point that repeats the first, since the ring is closed explicitly below.
        if (pts.Count > 1 && SKPoint.Distance(pts[0], pts[^1]) < 1e-3f) pts = pts.Take(pts.Count - 1).ToList();
        if (pts.Count < 4) return pts;
        // Split the closed ring at its first point and the point farthest from it.
        int far = 0; float best = -1;
        for (int i = 1; i < pts.Count; i++) { float d = SKPoint.Distance(pts[0], pts[i]); if (d > best) { best = d; far = i; } }
        // The extra slot is for the first point, repeated at the end of the ring. The final loop
        // stops before it, so that point is not returned twice.
        var keep = new bool[pts.Count + 1];
        var ring = pts.Append(pts[0]).ToList();
        keep[0] = keep[far] = keep[pts.Count] = true;
        Dp(ring, 0, far, tol, keep);
        Dp(ring, far, pts.Count, tol, keep);
        var res = new List<SKPoint>();
        for (int i = 0; i < pts.Count; i++) if (keep[i]) res.Add(pts[i]);
        return res;
    }

    /// <summary>
    /// Marks in keep the points needed between a and b, whose own marks the caller has set. The
    /// point farthest from the chord is kept if it is more than tol away, and both halves are then
    /// treated alike; otherwise the points between are dropped.
    /// </summary>
    static void Dp(List<SKPoint> p, int a, int b, float tol, bool[] keep)
    {
        if (b <= a + 1) return;
        float dx = p[b].X - p[a].X, dy = p[b].Y - p[a].Y, len = MathF.Sqrt(dx * dx + dy * dy);
        int idx = -1; float max = tol;
        for (int i = a + 1; i < b; i++)
        {
            // Distance from the line through a and b, or from a itself if the two ends coincide.
            // For a chord from (0,0) to (10,0), the point (5, 0.04) is 0.04 away and goes at a
            // tolerance of 0.05.
            float d = len < 1e-6f ? SKPoint.Distance(p[i], p[a]) : MathF.Abs(dy * (p[i].X - p[a].X) - dx * (p[i].Y - p[a].Y)) / len;
            if (d > max) { max = d; idx = i; }
        }
        if (idx < 0) return;
        keep[idx] = true;
        Dp(p, a, idx, tol, keep);
        Dp(p, idx, b, tol, keep);
    }
}

/// <summary>Writes the asset files.</summary>
static class Out
{
    public static string AssetRoot = "";
    /// <summary>
    /// Relative names in the order written; a name written twice is listed twice.
    /// </summary>
    public static readonly List<string> Written = new();

    /// <summary>
    /// The invariant culture keeps the decimal point, since a comma would alter the SVG numbers.
    /// </summary>
    static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>An LCD figure: one flat white silhouette, details cut out with the even-odd rule.</summary>
    public static void Segment(string rel, float w, float h, SKPath shape)
    {
        // Clipping comes first, so nothing reaches beyond the viewBox.
        string svg = $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{F(w)}\" height=\"{F(h)}\" viewBox=\"0 0 {F(w)} {F(h)}\">" +
                     $"<path fill=\"#FFFFFF\" fill-rule=\"evenodd\" d=\"{G.PathData(G.Inter(shape, G.Rect(0, 0, w, h)))}\"/></svg>\n";
        Write(rel, svg);
    }

    /// <summary>A colour picture; body is the SVG markup inside the root element.</summary>
    /// <summary>Writes a picture; a smooth one (gradients only) may be rasterised at a share of its drawn size.</summary>
    public static void Picture(string rel, float w, float h, string body, float rasterScale = 1)
    {
        // The attribute is written only for a scale other than 1.
        string scale = rasterScale == 1 ? "" : $" data-raster-scale=\"{F(rasterScale)}\"";
        string svg = $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"{F(w)}\" height=\"{F(h)}\" viewBox=\"0 0 {F(w)} {F(h)}\"{scale}>\n{body}</svg>\n";
        Write(rel, svg);
    }

    /// <summary>
    /// Creates missing folders, replaces an existing file and writes UTF-8 without a byte order
    /// mark. The name is recorded last, so a failed write is not listed.
    /// </summary>
    public static void Write(string rel, string text)
    {
        string path = Path.Combine(AssetRoot, rel.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text, new UTF8Encoding(false));
        Written.Add(rel);
    }
}
