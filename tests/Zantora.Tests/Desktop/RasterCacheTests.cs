using Zantora.Desktop;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>The on-disk cache of rasterised figures (no display needed).</summary>
public sealed class RasterCacheTests : IDisposable
{
    private readonly TempDir dir = new("zantora-cache");
    public void Dispose() => dir.Dispose();

    private long CacheBytes(string folder) => new DirectoryInfo(folder).GetFiles("*.rgba").Sum(f => f.Length);

    [Fact]
    public void Figures_for_new_window_sizes_never_grow_the_cache_past_its_limit_while_the_game_runs()
    {
        var picture = dir.Write("Figure.svg", "<svg/>");
        var folder = Path.Combine(dir.Path, "figures");
        const long limit = 200_000;
        var cache = new RasterCache(folder, limit);
        // A resize every step: each window size stores the figure at a new pixel size (about 40 KB).
        for (int step = 0; step < 60; step++)
        {
            int w = 100 + step, h = 100;
            cache.Store(picture, w, h, new byte[w * h * 4]);
            Assert.True(CacheBytes(folder) <= limit, $"after {step + 1} sizes the cache holds {CacheBytes(folder)} bytes");
            Assert.NotNull(cache.TryLoad(picture, w, h)); // the size just drawn stays
        }
        Assert.Null(cache.TryLoad(picture, 100, 100));   // the oldest went
    }
}
