using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>
/// The faults found by trying the real program the way a careful tester would (bad files where saves,
/// figures and settings live, odd options and environments, signals), each started for real and kept
/// found. Every wait is bounded, so a fault that comes back fails here instead of hanging the run.
/// Run only these with --filter "Category=Faults".
/// </summary>
[Collection(DesktopCollection.Name)]
[Trait("Category", "Faults")]
public sealed class FaultDesktopTests
{
    public enum LockFileChange { Deleted, MadeAFolder }

    [DesktopTheory]
    [InlineData(LockFileChange.Deleted)]
    [InlineData(LockFileChange.MadeAFolder)]
    public void A_second_copy_is_refused_whatever_happened_to_the_lock_file(LockFileChange how)
    {
        using var data = new TempDir("zantora-fault-lock");
        var lockFile = data.File("zantora.lock");
        File.WriteAllText(lockFile, ""); // left by an older version of the game
        using var first = DesktopRunner.Start(data.Path);
        first.WaitForFirstFrame();
        File.Delete(lockFile);
        if (how == LockFileChange.MadeAFolder) Directory.CreateDirectory(lockFile);

        using (var second = DesktopRunner.Start(data.Path))
        {
            int code = second.WaitForExit(DesktopRunner.ExitTimeout);
            Assert.True(code == 1, $"the second copy exited with {code}\n{second.Describe()}");
            Assert.Contains("another copy of the game is already running", second.Stderr);
        }
        Assert.False(first.HasExited);
        first.Signal("TERM");
        Assert.Equal(0, first.WaitForExit(DesktopRunner.ExitTimeout));
    }
}
