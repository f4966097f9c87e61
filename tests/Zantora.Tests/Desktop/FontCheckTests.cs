/*
 * Tests FontCheck with fonts it must accept and damaged ones it must refuse with a fitting reason.
 * Open reads a font, CheckCharacters then looks at given characters, and the refusal tests take
 * the reason from whichever of the two gives one. The damage is either a byte edit of the shipped
 * font, written to a temporary file, or a changed field of MiniFont, which has to be set before
 * Build lays out the tables in memory. The shipped subset is also compared with the full face, so
 * that text keeps its width in both.
 */
using System.Buffers.Binary;
using Zantora.Desktop.Rendering;
using Zantora.Desktop.Services;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>The font check the desktop makes before Raylib reads a font (no display needed).</summary>
public sealed class FontCheckTests : IDisposable
{
    /// <summary>
    /// One expected reason below quotes this number ("pixels at a height of 96"), so change both
    /// together.
    /// </summary>
    private const int PixelHeight = 96;
    private readonly TempDir dir = new("zantora-font");
    public void Dispose() => dir.Dispose();

    private static string ShippedFont => Path.Combine(GameHost.AssetRoot, "Fonts", "BIZUDPGothic-Regular.ttf");
    private static string SubsetFont => Path.Combine(GameHost.AssetRoot, "Fonts", "BIZUDPGothic-Subset.ttf");

    /// <summary>Every character of the scenes and of texts the code shows (the quit dialog, the leaderboard).</summary>
    private static List<int> GameTextCharacters()
    {
        var texts = Directory.EnumerateFiles(Path.Combine(GameHost.AssetRoot, "Scenes")).Select(File.ReadAllText)
            .Append(PlayData.QuitMessage).Append(LeaderboardOverlay.Heading).Append(LeaderboardOverlay.Empty);
        // EnumerateRunes joins surrogate pairs, so a character beyond U+FFFF counts as one code
        // point. The filter drops line breaks and other control characters.
        return texts.SelectMany(t => t.EnumerateRunes()).Select(r => r.Value).Where(c => c >= 32).Distinct().Order().ToList();
    }

    [Theory]
    [InlineData("BIZUDPGothic-Regular.ttf")]
    [InlineData("BIZUDPGothic-Subset.ttf")]
    public void The_shipped_font_passes_for_every_character_of_the_game_texts(string file)
    {
        var characters = GameTextCharacters();
        // Shows that Japanese text was really read; with an empty list the checks below would pass
        // without testing a thing.
        Assert.Contains('ア', characters);
        var font = FontCheck.Open(Path.Combine(GameHost.AssetRoot, "Fonts", file), out var problem);
        Assert.True(font != null, problem);
        Assert.Null(font.CheckCharacters(characters, PixelHeight));
        // CheckCharacters does not object to a character the font lacks, as the small test font
        // shows, so presence is asked for separately.
        Assert.All(characters, c => Assert.True(font.HasGlyph(c), $"U+{c:X4} '{char.ConvertFromUtf32(c)}' is not in {file}"));
    }

    [Fact]
    public void The_subset_moves_the_pen_as_far_as_the_full_face_for_every_character_it_holds()
    {
        var full = FontCheck.Open(ShippedFont, out var problem);
        Assert.True(full != null, problem);
        var subset = FontCheck.Open(SubsetFont, out problem);
        Assert.True(subset != null, problem);
        // The ranges are start and count: 0x20 to 0x7E (ASCII), 0x3041 to 0x3096 (hiragana) and
        // 0xFF01 to 0xFF5E (full-width forms). Nothing filters them by HasGlyph, so each character
        // must advance equally in both faces.
        var sample = GameTextCharacters().Concat(Enumerable.Range(0x20, 0x5F)).Concat(Enumerable.Range(0x3041, 0x56)).Concat(Enumerable.Range(0xFF01, 0x5E)).Distinct();
        foreach (var c in sample)
            foreach (var size in new[] { 13f, 96f })
                Assert.True(full.Advance(c, size) == subset.Advance(c, size), $"U+{c:X4} at {size}: {subset.Advance(c, size)} in the subset, {full.Advance(c, size)} in the full face");
    }

    /// <summary>
    /// Each row holds a name for the failure message, an edit of the font's bytes and a fragment of
    /// the expected reason. The first 12 bytes are the header alone, without the directory; the
    /// "ttcf" and "OTTO" rows change only the signature and leave the tables whole.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> DamagedShippedFont => new()
    {
        { "cut to half its length", b => b[..(b.Length / 2)], "lies outside the file" },
        { "missing its last byte", b => b[..^1], "lies outside the file" },
        { "only its header", b => b[..12], "the table directory lies outside the file" },
        { "empty", _ => Array.Empty<byte>(), "too short" },
        { "random bytes", _ => RandomBytes(50_000), "not a TrueType font" },
        { "random bytes after a TrueType header", b => b[..4].Concat(RandomBytes(50_000)).ToArray(), "lies outside the file" },
        { "a font collection", b => "ttcf"u8.ToArray().Concat(b[4..]).ToArray(), "collection" },
        { "PostScript outlines", b => "OTTO"u8.ToArray().Concat(b[4..]).ToArray(), "only TrueType outlines" },
    };

    private static byte[] RandomBytes(int n)
    {
        var b = new byte[n];
        // The fixed seed gives the same bytes on each run. Other bytes could trip a different
        // check first and break the match on the reason.
        new Random(13).NextBytes(b);
        return b;
    }

    [Theory]
    [MemberData(nameof(DamagedShippedFont))]
    public void A_damaged_copy_of_the_shipped_font_is_refused_with_the_reason(string what, Func<byte[], byte[]> damage, string reason)
    {
        var file = dir.File("font.ttf");
        File.WriteAllBytes(file, damage(File.ReadAllBytes(ShippedFont)));
        // If Open returns null, why holds the reason; otherwise the damage has to show when
        // characters 32 to 126 are checked. A null problem means that both stages accepted the
        // file.
        var problem = FontCheck.Open(file, out var why) is { } font ? font.CheckCharacters(Enumerable.Range(32, 95), PixelHeight) : why;
        Assert.True(problem != null, $"{what}: accepted");
        Assert.Contains(reason, problem);
    }

    [Fact]
    public void A_missing_font_is_refused()
    {
        Assert.Null(FontCheck.Open(dir.File("absent.ttf"), out var problem));
        Assert.Contains("absent.ttf", problem);
    }

    [Fact]
    public void The_small_test_font_is_accepted_as_built()
    {
        var font = FontCheck.Open(new MiniFont().Build(), out var problem);
        Assert.True(font != null, problem);
        // Only "A" is mapped. "B" and the space have no glyph, and that alone is no problem for
        // CheckCharacters.
        Assert.Null(font.CheckCharacters(new[] { 'A', 'B', ' ' }.Select(c => (int)c), PixelHeight));
    }

    /// <summary>
    /// Each row changes one field of a font that passes untouched. Descent equal to Ascent gives a
    /// height of 800 - 800 = 0. In the composite rows part 1 is the glyph itself; flag 0x0002 makes
    /// the arguments offsets, and without it they are point numbers. The matching-points row refers
    /// to itself too, so its placement has to be reported ahead of the loop. End point 60000 claims
    /// 60001 points in a font of a few hundred bytes.
    /// </summary>
    public static TheoryData<string, Action<MiniFont>, string> DamagedTables => new()
    {
        { "no height", f => f.Descent = f.Ascent, "no height" },
        { "a glyph beyond the outline table", f => f.LocaExtra = 1000, "lies outside the outline table" },
        { "an unsupported character map", f => f.CmapFormat = 2, "character map format 2" },
        { "no horizontal metrics", f => f.LongMetrics = 0, "no horizontal metrics" },
        { "no character map for Unicode", f => f.CmapPlatform = 1, "no Unicode character map" },
        { "a glyph that contains itself", f => f.Glyph = MiniFont.Composite(flags: 0x0003, part: 1), "contains itself" },
        { "a part placed by matching points", f => f.Glyph = MiniFont.Composite(flags: 0x0001, part: 1), "matching points" },
        { "contour ends out of order", f => f.Glyph = MiniFont.Simple(endPoints: new ushort[] { 3, 2 }), "out of order" },
        { "more points than the file holds", f => f.Glyph = MiniFont.Simple(endPoints: new ushort[] { 60000 }), "lies outside the file" },
        { "a box of the whole coordinate range", f => f.Glyph = MiniFont.Simple(box: (short.MinValue, short.MinValue, short.MaxValue, short.MaxValue)), "pixels at a height of 96" },
        { "an inverted box", f => f.Glyph = MiniFont.Simple(box: (600, 0, 100, 700)), "inverted box" },
    };

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void A_font_whose_tables_would_make_the_window_library_read_or_draw_out_of_bounds_is_refused(string what, Action<MiniFont> damage, string reason)
    {
        var mini = new MiniFont();
        damage(mini);
        var problem = FontCheck.Open(mini.Build(), out var why) is { } font ? font.CheckCharacters(new[] { (int)'A' }, PixelHeight) : why;
        Assert.True(problem != null, $"{what}: accepted");
        Assert.Contains(reason, problem);
    }

    /// <summary>
    /// A TrueType font built in memory with one glyph ("A", a square; "B" maps to nothing), whose tables a
    /// test may damage before building.
    /// </summary>
    public sealed class MiniFont
    {
        public short Ascent = 800, Descent = -200;
        public ushort LongMetrics = 2, CmapFormat = 12, CmapPlatform = 3;
        /// <summary>
        /// Moves the end of the last glyph in loca while glyf stays as it is; 1000 points well past
        /// its padding of at most 3 bytes.
        /// </summary>
        public uint LocaExtra;
        public byte[] Glyph = Simple();

        /// <summary>
        /// The arguments replace only the contour ends and the box; the four points stay the same,
        /// so a test can make the two disagree.
        /// </summary>
        public static byte[] Simple(ushort[]? endPoints = null, (short X0, short Y0, short X1, short Y1)? box = null)
        {
            endPoints ??= new ushort[] { 3 };
            var (x0, y0, x1, y1) = box ?? ((short)100, (short)0, (short)600, (short)700);
            var b = new List<byte>();
            Be16(b, (ushort)endPoints.Length);
            foreach (var v in new[] { x0, y0, x1, y1 }) Be16(b, (ushort)v);
            foreach (var e in endPoints) Be16(b, e);
            Be16(b, 0); // no instructions
            // Four on-curve points, every coordinate a 16-bit step: a square.
            b.AddRange(new byte[] { 1, 1, 1, 1 });
            // Steps from the previous point: x runs 100, 600, 600, 100 and y 0, 0, 700, 700, which
            // fills the default box. The cast keeps the bits, so -500 is stored as 0xFE0C.
            foreach (var dx in new short[] { 100, 500, 0, -500 }) Be16(b, (ushort)dx);
            foreach (var dy in new short[] { 0, 0, 700, 0 }) Be16(b, (ushort)dy);
            return b.ToArray();
        }

        public static byte[] Composite(ushort flags, ushort part)
        {
            var b = new List<byte>();
            Be16(b, 0xFFFF); // -1 contours: made of parts
            foreach (var v in new short[] { 100, 0, 600, 700 }) Be16(b, (ushort)v);
            Be16(b, flags);
            Be16(b, part);
            // The part's two arguments, 16 bits wide because both callers set flag 0x0001; without
            // it they would take one byte each.
            Be16(b, 0);
            Be16(b, 0);
            return b.ToArray();
        }

        public byte[] Build()
        {
            var head = new byte[54];
            BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
            BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), 1000); // units per em
            BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(50), 1);    // 32-bit glyph locations
            var maxp = new byte[6];
            BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00005000);
            BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), 2);
            var hhea = new byte[36];
            BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
            BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), Ascent);
            BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), Descent);
            BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), LongMetrics);
            var hmtx = new byte[8];
            BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(4), 700);
            var glyf = Glyph.Concat(new byte[(4 - Glyph.Length % 4) % 4]).ToArray();
            // Three offsets for two glyphs, since a glyph ends where the next begins: 0, 0 and 34
            // by default. Glyph 0 is therefore empty.
            var loca = new byte[12];
            BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(8), (uint)Glyph.Length + LocaExtra);
            var cmap = new List<byte>();
            Be16(cmap, 0);
            Be16(cmap, 1);
            Be16(cmap, CmapPlatform);
            Be16(cmap, 10);
            Be32(cmap, 12);
            Be16(cmap, CmapFormat);
            Be16(cmap, 0);
            Be32(cmap, 28);
            Be32(cmap, 0);
            Be32(cmap, 1);          // one group: "A" is glyph 1
            Be32(cmap, 'A');
            Be32(cmap, 'A');
            Be32(cmap, 1);

            var tables = new (string Tag, byte[] Data)[]
            {
                ("cmap", cmap.ToArray()), ("glyf", glyf), ("head", head), ("hhea", hhea), ("hmtx", hmtx), ("loca", loca), ("maxp", maxp),
            };
            var file = new List<byte>();
            Be32(file, 0x00010000);
            Be16(file, (ushort)tables.Length);
            Be16(file, 0);
            Be16(file, 0);
            Be16(file, 0);
            int offset = 12 + 16 * tables.Length;
            foreach (var (tag, data) in tables)
            {
                file.AddRange(tag.Select(c => (byte)c));
                // The checksum stays 0; the test that accepts this font relies on FontCheck not
                // refusing it.
                Be32(file, 0);
                Be32(file, (uint)offset);
                Be32(file, (uint)data.Length);
                // The entry holds the true length, but the next offset is rounded up to a multiple
                // of four: head has 54 bytes and takes 56. The padding written below must round
                // the same way, or the offsets would miss their tables.
                offset += (data.Length + 3) & ~3;
            }
            foreach (var (_, data) in tables) file.AddRange(data.Concat(new byte[((data.Length + 3) & ~3) - data.Length]));
            return file.ToArray();
        }

        private static void Be16(List<byte> b, ushort v) { b.Add((byte)(v >> 8)); b.Add((byte)v); }
        private static void Be32(List<byte> b, uint v) { Be16(b, (ushort)(v >> 16)); Be16(b, (ushort)v); }
    }
}
