using System.Numerics;
using Raylib_cs;
using Zantora.Engine.Platform;
using RColor = Raylib_cs.Color;

namespace Zantora.Desktop.Rendering;

/// <summary>
/// Text in the shipped font, rasterised for the pixel size it is drawn at, so a 96-point title at
/// 2560×1440 is as sharp as a small label: one glyph atlas per whole pixel size, holding just the
/// characters drawn at that size. A character new to a size is added before the text is drawn (the
/// atlas is made again), so nothing is ever drawn blurred or missing. Widths come from the font's own
/// metrics, so measuring never depends on which atlases exist. Which face serves the text is
/// <see cref="FontFaces"/>'s choice (a small subset first, the full face when a character needs it);
/// atlases made from a face no longer served are dropped at the next draw and made again.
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

    private readonly FontFaces faces;
    private FontCheck? atlasFace; // the face the atlases were made from
    private readonly Dictionary<int, Atlas> bySize = new();
    private int frame;
    private double atlasMilliseconds;

    /// <param name="fontFile">The face text starts with (the subset).</param>
    /// <param name="fullFontFile">The face read when a character is not in the first one; null for none.</param>
    public FontAtlases(string fontFile, string? fullFontFile, Log log)
    {
        faces = new FontFaces(fontFile, fullFontFile, log);
    }

    /// <summary>Changes when measured widths may change (the full face or the built-in font took over).</summary>
    public int MetricsVersion => faces.Version;
    public double LoadMilliseconds => faces.ReadMilliseconds + atlasMilliseconds;
    public int AtlasCount => bySize.Count;

    /// <summary>Reads and checks the first font once (it may run on another thread); false when the built-in font stands in.</summary>
    public bool Open() => faces.Open();

    private void UseBuiltIn(string problem)
    {
        faces.UseBuiltIn(problem);
        DropAtlases();
    }

    private void DropAtlases()
    {
        if (bySize.Count == 0) return;
        // Quads of this frame may still use the old atlases: draw them before they go.
        Rlgl.DrawRenderBatchActive();
        foreach (var a in bySize.Values) if (a.Loaded) Raylib.UnloadFont(a.Font);
        bySize.Clear();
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
        var font = faces.For(text);
        if (font == null) return BuiltInWidth(text, size);
        float w = 0;
        for (int i = 0; i < text.Length; i++) w += font.Advance(Next(text, ref i), size);
        return w;
    }

    public void Draw(ReadOnlySpan<char> text, float x, float y, float size, RColor color)
    {
        var font = faces.For(text);
        if (font == null) { DrawBuiltIn(text, x, y, size, color); return; }
        // Atlases are only touched here, on the window's thread: a face chosen elsewhere replaces them now.
        if (font != atlasFace)
        {
            DropAtlases();
            atlasFace = font;
        }
        var atlas = AtlasFor(SizeKey(size), text, font);
        if (faces.BuiltIn) { DrawBuiltIn(text, x, y, size, color); return; }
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
            x += font.Advance(cp, size);
        }
    }

    /// <summary>The atlas of a size with every character of the text in it, made again if one was missing.</summary>
    private Atlas AtlasFor(int size, ReadOnlySpan<char> text, FontCheck font)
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
        Font loaded;
        int[] cps;
        if (ahead.TryRemove(size, out var made) && made.Face == font && atlas.Codepoints.IsSubsetOf(made.Codepoints))
        {
            // Made ahead with every character wanted (and perhaps more): only the upload is left.
            atlas.Codepoints.UnionWith(made.Codepoints);
            cps = made.Codepoints;
            loaded = Upload(made);
            FromAhead++;
        }
        else
        {
            made?.Free();
            cps = atlas.Codepoints.ToArray();
            var problem = font.CheckCharacters(cps, size);
            if (problem != null) { UseBuiltIn(problem); return atlas; }
            loaded = MakeFont(font, size, cps);
            MadeHere++;
        }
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
        atlasMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        return atlas;
    }

    private const int Padding = 2;

    /// <summary>An atlas's glyphs and packed pixels, made on any thread; only its upload needs the window.</summary>
    private sealed unsafe class Glyphs
    {
        public required FontCheck Face;
        public required int Size;
        public required int[] Codepoints;
        public GlyphInfo* Info;
        public Rectangle* Recs;
        // Outside the managed heap, freed once uploaded: an atlas of large text is megabytes, which as an
        // array would stay committed in the large-object heap until a full collection.
        public required Zantora.Desktop.Native.PixelBuffer Pixels;
        public int Width, Height;

        /// <summary>Frees what Raylib allocated, for glyphs never uploaded.</summary>
        public void Free()
        {
            Pixels.Dispose();
            if (Info != null) Raylib.UnloadFontData(Info, Codepoints.Length);
            if (Recs != null) Raylib.MemFree(Recs);
            Info = null;
            Recs = null;
        }
    }

    /// <summary>
    /// The glyphs of these characters at this pixel size, rasterised by Raylib's TrueType reader and packed
    /// here into shelves of an atlas that always has room (Raylib's own packing can leave the last glyph
    /// of a small set out, with an undefined place in the atlas). Needs no window.
    /// </summary>
    private static unsafe Glyphs? Rasterise(FontCheck face, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        int count = codepoints.Length;
        var data = face.Data;
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(d, data.Length, size, cps, count, FontType.Default);
        if (glyphs == null || count == 0) return null;
        // Shelves as wide as a square of the glyphs' total area allows, never narrower than the widest glyph.
        long area = 0;
        int widest = 0;
        for (int i = 0; i < count; i++)
        {
            int gw = glyphs[i].Image.Width + 2 * Padding, gh = glyphs[i].Image.Height + 2 * Padding;
            area += (long)gw * gh;
            widest = Math.Max(widest, gw);
        }
        // Sides that are not powers of two, as the figures' and the fills' (see ShaderWarmUp): a software
        // driver compiles its drawing code again for a texture whose sides are.
        int width = NotPowerOfTwo(Math.Max(widest, (int)Math.Ceiling(Math.Sqrt(area) * 1.2)));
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
        int height = NotPowerOfTwo(Math.Max(1, y + shelf));
        // Grey and alpha: white, with the glyph's coverage as its opacity.
        var buffer = new Zantora.Desktop.Native.PixelBuffer(width * height * 2);
        var pixels = buffer.Span;
        pixels.Clear();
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
            // The glyph's own bitmap is in the atlas now; text is drawn from the atlas alone (its place, offset
            // and advance), so the bitmap goes at once instead of staying with the font (megabytes for large text).
            Raylib.MemFree(src);
            glyphs[i].Image.Data = null;
        }
        return new Glyphs { Face = face, Size = size, Codepoints = codepoints, Info = glyphs, Recs = recs, Pixels = buffer, Width = width, Height = height };
    }

    private static int NotPowerOfTwo(int n) => int.IsPow2(n) ? n + 1 : n;

    /// <summary>The glyphs as a Raylib font (on the window's thread); the font owns them from here on.</summary>
    private static unsafe Font Upload(Glyphs g)
    {
        Texture2D texture;
        using (g.Pixels)
            texture = Raylib.LoadTextureFromImage(new Image { Data = g.Pixels.Pointer, Width = g.Width, Height = g.Height, Mipmaps = 1, Format = PixelFormat.UncompressedGrayAlpha });
        var font = new Font { BaseSize = g.Size, GlyphCount = g.Codepoints.Length, GlyphPadding = Padding, Texture = texture, Recs = g.Recs, Glyphs = g.Info };
        g.Info = null;
        g.Recs = null;
        return font;
    }

    private static Font MakeFont(FontCheck face, int size, int[] codepoints) =>
        Rasterise(face, size, codepoints) is { } glyphs ? Upload(glyphs) : default;

    // Atlases made ahead of the first frame that draws them, by pixel size.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<int, Glyphs> ahead = new();

    /// <summary>
    /// Makes the glyphs of these texts at their pixel sizes on worker threads, before the first frame that
    /// draws them, which then only uploads them. Each size also gets the printable ASCII characters, so
    /// digits and labels that change later rarely need an atlas made again. Runs on any thread, but not
    /// while text is drawn.
    /// </summary>
    public void Prepare(IEnumerable<(string Text, float Size)> runs)
    {
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        // Plain collections of ints and Parallel.For: generic code over other shapes is not in the
        // ahead-of-time image and would be compiled at every start.
        var bySizeWanted = new Dictionary<int, HashSet<int>>();
        foreach (var (text, size) in runs)
        {
            faces.For(text); // a character only the full face has switches to it now, not at the frame
            int key = SizeKey(size);
            if (!bySizeWanted.TryGetValue(key, out var set))
            {
                bySizeWanted[key] = set = new HashSet<int>();
                for (int c = '!'; c <= '~'; c++) set.Add(c);
            }
            for (int i = 0; i < text.Length; i++) { int cp = Next(text, ref i); if (cp > ' ') set.Add(cp); }
        }
        var face = faces.For("");
        if (face == null || bySizeWanted.Count == 0) return;
        var sizes = new int[bySizeWanted.Count];
        var wanted = new int[sizes.Length][];
        int n = 0;
        foreach (var (size, set) in bySizeWanted)
        {
            var codepoints = new int[set.Count];
            set.CopyTo(codepoints);
            (sizes[n], wanted[n]) = (size, codepoints);
            n++;
        }
        // The check remembers the glyphs it has seen: it is made here once, not from several threads.
        for (int i = 0; i < sizes.Length; i++)
            if (face.CheckCharacters(wanted[i], sizes[i]) != null) return; // the frame finds the fault itself and reports it
        Parallel.For(0, sizes.Length, i =>
        {
            if (Rasterise(face, sizes[i], wanted[i]) is { } glyphs && !ahead.TryAdd(sizes[i], glyphs)) glyphs.Free();
        });
        PrepareMilliseconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    /// <summary>Atlases uploaded from glyphs made ahead, and atlases rasterised where they were drawn.</summary>
    public int FromAhead { get; private set; }
    public int MadeHere { get; private set; }

    /// <summary>Milliseconds spent making glyphs ahead of their frame (on worker threads).</summary>
    public double PrepareMilliseconds { get; private set; }

    // Raylib's built-in font: a small bitmap font scaled to the size, letters one font pixel apart.
    private static float BuiltInWidth(ReadOnlySpan<char> text, float size)
    {
        // Start-up lays out beside the opening window, and the built-in font is made with the window: until
        // then there are no glyphs to look up (reading them would touch memory that is not there yet).
        if (BuiltInFont() is not { } f) return text.Length * size * 0.6f;
        float scale = size / f.BaseSize, w = 0;
        for (int i = 0; i < text.Length; i++) w += (BuiltInAdvance(f, Next(text, ref i)) + 1) * scale;
        return w;
    }

    /// <summary>The built-in font, waiting (a few seconds at most) for the window that makes it; null when there is none.</summary>
    private static Font? BuiltInFont()
    {
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            var f = Raylib.GetFontDefault();
            unsafe
            {
                if (f.BaseSize > 0 && f.GlyphCount > 0 && f.Glyphs != null && f.Recs != null) return f;
            }
            if (waited.ElapsedMilliseconds > 10_000) return null;
            Thread.Sleep(5);
        }
    }

    private static float BuiltInAdvance(Font f, int cp)
    {
        int gi = Raylib.GetGlyphIndex(f, cp);
        unsafe { return f.Glyphs[gi].AdvanceX != 0 ? f.Glyphs[gi].AdvanceX : f.Recs[gi].Width; }
    }

    private static void DrawBuiltIn(ReadOnlySpan<char> text, float x, float y, float size, RColor color)
    {
        if (BuiltInFont() is not { } f) return;
        float scale = size / f.BaseSize;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Next(text, ref i);
            if (cp > ' ') Raylib.DrawTextCodepoint(f, cp, new Vector2(MathF.Round(x), MathF.Round(y)), size, color);
            x += (BuiltInAdvance(f, cp) + 1) * scale;
        }
    }

    /// <summary>The character at i (a surrogate pair counts as one).</summary>
    internal static int Next(ReadOnlySpan<char> text, ref int i) =>
        char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]) ? char.ConvertToUtf32(text[i], text[++i]) : text[i];

    public void Dispose()
    {
        foreach (var g in ahead.Values) g.Free();
        ahead.Clear();
        foreach (var a in bySize.Values) if (a.Loaded) Raylib.UnloadFont(a.Font);
        bySize.Clear();
    }
}
