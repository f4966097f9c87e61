using System.Runtime.InteropServices;

namespace Zantora.Desktop.Native;

/// <summary>
/// glBlitFramebuffer: copies a region of a render target onto the window's back buffer without drawing
/// a textured quad, which a software renderer would shade pixel by pixel. Missing (no GL 3 entry point):
/// <see cref="Available"/> is false and the caller draws the region instead.
/// </summary>
internal static unsafe class FramebufferBlit
{
    private const int ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, ColorBufferBit = 0x4000, Nearest = 0x2600;
    private static delegate* unmanaged<int, uint, void> bind;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blit;
    private static delegate* unmanaged<int, uint, void> bindTexture;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void> texImage;
    private static bool tried;

    /// <summary>
    /// Gives a render target's colour texture the byte order of the window's pixels (blue, green, red,
    /// alpha), so that a blit to the window is a plain copy of rows instead of a drawn quad. Its contents
    /// are undefined afterwards. False where it cannot be done (the texture keeps its format).
    /// </summary>
    public static bool UseWindowByteOrder(uint texture, int w, int h)
    {
        if (!Available || texImage == null) return false;
        const int Texture2D = 0x0DE1, Rgba8 = 0x8058, Bgra = 0x80E1, UnsignedByte = 0x1401;
        bindTexture(Texture2D, texture);
        texImage(Texture2D, 0, Rgba8, w, h, 0, Bgra, UnsignedByte, null);
        bindTexture(Texture2D, 0);
        return true;
    }

    /// <summary>Whether regions can be blitted; call with the window's context current (the main thread).</summary>
    public static bool Available
    {
        get
        {
            if (!tried) Open();
            return blit != null;
        }
    }

    /// <summary>Copies a region (GL's coordinates: rows from the bottom) of a framebuffer to the same place of the window's.</summary>
    public static void Copy(uint from, int x, int y, int w, int h)
    {
        bind(ReadFramebuffer, from);
        bind(DrawFramebuffer, 0);
        blit(x, y, x + w, y + h, x, y, x + w, y + h, ColorBufferBit, Nearest);
        bind(ReadFramebuffer, 0);
    }

    private static void Open()
    {
        tried = true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var get)) return;
        var getProc = (delegate* unmanaged<byte*, nint>)get;
        nint b, f;
        fixed (byte* name = "glBindFramebuffer\0"u8) b = getProc(name);
        fixed (byte* name = "glBlitFramebuffer\0"u8) f = getProc(name);
        if (b == 0 || f == 0) return;
        if (NativeLibrary.TryGetExport(gl, "glBindTexture", out var t) && NativeLibrary.TryGetExport(gl, "glTexImage2D", out var i))
        {
            bindTexture = (delegate* unmanaged<int, uint, void>)t;
            texImage = (delegate* unmanaged<int, int, int, int, int, int, int, int, void*, void>)i;
        }
        bind = (delegate* unmanaged<int, uint, void>)b;
        blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)f;
    }
}
