using System.Runtime.InteropServices;

namespace Zantora.Desktop;

/// <summary>
/// A figure's pixels in native memory, freed the moment they are uploaded: a window's worth of figures
/// made ahead of the first frame gives its memory back at once instead of at some later collection,
/// which kept the start-up peak a whole set of figures higher.
/// </summary>
internal sealed unsafe class PixelBuffer : IDisposable
{
    private nint data;

    public PixelBuffer(int length)
    {
        Length = length;
        data = (nint)NativeMemory.Alloc((nuint)Math.Max(1, length));
    }

    public int Length { get; }

    public byte* Pointer => data != 0 ? (byte*)data : throw new ObjectDisposedException(nameof(PixelBuffer));

    public Span<byte> Span => new(Pointer, Length);

    public void Dispose()
    {
        var d = Interlocked.Exchange(ref data, 0);
        if (d != 0) NativeMemory.Free((void*)d);
        GC.SuppressFinalize(this);
    }

    // Pixels made for a size that was never drawn (a resize meanwhile) go with their buffer.
    ~PixelBuffer() => Dispose();
}
