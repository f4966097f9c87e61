namespace Zantora.Desktop.Rendering;

/// <summary>
/// Checks a TrueType font before the window library sees it. The library's font reader trusts every
/// offset and count in the file, so a truncated or damaged font makes it read and write outside its
/// memory. This check follows the same reads the library makes for the characters the game draws (table
/// directory, character map, glyph outlines, metrics, bitmap sizes) and refuses the font when any of them
/// would leave the file or ask for an absurd bitmap. Only TrueType outlines are accepted.
/// </summary>
internal sealed class FontCheck
{
    private const int MaxComponentDepth = 16;
    private const int MaxPointsPerGlyph = 1 << 20;
    /// <summary>The largest font file read (the full face is under 5 MB).</summary>
    public const long MaxFileBytes = 32L << 20;

    private readonly byte[] data;
    private int cmap, glyf, loca, hhea, hmtx;
    private int numGlyphs, longMetrics, locaFormat;
    private float unitsHigh;
    private long indexMap = -1;
    private readonly HashSet<int> checkedGlyphs = new();

    private FontCheck(byte[] data) => this.data = data;

    /// <summary>The font file's bytes, as checked.</summary>
    public byte[] Data => data;

    /// <summary>Reads and checks the font's tables; null with the reason when it cannot be used.</summary>
    public static FontCheck? Open(string file, out string? problem)
    {
        byte[] bytes;
        try { bytes = Zantora.Engine.Storage.BoundedFile.ReadAll(file, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { problem = e.Message; return null; }
        return Open(bytes, out problem);
    }

    public static FontCheck? Open(byte[] bytes, out string? problem)
    {
        var font = new FontCheck(bytes);
        try { font.ReadTables(); problem = null; return font; }
        catch (Exception e) { problem = Reason(e); return null; }
    }

    /// <summary>
    /// Checks the glyphs of these characters as they would be drawn at this pixel height; null when they
    /// are safe to load, otherwise the reason. Glyphs already checked are not checked again.
    /// </summary>
    public string? CheckCharacters(IEnumerable<int> codepoints, int pixelHeight)
    {
        try
        {
            float scale = pixelHeight / unitsHigh;
            foreach (var cp in codepoints)
            {
                int glyph = GlyphIndex(indexMap, cp);
                if (glyph > 0 && checkedGlyphs.Add(glyph)) CheckGlyph(glyph, scale, pixelHeight, cp);
            }
            return null;
        }
        catch (Exception e) { return Reason(e); }
    }

    // Whatever goes wrong while checking, the font is not handed on: a fault here costs the text its
    // look, never the game.
    private static string Reason(Exception e) => e is BadFont ? e.Message : $"the font cannot be checked: {e.GetType().Name}: {e.Message}";

    private sealed class BadFont(string message) : Exception(message);

    // ---- reads that never leave the file ----

    private void Need(long offset, long length, string what)
    {
        if (offset < 0 || length < 0 || offset + length > data.Length)
            throw new BadFont($"{what} lies outside the file (offset {offset}, {length} bytes, file of {data.Length})");
    }

    private int U8(long at) { Need(at, 1, "a byte"); return data[at]; }
    private int U16(long at) { Need(at, 2, "a value"); return data[at] << 8 | data[at + 1]; }
    private short S16(long at) => (short)U16(at);
    private uint U32(long at) { Need(at, 4, "a value"); return (uint)(data[at] << 24 | data[at + 1] << 16 | data[at + 2] << 8 | data[at + 3]); }

    private string Tag(long at) { Need(at, 4, "a tag"); return string.Concat(data[(int)at..(int)(at + 4)].Select(b => (char)b)); }

    // ---- tables ----

    private void ReadTables()
    {
        if (data.Length < 12) throw new BadFont("the file is too short to be a font");
        uint version = U32(0);
        if (version == 0x4F54544F) throw new BadFont("the font has PostScript outlines; only TrueType outlines are supported"); // 'OTTO'
        if (version == 0x74746366) throw new BadFont("a font collection is not supported"); // 'ttcf'
        if (version is not (0x00010000 or 0x74727565)) throw new BadFont("not a TrueType font"); // 1.0 or 'true'
        int tables = U16(4);
        if (tables == 0) throw new BadFont("the font has no tables");
        Need(12, 16L * tables, "the table directory");
        var found = new Dictionary<string, (int Offset, int Length)>();
        for (int i = 0; i < tables; i++)
        {
            long rec = 12 + 16L * i;
            var tag = Tag(rec);
            long offset = U32(rec + 8), length = U32(rec + 12);
            Need(offset, length, $"the \"{tag}\" table");
            found.TryAdd(tag, ((int)offset, (int)length));
        }
        (int Offset, int Length) Table(string tag, int minLength)
        {
            if (!found.TryGetValue(tag, out var t)) throw new BadFont(tag == "glyf" ? "the font has no TrueType outlines" : $"the font has no \"{tag.TrimEnd()}\" table");
            if (t.Length < minLength) throw new BadFont($"the \"{tag.TrimEnd()}\" table is too short");
            return t;
        }
        var head = Table("head", 54);
        var maxp = Table("maxp", 6);
        var hheaT = Table("hhea", 36);
        var hmtxT = Table("hmtx", 0);
        var cmapT = Table("cmap", 4);
        var glyfT = Table("glyf", 0);
        var locaT = Table("loca", 0);
        cmap = cmapT.Offset;
        glyf = glyfT.Offset;
        loca = locaT.Offset;
        hhea = hheaT.Offset;
        hmtx = hmtxT.Offset;

        numGlyphs = U16(maxp.Offset + 4);
        locaFormat = U16(head.Offset + 50);
        if (locaFormat > 1) throw new BadFont($"unknown glyph location format {locaFormat}");
        if (locaT.Length < (numGlyphs + 1L) * (locaFormat == 0 ? 2 : 4)) throw new BadFont("the glyph location table is shorter than the glyph count");
        for (int i = 0; i <= numGlyphs; i++)
            if (GlyphLocation(i) > glyfT.Length) throw new BadFont($"glyph {i} lies outside the outline table");

        int ascent = S16(hhea + 4), descent = S16(hhea + 6);
        unitsHigh = ascent - descent;
        if (unitsHigh <= 0) throw new BadFont($"ascent {ascent} and descent {descent} give the font no height");
        longMetrics = U16(hhea + 34);
        if (longMetrics == 0) throw new BadFont("the font has no horizontal metrics");
        if (hmtxT.Length < 4L * longMetrics) throw new BadFont("the horizontal metrics table is too short");

        // The library takes the last Unicode character map listed.
        int maps = U16(cmap + 2);
        for (int i = 0; i < maps; i++)
        {
            long rec = cmap + 4 + 8L * i;
            int platform = U16(rec), encoding = U16(rec + 2);
            if (platform == 0 || (platform == 3 && encoding is 1 or 10)) indexMap = cmap + (long)U32(rec + 4);
        }
        if (indexMap < 0) throw new BadFont("the font has no Unicode character map");
        int format = U16(indexMap);
        if (format is not (0 or 4 or 6 or 12 or 13)) throw new BadFont($"character map format {format} is not supported");
    }

    private long GlyphLocation(int glyph) => locaFormat == 0 ? U16(loca + 2L * glyph) * 2L : U32(loca + 4L * glyph);

    /// <summary>The glyph's outline offset in the file, or -1 for none (an empty glyph, an index past the end).</summary>
    private long GlyphOffset(int glyph)
    {
        if (glyph < 0 || glyph >= numGlyphs) return -1;
        long g1 = glyf + GlyphLocation(glyph), g2 = glyf + GlyphLocation(glyph + 1);
        return g1 == g2 ? -1 : g1;
    }

    /// <summary>Whether the font has a glyph for the character.</summary>
    public bool HasGlyph(int codepoint)
    {
        try { return GlyphIndex(indexMap, codepoint) > 0; }
        catch (Exception) { return false; }
    }

    /// <summary>
    /// How far a character moves the pen at a pixel height, unrounded, with the window library's scale
    /// (the font's ascent to descent is the pixel height): the same for every size's glyph atlas.
    /// </summary>
    public float Advance(int codepoint, float pixelHeight)
    {
        try
        {
            int glyph = Math.Clamp(GlyphIndex(indexMap, codepoint), 0, longMetrics - 1);
            return U16(hmtx + 4L * glyph) * pixelHeight / unitsHigh;
        }
        catch (Exception) { return pixelHeight / 2; }
    }

    /// <summary>The glyph for a character in one character map, looked up the way the window library does.</summary>
    private int GlyphIndex(long map, int cp)
    {
        int format = U16(map);
        switch (format)
        {
            case 0:
                {
                    int bytes = U16(map + 2);
                    return cp < bytes - 6 ? U8(map + 6 + cp) : 0;
                }
            case 6:
                {
                    uint first = (uint)U16(map + 6), count = (uint)U16(map + 8);
                    return (uint)cp >= first && (uint)cp < first + count ? U16(map + 10 + ((uint)cp - first) * 2) : 0;
                }
            case 4:
                {
                    if (cp > 0xFFFF) return 0;
                    int segments = U16(map + 6) >> 1;
                    int searchRange = U16(map + 8) >> 1, entrySelector = U16(map + 10), rangeShift = U16(map + 12) >> 1;
                    long endCount = map + 14, search = endCount;
                    if (cp >= U16(search + rangeShift * 2)) search += rangeShift * 2;
                    search -= 2;
                    while (entrySelector != 0)
                    {
                        searchRange >>= 1;
                        if (cp > U16(search + searchRange * 2)) search += searchRange * 2;
                        entrySelector--;
                    }
                    search += 2;
                    int item = (ushort)((search - endCount) >> 1);
                    int start = U16(map + 14 + segments * 2 + 2 + 2 * item), last = U16(endCount + 2 * item);
                    if (cp < start || cp > last) return 0;
                    int offset = U16(map + 14 + segments * 6 + 2 + 2 * item);
                    if (offset == 0) return (ushort)(cp + S16(map + 14 + segments * 4 + 2 + 2 * item));
                    return U16(offset + (cp - start) * 2L + map + 14 + segments * 6 + 2 + 2 * item);
                }
            default: // 12 or 13
                {
                    uint groups = U32(map + 12);
                    long low = 0, high = groups;
                    while (low < high)
                    {
                        long mid = low + ((high - low) >> 1);
                        uint startChar = U32(map + 16 + mid * 12), endChar = U32(map + 16 + mid * 12 + 4);
                        if ((uint)cp < startChar) high = mid;
                        else if ((uint)cp > endChar) low = mid + 1;
                        else
                        {
                            uint startGlyph = U32(map + 16 + mid * 12 + 8);
                            return format == 12 ? (int)(startGlyph + (uint)cp - startChar) : (int)startGlyph;
                        }
                    }
                    return 0;
                }
        }
    }

    private void CheckGlyph(int glyph, float scale, int pixelHeight, int cp)
    {
        long g = GlyphOffset(glyph);
        if (g < 0) return; // drawn as nothing
        int x0 = S16(g + 2), y0 = S16(g + 4), x1 = S16(g + 6), y1 = S16(g + 8);
        if (x1 < x0 || y1 < y0) throw new BadFont($"the glyph of U+{cp:X4} has an inverted box");
        int w = (int)MathF.Ceiling(x1 * scale) - (int)MathF.Floor(x0 * scale);
        int h = (int)MathF.Ceiling(-y0 * scale) - (int)MathF.Floor(-y1 * scale);
        if (w > 2 * pixelHeight || h > 2 * pixelHeight)
            throw new BadFont($"the glyph of U+{cp:X4} would be {w}×{h} pixels at a height of {pixelHeight}");
        int points = 0;
        CheckOutline(glyph, new Stack<int>(), ref points, cp);
    }

    /// <summary>Walks the outline as the library reads it: every read inside the file, composites without cycles.</summary>
    private void CheckOutline(int glyph, Stack<int> parents, ref int points, int cp)
    {
        long g = GlyphOffset(glyph);
        if (g < 0) return;
        int contours = S16(g);
        if (contours > 0)
        {
            int last = -1;
            for (int i = 0; i < contours; i++)
            {
                int end = U16(g + 10 + 2L * i);
                if (end <= last) throw new BadFont($"the glyph of U+{cp:X4} has contour ends out of order");
                last = end;
            }
            int n = last + 1;
            points += n;
            if (points > MaxPointsPerGlyph) throw new BadFont($"the glyph of U+{cp:X4} has too many points");
            long at = g + 10 + 2L * contours;
            at += 2 + U16(at); // instructions
            var flags = new byte[n];
            for (int i = 0, repeat = 0; i < n; i++)
            {
                if (repeat == 0)
                {
                    flags[i] = (byte)U8(at++);
                    if ((flags[i] & 8) != 0) repeat = U8(at++);
                }
                else { flags[i] = flags[i - 1]; repeat--; }
            }
            foreach (var (shortBit, sameBit) in new[] { (2, 16), (4, 32) }) // x, then y
            {
                for (int i = 0; i < n; i++)
                {
                    if ((flags[i] & shortBit) != 0) { U8(at); at += 1; }
                    else if ((flags[i] & sameBit) == 0) { U16(at); at += 2; }
                }
            }
            return;
        }
        if (contours == 0) return;
        if (parents.Contains(glyph)) throw new BadFont($"the glyph of U+{cp:X4} contains itself");
        if (parents.Count >= MaxComponentDepth) throw new BadFont($"the glyph of U+{cp:X4} nests its parts too deeply");
        parents.Push(glyph);
        long comp = g + 10;
        bool more = true;
        while (more)
        {
            int flags = U16(comp), part = U16(comp + 2);
            comp += 4;
            // The library only places parts by offsets; parts placed by matching points are not read.
            if ((flags & 2) == 0) throw new BadFont($"the glyph of U+{cp:X4} places a part by matching points");
            comp += (flags & 1) != 0 ? 4 : 2;
            if ((flags & 8) != 0) comp += 2;
            else if ((flags & 64) != 0) comp += 4;
            else if ((flags & 128) != 0) comp += 8;
            Need(g, comp - g, $"the glyph of U+{cp:X4}");
            CheckOutline(part, parents, ref points, cp);
            if (points > MaxPointsPerGlyph) throw new BadFont($"the glyph of U+{cp:X4} has too many points");
            more = (flags & 32) != 0;
        }
        parents.Pop();
    }
}
