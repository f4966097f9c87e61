using System.Runtime.InteropServices;

namespace Zantora.Desktop.Native;

/// <summary>The window cannot be opened: there is no display to open it on.</summary>
public sealed class NoDisplayException : Exception
{
    public NoDisplayException(string reason) : base($"no display: {reason}") { }

    /// <summary>
    /// Checks, before the window library is asked, that a display can be reached: without one Raylib
    /// carries on with no window and the next graphics call ends the process with a segmentation fault.
    /// Returns the connection made for the check, to be closed once the window is open: closing it just
    /// before the window library connects made opening the window some 20 ms slower.
    /// </summary>
    public static unsafe IDisposable? ThrowIfNoDisplay()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x) && string.IsNullOrEmpty(wayland))
            throw new NoDisplayException("DISPLAY is not set; the game needs a graphical desktop");
        if (string.IsNullOrEmpty(x)) return null; // Wayland only: the window library tries it itself
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) throw new NoDisplayException("the X11 library (libX11.so.6) is not installed");
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close)) return null;
        var display = ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)open)(IntPtr.Zero);
        if (display == IntPtr.Zero) throw new NoDisplayException($"cannot connect to the X display \"{x}\"");
        return new Connection(display, (delegate* unmanaged[Cdecl]<IntPtr, int>)close);
    }

    private sealed unsafe class Connection(IntPtr display, delegate* unmanaged[Cdecl]<IntPtr, int> close) : IDisposable
    {
        private IntPtr open = display;

        public void Dispose()
        {
            var d = Interlocked.Exchange(ref open, IntPtr.Zero);
            if (d != IntPtr.Zero) close(d);
        }
    }
}
