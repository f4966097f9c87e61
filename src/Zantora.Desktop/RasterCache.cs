using System.Security.Cryptography;
using System.Text;

namespace Zantora.Desktop;

/// <summary>
/// Keeps rasterised figures on disk, keyed by the picture file (path, size, time) and the pixel size, so
/// a later start at the same window size draws its first frame without parsing any SVG. The folder is
/// kept under its size limit at start and while the game runs (every window size adds a set).
/// </summary>
internal sealed class RasterCache
{
    private static ReadOnlySpan<byte> Magic => "ZRC1"u8;
    private readonly string? folder;
    private long bytes; // the size of the folder's figures, as far as this run knows

    public RasterCache(string? folder, long maxBytes = DefaultMaxBytes)
    {
        this.maxBytes = maxBytes;
        if (folder == null) return;
        try
        {
            Directory.CreateDirectory(folder);
            this.folder = folder;
            bytes = Prune(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public const long DefaultMaxBytes = 64L << 20;
    private readonly long maxBytes;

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

    private string? FileFor(string picture, int w, int h)
    {
        if (folder == null) return null;
        var info = new FileInfo(picture);
        if (!info.Exists) return null;
        var key = $"{info.FullName}|{info.Length}|{info.LastWriteTimeUtc.Ticks}|{w}x{h}";
        var hash = Convert.ToHexString(SHA1.HashData(Encoding.UTF8.GetBytes(key)));
        return Path.Combine(folder, hash + ".rgba");
    }

    public byte[]? TryLoad(string picture, int w, int h)
    {
        var file = FileFor(picture, w, h);
        if (file == null || !File.Exists(file)) return null;
        try
        {
            var bytes = File.ReadAllBytes(file);
            if (bytes.Length != 12 + w * h * 4 || !bytes.AsSpan(0, 4).SequenceEqual(Magic)
                || BitConverter.ToInt32(bytes, 4) != w || BitConverter.ToInt32(bytes, 8) != h) return null;
            return bytes[12..];
        }
        catch (IOException) { return null; }
    }

    public void Store(string picture, int w, int h, byte[] pixels)
    {
        var file = FileFor(picture, w, h);
        if (file == null) return;
        var tmp = file + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write))
            {
                fs.Write(Magic);
                fs.Write(BitConverter.GetBytes(w));
                fs.Write(BitConverter.GetBytes(h));
                fs.Write(pixels);
            }
            long replaced = File.Exists(file) ? new FileInfo(file).Length : 0;
            File.Move(tmp, file, overwrite: true);
            bytes += 12 + pixels.Length - replaced;
            if (bytes > maxBytes) bytes = Prune(folder!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
