using System.Runtime.InteropServices;

namespace Zantora.Desktop.Native;

/// <summary>
/// A lower scheduling priority for the calling thread (a higher nice value: Linux keeps one per thread), for
/// work no frame waits for: the processors go to the window's threads and other programs first. Threads it
/// starts from then on inherit it. Elsewhere, or where the call is missing, nothing changes.
/// </summary>
public static partial class BackgroundPriority
{
    private const int PrioProcess = 0; // PRIO_PROCESS: with a thread's id, that thread alone
    private const int Nice = 10;

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, uint who, int prio);

    /// <summary>Lowers the calling thread's priority; false where it could not.</summary>
    public static bool LowerThisThread()
    {
        if (!OperatingSystem.IsLinux()) return false;
        try { return SetPriority(PrioProcess, (uint)GetTid(), Nice) == 0; }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return false; }
    }
}
