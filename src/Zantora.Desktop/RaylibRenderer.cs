using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Zantora.Engine;
using Zantora.Engine.Platform;
using Zantora.Engine.UI;
using EColor = Zantora.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Zantora.Desktop;

/// <summary>
/// Draws the engine's frames with Raylib. Each SVG sprite is rasterised at the pixel size it is drawn
/// at and the texture kept, so figures stay crisp at any window size and cost one textured quad a frame.
/// Text is drawn by <see cref="FontAtlases"/>, rasterised for the size it is drawn at.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IFrameReader, IDisposable
{
    private sealed class SpriteTextures
    {
        public readonly Dictionary<(int, int), Texture2D> BySize = new();
        public Texture2D? Png;
        public bool Failed;
    }

    private readonly Log log;
    private readonly SvgRasterizer rasterizer = new();
    private readonly List<SpriteTextures> all = new();
    private readonly FontAtlases fonts;
    private int lastW, lastH;

    private readonly RasterCache cache;
    // Pixels made ahead of the frame that draws them (on other threads), by picture file and size.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<(string File, int W, int H), byte[]> prepared = new();

    public RaylibRenderer(string fontFile, Log log, string? cacheFolder)
    {
        cache = new RasterCache(cacheFolder, log: log);
        fonts = new FontAtlases(fontFile, log);
        this.log = log;
    }

    /// <summary>Milliseconds spent rasterising SVG so far (start-up measurement).</summary>
    public double RasterMilliseconds { get; private set; }
    public int TexturesCreated { get; private set; }
    /// <summary>Changes when measured text widths may change (the built-in font took over).</summary>
    public int TextMetricsVersion => fonts.MetricsVersion;
    /// <summary>Milliseconds spent reading the font and making glyph atlases so far.</summary>
    public double FontMilliseconds => fonts.LoadMilliseconds;
    /// <summary>Set when text widths changed during a frame (the built-in font took over); the host draws again.</summary>
    public bool WantsRedraw { get; set; }
    private int metricsAtBegin;

    public void BeginFrame(int windowWidth, int windowHeight, EColor clear)
    {
        if (windowWidth != lastW || windowHeight != lastH)
        {
            // A new window size means new raster sizes; drop the old textures.
            if (lastW != 0) DropTextures();
            lastW = windowWidth;
            lastH = windowHeight;
        }
        fonts.NextFrame();
        metricsAtBegin = fonts.MetricsVersion;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(clear with { A = 1 }));
    }

    public void EndFrame()
    {
        if (fonts.MetricsVersion != metricsAtBegin) WantsRedraw = true;
        Raylib.EndDrawing();
    }

    private readonly FrameReadback readback = new();

    /// <summary>Milliseconds the last frame read-back took on the main loop.</summary>
    public double LastReadMilliseconds { get; private set; }

    /// <summary>The frame drawn so far, read from the back buffer before it is shown.</summary>
    public FrameImage ReadFrame()
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        Rlgl.DrawRenderBatchActive(); // what is still batched must be on the buffer before it is read
        var frame = readback.Read(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        LastReadMilliseconds = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return frame;
    }

    public void FillRect(RectF rect, EColor color) =>
        Raylib.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.W, rect.H), ToRaylib(color));

    public void DrawSprite(Sprite sprite, RectF rect, EColor tint, bool flipX)
    {
        var tex = TextureFor(sprite, rect);
        if (tex == null) return;
        var t = tex.Value;
        var src = new Rectangle(0, 0, flipX ? -t.Width : t.Width, t.Height);
        // Textures are made at the drawn size, so snapping to whole pixels keeps them sharp.
        var dst = new Rectangle(MathF.Round(rect.X), MathF.Round(rect.Y), MathF.Round(rect.W), MathF.Round(rect.H));
        Raylib.DrawTexturePro(t, src, dst, Vector2.Zero, 0, ToRaylib(tint));
    }

    private Texture2D? TextureFor(Sprite sprite, RectF rect)
    {
        if (sprite.BackendData is not SpriteTextures st)
        {
            st = new SpriteTextures();
            sprite.BackendData = st;
            all.Add(st);
        }
        if (st.Failed) return null;
        if (!sprite.IsSvg)
        {
            if (st.Png == null)
            {
                var tex = Raylib.LoadTexture(sprite.File);
                if (tex.Id == 0) { st.Failed = true; log.Warning($"picture cannot be loaded: {sprite.Path}"); return null; }
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                st.Png = tex;
            }
            return st.Png;
        }
        int w = PixelSize(rect.W), h = PixelSize(rect.H);
        if (st.BySize.TryGetValue((w, h), out var known)) return known;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!prepared.TryRemove((sprite.File, w, h), out var pixels)) pixels = cache.TryLoad(sprite.File, w, h);
        if (pixels == null)
        {
            pixels = rasterizer.Rasterize(sprite.File, w, h, out var error);
            if (pixels == null) { st.Failed = true; log.Warning($"picture cannot be rasterised: {sprite.Path} ({error})"); return null; }
            cache.Store(sprite.File, w, h, pixels);
        }
        Texture2D texture;
        fixed (byte* p = pixels)
        {
            var image = new Raylib_cs.Image { Data = p, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        RasterMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        TexturesCreated++;
        st.BySize[(w, h)] = texture;
        return texture;
    }

    /// <summary>Reads the font ahead of the first text (it may run on another thread).</summary>
    public void OpenFont() => fonts.Open();

    private static int PixelSize(float v) => Math.Max(1, (int)MathF.Round(v));

    /// <summary>
    /// Makes the pixels of these pictures at their drawn sizes, from the figure cache or the SVG, on
    /// worker threads, so the frame that draws them only uploads them. Runs on any thread.
    /// </summary>
    public void Prepare(IEnumerable<(Sprite Sprite, RectF Rect)> pictures)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var jobs = pictures.Where(p => p.Sprite.IsSvg).Select(p => (p.Sprite.File, W: PixelSize(p.Rect.W), H: PixelSize(p.Rect.H)))
            .Distinct().OrderByDescending(j => (long)j.W * j.H).ToList();
        Parallel.ForEach(jobs, job =>
        {
            var pixels = cache.TryLoad(job.File, job.W, job.H);
            if (pixels == null)
            {
                pixels = rasterizer.Rasterize(job.File, job.W, job.H, out _);
                if (pixels != null) cache.Store(job.File, job.W, job.H, pixels);
            }
            if (pixels != null) prepared[job] = pixels;
        });
        PrepareMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Milliseconds spent making pictures ahead of their frame (on worker threads).</summary>
    public double PrepareMilliseconds { get; private set; }

    private void DropTextures()
    {
        foreach (var st in all)
        {
            foreach (var t in st.BySize.Values) Raylib.UnloadTexture(t);
            st.BySize.Clear();
        }
    }

    public void DrawText(in TextRun run) =>
        fonts.Draw(run.Text.AsSpan(run.Start, run.Length), run.X, run.Y, run.Size, ToRaylib(run.Color));

    public float MeasureText(ReadOnlySpan<char> text, float size) => fonts.Measure(text, size);

    private static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        DropTextures();
        foreach (var st in all) if (st.Png is Texture2D t) Raylib.UnloadTexture(t);
        fonts.Dispose();
        rasterizer.Dispose();
    }
}
