using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zantora.Engine.Platform;

namespace Zantora.Desktop.Native;

/// <summary>
/// When the X server goes away, Xlib calls its fatal I/O error handler, whose default prints a few lines
/// and ends the process from deep inside the window library. This handler writes one log line instead and
/// exits with 1. Nothing is lost: every save is written the moment it changes, and the data-folder lock
/// goes with the process. Without libX11 (another platform, Wayland only) nothing is installed.
/// </summary>
internal static unsafe class DisplayLossHandler
{
    private static Log? log;

    public static void Install(Log target)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return;
        if (!NativeLibrary.TryGetExport(x11, "XSetIOErrorHandler", out var setHandler)) return;
        log = target;
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<IntPtr, int>, IntPtr>)setHandler)(&OnFatalIOError);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int OnFatalIOError(IntPtr display)
    {
        // Xlib must not be called again on this connection, and this handler may not return to it.
        log?.Error("the connection to the X display was lost; closing");
        Environment.Exit(1);
        return 0;
    }
}
