/*
 * Maps a throwaway file of three pages as a private mapping, changes only the first page, and
 * checks which pages NativeHeap.DropCodePages lets go. The three libc imports set up, protect and
 * release the mapping, and Resident tells from the kernel's own table whether a page is in memory.
 * Residency has to be checked before the bytes are read, because reading a dropped page brings it
 * back from the file.
 */
using System.Runtime.InteropServices;
using Zantora.Desktop.Native;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>A library's pages given back to the system (no display needed).</summary>
public sealed unsafe partial class NativeHeapTests
{
    private const int ProtRead = 1, ProtWrite = 2, MapPrivate = 2;

    [LibraryImport("libc", EntryPoint = "mmap")]
    private static partial nint Mmap(nint addr, nuint length, int prot, int flags, int fd, nint offset);

    [LibraryImport("libc", EntryPoint = "munmap")]
    private static partial int Munmap(nint addr, nuint length);

    [LibraryImport("libc", EntryPoint = "mprotect")]
    private static partial int Mprotect(nint addr, nuint length, int prot);

    // Whether the page at this address is in this process's memory now.
    private static bool Resident(nint address)
    {
        using var pagemap = new FileStream("/proc/self/pagemap", FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 0);
        var entry = new byte[8];
        // One eight-byte entry stands for each virtual page: with pages of 4096 bytes, address
        // 8192 is page 2, whose entry starts at byte 16.
        pagemap.Position = address / Environment.SystemPageSize * 8;
        pagemap.ReadExactly(entry);
        // Bit 63 of the entry is the kernel's "page present" flag.
        return (BitConverter.ToUInt64(entry) & 1UL << 63) != 0;
    }

    [Fact]
    public void Pages_as_the_file_holds_them_go_and_read_back_the_same_while_a_page_this_process_changed_stays()
    {
        if (!OperatingSystem.IsLinux()) return; // the pages are looked at through Linux's /proc
        using var dir = new TempDir("zantora-pages");
        int page = Environment.SystemPageSize;
        var name = $"libzantora-pages-{Guid.NewGuid():N}.so";
        var file = Path.Combine(dir.Path, name);
        File.WriteAllBytes(file, Enumerable.Repeat((byte)'A', 3 * page).ToArray());
        using var stream = new FileStream(file, FileMode.Open, FileAccess.Read);
        // As the loader leaves a library's relocated table: a private copy written once, then made read-only.
        nint at = Mmap(0, (nuint)(3 * page), ProtRead | ProtWrite, MapPrivate, (int)stream.SafeFileHandle.DangerousGetHandle(), 0);
        Assert.NotEqual(-1, at);
        try
        {
            var bytes = (byte*)at;
            // Writing gives the process its own copy of this page, which the file cannot restore.
            bytes[0] = (byte)'B';
            Assert.Equal((byte)'A', bytes[page]);
            Assert.Equal(0, Mprotect(at, (nuint)(3 * page), ProtRead));
            Assert.True(Resident(at + page));

            // The mapping is found by the file's name without its ".so".
            NativeHeap.DropCodePages(name[..^3]);

            Assert.False(Resident(at + page));
            Assert.True(Resident(at));
            Assert.Equal((byte)'B', bytes[0]);
            Assert.Equal((byte)'A', bytes[page]);
            Assert.Equal((byte)'A', bytes[2 * page]);
        }
        finally { Munmap(at, (nuint)(3 * page)); }
    }
}
