using System.Runtime.InteropServices;

namespace Zantora.Desktop.Native;

/// <summary>
/// A figure's pixels outside the managed heap, given back the moment they are uploaded: a window's worth
/// of figures made ahead of the first frame returns its memory at once instead of at some later
/// collection, which kept the start-up peak a whole set of figures higher. On Linux each buffer is its
/// own mapping, so freeing it returns the pages to the system (the C allocator would keep freed blocks of
/// these sizes in its per-thread pools).
/// </summary>
internal sealed unsafe partial class PixelBuffer : IDisposable
{
    private nint data;
    private readonly nuint size;
    private readonly bool mapped;

    public PixelBuffer(int length)
    {
        Length = length;
        size = (nuint)Math.Max(1, length);
        if (OperatingSystem.IsLinux())
        {
            var p = mmap(0, size, ProtRead | ProtWrite, MapPrivate | MapAnonymous, -1, 0);
            if (p != -1) { data = p; mapped = true; return; }
        }
        data = (nint)NativeMemory.Alloc(size);
    }

    public int Length { get; }

    public byte* Pointer => data != 0 ? (byte*)data : throw new ObjectDisposedException(nameof(PixelBuffer));

    public Span<byte> Span => new(Pointer, Length);

    public void Dispose()
    {
        var d = Interlocked.Exchange(ref data, 0);
        if (d != 0)
        {
            if (mapped) munmap(d, size);
            else NativeMemory.Free((void*)d);
        }
        GC.SuppressFinalize(this);
    }

    // Pixels made for a size that was never drawn (a resize meanwhile) go with their buffer.
    ~PixelBuffer() => Dispose();

    private const int ProtRead = 1, ProtWrite = 2, MapPrivate = 0x02, MapAnonymous = 0x20;

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int munmap(nint addr, nuint length);
}
