using System.Numerics;
using Raylib_cs;
using Zantora.Engine.Platform;
using RColor = Raylib_cs.Color;

namespace Zantora.Desktop;

/// <summary>
/// Text in the shipped font, rasterised for the pixel size it is drawn at, so a 96-point title at
/// 2560×1440 is as sharp as a small label: one glyph atlas per whole pixel size, holding just the
/// characters drawn at that size. A character new to a size is added before the text is drawn (the
/// atlas is made again), so nothing is ever drawn blurred or missing. Widths come from the font's own
/// metrics, so measuring never depends on which atlases exist. The font is checked before Raylib reads
/// it; one that cannot be used (missing, damaged) gives way to Raylib's built-in font.
/// </summary>
internal sealed class FontAtlases : IDisposable
{
    private sealed class Atlas
    {
        public Font Font;
        public bool Loaded;
        public readonly SortedSet<int> Codepoints = new();
        public readonly HashSet<int> InFont = new();
        public int LastUsedFrame;
    }

    private readonly Log log;
    private readonly string fontFile;
    private FontCheck? font;
    private bool opened, builtIn;
    private readonly Dictionary<int, Atlas> bySize = new();
    private readonly List<int> scratch = new();
    private int frame;

    public FontAtlases(string fontFile, Log log)
    {
        this.fontFile = fontFile;
        this.log = log;
    }

    /// <summary>Changes when measured widths may change (the built-in font took over).</summary>
    public int MetricsVersion { get; private set; }
    public double LoadMilliseconds { get; private set; }
    public int AtlasCount => bySize.Count;

    /// <summary>Reads and checks the font file once; false when the built-in font stands in.</summary>
    public bool Open()
    {
        lock (this) return OpenOnce();
    }

    private bool OpenOnce()
    {
        if (opened) return !builtIn;
        opened = true;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        font = FontCheck.Open(fontFile, out var problem);
        LoadMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        if (font == null)
        {
            // No atlas exists yet, so nothing needs the window library here.
            log.Error($"font cannot be used: {fontFile} ({problem ?? "it cannot be read"}); text is drawn with the built-in font");
            builtIn = true;
            MetricsVersion++;
            return false;
        }
        return true;
    }

    private void UseBuiltIn(string problem)
    {
        log.Error($"font cannot be used: {fontFile} ({problem}); text is drawn with the built-in font");
        Rlgl.DrawRenderBatchActive();
        foreach (var a in bySize.Values) if (a.Loaded) Raylib.UnloadFont(a.Font);
        bySize.Clear();
        builtIn = true;
        font = null;
        MetricsVersion++;
    }

    /// <summary>Called once per drawn frame: atlases of sizes not drawn for a while (an old window size) go.</summary>
    public void NextFrame()
    {
        frame++;
        if (frame % 120 != 0 || bySize.Count < 12) return;
        Rlgl.DrawRenderBatchActive();
        foreach (var size in bySize.Where(kv => frame - kv.Value.LastUsedFrame > 120).Select(kv => kv.Key).ToList())
        {
            if (bySize[size].Loaded) Raylib.UnloadFont(bySize[size].Font);
            bySize.Remove(size);
        }
    }

    private static int SizeKey(float size) => Math.Clamp((int)MathF.Round(size), 4, 1024);

    /// <summary>Width in pixels of text at a pixel size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        if (!Open()) return BuiltInWidth(text, size);
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += font!.Advance(Next(text, ref i), size);
        return w;
    }

    public void Draw(ReadOnlySpan<char> text, float x, float y, float size, RColor color)
    {
        if (!Open()) { DrawBuiltIn(text, x, y, size, color); return; }
        var atlas = AtlasFor(SizeKey(size), text);
        if (builtIn) { DrawBuiltIn(text, x, y, size, color); return; }
        if (!atlas.Loaded) return;
        var pos = new Vector2(0, MathF.Round(y));
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Next(text, ref i);
            // Only characters the font has are drawn; others would show the atlas's stand-in glyph.
            if (cp > ' ' && atlas.InFont.Contains(cp))
            {
                pos.X = MathF.Round(x);
                Raylib.DrawTextCodepoint(atlas.Font, cp, pos, size, color);
            }
            x += font!.Advance(cp, size);
        }
    }

    /// <summary>The atlas of a size with every character of the text in it, made again if one was missing.</summary>
    private Atlas AtlasFor(int size, ReadOnlySpan<char> text)
    {
        if (!bySize.TryGetValue(size, out var atlas)) bySize[size] = atlas = new Atlas();
        atlas.LastUsedFrame = frame;
        bool grew = false;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Next(text, ref i);
            if (cp > ' ' && atlas.Codepoints.Add(cp)) grew = true;
        }
        if (!grew && atlas.Loaded) return atlas;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var cps = atlas.Codepoints.ToArray();
        var problem = font!.CheckCharacters(cps, size);
        if (problem != null) { UseBuiltIn(problem); return atlas; }
        var loaded = MakeFont(font.Data, size, cps);
        if (loaded.GlyphCount == 0 || loaded.Texture.Id == 0)
        {
            UseBuiltIn("Raylib could not load it");
            return atlas;
        }
        if (atlas.Loaded)
        {
            // Quads of this frame may still use the old atlas: draw them before it goes.
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadFont(atlas.Font);
        }
        atlas.Font = loaded;
        atlas.Loaded = true;
        atlas.InFont.Clear();
        foreach (var cp in cps) if (font.HasGlyph(cp)) atlas.InFont.Add(cp);
        LoadMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return atlas;
    }

    private const int Padding = 2;

    /// <summary>
    /// A Raylib font of these characters at this pixel size: the glyphs rasterised by Raylib's TrueType
    /// reader, packed here into shelves of an atlas that always has room (Raylib's own packing can leave
    /// the last glyph of a small set out, with an undefined place in the atlas).
    /// </summary>
    private static unsafe Font MakeFont(byte[] data, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        int count = codepoints.Length;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, count, FontType.Default);
        if (glyphs == null || count == 0) return default;
        // Shelves as wide as a square of the glyphs' total area allows, never narrower than the widest glyph.
        long area = 0;
        int widest = 0, tallest = 0;
        for (int i = 0; i < count; i++)
        {
            int gw = glyphs[i].Image.Width + 2 * Padding, gh = glyphs[i].Image.Height + 2 * Padding;
            area += (long)gw * gh;
            widest = Math.Max(widest, gw);
            tallest = Math.Max(tallest, gh);
        }
        int width = Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area) * 1.2));
        var recs = (Rectangle*)Raylib.MemAlloc((uint)(count * sizeof(Rectangle)));
        int x = 0, y = 0, shelf = 0;
        for (int i = 0; i < count; i++)
        {
            int gw = glyphs[i].Image.Width + 2 * Padding, gh = glyphs[i].Image.Height + 2 * Padding;
            if (x + gw > width) { x = 0; y += shelf; shelf = 0; }
            recs[i] = new Rectangle(x + Padding, y + Padding, glyphs[i].Image.Width, glyphs[i].Image.Height);
            x += gw;
            shelf = Math.Max(shelf, gh);
        }
        int height = Math.Max(1, y + shelf);
        // Grey and alpha: white, with the glyph's coverage as its opacity.
        var pixels = new byte[width * height * 2];
        for (int i = 0; i < count; i++)
        {
            var img = glyphs[i].Image;
            var src = (byte*)img.Data;
            if (src == null) continue;
            int rx = (int)recs[i].X, ry = (int)recs[i].Y;
            for (int gy = 0; gy < img.Height; gy++)
                for (int gx = 0; gx < img.Width; gx++)
                {
                    int at = ((ry + gy) * width + rx + gx) * 2;
                    pixels[at] = 255;
                    pixels[at + 1] = src[gy * img.Width + gx];
                }
        }
        Texture2D texture;
        fixed (byte* p = pixels)
            texture = Raylib.LoadTextureFromImage(new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        return new Font { BaseSize = size, GlyphCount = count, GlyphPadding = Padding, Texture = texture, Recs = recs, Glyphs = glyphs };
    }

    // Raylib's built-in font: a small bitmap font scaled to the size, letters one font pixel apart.
    private static float BuiltInWidth(ReadOnlySpan<char> text, float size)
    {
        var f = Raylib.GetFontDefault();
        float scale = size / f.BaseSize, w = 0;
        for (int i = 0; i < text.Length; i++) w += (BuiltInAdvance(f, Next(text, ref i)) + 1) * scale;
        return w;
    }

    private static float BuiltInAdvance(Font f, int cp)
    {
        int gi = Raylib.GetGlyphIndex(f, cp);
        unsafe { return f.Glyphs[gi].AdvanceX != 0 ? f.Glyphs[gi].AdvanceX : f.Recs[gi].Width; }
    }

    private static void DrawBuiltIn(ReadOnlySpan<char> text, float x, float y, float size, RColor color)
    {
        var f = Raylib.GetFontDefault();
        float scale = size / f.BaseSize;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Next(text, ref i);
            if (cp > ' ') Raylib.DrawTextCodepoint(f, cp, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            x += (BuiltInAdvance(f, cp) + 1) * scale;
        }
    }

    /// <summary>The character at i (a surrogate pair counts as one).</summary>
    private static int Next(ReadOnlySpan<char> text, ref int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];

    public void Dispose()
    {
        foreach (var a in bySize.Values) if (a.Loaded) Raylib.UnloadFont(a.Font);
        bySize.Clear();
    }
}
