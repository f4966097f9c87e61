using System.Runtime.InteropServices;

namespace Zantora.Desktop.Native;

/// <summary>
/// Makes one running copy of the game the owner of a data folder, for the life of the process. On Linux
/// and macOS the folder itself is opened and locked (flock): nothing a player can do to a file inside it
/// (deleting, replacing, making it read-only) lets a second copy in, and the system releases the lock when
/// the process ends in any way, a kill included. On Windows the lock is the file "zantora.lock" inside the
/// folder, held open without sharing, which the system does not let anyone delete while it is open.
/// </summary>
public sealed partial class DataFolderLock : IDisposable
{
    /// <summary>The lock file on Windows.</summary>
    public const string FileName = "zantora.lock";

    public enum Outcome
    {
        /// <summary>This process owns the folder.</summary>
        Taken,
        /// <summary>Another running copy owns the folder.</summary>
        HeldElsewhere,
        /// <summary>The lock cannot be taken for another reason (the folder cannot be made or opened, the
        /// file system has no locks): the game must not save there, as another copy could be too.</summary>
        Unavailable,
    }

    private FileStream? stream;
    private int fd = -1;

    private DataFolderLock(Outcome outcome, string? error)
    {
        Result = outcome;
        Error = error;
    }

    public Outcome Result { get; }
    /// <summary>Why the lock is not taken, when it is not.</summary>
    public string? Error { get; }

    public static DataFolderLock Take(string folder)
    {
        try { Directory.CreateDirectory(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(Outcome.Unavailable, e.Message);
        }
        return OperatingSystem.IsWindows() ? TakeFile(folder) : TakeFolder(folder);
    }

    private static DataFolderLock TakeFolder(string folder)
    {
        try
        {
            // Closed on exec, so a browser started by the game does not inherit (and keep) the lock.
            int cloexec = OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
            int fd = open(folder, cloexec); // O_RDONLY
            if (fd < 0) return new DataFolderLock(Outcome.Unavailable, Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError()));
            if (flock(fd, LockExclusive | LockNonBlocking) == 0) return new DataFolderLock(Outcome.Taken, null) { fd = fd };
            int errno = Marshal.GetLastPInvokeError();
            close(fd);
            // EWOULDBLOCK: Linux 11, macOS 35.
            var outcome = errno == (OperatingSystem.IsMacOS() ? 35 : 11) ? Outcome.HeldElsewhere : Outcome.Unavailable;
            return new DataFolderLock(outcome, Marshal.GetPInvokeErrorMessage(errno));
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return new DataFolderLock(Outcome.Unavailable, $"the system library has no folder locks ({e.Message})");
        }
    }

    private static DataFolderLock TakeFile(string folder)
    {
        try
        {
            // Read access is enough to hold the file, so a read-only lock file works too.
            var fs = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.Read, FileShare.None);
            return new DataFolderLock(Outcome.Taken, null) { stream = fs };
        }
        catch (IOException e) when ((e.HResult & 0xFFFF) is 32 or 33 && ((e.HResult >> 16) & 0x1FFF) == 7) // sharing or lock violation
        {
            return new DataFolderLock(Outcome.HeldElsewhere, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(Outcome.Unavailable, e.Message);
        }
    }

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
        if (fd >= 0) { close(fd); fd = -1; }
    }

    private const int LockExclusive = 2, LockNonBlocking = 4;

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int flock(int fd, int operation);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);
}
