/*
 * Parses each SVG path once, then draws the cached picture, stretched to the requested size, into
 * a new bitmap for its pixels. Parsed pictures stay in one dictionary until Dispose, so later
 * edits to a file go unseen.
 */
using SkiaSharp;
using Svg.Skia;

namespace Zantora.Desktop;

/// <summary>Turns an SVG file into straight-alpha RGBA pixels at an exact pixel size.</summary>
internal sealed class SvgRasterizer : IDisposable
{
    private readonly Dictionary<string, SKSvg?> parsed = new();

    /// <summary>RGBA8888 pixels, unpremultiplied, or null when the file cannot be read.</summary>
    public byte[]? Rasterize(string file, int width, int height, out string? error)
    {
        error = null;
        if (!parsed.TryGetValue(file, out var svg))
        {
            try
            {
                svg = new SKSvg();
                if (svg.Load(file) == null) { svg.Dispose(); svg = null; }
            }
            catch (Exception e) { svg = null; error = e.Message; }
            // A failure is stored as null, so it is not retried; later calls report the general
            // message below, not the exception's text.
            parsed[file] = svg;
        }
        var picture = svg?.Picture;
        if (picture == null) { error ??= "not a readable SVG"; return null; }
        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.Transparent);
            var bounds = picture.CullRect;
            if (bounds.Width <= 0 || bounds.Height <= 0) { error = "empty picture"; return null; }
            // Set first, but applied to points after the shift: with bounds 10 to 30 and width 40,
            // x = 30 moves to 20, then doubles to 40.
            canvas.Scale(width / bounds.Width, height / bounds.Height);
            canvas.Translate(-bounds.Left, -bounds.Top);
            using var paint = new SKPaint { IsAntialias = true };
            canvas.DrawPicture(picture, paint);
            canvas.Flush();
        }
        return bitmap.Bytes;
    }

    public void Dispose()
    {
        // Failed files are null entries here.
        foreach (var s in parsed.Values) s?.Dispose();
        parsed.Clear();
    }
}
