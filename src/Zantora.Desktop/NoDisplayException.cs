using System.Runtime.InteropServices;

namespace Zantora.Desktop;

/// <summary>The window cannot be opened: there is no display to open it on.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string reason) : base($"no display: {reason}") { }

    /// <summary>
    /// Checks, before the window library is asked, that a display can be reached: without one Raylib
    /// carries on with no window and the next graphics call ends the process with a segmentation fault.
    /// </summary>
    public static unsafe void ThrowIfNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            throw new NoDisplayException("DISPLAY is not set; the game needs a graphical desktop");
        if (string.IsNullOrEmpty(x)) return; // Wayland only: the window library tries it itself
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) throw new NoDisplayException("the X11 library (libX11.so.6) is not installed");
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return;
        var display = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new NoDisplayException($"cannot connect to the X display \"{x}\"");
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)close)(display);
    }
}
