using System.Runtime.InteropServices;

namespace Zantora.Desktop.Native;

/// <summary>
/// Ends the process at once, without the runtime's shutdown or the C library's exit handlers: for the
/// end of a run whose every file is already written and closed, where what remains (the window, the
/// graphics driver's buffers and threads) is the system's to take back, which it does faster in one go
/// than the driver does piece by piece.
/// </summary>
internal static partial class ProcessEnd
{
    /// <summary>Whether the process can be ended so here (Linux: the display server closes the window when its connection goes).</summary>
    public static bool Available => OperatingSystem.IsLinux();

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void Exit(int status);

    /// <summary>Ends the process with this exit code; returns only where that is not available.</summary>
    public static void Now(int code)
    {
        if (!Available) return;
        Console.Out.Flush();
        Console.Error.Flush();
        Exit(code);
    }
}
