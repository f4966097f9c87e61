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
    /// has read in: they are read again from the file (usually still in the system's file cache) when the
    /// library next runs. Only mappings that are never written are looked at, and in them only pages as
    /// the file holds them: a page this process changed (the loader's relocated tables) is left alone.
    /// </summary>
    public static void DropCodePages(string libraryName)
    {
        if (!OperatingSystem.IsLinux()) return;
        try
        {
            // One 8-byte entry a page: present, swapped, and whether it is the file's own page.
            using var pagemap = new FileStream("/proc/self/pagemap", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
            var entries = new byte[8 * 4096];
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "start-end perms offset dev inode path"
                var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                if (f.Length < 6 || f[1].Contains('w', StringComparison.Ordinal) || !Path.GetFileName(f[5]).StartsWith(libraryName, StringComparison.Ordinal)) continue;
                var range = f[0].Split('-');
                DropFilePages(pagemap, entries, Convert.ToInt64(range[0], 16), Convert.ToInt64(range[1], 16));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or DllNotFoundException or EntryPointNotFoundException) { }
    }

    // Gives back the runs of pages in [start, end) that are the file's own or not read in, never one this
    // process has written (an anonymous copy) or one in swap.
    private static void DropFilePages(FileStream pagemap, byte[] entries, long start, long end)
    {
        long page = Environment.SystemPageSize, run = -1;
        bool anyPresent = false;
        void Flush(long upTo)
        {
            if (run >= 0 && anyPresent) Madvise((nint)run, (nuint)(upTo - run), MadvDontNeed);
            run = -1;
            anyPresent = false;
        }
        for (long at = start; at < end;)
        {
            int count = (int)Math.Min((end - at) / page, entries.Length / 8);
            pagemap.Position = at / page * 8;
            pagemap.ReadExactly(entries, 0, count * 8);
            for (int i = 0; i < count; i++, at += page)
            {
                ulong e = BitConverter.ToUInt64(entries, i * 8);
                bool present = (e & 1UL << 63) != 0, swapped = (e & 1UL << 62) != 0, filePage = (e & 1UL << 61) != 0;
                if (present ? !filePage : swapped) { Flush(at); continue; }
                if (run < 0) run = at;
                anyPresent |= present;
            }
        }
        Flush(end);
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
