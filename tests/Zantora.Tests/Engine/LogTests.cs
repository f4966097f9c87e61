using Zantora.Engine.Platform;

namespace Zantora.Tests.Engine;

public sealed class LogTests
{
    [Fact]
    public void A_log_file_on_a_full_disk_is_given_up_without_an_error_even_at_the_end()
    {
        if (!OperatingSystem.IsLinux()) return; // /dev/full: every write fails with "no space left"
        var log = new Log("/dev/full", toStderr: false);
        for (int i = 0; i < 100; i++) log.Error($"line {i}");
        log.Dispose();
        Assert.Equal(100, log.Lines.Count);
    }
}
