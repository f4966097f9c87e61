namespace Zantora.Engine.Storage;

/// <summary>
/// Makes one running copy of the game the owner of a data folder: an exclusive operating-system lock on
/// "zantora.lock" inside it, held open for the life of the process. The system releases it when the
/// process ends in any way, a kill included, so a crashed copy never leaves the folder locked.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "zantora.lock";

    public enum Outcome
    {
        /// <summary>This process owns the folder.</summary>
        Taken,
        /// <summary>Another running copy owns the folder.</summary>
        HeldElsewhere,
        /// <summary>The folder cannot be made or written; nothing can be saved there, so there is nothing to guard.</summary>
        Unavailable,
    }

    private FileStream? stream;

    private DataFolderLock(Outcome outcome, FileStream? stream, string? error)
    {
        Result = outcome;
        this.stream = stream;
        Error = error;
    }

    public Outcome Result { get; }
    /// <summary>Why the lock is not taken, when it is not.</summary>
    public string? Error { get; }

    public static DataFolderLock Take(string folder)
    {
        try
        {
            Directory.CreateDirectory(folder);
            var fs = new FileStream(Path.Combine(folder, FileName), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            return new DataFolderLock(Outcome.Taken, fs, null);
        }
        catch (IOException e) when (IsHeldByAnother(e))
        {
            return new DataFolderLock(Outcome.HeldElsewhere, null, e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return new DataFolderLock(Outcome.Unavailable, null, e.Message);
        }
    }

    // The lock is refused with EWOULDBLOCK on Linux (11) and macOS (35), and as a sharing or lock
    // violation on Windows.
    private static bool IsHeldByAnother(IOException e) =>
        e is not (FileNotFoundException or DirectoryNotFoundException or PathTooLongException)
        && (e.HResult is 11 or 35 || ((e.HResult & 0xFFFF) is 32 or 33 && ((e.HResult >> 16) & 0x1FFF) == 7));

    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }
}
