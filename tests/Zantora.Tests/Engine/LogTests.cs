using Zantora.Engine.Platform;
using Zantora.Tests.TestSupport;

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

    [Fact]
    public async Task A_log_file_that_is_a_pipe_nobody_reads_holds_up_nothing_and_one_with_a_reader_gets_the_lines()
    {
        if (OperatingSystem.IsWindows()) return;
        using var dir = new TempDir("zantora-log-fifo");
        string pipe = dir.File("zantora.log");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe)) await mkfifo.WaitForExitAsync();

        // Nobody reads: the log starts without its file (a hang here is the fault).
        using (var log = await Task.Run(() => new Log(pipe, toStderr: false)).WaitAsync(TimeSpan.FromSeconds(20)))
        {
            log.Info("nobody reads this");
            Assert.Single(log.Lines);
        }

        // The log's opener, given up, still waits for a reader: one that comes later finds the pipe closed
        // again at once (it reads nothing and is not held up), and the pipe has no writer waiting after it.
        Assert.Equal("", await Task.Run(() => File.ReadAllText(pipe)).WaitAsync(TimeSpan.FromSeconds(20)));

        // A reader is there: the lines reach it.
        var reading = Task.Factory.StartNew(() => File.ReadAllText(pipe), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        using (var log = new Log(pipe, toStderr: false)) log.Info("read by someone");
        Assert.Contains("read by someone", await reading.WaitAsync(TimeSpan.FromSeconds(20)), StringComparison.Ordinal);
    }
}
