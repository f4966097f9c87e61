namespace Zantora.Engine.Storage;

/// <summary>
/// Reads the files the game takes from a player's disk (saves, configuration, pictures) within a size
/// that fits what the game keeps in them, and never opens what cannot be a file of its own: a pipe, a
/// device or a socket reports no size, is taken as empty and is not opened (opening a pipe blocks until
/// someone writes; a device such as /dev/zero never ends). A symbolic link counts as what it points to.
/// </summary>
public static class BoundedFile
{
    /// <summary>The size of the file a path names (following links), or null when there is no such file.</summary>
    public static long? SizeOf(string path)
    {
        try
        {
            FileSystemInfo info = new FileInfo(path);
            if (info.LinkTarget != null) info = info.ResolveLinkTarget(returnFinalTarget: true) ?? info;
            return info is FileInfo { Exists: true } f ? f.Length : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>
    /// The whole file, at most <paramref name="maxBytes"/> long; empty for an empty file and for anything
    /// that is not a regular file. Throws <see cref="FileTooLargeException"/> when it is longer (also when
    /// it grows while being read), and the usual I/O errors.
    /// </summary>
    public static byte[] ReadAll(string path, long maxBytes)
    {
        var size = SizeOf(path) ?? throw new FileNotFoundException($"{path} does not exist", path);
        if (size == 0) return Array.Empty<byte>();
        if (size > maxBytes) throw new FileTooLargeException(path, size, maxBytes);
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1);
        var buffer = new byte[size];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = fs.Read(buffer, read, buffer.Length - read);
            if (n == 0) return buffer[..read];
            read += n;
        }
        if (fs.ReadByte() >= 0) throw new FileTooLargeException(path, size + 1, maxBytes);
        return buffer;
    }

    /// <summary>The text of a file read with <see cref="ReadAll"/>, as UTF-8 (a byte-order mark is skipped).</summary>
    public static string ReadAllText(string path, long maxBytes) => System.Text.Encoding.UTF8.GetString(WithoutBom(ReadAll(path, maxBytes)).Span);

    /// <summary>The bytes after a UTF-8 byte-order mark, if there is one (JSON readers do not skip it).</summary>
    public static ReadOnlyMemory<byte> WithoutBom(byte[] bytes) =>
        bytes.AsSpan().StartsWith("\xEF\xBB\xBF"u8) ? bytes.AsMemory(3) : bytes;

    /// <summary>A size for a log line: "1.5 MB", "200 KB", "12 bytes".</summary>
    public static string Describe(long bytes) =>
        bytes >= 1 << 20 ? $"{bytes / (double)(1 << 20):0.#} MB" : bytes >= 1 << 10 ? $"{bytes / 1024.0:0.#} KB" : $"{bytes} bytes";
}

/// <summary>A file longer than the game reads of its kind.</summary>
public sealed class FileTooLargeException(string path, long size, long limit)
    : IOException($"{Path.GetFileName(path)} is {BoundedFile.Describe(size)}, more than the {BoundedFile.Describe(limit)} it may take")
{
    public long Size { get; } = size;
    public long Limit { get; } = limit;
}
