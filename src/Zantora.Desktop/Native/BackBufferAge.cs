using System.Runtime.InteropServices;

namespace Zantora.Desktop.Native;

/// <summary>
/// Partial presentation. How many frames old the window's back buffer is (GLX_EXT_buffer_age): 1 when it still holds the frame
/// before, 2 or 3 when the driver rotates buffers, 0 when unknown. With it, a frame repaints on the
/// screen only the regions changed since that buffer was last drawn. Where the extension is missing
/// (another window system, an old driver) the age is always 0 and every frame is put on whole.
/// </summary>
internal static unsafe class BackBufferAge
{
    private const int GlxBackBufferAge = 0x20F4;
    private static delegate* unmanaged<IntPtr> currentDisplay, currentDrawable;
    private static delegate* unmanaged<IntPtr, IntPtr, int, uint*, void> queryDrawable;
    private static delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void> copySubBuffer;
    private static delegate* unmanaged<void> flush;
    private static bool tried, usable;

    /// <summary>
    /// Whether regions of the back buffer can be put on the window without a swap (GLX_MESA_copy_sub_buffer,
    /// which the software renderer offers): the back buffer then always holds the last frame, and an
    /// unchanged part of the window is never copied at all.
    /// </summary>
    public static bool CanCopyRegions
    {
        get { if (!tried) Open(); return copySubBuffer != null && !copyFailed && !swapsOnly; }
    }

    /// <summary>Set to 1 (by tests) to swap whole frames as where region copies are missing, with a kept picture of the window's own.</summary>
    public const string SwapsOnlyVariable = "ZANTORA_SWAPS_ONLY";
    private static readonly bool swapsOnly = Environment.GetEnvironmentVariable(SwapsOnlyVariable) == "1";

    // Set when the window system reported an error: every frame is swapped whole from then on.
    private static volatile bool copyFailed;

    /// <summary>
    /// An X protocol error would end the process by default; any error (most likely a region copy the
    /// window system cannot do: a buffer of another size) turns region copies off instead, the safe way
    /// to draw.
    /// </summary>
    [System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        copyFailed = true;
        return 0;
    }

    /// <summary>Puts these regions (window pixels, top-left origin) of the back buffer on the window.</summary>
    public static void CopyRegions(List<Raylib_cs.Rectangle> regions, int windowHeight)
    {
        var display = currentDisplay();
        var drawable = currentDrawable();
        if (display == IntPtr.Zero || drawable == IntPtr.Zero) return;
        flush();
        foreach (var r in regions) // a list's own enumerator: nothing allocated at each frame shown
            copySubBuffer(display, drawable, (int)r.X, windowHeight - (int)(r.Y + r.Height), (int)r.Width, (int)r.Height);
    }

    /// <summary>The current back buffer's age; call with the window's context current (the main thread).</summary>
    public static int Query()
    {
        if (!tried) Open();
        if (!usable) return 0;
        var display = currentDisplay();
        var drawable = currentDrawable();
        if (display == IntPtr.Zero || drawable == IntPtr.Zero) return 0;
        uint age = 0;
        queryDrawable(display, drawable, GlxBackBufferAge, &age);
        return (int)Math.Min(age, 8);
    }

    private static void Open()
    {
        tried = true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return;
        if (!NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var d) || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDrawable", out var w)
            || !NativeLibrary.TryGetExport(gl, "glXQueryDrawable", out var q) || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var ext)) return;
        currentDisplay = (delegate* unmanaged<IntPtr>)d;
        currentDrawable = (delegate* unmanaged<IntPtr>)w;
        queryDrawable = (delegate* unmanaged<IntPtr, IntPtr, int, uint*, void>)q;
        var display = currentDisplay();
        if (display == IntPtr.Zero) return; // not a GLX context (Wayland, EGL)
        var list = Marshal.PtrToStringAnsi(((delegate* unmanaged<IntPtr, int, IntPtr>)ext)(display, 0)) ?? "";
        var extensions = list.Split(' ');
        usable = extensions.Contains("GLX_EXT_buffer_age");
        if (extensions.Contains("GLX_MESA_copy_sub_buffer") && NativeLibrary.TryGetExport(gl, "glXCopySubBufferMESA", out var copy)
            && NativeLibrary.TryGetExport(gl, "glFlush", out var f))
        {
            copySubBuffer = (delegate* unmanaged<IntPtr, IntPtr, int, int, int, int, void>)copy;
            flush = (delegate* unmanaged<void>)f;
            if (NativeLibrary.TryLoad("libX11.so.6", out var x11) && NativeLibrary.TryGetExport(x11, "XSetErrorHandler", out var set))
                ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>>)set)(&OnXError);
            else copySubBuffer = null; // without a safety net, region copies are not worth the risk
        }
    }
}
