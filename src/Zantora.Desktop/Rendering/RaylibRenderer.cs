using System.Collections.Concurrent;
using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zantora.Desktop.Native;
using Zantora.Engine;
using Zantora.Engine.Platform;
using Zantora.Engine.UI;
using EColor = Zantora.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Zantora.Desktop.Rendering;

/// <summary>
/// Draws the engine's frames with Raylib, redrawing only what changed. A frame's drawing calls are
/// recorded, compared with the last frame's, and only the window regions where they differ (a figure
/// whose level changed, a pressed key, a new text) are drawn again, into a kept picture of the whole
/// window; that picture is then put on the screen. An idle LCD whose colon blinks costs two small
/// regions, not the whole body, panel, reflector and every ghost figure.
///
/// Each SVG sprite is rasterised at the pixel size it is drawn at and the texture kept, so figures stay
/// crisp at any window size. After a resize the old textures are drawn scaled while the new sizes are
/// rasterised on other threads, then the new ones take over: frames keep coming. Text is drawn by
/// <see cref="FontAtlases"/>, rasterised for the size it is drawn at.
/// </summary>
internal sealed unsafe class RaylibRenderer : IRenderer, IFrameReader, IDisposable
{
    private sealed class SizedTexture
    {
        public Texture2D Texture;
        public long LastUsed;
    }

    private sealed class SpriteTextures(Sprite sprite)
    {
        public readonly Sprite Sprite = sprite;
        public readonly Dictionary<(int W, int H), SizedTexture> BySize = new();
        public readonly HashSet<(int W, int H)> Pending = new();
        public Texture2D? Png;
        public bool Failed;
    }

    private enum Op : byte { Fill, Sprite, Text }

    /// <summary>One recorded drawing call, with the window region it touches.</summary>
    private struct Command
    {
        public Op Op;
        public Rectangle Bounds;
        public RColor Tint;
        public Texture2D Texture;
        public Rectangle Source, Dest;
        public TextRun Run;

        public readonly bool SameAs(in Command o) =>
            Op == o.Op && Same(Bounds, o.Bounds) && Same(Tint, o.Tint) && Op switch
            {
                Op.Sprite => Texture.Id == o.Texture.Id && Same(Source, o.Source) && Same(Dest, o.Dest),
                Op.Text => Run.Start == o.Run.Start && Run.Length == o.Run.Length && Run.X == o.Run.X && Run.Y == o.Run.Y && Run.Size == o.Run.Size
                           && (ReferenceEquals(Run.Text, o.Run.Text) || Run.Text.AsSpan(Run.Start, Run.Length).SequenceEqual(o.Run.Text.AsSpan(o.Run.Start, o.Run.Length))),
                _ => true,
            };
    }

    // Raylib's rectangle and colour have only Equals(object): comparing through it boxes both, and a
    // frame compares every drawing call with the last frame's.
    private static bool Same(in Rectangle a, in Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
    private static bool Same(in RColor a, in RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    private readonly Log log;
    // Made at the first figure missing from the cache: a start with every figure cached loads no SVG code
    // (this class refers to it only through the interface, so none of its types is loaded before).
    private IFigureRasterizer? svg;
    private IFigureRasterizer Rasterizer => Volatile.Read(ref svg) ?? MakeRasterizer();

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private IFigureRasterizer MakeRasterizer()
    {
        Interlocked.CompareExchange(ref svg, SvgRasterizer.Create(), null);
        return svg;
    }
    private readonly List<SpriteTextures> all = new();
    private readonly FontAtlases fonts;
    private readonly RasterCache cache;
    // Pixels made ahead of the frame that draws them (on other threads), by picture file and size.
    private readonly ConcurrentDictionary<(string File, int W, int H), PixelBuffer> prepared = new();
    private int pendingJobs, finishedJobs;

    private List<Command> commands = new(), previous = new();
    private readonly List<Rectangle> damage = new();
    // The damage of the last frames, newest first, for back buffers a few frames old.
    private readonly List<List<Rectangle>> history = new();
    private readonly List<Rectangle> presented = new();
    private bool copyRegions;
    private int swapWhole;
    private bool copying;
    private long lastWhole;
    private RenderTexture2D canvas;
    private bool canvasMade, sized, composed, everything = true;
    private int width, height;
    private RColor clear;
    private long frame;
    private int metricsAtBegin;

    /// <summary>
    /// Set to 1 (by tests) to check every partial frame: the whole frame is drawn afresh beside the kept
    /// picture and the two are compared; a difference is logged. Slow; never set in play.
    /// </summary>
    public const string CheckVariable = "ZANTORA_CHECK_REDRAW";
    private readonly bool checkRedraw = Environment.GetEnvironmentVariable(CheckVariable) == "1";
    private RenderTexture2D checkCanvas;
    private int checkWidth, checkHeight, framesChecked, framesDiffering;

    public RaylibRenderer(string fontFile, string? fullFontFile, Log log, string? cacheFolder)
    {
        cache = new RasterCache(cacheFolder, log: log);
        fonts = new FontAtlases(fontFile, fullFontFile, log);
        this.log = log;
    }

    /// <summary>Milliseconds spent making textures on the main thread so far (start-up measurement).</summary>
    public double RasterMilliseconds { get; private set; }
    public int TexturesCreated { get; private set; }
    /// <summary>Changes when measured text widths may change (the built-in font took over).</summary>
    public int TextMetricsVersion => fonts.MetricsVersion;
    /// <summary>Milliseconds spent reading the font and making glyph atlases so far.</summary>
    public double FontMilliseconds => fonts.LoadMilliseconds;
    /// <summary>Set when the next frame must be drawn although nothing in the scene changed (a figure rasterised for a new size arrived, text widths changed).</summary>
    public bool WantsRedraw { get; set; }
    /// <summary>Draw the whole window every frame, not only what changed (for measuring).</summary>
    public bool RedrawEverything { get; set; }
    /// <summary>The share of the window drawn again in the last frame (0 to 1), for measuring.</summary>
    public double LastDamageShare { get; private set; }
    /// <summary>Figures still being rasterised for the current window size.</summary>
    public int PendingFigures => Volatile.Read(ref pendingJobs);

    // ---- the frame ----

    public void BeginFrame(int windowWidth, int windowHeight, EColor clearColour)
    {
        frame++;
        if (windowWidth != width || windowHeight != height || !sized)
        {
            width = windowWidth;
            height = windowHeight;
            sized = true;
            // The kept picture, where there is one, is made at the new size when it is next needed.
            DropCanvas();
            everything = true;
            // The window system learns the new size of the window's buffers at a swap: a few frames are
            // swapped whole before regions are copied again.
            swapWhole = 3;
            history.Clear();
        }
        var c = ToRaylib(clearColour with { A = 1 });
        if (!Same(c, clear)) { clear = c; everything = true; }
        fonts.NextFrame();
        metricsAtBegin = fonts.MetricsVersion;
        (previous, commands) = (commands, previous);
        commands.Clear();
        composed = false;
    }

    public void EndFrame()
    {
        Compose();
        if (fonts.MetricsVersion != metricsAtBegin) WantsRedraw = true;
        if (copyRegions)
        {
            // No swap: the changed regions go to the window, and the back buffer keeps the whole frame.
            Rlgl.DrawRenderBatchActive();
            BackBufferAge.CopyRegions(presented, height);
            Raylib.PollInputEvents(); // as ending a drawing would
        }
        else Raylib.EndDrawing();
        DropUnusedTextures();
    }

    /// <summary>Draws what changed into the kept picture of the window and puts the picture on the screen.</summary>
    private void Compose()
    {
        if (composed) return;
        composed = true;
        // Where regions of the back buffer can be put on the window without a swap, the back buffer always
        // holds the last frame: it is the kept picture, and what changed is drawn straight into it (no
        // second window-sized picture: 14 MB at 2560×1440). Elsewhere a picture of its own is kept.
        bool direct = BackBufferAge.CanCopyRegions;
        if (direct) DropCanvas();
        else if (!canvasMade)
        {
            canvas = LoadColorTarget(width, height);
            Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Point);
            canvasMade = true;
            everything = true;
        }
        copyRegions = direct && swapWhole == 0;
        // A back buffer just swapped holds no known frame: all of it is drawn, until regions are copied.
        if (direct && (!copyRegions || !copying)) everything = true;
        FindDamage();
        bool whole = damage.Count == 1 && damage[0].Width >= width && damage[0].Height >= height;
        if (direct)
        {
            Raylib.BeginDrawing();
            DrawDamage();
            if (checkRedraw && damage.Count > 0 && !whole) CheckAgainstWhole();
            if (swapWhole > 0) swapWhole--;
            // Now and then the whole window is put again, for a window system that lost what it showed (uncovered).
            bool refresh = copyRegions && frame - lastWhole > 600;
            presented.Clear();
            if (whole || refresh) { presented.Add(new Rectangle(0, 0, width, height)); lastWhole = frame; }
            else presented.AddRange(damage);
            copying = copyRegions;
            return;
        }
        if (damage.Count > 0)
        {
            Raylib.BeginTextureMode(canvas);
            DrawDamage();
            Raylib.EndTextureMode();
            if (checkRedraw && !whole) CheckAgainstWhole();
        }
        Raylib.BeginDrawing();
        // The kept picture is opaque: it replaces the screen's pixels (no blending). A back buffer that
        // still holds an earlier frame needs only what changed since; any other gets the whole picture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (swapWhole > 0) swapWhole--;
        int age = BackBufferAge.Query();
        bool all = swapWhole > 0 || age < 1 || age > history.Count + 1 || whole;
        presented.Clear();
        if (all) { presented.Add(new Rectangle(0, 0, width, height)); lastWhole = frame; }
        else
        {
            presented.AddRange(damage);
            for (int i = 0; i < age - 1; i++) presented.AddRange(history[i]);
        }
        foreach (var r in presented) Put(r);
        copying = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        // The oldest entry's list is reused for the newest, so a drawn frame allocates nothing here.
        List<Rectangle> kept;
        if (history.Count >= 4) { kept = history[^1]; history.RemoveAt(history.Count - 1); kept.Clear(); }
        else kept = new List<Rectangle>();
        kept.AddRange(damage);
        history.Insert(0, kept);
    }

    /// <summary>Draws the damaged regions again, each from a clear background, into the bound target.</summary>
    private void DrawDamage()
    {
        foreach (var r in damage)
        {
            Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            // Filled with the clear colour, not cleared: Raylib's clear wipes the window's depth buffer too,
            // which nothing here uses and whose pages are otherwise never touched (14 MB at 2560×1440).
            Raylib.DrawRectangleRec(r, clear);
            for (int i = 0; i < commands.Count; i++)
                if (Raylib.CheckCollisionRecs(commands[i].Bounds, r)) Execute(commands[i]);
            Raylib.EndScissorMode();
        }
    }

    private void DropCanvas()
    {
        if (!canvasMade) return;
        Raylib.UnloadRenderTexture(canvas);
        canvasMade = false;
    }

    /// <summary>
    /// A render target with a colour buffer only: nothing is drawn with depth, and the depth buffer the
    /// window library would add costs as much memory as the picture itself (15 MB at 2560×1440).
    /// </summary>
    private static RenderTexture2D LoadColorTarget(int w, int h)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Raylib.LoadRenderTexture(w, h);
        Rlgl.EnableFramebuffer(fbo);
        uint texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(texture);
            return Raylib.LoadRenderTexture(w, h);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }

    /// <summary>Draws the whole frame into a picture of its own and compares it with the kept one.</summary>
    private void CheckAgainstWhole()
    {
        if (checkWidth != width || checkHeight != height)
        {
            if (checkWidth > 0) Raylib.UnloadRenderTexture(checkCanvas);
            checkCanvas = LoadColorTarget(width, height);
            (checkWidth, checkHeight) = (width, height);
        }
        Raylib.BeginTextureMode(checkCanvas);
        Raylib.ClearBackground(clear);
        for (int i = 0; i < commands.Count; i++) Execute(commands[i]);
        Raylib.EndTextureMode();
        var whole = Raylib.LoadImageFromTexture(checkCanvas.Texture);
        framesChecked++;
        // Both pictures are read bottom row first (GL's order); a frame read from the window comes top first.
        Func<int, int, (byte R, byte G, byte B)> kept;
        Raylib_cs.Image keptImage = default;
        if (canvasMade)
        {
            keptImage = Raylib.LoadImageFromTexture(canvas.Texture);
            var data = (byte*)keptImage.Data;
            int w = width;
            kept = (x, row) => { int k = (row * w + x) * 4; return (data[k], data[k + 1], data[k + 2]); };
        }
        else
        {
            var screen = readback.Read(width, height);
            int h = height;
            kept = (x, row) => screen.Pixel(x, h - 1 - row);
        }
        var b = new ReadOnlySpan<byte>(whole.Data, width * height * 4);
        for (int i = 0; i < b.Length; i += 4)
        {
            int x = i / 4 % width, row = i / 4 / width;
            var a = kept(x, row);
            int d = Math.Abs(a.R - b[i]) + Math.Abs(a.G - b[i + 1]) + Math.Abs(a.B - b[i + 2]);
            if (d <= 6) continue;
            if (framesDiffering++ < 5) log.Warning($"partial redraw differs from the whole frame at ({x}, {height - 1 - row}) in frame {frame}");
            break;
        }
        if (canvasMade) Raylib.UnloadImage(keptImage);
        Raylib.UnloadImage(whole);
    }

    /// <summary>Copies a region of the kept picture to the screen (render textures are stored upside down).</summary>
    private void Put(Rectangle r) =>
        Raylib.DrawTexturePro(canvas.Texture, new Rectangle(r.X, height - r.Y - r.Height, r.Width, -r.Height), r, Vector2.Zero, 0, RColor.White);

    /// <summary>The regions where this frame's calls differ from the last frame's, merged into a few rectangles.</summary>
    private void FindDamage()
    {
        damage.Clear();
        var window = new Rectangle(0, 0, width, height);
        if (everything || RedrawEverything)
        {
            everything = false;
            damage.Add(window);
            LastDamageShare = 1;
            return;
        }
        // Walk both lists together. A call changed in place (same kind and place: a figure's level) damages
        // its place; a call only in one list (a graphic that stopped or started being drawn) damages its own;
        // a short look ahead finds where the lists agree again.
        int n = commands.Count, m = previous.Count, i = 0, j = 0;
        while (i < n || j < m)
        {
            if (i < n && j < m)
            {
                if (commands[i].SameAs(previous[j])) { i++; j++; continue; }
                if (commands[i].Op == previous[j].Op && Same(commands[i].Bounds, previous[j].Bounds))
                {
                    AddDamage(commands[i].Bounds);
                    i++; j++;
                    continue;
                }
                int inserted = Ahead(commands, i, previous[j]), removed = Ahead(previous, j, commands[i]);
                if (inserted > 0 && (removed == 0 || inserted <= removed)) { for (int k = 0; k < inserted; k++) AddDamage(commands[i++].Bounds); continue; }
                if (removed > 0) { for (int k = 0; k < removed; k++) AddDamage(previous[j++].Bounds); continue; }
                AddDamage(commands[i++].Bounds);
                AddDamage(previous[j++].Bounds);
                continue;
            }
            if (i < n) AddDamage(commands[i++].Bounds);
            else AddDamage(previous[j++].Bounds);
        }
        double area = 0;
        foreach (var r in damage) area += r.Width * r.Height;
        if (damage.Count > 24 || area > 0.6 * width * height)
        {
            damage.Clear();
            damage.Add(window);
            area = width * height;
        }
        LastDamageShare = area / Math.Max(1.0, (double)width * height);
    }

    /// <summary>How many calls of the list from this one on come before one the same as the wanted call (0: none within reach).</summary>
    private static int Ahead(List<Command> list, int from, in Command wanted)
    {
        for (int k = 1; k <= 8 && from + k < list.Count; k++)
            if (list[from + k].SameAs(wanted)) return k;
        return 0;
    }

    private void AddDamage(Rectangle r)
    {
        // Whole pixels, a little larger (smoothed edges, glyphs past their box), inside the window.
        float x0 = MathF.Max(0, MathF.Floor(r.X) - 2), y0 = MathF.Max(0, MathF.Floor(r.Y) - 2);
        float x1 = MathF.Min(width, MathF.Ceiling(r.X + r.Width) + 2), y1 = MathF.Min(height, MathF.Ceiling(r.Y + r.Height) + 2);
        if (x1 <= x0 || y1 <= y0) return;
        var add = new Rectangle(x0, y0, x1 - x0, y1 - y0);
        // Merge with any region it touches, until none does.
        for (int i = 0; i < damage.Count; i++)
        {
            if (!Raylib.CheckCollisionRecs(damage[i], add)) continue;
            var d = damage[i];
            float ux0 = MathF.Min(d.X, add.X), uy0 = MathF.Min(d.Y, add.Y);
            add = new Rectangle(ux0, uy0, MathF.Max(d.X + d.Width, add.X + add.Width) - ux0, MathF.Max(d.Y + d.Height, add.Y + add.Height) - uy0);
            damage.RemoveAt(i);
            i = -1;
        }
        damage.Add(add);
    }

    private void Execute(in Command c)
    {
        switch (c.Op)
        {
            case Op.Fill: Raylib.DrawRectangleRec(c.Dest, c.Tint); break;
            case Op.Sprite: Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, Vector2.Zero, 0, c.Tint); break;
            case Op.Text: fonts.Draw(c.Run.Text.AsSpan(c.Run.Start, c.Run.Length), c.Run.X, c.Run.Y, c.Run.Size, c.Tint); break;
        }
    }

    private readonly FrameReadback readback = new();

    /// <summary>Milliseconds the last frame read-back took on the main loop.</summary>
    public double LastReadMilliseconds { get; private set; }

    /// <summary>The frame drawn so far, read from the back buffer before it is shown.</summary>
    public FrameImage ReadFrame()
    {
        var started = Stopwatch.GetTimestamp();
        Compose();
        Rlgl.DrawRenderBatchActive(); // what is still batched must be on the buffer before it is read
        var frameImage = readback.Read(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        LastReadMilliseconds = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return frameImage;
    }

    // ---- recording ----

    public void FillRect(RectF rect, EColor color)
    {
        var r = new Rectangle(rect.X, rect.Y, rect.W, rect.H);
        commands.Add(new Command { Op = Op.Fill, Bounds = r, Dest = r, Tint = ToRaylib(color) });
    }

    public void DrawSprite(Sprite sprite, RectF rect, EColor tint, bool flipX)
    {
        var tex = TextureFor(sprite, rect);
        if (tex == null) return;
        var t = tex.Value;
        var src = new Rectangle(0, 0, flipX ? -t.Width : t.Width, t.Height);
        // Textures are made at the drawn size, so snapping to whole pixels keeps them sharp.
        var dst = new Rectangle(MathF.Round(rect.X), MathF.Round(rect.Y), MathF.Round(rect.W), MathF.Round(rect.H));
        commands.Add(new Command { Op = Op.Sprite, Bounds = dst, Texture = t, Source = src, Dest = dst, Tint = ToRaylib(tint) });
    }

    public void DrawText(in TextRun run)
    {
        float w = fonts.Measure(run.Text.AsSpan(run.Start, run.Length), run.Size);
        var bounds = new Rectangle(run.X - run.Size * 0.25f, run.Y - run.Size * 0.25f, w + run.Size * 0.5f, run.Size * 1.6f);
        commands.Add(new Command { Op = Op.Text, Bounds = bounds, Run = run, Tint = ToRaylib(run.Color) });
    }

    public float MeasureText(ReadOnlySpan<char> text, float size) => fonts.Measure(text, size);

    // ---- textures ----

    private Texture2D? TextureFor(Sprite sprite, RectF rect)
    {
        if (sprite.BackendData is not SpriteTextures st)
        {
            st = new SpriteTextures(sprite);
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
        int w = PixelSize(sprite, rect.W), h = PixelSize(sprite, rect.H);
        if (st.BySize.TryGetValue((w, h), out var known)) { known.LastUsed = frame; return known.Texture; }
        var started = Stopwatch.GetTimestamp();
        if (!prepared.TryRemove((sprite.File, w, h), out var pixels))
        {
            if (st.Pending.Contains((w, h))) return Stand_in(st, w, h);
            pixels = cache.TryLoad(sprite.File, w, h);
        }
        if (pixels == null)
        {
            // Shown before at another size (the window was resized): that texture, scaled, stands in
            // while this size is rasterised on another thread.
            if (st.BySize.Count > 0)
            {
                st.Pending.Add((w, h));
                RasteriseLater(sprite.File, w, h);
                return Stand_in(st, w, h);
            }
            pixels = Rasterizer.Rasterize(sprite.File, w, h, out var error);
            rasterised = true;
            if (pixels == null) { st.Failed = true; log.Warning($"picture cannot be rasterised: {sprite.Path} ({error})"); return null; }
            cache.Store(sprite.File, w, h, pixels.Span);
        }
        st.Pending.Remove((w, h));
        Texture2D texture;
        using (pixels)
        {
            var image = new Raylib_cs.Image { Data = pixels.Pointer, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        // A texture drawn scaled (a stand-in after a resize, a picture rasterised smaller) must not blend
        // its opposite edge into this one.
        Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
        RasterMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        TexturesCreated++;
        st.BySize[(w, h)] = new SizedTexture { Texture = texture, LastUsed = frame };
        return texture;
    }

    /// <summary>The texture of the nearest size this sprite has, kept in use while the right one is made.</summary>
    private Texture2D Stand_in(SpriteTextures st, int w, int h)
    {
        var best = st.BySize.MinBy(kv => Math.Abs(kv.Key.W - w) + Math.Abs(kv.Key.H - h)).Value;
        best.LastUsed = frame;
        return best.Texture;
    }

    private void RasteriseLater(string file, int w, int h)
    {
        Interlocked.Increment(ref pendingJobs);
        Task.Run(() =>
        {
            try
            {
                var pixels = cache.TryLoad(file, w, h);
                if (pixels == null)
                {
                    rasterised = true;
                    if ((pixels = Rasterizer.Rasterize(file, w, h, out _)) != null) cache.Store(file, w, h, pixels.Span);
                }
                if (pixels != null) Keep((file, w, h), pixels);
            }
            finally
            {
                Interlocked.Decrement(ref pendingJobs);
                Interlocked.Increment(ref finishedJobs);
            }
        });
    }

    /// <summary>Called by the host every pass of its loop: a figure finished on another thread asks for a frame.</summary>
    public void Poll()
    {
        if (Interlocked.Exchange(ref finishedJobs, 0) > 0)
        {
            WantsRedraw = true;
            // Once every figure of the new size is there, the parsed documents are not needed until the next resize.
            if (Volatile.Read(ref pendingJobs) == 0 && Volatile.Read(ref filling) == 0) svg?.Forget();
        }
    }

    /// <summary>
    /// A sprite's textures of sizes it has not been drawn at for a while, while it is drawn at another
    /// (an old window size), go. A sprite not drawn at all (a hidden window) keeps its textures.
    /// </summary>
    private void DropUnusedTextures()
    {
        if (frame % 30 != 0) return;
        FillCacheWithAlternatives();
        DropStalePixels();
        foreach (var st in all)
        {
            if (st.Pending.Count > 0 || st.BySize.Count < 2) continue;
            long newest = st.BySize.Values.Max(t => t.LastUsed);
            List<(int, int)>? old = null;
            foreach (var (size, t) in st.BySize)
                if (newest - t.LastUsed > 30) (old ??= new()).Add(size);
            if (old == null) continue;
            foreach (var size in old)
            {
                Raylib.UnloadTexture(st.BySize[size].Texture);
                st.BySize.Remove(size);
            }
        }
    }

    // When pixels made ahead were first seen waiting, in frames.
    private readonly Dictionary<(string File, int W, int H), long> waitingSince = new();

    /// <summary>
    /// Pixels made ahead for a picture no frame drew (the screen changed first, or a size passed) go
    /// after a while instead of being held to the end: the cache has them if they are wanted later.
    /// </summary>
    private void DropStalePixels()
    {
        if (prepared.IsEmpty && waitingSince.Count == 0) return;
        foreach (var key in prepared.Keys)
        {
            if (!waitingSince.TryGetValue(key, out var since)) waitingSince[key] = frame;
            else if (frame - since > 120 && prepared.TryRemove(key, out var pixels))
            {
                pixels.Dispose();
                // A size that was being made is no longer waited for: when drawn, it comes from the cache.
                foreach (var st in all)
                    if (st.Sprite.File == key.File) st.Pending.Remove((key.W, key.H));
            }
        }
        foreach (var key in waitingSince.Keys.ToList())
            if (!prepared.ContainsKey(key)) waitingSince.Remove(key);
    }

    private sealed class PrepareJob(string file, int w, int h)
    {
        public readonly string File = file;
        public readonly int W = w, H = h;
    }

    /// <summary>Every picture the game has loaded, drawn or not (set by the host): the figures a drawn one may be swapped for.</summary>
    public Func<IEnumerable<Sprite>>? KnownSprites { get; set; }

    // Set when a figure had to be rasterised (the SVG code is loaded and running anyway).
    private volatile bool rasterised;
    private int filling;

    /// <summary>
    /// A figure's picture may be swapped for another of the same natural size (the digits, the
    /// characters' variants), drawn in the same place. Once a figure had to be rasterised, those not yet
    /// cached at the sizes drawn now are made for the cache on a thread of their own, so a later start
    /// that shows one (a new digit on the clock) finds it there instead of loading the SVG code for it.
    /// </summary>
    private void FillCacheWithAlternatives()
    {
        if (!rasterised || KnownSprites == null || Volatile.Read(ref pendingJobs) > 0 || Volatile.Read(ref filling) > 0) return;
        rasterised = false;
        var jobs = new List<(string File, int W, int H)>();
        var known = KnownSprites().Where(k => k.IsSvg).ToList();
        foreach (var st in all)
            foreach (var (size, t) in st.BySize)
            {
                if (frame - t.LastUsed > 30) continue;
                foreach (var k in known)
                    if (k.File != st.Sprite.File && k.Width == st.Sprite.Width && k.Height == st.Sprite.Height && k.RasterScale == st.Sprite.RasterScale
                        && !cache.Has(k.File, size.W, size.H) && !jobs.Contains((k.File, size.W, size.H)))
                        jobs.Add((k.File, size.W, size.H));
            }
        if (jobs.Count == 0) return;
        Interlocked.Increment(ref filling);
        var worker = new Thread(() =>
        {
            try
            {
                foreach (var (file, w, h) in jobs)
                    using (var pixels = Rasterizer.Rasterize(file, w, h, out _))
                        if (pixels != null) cache.Store(file, w, h, pixels.Span);
            }
            catch (Exception e) { log.Warning($"figures for the cache could not be made ({e.Message})"); }
            finally
            {
                Interlocked.Decrement(ref filling);
                Interlocked.Increment(ref finishedJobs); // the next poll drops the parsed documents
            }
        })
        { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "figure cache" };
        worker.Start();
        log.Info($"making {jobs.Count} figures that may be shown at this size for the cache");
    }

    /// <summary>Reads the font ahead of the first text (it may run on another thread).</summary>
    public void OpenFont() => fonts.Open();

    private static int PixelSize(Sprite sprite, float v) => Math.Max(1, (int)MathF.Round(v * sprite.RasterScale));

    /// <summary>
    /// Makes the pixels of these pictures at their drawn sizes, from the figure cache or the SVG, on
    /// worker threads, so the frame that draws them only uploads them. Runs on any thread.
    /// </summary>
    public void Prepare(IEnumerable<(Sprite Sprite, RectF Rect)> pictures)
    {
        var started = Stopwatch.GetTimestamp();
        // Plain loops, a list of objects and Parallel.For: generic LINQ and partitioner code over tuples is
        // not in the ahead-of-time image and would be compiled at every start. The largest go first.
        var jobs = new List<PrepareJob>();
        var seen = new HashSet<string>();
        foreach (var (sprite, rect) in pictures)
        {
            if (!sprite.IsSvg) continue;
            var job = new PrepareJob(sprite.File, PixelSize(sprite, rect.W), PixelSize(sprite, rect.H));
            if (seen.Add($"{job.W}x{job.H} {job.File}")) jobs.Add(job);
        }
        jobs.Sort((a, b) => ((long)b.W * b.H).CompareTo((long)a.W * a.H));
        bool made = false;
        Parallel.For(0, jobs.Count, i =>
        {
            var job = jobs[i];
            var pixels = cache.TryLoad(job.File, job.W, job.H);
            if (pixels == null)
            {
                pixels = Rasterizer.Rasterize(job.File, job.W, job.H, out _);
                if (pixels != null) cache.Store(job.File, job.W, job.H, pixels.Span);
                made = true;
            }
            if (pixels != null) Keep((job.File, job.W, job.H), pixels);
        });
        // The parsed documents are dropped: a later size parses again, off the main thread.
        if (made)
        {
            svg?.Forget();
            rasterised = true;
        }
        PrepareMilliseconds += Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>
    /// With nothing cached every figure of the first frame is rasterised: the SVG and drawing code is
    /// loaded and set going now with one small picture, beside the scene's loading, instead of after it.
    /// </summary>
    public void WarmUpWhenNothingCached(Func<string?> anySvg)
    {
        if (cache.IsEmpty && anySvg() is string file) Task.Run(() => Rasterizer.Rasterize(file, 8, 8, out _)?.Dispose());
    }

    /// <summary>Keeps pixels made ahead for the frame that draws them; pixels they replace are freed.</summary>
    private void Keep((string File, int W, int H) key, PixelBuffer pixels)
    {
        // Replaced atomically: a buffer the frame has already taken out is never the one freed here.
        PixelBuffer? replaced = null;
        prepared.AddOrUpdate(key, _ => { replaced = null; return pixels; }, (_, old) => { replaced = old; return pixels; });
        replaced?.Dispose();
    }

    /// <summary>Glyph atlases the frames so far took from glyphs made ahead, and made themselves.</summary>
    public (int Ahead, int Drawn) AtlasesMade => (fonts.FromAhead, fonts.MadeHere);

    /// <summary>Makes the glyphs of these texts ahead of the frame that draws them (any thread, before that frame).</summary>
    public void PrepareText(IEnumerable<(string Text, float Size)> runs) => fonts.Prepare(runs);

    /// <summary>Milliseconds spent making pictures ahead of their frame (on worker threads).</summary>
    public double PrepareMilliseconds { get; private set; }

    private static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        // Figures still being made on other threads use the rasteriser and the cache: let them finish.
        var deadline = Stopwatch.StartNew();
        while (Volatile.Read(ref pendingJobs) > 0 && deadline.ElapsedMilliseconds < 3000) Thread.Sleep(5);
        foreach (var st in all)
        {
            foreach (var t in st.BySize.Values) Raylib.UnloadTexture(t.Texture);
            st.BySize.Clear();
            if (st.Png is Texture2D png) Raylib.UnloadTexture(png);
        }
        foreach (var p in prepared.Values) p.Dispose();
        prepared.Clear();
        if (canvasMade) Raylib.UnloadRenderTexture(canvas);
        if (checkWidth > 0) Raylib.UnloadRenderTexture(checkCanvas);
        if (checkRedraw) log.Info($"redraw check: {framesChecked} partial frames compared with whole ones, {framesDiffering} differed");
        fonts.Dispose();
        svg?.Dispose();
    }
}
