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

    /// <summary>Whether regions can be blitted; call with the window's context current (the main thread).</summary>
    public static bool Available
    {
        get
        {
            if (!tried) Open();
            return blit != null;
        }
    }

    /// <summary>
    /// Copies a region of a framebuffer held top row first to the window's (GL's coordinates: rows from the
    /// bottom), from rows fromY..fromY+h to rows y..y+h, turning the rows over on the way: the window's
    /// buffer lies top row first in memory too, so the driver sees a straight copy.
    /// </summary>
    public static void Copy(uint from, int x, int fromY, int y, int w, int h)
    {
        bind(ReadFramebuffer, from);
        bind(DrawFramebuffer, 0);
        blit(x, fromY + h, x + w, fromY, x, y, x + w, y + h, ColorBufferBit, Nearest);
        bind(ReadFramebuffer, 0);
    }

    /// <summary>
    /// Gives a texture new, undefined contents of this size in the byte order of a window's pixels (blue,
    /// green, red, alpha): the driver is asked for RGBA in a layout of its choice, told that the pixels come
    /// as BGRA. Where it cannot be asked the texture is left as it is.
    /// </summary>
    public static void WindowByteOrder(uint texture, int w, int h)
    {
        if (!Available || texImage == null) return;
        const int Texture2D = 0x0DE1, Rgba = 0x1908, Bgra = 0x80E1, UnsignedByte = 0x1401;
        bindTexture(Texture2D, texture);
        texImage(Texture2D, 0, Rgba, w, h, 0, Bgra, UnsignedByte, null);
        bindTexture(Texture2D, 0);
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
