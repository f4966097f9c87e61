/*
 * Exercises RasterCache against a real temporary folder: sweeping stale temporary files, keeping
 * to a size limit, storing and reading figures whole or in bands, and turning away damaged files.
 * The tests hand the cache made-up pixels, so the small SVG files they write serve only as the
 * pictures the figures belong to and are never drawn. Damage is done by rewriting the stored
 * file's bytes behind the cache's back, after which the cache is asked for the figure again.
 */
using Zantora.Desktop.Rendering;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>The on-disk cache of rasterised figures (no display needed).</summary>
public sealed class RasterCacheTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, theory rows included, so no case
    /// sees another's cached files.
    /// </summary>
    private readonly TempDir dir = new("zantora-cache");
    public void Dispose() => dir.Dispose();

    private string Folder => Path.Combine(dir.Path, "figures");
    /// <summary>
    /// Counts finished figures only, as the pattern leaves out names ending in ".tmp". The folder
    /// must exist by then, or GetFiles throws.
    /// </summary>
    private long CacheBytes() => new DirectoryInfo(Folder).GetFiles("*.rgba").Sum(f => f.Length);

    /// <summary>
    /// The same seed gives the same bytes, so a failure repeats exactly.
    /// </summary>
    private static byte[] Noise(int length, int seed)
    {
        var pixels = new byte[length];
        new Random(seed).NextBytes(pixels);
        return pixels;
    }

    [Fact]
    public void Figures_left_half_written_by_an_ended_copy_go_at_the_next_start_and_one_being_written_now_stays()
    {
        Directory.CreateDirectory(Folder);
        string old = Path.Combine(Folder, "A.rgba.7.tmp"), now = Path.Combine(Folder, "B.rgba.9.tmp");
        File.WriteAllBytes(old, new byte[100]);
        File.WriteAllBytes(now, new byte[100]);
        // One minute past the limit makes this file stale, while the other keeps the time of its
        // writing a moment ago.
        File.SetLastWriteTimeUtc(old, DateTime.UtcNow - RasterCache.StaleAfter - TimeSpan.FromMinutes(1));
        // Constructing the cache is what sweeps the folder; no other call is made before the
        // checks.
        _ = new RasterCache(Folder);
        Assert.False(File.Exists(old));
        Assert.True(File.Exists(now));
    }

    [Fact]
    public void Figures_for_new_window_sizes_never_grow_the_cache_past_its_limit_while_the_game_runs()
    {
        var picture = dir.Write("Figure.svg", "<svg/>");
        // The figures grow from 40,000 bytes of pixels (100×100×4) to 63,600 (159×100×4), so only
        // three to five fit at a time and the 60 steps, about 3.1 MB in all, must push older ones
        // out.
        const long limit = 200_000;
        var cache = new RasterCache(Folder, limit);
        // A resize every step: each window size stores the figure at a new pixel size (about 40 KB, noise
        // that does not compress).
        for (int step = 0; step < 60; step++)
        {
            int w = 100 + step, h = 100;
            cache.Store(picture, w, h, Noise(w * h * 4, step));
            Assert.True(CacheBytes() <= limit, $"after {step + 1} sizes the cache holds {CacheBytes()} bytes");
            Assert.NotNull(cache.TryLoad(picture, w, h)); // the size just drawn stays
        }
        Assert.Null(cache.TryLoad(picture, 100, 100));   // the oldest went
    }

    [Fact]
    public void Window_sized_figures_of_both_screens_at_two_sizes_all_stay_cached()
    {
        // Mostly flat pictures, as the body, panel and title art are: eight of 2560×1440 would be 118 MB of pixels.
        var cache = new RasterCache(Folder);
        var pictures = Enumerable.Range(0, 8).Select(i => dir.Write($"Body{i}.svg", "<svg/>")).ToList();
        var flat = new byte[2560 * 1440 * 4];
        // The first 40 columns of each row are fully transparent and the rest opaque. The
        // transparent pixels still carry a colour, and the comparison below covers it, so those
        // bytes must survive storing too.
        for (int i = 0; i < flat.Length; i += 4) (flat[i], flat[i + 1], flat[i + 2], flat[i + 3]) = (200, 30, 40, (byte)(i / 4 % 2560 < 40 ? 0 : 255));
        foreach (var p in pictures) cache.Store(p, 2560, 1440, flat);
        // Reading starts only after all eight are stored, so a figure pushed out by a later one
        // would show here.
        foreach (var p in pictures)
        {
            using var back = cache.TryLoad(p, 2560, 1440);
            Assert.NotNull(back);
            Assert.True(back!.Span.SequenceEqual(flat), $"{Path.GetFileName(p)} came back changed");
        }
    }

    // One band; two bands, the last short; a single column (every band is many rows of one pixel).
    [Theory]
    [InlineData(64, 32)]
    [InlineData(700, 500)]
    [InlineData(1, 300_000)]
    public void A_figure_read_band_by_band_is_the_figure_stored(int w, int h)
    {
        var picture = dir.Write("Figure.svg", "<svg/>");
        var cache = new RasterCache(Folder);
        var pixels = Noise(w * h * 4, w);
        cache.Store(picture, w, h, pixels);
        var stored = cache.Open(picture, w, h);
        Assert.NotNull(stored);
        // Division rounded up, so a short last band counts: 7 rows at 3 to a band would give (7 +
        // 2) / 3 = 3 bands.
        Assert.Equal((h + RasterCache.BandRows(w) - 1) / RasterCache.BandRows(w), stored!.Bands);
        var back = new byte[pixels.Length];
        // Bands read in any order, on several threads, each into its own place.
        Parallel.For(0, stored.Bands, band =>
        {
            // Sized by the band's own row count, as the last band may have fewer rows than the
            // others.
            var into = new byte[stored.Rows(band) * w * 4];
            Assert.True(stored.Decode(band, into));
            // Bands cover separate row ranges of the shared array, so the threads need no lock.
            into.CopyTo(back, stored.FirstRow(band) * w * 4);
        });
        Assert.True(back.AsSpan().SequenceEqual(pixels));
        using var whole = cache.TryLoad(picture, w, h);
        Assert.True(whole!.Span.SequenceEqual(pixels));
    }

    [Fact]
    public void A_damaged_band_is_found_when_it_is_read_and_the_others_still_read()
    {
        var picture = dir.Write("Figure.svg", "<svg/>");
        var cache = new RasterCache(Folder);
        const int w = 700, h = 1000;
        var pixels = Noise(w * h * 4, 3);
        cache.Store(picture, w, h, pixels);
        var file = new DirectoryInfo(Folder).GetFiles("*.rgba").Single().FullName;
        var bytes = File.ReadAllBytes(file);
        // XOR with a value other than zero is sure to change the byte, whatever it held.
        bytes[^10] ^= 0x5A; // in the last band
        File.WriteAllBytes(file, bytes);
        // Opening still succeeds on the damaged file; the damage shows only when its band is
        // decoded. The figure needs at least two bands, or the first and the last would be the
        // same one.
        var stored = cache.Open(picture, w, h)!;
        Assert.False(stored.Decode(stored.Bands - 1, new byte[stored.Rows(stored.Bands - 1) * w * 4]));
        var first = new byte[stored.Rows(0) * w * 4];
        Assert.True(stored.Decode(0, first));
        // Band 0 starts at row 0, so it must equal the beginning of the stored pixels.
        Assert.True(first.AsSpan().SequenceEqual(pixels.AsSpan(0, first.Length)));
        Assert.Null(cache.TryLoad(picture, w, h)); // whole, it is a figure to make again
        // Asked after TryLoad has met the damage; the test does not show what Has would answer
        // before that.
        Assert.False(cache.Has(picture, w, h));
    }

    public static TheoryData<string> Damages => new() { "cut short", "a byte changed", "empty" };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_figure_file_is_only_a_figure_to_make_again(string damage)
    {
        var picture = dir.Write("Figure.svg", "<svg/>");
        var cache = new RasterCache(Folder);
        cache.Store(picture, 64, 32, Noise(64 * 32 * 4, 1));
        var file = new DirectoryInfo(Folder).GetFiles("*.rgba").Single().FullName;
        var bytes = File.ReadAllBytes(file);
        switch (damage)
        {
            case "cut short": bytes = bytes[..(bytes.Length / 2)]; break;
            case "a byte changed": bytes[bytes.Length / 2] ^= 0x5A; break;
            default: bytes = Array.Empty<byte>(); break;
        }
        File.WriteAllBytes(file, bytes);
        Assert.Null(cache.TryLoad(picture, 64, 32));
        // Width and height swapped give the same number of bytes, so a check of the length alone
        // could not tell these two sizes apart.
        Assert.Null(cache.TryLoad(picture, 32, 64)); // and never read at another size
        Assert.False(cache.Has(picture, 64, 32)); // nor found stored again: it is made afresh
        // By now the damaged file itself is gone from the folder, not merely passed over.
        Assert.Empty(new DirectoryInfo(Folder).GetFiles("*.rgba"));
    }
}
