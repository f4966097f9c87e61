/*
 * Takes the lock on one data folder repeatedly within a single process and reads each outcome from
 * Result. xUnit builds a new instance for every test, so each has its own temporary folder, and
 * the locks' using declarations release them before Dispose removes it.
 */
using Zantora.Desktop.Native;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Engine;

public sealed class DataFolderLockTests : IDisposable
{
    private readonly TempDir dir = new("zantora-lock");
    public void Dispose() => dir.Dispose();

    [Fact]
    public void Only_one_owner_at_a_time_and_the_folder_is_free_again_once_the_owner_lets_go()
    {
        using (var first = DataFolderLock.Take(dir.Path))
        {
            Assert.Equal(DataFolderLock.Outcome.Taken, first.Result);
            using var second = DataFolderLock.Take(dir.Path);
            Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, second.Result);
        }
        using var later = DataFolderLock.Take(dir.Path);
        Assert.Equal(DataFolderLock.Outcome.Taken, later.Result);
    }

    public enum LockFile { Deleted, AFolder, ReadOnly }

    [Theory]
    [InlineData(LockFile.Deleted)]
    [InlineData(LockFile.AFolder)]
    [InlineData(LockFile.ReadOnly)]
    public void Nothing_done_to_the_lock_file_lets_a_second_owner_in(LockFile how)
    {
        if (OperatingSystem.IsWindows()) return; // there the lock is the open file, which cannot be deleted
        var file = dir.File(DataFolderLock.FileName);
        using var first = DataFolderLock.Take(dir.Path);
        Assert.Equal(DataFolderLock.Outcome.Taken, first.Result);
        // Deleted leaves the path empty; the other two cases then put a folder or a read-only file
        // there. The first owner still holds its lock throughout, so the second must be refused
        // each time.
        if (File.Exists(file)) File.Delete(file);
        if (how == LockFile.AFolder) Directory.CreateDirectory(file);
        if (how == LockFile.ReadOnly) { File.WriteAllText(file, ""); File.SetUnixFileMode(file, UnixFileMode.UserRead); }
        using var second = DataFolderLock.Take(dir.Path);
        Assert.Equal(DataFolderLock.Outcome.HeldElsewhere, second.Result);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_is_unavailable_not_an_error()
    {
        var file = dir.Write("plain-file", "not a folder");
        // The path names a plain file, so no folder can be made there; the failure must come back
        // as a result with its Error set.
        using var l = DataFolderLock.Take(file);
        Assert.Equal(DataFolderLock.Outcome.Unavailable, l.Result);
        Assert.NotNull(l.Error);
    }
}
