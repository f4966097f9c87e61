using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Zantora.Desktop.Native;
using Zantora.Engine;
using Zantora.Engine.Drawing;
using Zantora.Engine.Platform;
using EColor = Zantora.Engine.Color;
using RColor = Raylib_cs.Color;

namespace Zantora.Desktop.Rendering;

/// <summary>
/// Draws the engine's frames with Raylib, redrawing only what changed. A frame's drawing calls are
/// recorded and <see cref="DamageTracker"/> finds the window regions where they differ from the last
/// frame's; only those are drawn again, into a kept picture of the whole window, which is then put on
/// the screen. An idle LCD whose colon blinks costs two small regions, not the whole body, panel,
/// reflector and every ghost figure.
///
/// Pictures come from <see cref="SpriteTextureCache"/> (rasterised at the size they are drawn at); text
/// is drawn by <see cref="FontAtlases"/>, rasterised for the size it is drawn at.
/// </summary>
internal sealed class RaylibRenderer : IRenderer, IFrameReader, IDisposable
{
    private readonly SpriteTextureCache textures;
    private readonly FontAtlases fonts;
    private readonly DamageTracker damage = new();
    private readonly List<Rectangle> presented = new();
    private readonly FrameReadback readback = new();
    private bool copyRegions;
    private int swapWhole;
    private bool copying;
    private long lastWhole;
    private RenderTexture2D canvas;
    private bool canvasMade, sized, composed;
    // The kept picture holds its rows in the window's order, top row first (GL's last), where it is blitted (see Compose).
    private bool canvasTopFirst;
    private int width, height;
    private RColor clear;
    private long frame;
    private int metricsAtBegin, metricsShown = -1;
    // Frames drawn in a row and left unshown for their small colour steps; at most this many (drawn every
    // sixth step, a slow fade is shown at least every eighteenth, 3 times a second).
    private int unshown;
    private const int MaxUnshown = 2;
    private bool repaint;

    /// <summary>
    /// Set to 1 (by tests) to check every partial frame: the whole frame is drawn afresh beside the kept
    /// picture and the two are compared; a difference is logged. Slow; never set in play.
    /// </summary>
    public const string CheckVariable = RedrawCheck.Variable;
    private readonly RedrawCheck? check;

    public RaylibRenderer(string fontFile, string? fullFontFile, Log log, string? cacheFolder, string? assetRoot = null)
    {
        textures = new SpriteTextureCache(cacheFolder, log, assetRoot);
        fonts = new FontAtlases(fontFile, fullFontFile, log);
        if (RedrawCheck.Wanted) check = new RedrawCheck(log);
    }

    /// <summary>Milliseconds spent making textures on the main thread so far (start-up measurement).</summary>
    public double RasterMilliseconds => textures.RasterMilliseconds;
    public int TexturesCreated => textures.TexturesCreated;
    /// <summary>Milliseconds spent making pictures ahead of their frame (on worker threads).</summary>
    public double PrepareMilliseconds => textures.PrepareMilliseconds;
    /// <summary>Figures still being rasterised for the current window size.</summary>
    public int PendingFigures => textures.PendingFigures;
    /// <summary>Figures drawn so far from a ready-made one of another size while theirs was made.</summary>
    public int StandInsShown => textures.StandInsShown;
    /// <summary>Every picture the game has loaded, drawn or not (set by the host): the figures a drawn one may be swapped for.</summary>
    public Func<IEnumerable<Sprite>>? KnownSprites { get => textures.KnownSprites; set => textures.KnownSprites = value; }
    /// <summary>The pictures met next on the screen shown, at their drawn sizes in a window of the size given (made ahead for the figure cache).</summary>
    public Func<int, int, IEnumerable<(Sprite Sprite, float W, float H)>>? NextFigures { get => textures.NextFigures; set => textures.NextFigures = value; }
    /// <summary>The screen shown (see <see cref="SpriteTextureCache.Screen"/>).</summary>
    public Func<string?>? Screen { get => textures.Screen; set => textures.Screen = value; }
    /// <summary>Changes when measured text widths may change (the built-in font took over).</summary>
    public int TextMetricsVersion => fonts.MetricsVersion;
    /// <summary>Milliseconds spent reading the font and making glyph atlases so far.</summary>
    public double FontMilliseconds => fonts.LoadMilliseconds;
    /// <summary>Glyph atlases the frames so far took from glyphs made ahead, and made themselves.</summary>
    public (int Ahead, int Drawn) AtlasesMade => (fonts.FromAhead, fonts.MadeHere);
    /// <summary>Set when the next frame must be drawn although nothing in the scene changed (a figure rasterised for a new size arrived, text widths changed).</summary>
    public bool WantsRedraw { get; set; }
    /// <summary>Whether figures are still on their way to the screen (being made, uploaded or faded in): the frames must not wait.</summary>
    public bool FiguresComing => WantsRedraw || textures.WantsNextFrame || textures.PendingFigures > 0;
    /// <summary>Draw the whole window every frame, not only what changed (for measuring).</summary>
    public bool RedrawEverything { get; set; }
    /// <summary>The share of the window drawn again in the last frame (0 to 1), for measuring.</summary>
    public double LastDamageShare => damage.LastShare;
    /// <summary>Milliseconds the last frame read-back took on the main loop.</summary>
    public double LastReadMilliseconds { get; private set; }
    /// <summary>Frames put on the screen so far (a frame drawn with only small colour steps may not be).</summary>
    public long FramesShown { get; private set; }

    // ---- the frame ----

    public void BeginFrame(int windowWidth, int windowHeight, EColor clearColour)
    {
        frame++;
        if (frame == 1) StartupTimes.Mark("the first step");
        textures.BeginFrame(windowWidth, windowHeight);
        if (windowWidth != width || windowHeight != height || !sized)
        {
            width = windowWidth;
            height = windowHeight;
            sized = true;
            // The kept picture, where there is one, is made at the new size when it is next needed.
            DropCanvas();
            damage.Resize(width, height);
            // The window system learns the new size of the window's buffers at a swap: a few frames are
            // swapped whole before regions are copied again.
            swapWhole = 3;
        }
        var c = ToRaylib(clearColour with { A = 1 });
        if (!DrawCommand.Same(c, clear)) { clear = c; damage.DamageEverything(); }
        fonts.NextFrame();
        metricsAtBegin = fonts.MetricsVersion;
        // Text drawn with another font since the frame shown looks different in the same drawing calls.
        if (metricsAtBegin != metricsShown) damage.DamageEverything();
        damage.BeginFrame();
        composed = false;
        pictures.Clear();
        looked = false;
    }

    // The sprites this frame records, by their drawing call.
    private readonly List<(int Command, Sprite Sprite, RectF Rect)> pictures = new();
    private bool looked;

    /// <summary>
    /// Which recorded sprites the frame shows (no opaque fill drawn later covers them: the game screen
    /// under the coin film is not shown), and for those recorded while their textures were away, the
    /// textures, read back before anything is drawn: no frame shows a hole where one was.
    /// </summary>
    private void LookAtPictures()
    {
        if (looked) return;
        looked = true;
        var commands = damage.Commands;
        // The opaque fills, the only calls looked at for covering (a frame has a few, and many pictures).
        opaque.Clear();
        for (int i = 0; i < commands.Count; i++)
            if (commands[i].Op == DrawOp.Fill && commands[i].Tint.A == 255) opaque.Add(i);
        bool anyCovered = false;
        foreach (var (index, sprite, _) in pictures)
            if (Covered(commands, opaque, index)) anyCovered = true;
            else textures.Shown(sprite);
        // What the frame covers goes before what it shows is read back: the screen under the coin film gives
        // back its window-sized figures before the film's glass is read. The calls drawing them, covered,
        // draw nothing now.
        if (anyCovered && textures.LetGoHidden())
            foreach (var (index, sprite, _) in pictures)
                if (textures.IsAwayNow(sprite) && !textures.IsAway(commands[index].Texture))
                {
                    var c = commands[index];
                    c.Texture = textures.Away;
                    c.Source = new Rectangle(0, 0, 1, 1);
                    commands[index] = c;
                }
        foreach (var (index, sprite, rect) in pictures)
        {
            var c = commands[index];
            if (!textures.IsAway(c.Texture) || Covered(commands, opaque, index)) continue;
            if (textures.BringBack(sprite, rect.W, rect.H) is not { } t) { c.Tint.A = 0; commands[index] = c; continue; }
            c.Texture = t;
            c.Source = new Rectangle(0, 0, c.Source.Width < 0 ? -t.Width : t.Width, t.Height);
            commands[index] = c;
        }
    }

    private readonly List<int> opaque = new();

    private static bool Covered(List<DrawCommand> commands, List<int> opaque, int index)
    {
        var b = commands[index].Bounds;
        for (int k = opaque.Count - 1; k >= 0 && opaque[k] > index; k--)
            if (DamageTracker.Contains(commands[opaque[k]].Bounds, b)) return true;
        return false;
    }

    public void EndFrame()
    {
        LookAtPictures();
        if (fonts.MetricsVersion != metricsAtBegin) WantsRedraw = true;
        FrameHeld = false;
        // Small steps of colour (a slow fade) are not shown at every frame drawn: they add up against the
        // frame shown until they can be seen. The engine draws such a frame again at the pace of fades, so
        // the fade's last state comes within a few frames when it stops.
        var change = composed || RedrawEverything ? FrameChange.Some : damage.Classify();
        if (change == FrameChange.SmallColourSteps && unshown < MaxUnshown)
        {
            unshown++;
            FrameHeld = true;
            SkipFrame();
            return;
        }
        // A frame the same as the one shown (a move of less than a pixel, a forced frame) shows nothing new.
        if (change == FrameChange.None && swapWhole == 0 && !repaint)
        {
            SkipFrame();
            return;
        }
        repaint = false;
        unshown = 0;
        if (frame == 1) StartupTimes.Mark("the first frame's calls and figure uploads");
        Compose();
        if (frame == 1)
        {
            Rlgl.DrawRenderBatchActive();
            StartupTimes.Mark("drawing it");
        }
        FramesShown++;
        if (copyRegions)
        {
            // No swap: the changed regions go to the window, and the back buffer keeps the whole frame.
            Rlgl.DrawRenderBatchActive();
            BackBufferAge.CopyRegions(presented, height);
            Raylib.PollInputEvents(); // as ending a drawing would
        }
        else Raylib.EndDrawing();
        textures.EndFrame();
    }

    private void SkipFrame()
    {
        Raylib.PollInputEvents(); // as ending a drawing would
        textures.EndFrame();
    }

    /// <summary>The frame just ended was kept off the screen: its only changes were steps of colour too small to see yet.</summary>
    public bool FrameHeld { get; private set; }

    /// <summary>Whether the last frame shown went to the screen whole (no region copies, a back buffer of unknown age).</summary>
    public bool ShowsWholeFrames { get; private set; }

    /// <summary>The next frame is put on the window whole (the window may have lost what it showed: it came back to the front).</summary>
    public void RepaintAll()
    {
        repaint = true;
        damage.DamageEverything();
        WantsRedraw = true;
    }

    /// <summary>Draws what changed into the kept picture of the window and puts the picture on the screen.</summary>
    private void Compose()
    {
        if (composed) return;
        LookAtPictures();
        composed = true;
        metricsShown = metricsAtBegin;
        // Where regions of the back buffer can be put on the window without a swap, the back buffer always
        // holds the last frame: it is the kept picture, and what changed is drawn straight into it (no
        // second window-sized picture: 14 MB at 2560×1440). Elsewhere a picture of its own is kept.
        bool direct = BackBufferAge.CanCopyRegions;
        if (direct) DropCanvas();
        else if (!canvasMade)
        {
            // Where it is blitted, the picture is held as the window's pixels lie in memory: top row first,
            // blue, green, red, alpha. A software renderer then puts it on the window as a plain copy of
            // memory at each frame shown; turning rows over or swapping bytes on the way, it shades every
            // pixel as a drawn quad (at 1280×720 that was most of the CPU of a frame shown).
            canvasTopFirst = FramebufferBlit.Available;
            canvas = ColorTarget.Load(width, height, windowByteOrder: canvasTopFirst);
            Raylib.SetTextureFilter(canvas.Texture, TextureFilter.Point);
            canvasMade = true;
            damage.DamageEverything();
        }
        copyRegions = direct && swapWhole == 0;
        // A back buffer just swapped holds no known frame: all of it is drawn, until regions are copied.
        if (direct && (!copyRegions || !copying)) damage.DamageEverything();
        damage.Find(RedrawEverything);
        bool whole = damage.Whole;
        if (direct)
        {
            ShowsWholeFrames = false;
            Raylib.BeginDrawing();
            DrawDamage(false);
            if (check != null && damage.Damage.Count > 0 && !whole) Check();
            if (swapWhole > 0) swapWhole--;
            // Now and then the whole window is put again, for a window system that lost what it showed (uncovered).
            bool refresh = copyRegions && frame - lastWhole > 600;
            presented.Clear();
            if (whole || refresh) { presented.Add(new Rectangle(0, 0, width, height)); lastWhole = frame; }
            else presented.AddRange(damage.Damage);
            copying = copyRegions;
            return;
        }
        if (damage.Damage.Count > 0)
        {
            Raylib.BeginTextureMode(canvas);
            if (canvasTopFirst) BeginTopFirst();
            DrawDamage(canvasTopFirst);
            if (canvasTopFirst) EndTopFirst();
            Raylib.EndTextureMode();
            if (check != null && !whole) Check();
        }
        Raylib.BeginDrawing();
        // The kept picture is opaque: it replaces the screen's pixels (no blending). A back buffer that
        // still holds an earlier frame needs only what changed since; any other gets the whole picture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        if (swapWhole > 0) swapWhole--;
        int age = BackBufferAge.Query();
        ShowsWholeFrames = age < 1;
        bool all = swapWhole > 0 || age < 1 || age > damage.HistoryCount + 1 || whole;
        presented.Clear();
        if (all) { presented.Add(new Rectangle(0, 0, width, height)); lastWhole = frame; }
        else
        {
            presented.AddRange(damage.Damage);
            damage.AddEarlier(presented, age);
        }
        foreach (var r in presented) Put(r);
        copying = false;
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
        damage.Remember();
    }

    /// <summary>Draws the damaged regions again, each from a clear background, into the bound target (top row first: upside down).</summary>
    private void DrawDamage(bool topFirst)
    {
        var commands = damage.Commands;
        foreach (var r in damage.Damage)
        {
            if (topFirst)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.EnableScissorTest();
                Rlgl.Scissor((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            }
            else Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
            // Filled with the clear colour, not cleared: Raylib's clear wipes the window's depth buffer too,
            // which nothing here uses and whose pages are otherwise never touched (14 MB at 2560×1440).
            Raylib.DrawRectangleRec(r, clear);
            for (int i = DamageTracker.LastCovering(commands, r); i < commands.Count; i++)
                if (Raylib.CheckCollisionRecs(commands[i].Bounds, r)) Execute(commands[i]);
            Raylib.EndScissorMode();
        }
    }

    /// <summary>Turns the bound render target's rows over: y counts from its first row in memory, as a window's does.</summary>
    private void BeginTopFirst()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, 0, height, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        // Turned over, every quad winds the other way.
        Rlgl.DisableBackfaceCulling();
    }

    private static void EndTopFirst()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
    }

    private void Check() => check!.Check(width, height, clear, DrawAll, canvasMade ? canvas : null, canvasTopFirst, readback, frame);

    private void DrawAll()
    {
        var commands = damage.Commands;
        for (int i = 0; i < commands.Count; i++) Execute(commands[i]);
    }

    private void DropCanvas()
    {
        if (!canvasMade) return;
        Raylib.UnloadRenderTexture(canvas);
        canvasMade = false;
    }

    /// <summary>Copies a region of the kept picture to the screen (render textures are stored upside down).</summary>
    private void Put(Rectangle r)
    {
        // A copy of the picture's pixels where the driver can blit (no texture is sampled): its rows, held top
        // first, are turned over into GL's order, bottom first. Elsewhere the picture is drawn, flipped as
        // render textures are stored.
        int bottom = height - (int)(r.Y + r.Height);
        if (canvasTopFirst) FramebufferBlit.Copy(canvas.Id, (int)r.X, (int)r.Y, bottom, (int)r.Width, (int)r.Height);
        else Raylib.DrawTexturePro(canvas.Texture, new Rectangle(r.X, height - r.Y - r.Height, r.Width, -r.Height), r, Vector2.Zero, 0, RColor.White);
    }

    private void Execute(in DrawCommand c)
    {
        switch (c.Op)
        {
            case DrawOp.Fill: Raylib.DrawRectangleRec(c.Dest, c.Tint); break;
            case DrawOp.Sprite: Raylib.DrawTexturePro(c.Texture, c.Source, c.Dest, Vector2.Zero, 0, c.Tint); break;
            case DrawOp.Text: fonts.Draw(c.Run.Text.AsSpan(c.Run.Start, c.Run.Length), c.Run.X, c.Run.Y, c.Run.Size, c.Tint); break;
        }
    }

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
        damage.Commands.Add(new DrawCommand { Op = DrawOp.Fill, Bounds = r, Dest = r, Tint = ToRaylib(color) });
    }

    public void DrawSprite(Sprite sprite, RectF rect, EColor tint, bool flipX)
    {
        var tex = textures.TextureFor(sprite, rect.W, rect.H);
        if (tex == null) return;
        // Textures are made at the drawn size, so snapping to whole pixels keeps them sharp.
        var dst = new Rectangle(MathF.Round(rect.X), MathF.Round(rect.Y), MathF.Round(rect.W), MathF.Round(rect.H));
        if (textures.Fading(sprite, tex.Value, out var standIn, out float standInShare, out float share))
        {
            if (standInShare > 0) AddSprite(standIn, dst, tint with { A = tint.A * standInShare }, flipX);
            tint = tint with { A = tint.A * share };
        }
        AddSprite(tex.Value, dst, tint, flipX);
        pictures.Add((damage.Commands.Count - 1, sprite, rect));
    }

    private void AddSprite(Texture2D t, Rectangle dst, EColor tint, bool flipX)
    {
        var src = new Rectangle(0, 0, flipX ? -t.Width : t.Width, t.Height);
        damage.Commands.Add(new DrawCommand { Op = DrawOp.Sprite, Bounds = dst, Texture = t, Source = src, Dest = dst, Tint = ToRaylib(tint) });
    }

    public void DrawText(in TextRun run)
    {
        float w = fonts.Measure(run.Text.AsSpan(run.Start, run.Length), run.Size);
        var bounds = new Rectangle(run.X - run.Size * 0.25f, run.Y - run.Size * 0.25f, w + run.Size * 0.5f, run.Size * 1.6f);
        damage.Commands.Add(new DrawCommand { Op = DrawOp.Text, Bounds = bounds, Run = run, Tint = ToRaylib(run.Color) });
    }

    public float MeasureText(ReadOnlySpan<char> text, float size) => fonts.Measure(text, size);

    // ---- ahead of the frame ----

    /// <summary>Called by the host every pass of its loop: a figure finished on another thread asks for a frame.</summary>
    public void Poll()
    {
        if (textures.Poll()) WantsRedraw = true;
    }

    /// <summary>Reads the font ahead of the first text (it may run on another thread).</summary>
    public void OpenFont() => fonts.Open();

    /// <summary>Makes the pixels of these pictures ahead of the frame that draws them (any thread).</summary>
    public void Prepare(IEnumerable<(Sprite Sprite, RectF Rect)> pictures) => textures.Prepare(pictures);

    /// <summary>Which sides are powers of two in the textures these pictures will have (see <see cref="ShaderWarmUp"/>).</summary>
    public IReadOnlyCollection<(bool Width, bool Height)> FigureTextureKinds(IEnumerable<(Sprite Sprite, RectF Rect)> pictures) => textures.TextureKinds(pictures);

    /// <summary>Makes the glyphs of these texts ahead of the frame that draws them (any thread, before that frame).</summary>
    public void PrepareText(IEnumerable<(string Text, float Size)> runs) => fonts.Prepare(runs);

    private static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        textures.Dispose();
        if (canvasMade) Raylib.UnloadRenderTexture(canvas);
        check?.Dispose();
        fonts.Dispose();
    }
}
