using System.IO.Compression;
using Zantora.Desktop.Native;
using Zantora.Engine;
using Zantora.Engine.Platform;
using Zantora.Engine.Resources;

namespace Zantora.Desktop.Rendering;

/// <summary>
/// Keeps rasterised figures on disk, keyed by the picture file (path, size, time) and the pixel size, so
/// a later start at the same window size draws its first frame without parsing any SVG. The folder is
/// kept under its size limit at start and while the game runs (every window size adds a set). Loads and
/// stores may run on several threads at once. The pixels are stored compressed: figures are mostly flat
/// colour and empty space (the body at 2560×1440 is 14 MB of pixels and about 300 KB stored), so the sets
/// of every screen at the common window sizes fit well under the limit. A figure is stored in bands of
/// rows, each compressed on its own, so a large one can be read a band at a time, several bands at once
/// (<see cref="Open"/>): its pixels need never be in memory whole beside its texture.
/// </summary>
internal sealed class RasterCache
{
    private static ReadOnlySpan<byte> Magic => "ZRC3"u8;
    private const int HeaderBytes = 16; // magic, width, height, rows per band

    /// <summary>The most bytes of pixels a band holds (whole rows; at least one row).</summary>
    public const int BandBytes = 1 << 20;

    /// <summary>The rows of each band of a figure this wide.</summary>
    public static int BandRows(int w) => Math.Max(1, BandBytes / (w * 4));
    private readonly string? folder;
    private long bytes; // the size of the folder's figures, as far as this run knows

    public RasterCache(string? folder, long maxBytes = DefaultMaxBytes, Zantora.Engine.Platform.Log? log = null, RecordedDrawings? drawings = null)
    {
        this.maxBytes = maxBytes;
        this.drawings = drawings;
        if (folder == null) return;
        try
        {
            Directory.CreateDirectory(folder);
            // A folder that exists but cannot be written is found out now, not at every figure.
            var probe = Path.Combine(folder, $".probe-{Environment.ProcessId}");
            File.WriteAllBytes(probe, Array.Empty<byte>());
            File.Delete(probe);
            this.folder = folder;
            RemoveStale(folder);
            bytes = Prune(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            this.folder = null;
            log?.Warning($"the figure cache {folder} cannot be used ({e.Message}); figures are drawn afresh at every start");
        }
    }

    /// <summary>
    /// Where rebuildable data lives: $XDG_CACHE_HOME/zantora, else ~/.cache/zantora (Linux);
    /// %LOCALAPPDATA%\Zantora\Cache (Windows); ~/Library/Caches/Zantora (macOS). The figures go in "figures".
    /// </summary>
    public static string DefaultFolder(Func<string, string?> env)
    {
        var home = UserHome.Find(env) ?? Path.Combine(Path.GetTempPath(), "zantora-" + Environment.UserName);
        if (OperatingSystem.IsWindows())
            return Path.Combine(env("LOCALAPPDATA") ?? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Zantora", "Cache", "figures");
        if (OperatingSystem.IsMacOS()) return Path.Combine(home, "Library", "Caches", "Zantora", "figures");
        var xdg = env("XDG_CACHE_HOME");
        return Path.Combine(string.IsNullOrEmpty(xdg) || !Path.IsPathRooted(xdg) ? Path.Combine(home, ".cache") : xdg, "zantora", "figures");
    }

    /// <summary>Whether figures can be stored (the folder is usable).</summary>
    public bool CanStore => folder != null;

    /// <summary>No figure is cached (a first start, or no usable folder): every figure will be rasterised.</summary>
    public bool IsEmpty => folder == null || Interlocked.Read(ref bytes) == 0;

    /// <summary>The cap: room for a 1280×720 set and a 2560×1440 set of the game screen's figures.</summary>
    public const long DefaultMaxBytes = 48L << 20;
    private readonly object gate = new();
    private readonly long maxBytes;

    /// <summary>How old a half-written figure must be to count as left behind (a write takes milliseconds).</summary>
    public static readonly TimeSpan StaleAfter = TimeSpan.FromMinutes(10);

    // A copy of the game ended while it wrote a figure leaves its ".tmp" file; nothing else would remove it.
    // Another copy (with a data folder of its own) may be writing one now, so only old ones go.
    private static void RemoveStale(string folder)
    {
        var before = DateTime.UtcNow - StaleAfter;
        foreach (var f in new DirectoryInfo(folder).EnumerateFiles("*.tmp"))
        {
            try { if (f.LastWriteTimeUtc < before) f.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Every window size leaves its own set; beyond the limit the oldest go until half of it is left. Returns the size kept.</summary>
    private long Prune(string folder)
    {
        var files = new DirectoryInfo(folder).GetFiles("*.rgba").OrderByDescending(f => f.LastWriteTimeUtc).ToList();
        long total = files.Sum(f => f.Length);
        if (total <= maxBytes) return total;
        long kept = 0;
        bool full = false;
        foreach (var f in files)
        {
            full |= kept + f.Length > maxBytes / 2;
            if (!full) { kept += f.Length; continue; }
            try { f.Delete(); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { kept += f.Length; }
        }
        return kept;
    }

    // Each picture's file is looked at once a run (a figure is asked about several times on its way to the
    // screen: stored? read, at each size), not at every question.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, string?> pictures = new(StringComparer.Ordinal);

    // A figure may be played from the picture's recorded drawing: a new drawing (a new version of the
    // drawing library writes other commands) makes figures anew, as a changed picture does.
    private readonly RecordedDrawings? drawings;

    private string? FileFor(string picture, int w, int h)
    {
        if (folder == null) return null;
        var name = pictures.GetOrAdd(picture, p =>
        {
            var info = new FileInfo(p);
            if (!info.Exists) return null;
            var key = $"{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}";
            var drawn = drawings?.FileFor(p) is { } d ? new FileInfo(d) : null;
            return drawn is { Exists: true } ? $"{key}|{drawn.Length}|{drawn.LastWriteTimeUtc.Ticks}" : key;
        });
        if (name == null) return null;
        var key = $"{name}|{w}x{h}";
        // A file name from the key: two 64-bit FNV-1a hashes with different seeds (no cryptographic library
        // needs loading for a cache name; the header's size check catches the rare collision's wrong size).
        return Path.Combine(folder, $"{Fnv1a.Hash(key.AsSpan()):X16}{Fnv1a.Hash(key.AsSpan(), 0x84222325cbf29ce4):X16}.rgba");
    }

    /// <summary>Whether a figure of this size is stored (its contents are checked only when loaded).</summary>
    public bool Has(string picture, int w, int h) => FileFor(picture, w, h) is { } file && File.Exists(file);

    /// <summary>The whole figure, or null when it is not stored (or its file is damaged: then it goes).</summary>
    public PixelBuffer? TryLoad(string picture, int w, int h)
    {
        if (Open(picture, w, h) is not { } stored) return null;
        var pixels = new PixelBuffer(w * h * 4);
        for (int band = 0; band < stored.Bands; band++)
            if (!stored.Decode(band, pixels.Span.Slice(stored.FirstRow(band) * w * 4, stored.Rows(band) * w * 4)))
            {
                pixels.Dispose();
                Remove(picture, w, h);
                return null;
            }
        return pixels;
    }

    /// <summary>
    /// Removes a stored figure found damaged, so that it is made again instead of being found "stored"
    /// and failing at every read.
    /// </summary>
    public void Remove(string picture, int w, int h)
    {
        if (FileFor(picture, w, h) is not { } file) return;
        lock (gate)
        {
            try
            {
                var info = new FileInfo(file);
                if (!info.Exists) return;
                long length = info.Length;
                info.Delete();
                bytes -= length;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// A stored figure, ready to be read band by band, or null when it is not stored or its file does not
    /// hold this figure (then that file goes). The file's compressed bytes are read at once; a damaged band
    /// is found as it is read (<see cref="Remove"/> it then).
    /// </summary>
    public StoredFigure? Open(string picture, int w, int h)
    {
        var file = FileFor(picture, w, h);
        if (file == null) return null;
        // Only a regular file is opened (a pipe in its place would block the loop, a device never end).
        var size = Zantora.Engine.Storage.BoundedFile.SizeOf(file);
        if (size is not (> HeaderBytes and <= int.MaxValue))
        {
            if (size != null) Remove(picture, w, h);
            return null;
        }
        if (Read(file, w, h) is { } stored) return stored;
        Remove(picture, w, h);
        return null;
    }

    private static StoredFigure? Read(string file, int w, int h)
    {
        try
        {
            var bytes = File.ReadAllBytes(file);
            var header = bytes.AsSpan();
            if (!header[..4].SequenceEqual(Magic) || BitConverter.ToInt32(header[4..]) != w || BitConverter.ToInt32(header[8..]) != h
                || BitConverter.ToInt32(header[12..]) != BandRows(w)) return null;
            int bands = (h + BandRows(w) - 1) / BandRows(w);
            // Each band's compressed length, then the bands one after another.
            long at = HeaderBytes + 4L * bands;
            if (at > bytes.Length) return null;
            var starts = new int[bands + 1];
            starts[0] = (int)at;
            for (int i = 0; i < bands; i++)
            {
                int length = BitConverter.ToInt32(header[(HeaderBytes + 4 * i)..]);
                if (length <= 0 || starts[i] + (long)length > bytes.Length) return null;
                starts[i + 1] = starts[i] + length;
            }
            return starts[bands] == bytes.Length ? new StoredFigure(bytes, starts, w, h) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    public void Store(string picture, int w, int h, ReadOnlySpan<byte> pixels)
    {
        var file = FileFor(picture, w, h);
        if (file == null) return;
        var tmp = $"{file}.{Environment.CurrentManagedThreadId}.tmp";
        try
        {
            int rows = BandRows(w), bands = (h + rows - 1) / rows;
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                Span<byte> header = stackalloc byte[HeaderBytes];
                Magic.CopyTo(header);
                BitConverter.TryWriteBytes(header[4..], w);
                BitConverter.TryWriteBytes(header[8..], h);
                BitConverter.TryWriteBytes(header[12..], rows);
                fs.Write(header);
                // The lengths are written once the bands are.
                var lengths = new byte[4 * bands];
                fs.Write(lengths);
                for (int band = 0; band < bands; band++)
                {
                    long start = fs.Position;
                    int first = band * rows, n = Math.Min(rows, h - first);
                    using (var z = new ZLibStream(fs, CompressionLevel.Fastest, leaveOpen: true))
                        z.Write(pixels.Slice(first * w * 4, n * w * 4));
                    BitConverter.TryWriteBytes(lengths.AsSpan(4 * band), (int)(fs.Position - start));
                }
                fs.Position = HeaderBytes;
                fs.Write(lengths);
            }
            long written = new FileInfo(tmp).Length;
            lock (gate)
            {
                long replaced = File.Exists(file) ? new FileInfo(file).Length : 0;
                File.Move(tmp, file, overwrite: true);
                bytes += written - replaced;
                if (bytes > maxBytes) bytes = Prune(folder!);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}

/// <summary>A figure read from the cache band by band; bands may be read on several threads at once.</summary>
internal sealed class StoredFigure(byte[] bytes, int[] starts, int width, int height)
{
    private readonly int rows = RasterCache.BandRows(width);

    public int Width => width;
    public int Height => height;
    public int Bands => starts.Length - 1;
    public int FirstRow(int band) => band * rows;
    public int Rows(int band) => Math.Min(rows, height - band * rows);

    /// <summary>Unpacks a band's pixels (its rows, whole) into this span; false when the band is damaged.</summary>
    public bool Decode(int band, Span<byte> into)
    {
        if (into.Length != Rows(band) * width * 4) throw new ArgumentException("not the size of the band", nameof(into));
        try
        {
            using var z = new ZLibStream(new MemoryStream(bytes, starts[band], starts[band + 1] - starts[band], writable: false), CompressionMode.Decompress);
            z.ReadExactly(into);
            // Reading on to the end checks the stored checksum; a longer stream is not this band.
            Span<byte> more = stackalloc byte[1];
            return z.Read(more) == 0;
        }
        catch (Exception e) when (e is IOException or InvalidDataException) { return false; }
    }
}
