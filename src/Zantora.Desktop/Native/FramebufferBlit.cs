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
        bind = (delegate* unmanaged<int, uint, void>)b;
        blit = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)f;
    }
}
