using System.Runtime.InteropServices;

namespace Zantora.Desktop.Native;

/// <summary>The C library's heap, where the window, graphics and sound libraries allocate.</summary>
public static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    /// <summary>
    /// Blocks from 64 KB up get mappings of their own (glibc's default starts at 128 KB and rises to
    /// the largest block freed, up to 32 MB), so a large passing buffer (a decoded picture, a glyph atlas,
    /// the graphics driver's copies) hands its pages back when freed instead of leaving a hole in the
    /// heap. Call before the window opens.
    /// </summary>
    public static void KeepLargeBlocksApart()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { Mallopt(MmapThreshold, 64 * 1024); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { } // not glibc: its own policy stands
    }
}
