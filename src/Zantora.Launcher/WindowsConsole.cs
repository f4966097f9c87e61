using System.Runtime.InteropServices;

namespace Zantora;

/// <summary>
/// On Windows the program is a windowed one (no console window opens beside the game when it is started
/// from the Start menu); started from a command prompt, it writes its lines (--version, --help, warnings)
/// to that prompt's console instead.
/// </summary>
internal static class WindowsConsole
{
    private const int StdOutput = -11, StdError = -12, ParentProcess = -1;

    [DllImport("kernel32.dll")]
    private static extern nint GetStdHandle(int which);

    [DllImport("kernel32.dll")]
    private static extern int AttachConsole(int processId);

    /// <summary>Attaches to the parent's console when no output was handed over (a pipe or file is kept).</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        if (GetStdHandle(StdOutput) is 0 or -1 || GetStdHandle(StdError) is 0 or -1) AttachConsole(ParentProcess);
    }
}
