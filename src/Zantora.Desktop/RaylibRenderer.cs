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
/// Text uses the shipped TTF, loaded with only the characters the game uses; a character seen for the
/// first time is added and the font reloaded before the next frame. The font is checked before Raylib
/// reads it; one that cannot be used (missing, damaged) gives way to Raylib's built-in font.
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
    private readonly string fontFile;
    private readonly SortedSet<int> codepoints = new();
    private bool fontStale = true;
    private Font font;
    private bool fontLoaded;
    private FontCheck? fontCheck;
    // Set once the font file cannot be used: the built-in font is drawn for the rest of the run.
    private bool builtInFont;
    private int lastW, lastH;
    private const int FontBaseSize = 96;

    private readonly RasterCache cache;

    public RaylibRenderer(string fontFile, IEnumerable<string> knownTexts, Log log, string? cacheFolder)
    {
        cache = new RasterCache(cacheFolder);
        this.fontFile = fontFile;
        this.log = log;
        for (int c = 32; c < 127; c++) codepoints.Add(c);
        foreach (var t in knownTexts) AddCodepoints(t);
    }

    /// <summary>Milliseconds spent rasterising SVG so far (start-up measurement).</summary>
    public double RasterMilliseconds { get; private set; }
    public int TexturesCreated { get; private set; }
    /// <summary>Counts the font loads: text measured before a load may measure differently after it.</summary>
    public int TextMetricsVersion { get; private set; }
    /// <summary>Set when the font had to grow this frame; the host draws again next frame.</summary>
    public bool WantsRedraw { get; set; }

    private void AddCodepoints(string text)
    {
        for (int i = 0; i < text.Length; i++) NextCodepoint(text, ref i);
    }

    /// <summary>The character at i (a surrogate pair counts as one); one the font lacks is added before the next frame.</summary>
    private int NextCodepoint(ReadOnlySpan<char> text, ref int i)
    {
        int cp = char.IsHighSurrogate(text[i]) && i + 1 < text.Length ? char.ConvertToUtf32(text[i], text[++i]) : text[i];
        if (cp >= 32 && codepoints.Add(cp)) { fontStale = true; WantsRedraw = true; }
        return cp;
    }

    private void EnsureFont()
    {
        if (!fontStale || builtInFont) return;
        fontStale = false;
        var cps = codepoints.ToArray();
        var started = System.Diagnostics.Stopwatch.StartNew();
        string? problem = null;
        fontCheck ??= FontCheck.Open(fontFile, out problem);
        problem ??= fontCheck?.CheckCharacters(cps, FontBaseSize);
        if (fontCheck == null || problem != null) { UseBuiltInFont(problem ?? "it cannot be read"); return; }
        var loaded = Raylib.LoadFontFromMemory(".ttf", fontCheck.Data, FontBaseSize, cps, cps.Length);
        if (loaded.GlyphCount == 0 || loaded.Texture.Id == 0 || loaded.Texture.Id == Raylib.GetFontDefault().Texture.Id)
        {
            UseBuiltInFont("Raylib could not load it");
            return;
        }
        if (fontLoaded) Raylib.UnloadFont(font);
        font = loaded;
        fontLoaded = true;
        Raylib.GenTextureMipmaps(ref font.Texture);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        TextMetricsVersion++;
        log.Info($"font loaded with {cps.Length} characters in {started.ElapsedMilliseconds} ms");
    }

    private void UseBuiltInFont(string problem)
    {
        log.Error($"font cannot be used: {fontFile} ({problem}); text is drawn with the built-in font");
        if (fontLoaded) Raylib.UnloadFont(font);
        builtInFont = true;
        fontCheck = null;
        font = Raylib.GetFontDefault();
        fontLoaded = font.GlyphCount > 0;
        TextMetricsVersion++;
    }

    /// <summary>Raylib's built-in font has no advance widths; its letters are set one font pixel apart.</summary>
    private float Spacing => builtInFont ? 1 : 0;

    public void BeginFrame(int windowWidth, int windowHeight, EColor clear)
    {
        if (windowWidth != lastW || windowHeight != lastH)
        {
            // A new window size means new raster sizes; drop the old textures.
            if (lastW != 0) DropTextures();
            lastW = windowWidth;
            lastH = windowHeight;
        }
        EnsureFont();
        Raylib.BeginDrawing();
        Raylib.ClearBackground(ToRaylib(clear with { A = 1 }));
    }

    public void EndFrame() => Raylib.EndDrawing();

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
        int w = Math.Max(1, (int)MathF.Round(rect.W)), h = Math.Max(1, (int)MathF.Round(rect.H));
        if (st.BySize.TryGetValue((w, h), out var known)) return known;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var pixels = cache.TryLoad(sprite.File, w, h);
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

    private void DropTextures()
    {
        foreach (var st in all)
        {
            foreach (var t in st.BySize.Values) Raylib.UnloadTexture(t);
            st.BySize.Clear();
        }
    }

    public void DrawText(in TextRun run)
    {
        if (!fontLoaded) return;
        var span = run.Text.AsSpan(run.Start, run.Length);
        float scale = run.Size / font.BaseSize, x = run.X;
        var color = ToRaylib(run.Color);
        for (int i = 0; i < span.Length; i++)
        {
            int cp = NextCodepoint(span, ref i);
            int gi = Raylib.GetGlyphIndex(font, cp);
            // A character the font does not have yet is left out (not drawn as '?') for the one frame
            // until the font has grown; the built-in font never grows, so it shows its '?'.
            bool known = builtInFont || font.Glyphs[gi].Value == cp;
            if (cp != ' ' && cp != '\t' && known) Raylib.DrawTextCodepoint(font, cp, new Vector2(MathF.Round(x), MathF.Round(run.Y)), run.Size, color);
            x += (Advance(gi) + Spacing) * scale;
        }
    }

    private float Advance(int glyphIndex)
    {
        var g = font.Glyphs[glyphIndex];
        return g.AdvanceX != 0 ? g.AdvanceX : font.Recs[glyphIndex].Width;
    }

    public float MeasureText(ReadOnlySpan<char> text, float size)
    {
        if (!fontLoaded) { EnsureFont(); if (!fontLoaded) return text.Length * size * 0.5f; }
        float w = 0, scale = size / font.BaseSize;
        for (int i = 0; i < text.Length; i++)
        {
            w += (Advance(Raylib.GetGlyphIndex(font, NextCodepoint(text, ref i))) + Spacing) * scale;
        }
        return w;
    }

    private static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.G * 255), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.A * 255), 0, 255));

    public void Dispose()
    {
        DropTextures();
        foreach (var st in all) if (st.Png is Texture2D t) Raylib.UnloadTexture(t);
        if (fontLoaded && !builtInFont) Raylib.UnloadFont(font);
        rasterizer.Dispose();
    }
}
