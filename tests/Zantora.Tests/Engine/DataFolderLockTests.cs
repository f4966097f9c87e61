using Zantora.Engine.Storage;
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

    [Fact]
    public void A_folder_that_cannot_be_made_is_unavailable_not_an_error()
    {
        var file = dir.Write("plain-file", "not a folder");
        using var l = DataFolderLock.Take(file);
        Assert.Equal(DataFolderLock.Outcome.Unavailable, l.Result);
        Assert.NotNull(l.Error);
    }
}
