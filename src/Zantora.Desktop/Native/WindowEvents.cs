using System.Runtime.InteropServices;
using Zantora.Engine.Timing;

namespace Zantora.Desktop.Native;

/// <summary>
/// A wait that ends early when the window has input: the window's X connection is watched (poll) until
/// the moment, so a key, a click, a move of the pointer, a resize or a close ends it at once. Where the
/// window is not on an X display (or the calls are missing) <see cref="Available"/> is false.
/// </summary>
internal static unsafe partial class WindowEvents
{
    private const short PollIn = 0x001;

    [StructLayout(LayoutKind.Sequential)]
    private struct PollFd
    {
        public int Fd;
        public short Events;
        public short Returned;
    }

    private static delegate* unmanaged<IntPtr, int> pending;
    private static IntPtr display;
    private static int fd = -1;
    private static bool tried;

    /// <summary>Whether waits can end on input; call with the window's context current (the main thread).</summary>
    public static bool Available
    {
        get
        {
            if (!tried) Open();
            return fd >= 0;
        }
    }

    /// <summary>
    /// Waits until the clock reaches the moment, or less when the window has events (already read, or
    /// arriving); returns whether it ended for events.
    /// </summary>
    public static bool WaitUntil(IStepClock clock, double moment)
    {
        if (!Available) { clock.WaitUntil(moment); return false; }
        while (true)
        {
            // Events the window library's connection has read but not handed on would not wake the poll.
            if (pending(display) > 0) return true;
            double left = (moment - clock.Now) / clock.Rate; // real seconds
            if (left <= 0) return false;
            var p = new PollFd { Fd = fd, Events = PollIn };
            var timeout = SecondsAndNanos.FromNanoseconds((long)(left * 1e9));
            int r = ppoll(&p, 1, &timeout, null);
            // Bytes on the connection need not be input (a driver's replies and swap notices come there too):
            // the count of queued events at the top of the loop decides.
            if (r > 0) continue;
            if (r < 0 && Marshal.GetLastPInvokeError() != SecondsAndNanos.Interrupted) { clock.WaitUntil(moment); return false; }
        }
    }

    private static void Open()
    {
        tried = true;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        try
        {
            if (!NativeLibrary.TryLoad("libGL.so.1", out var gl) || !NativeLibrary.TryGetExport(gl, "glXGetCurrentDisplay", out var current)) return;
            if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryGetExport(x11, "XPending", out var p)
                || !NativeLibrary.TryGetExport(x11, "XConnectionNumber", out var number)) return;
            var d = ((delegate* unmanaged<IntPtr>)current)();
            if (d == IntPtr.Zero) return; // not a GLX context (Wayland, EGL)
            int connection = ((delegate* unmanaged<IntPtr, int>)number)(d);
            if (connection < 0) return;
            // A poll that cannot be made leaves the plain wait.
            var probe = new PollFd { Fd = connection, Events = PollIn };
            var none = new SecondsAndNanos();
            if (ppoll(&probe, 1, &none, null) < 0) return;
            display = d;
            pending = (delegate* unmanaged<IntPtr, int>)p;
            fd = connection;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { fd = -1; }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int ppoll(PollFd* fds, ulong count, SecondsAndNanos* timeout, void* mask);
}
