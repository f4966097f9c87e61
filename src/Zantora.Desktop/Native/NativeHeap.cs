using System.Runtime.InteropServices;

namespace Zantora.Desktop.Native;

/// <summary>The C library's heap, where the window, graphics and sound libraries allocate.</summary>
public static partial class NativeHeap
{
    private const int MmapThreshold = -3; // M_MMAP_THRESHOLD

    [LibraryImport("libc", EntryPoint = "mallopt")]
    private static partial int Mallopt(int param, int value);

    [LibraryImport("libc", EntryPoint = "malloc_trim")]
    private static partial int MallocTrim(nuint pad);

    [LibraryImport("libc", EntryPoint = "madvise")]
    private static partial int Madvise(nint addr, nuint length, int advice);

    private const int MadvDontNeed = 4;

    /// <summary>Hands the free memory of every C heap arena back to the system (glibc keeps it otherwise).</summary>
    public static void ReturnFreed()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { MallocTrim(0); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    /// <summary>
    /// Lets the system take back the pages of a native library's code and constant data that this process
    /// has read in: they are read again from the file when the library next runs. Only mappings that are
    /// never written and hold no page changed since it was read (the loader's relocated tables are left
    /// alone) are touched.
    /// </summary>
    public static void DropCodePages(string libraryName)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            (nint Start, nint End)? candidate = null;
            foreach (var line in File.ReadLines("/proc/self/smaps"))
            {
                // A mapping's line: "start-end perms offset dev inode path"; its figures follow, one a line.
                if (IsMappingLine(line))
                {
                    var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                    candidate = null;
                    if (f.Length < 6 || f[1].Contains('w', StringComparison.Ordinal) || !Path.GetFileName(f[5]).StartsWith(libraryName, StringComparison.Ordinal)) continue;
                    var range = f[0].Split('-');
                    candidate = ((nint)Convert.ToInt64(range[0], 16), (nint)Convert.ToInt64(range[1], 16));
                }
                else if (candidate is var (start, end) && line.StartsWith("Private_Dirty:", StringComparison.Ordinal))
                {
                    candidate = null;
                    if (line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1] == "0") Madvise(start, (nuint)(end - start), MadvDontNeed);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or DllNotFoundException or EntryPointNotFoundException) { }
    }

    // "7f0d2807b000-7f0d2807c000 r-xp 00000000 fe:00 123 /path": an address range, then the permissions.
    private static bool IsMappingLine(string line)
    {
        int dash = line.IndexOf('-', StringComparison.Ordinal), space = line.IndexOf(' ', StringComparison.Ordinal);
        if (dash <= 0 || space <= dash) return false;
        for (int i = 0; i < space; i++)
            if (i != dash && !char.IsAsciiHexDigit(line[i])) return false;
        return true;
    }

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
