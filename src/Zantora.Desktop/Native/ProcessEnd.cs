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
        RemoveRuntimeEndpoints();
        Exit(code);
    }

    /// <summary>
    /// The runtime's diagnostics socket and debugger pipes of this process in the temporary folder, which its
    /// own shutdown would remove: without it they would stay behind after every run.
    /// </summary>
    internal static void RemoveRuntimeEndpoints()
    {
        int pid = Environment.ProcessId;
        try
        {
            // One pass over the folder: dotnet-diagnostic-PID-KEY-socket, clr-debug-pipe-PID-KEY-in and -out.
            foreach (var file in Directory.EnumerateFiles(Path.GetTempPath(), $"*-{pid}-*"))
            {
                var name = Path.GetFileName(file);
                if (!name.StartsWith($"dotnet-diagnostic-{pid}-", StringComparison.Ordinal) && !name.StartsWith($"clr-debug-pipe-{pid}-", StringComparison.Ordinal)) continue;
                try { File.Delete(file); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
