/*
 * Tests that loading the player's key gives the same key each time, and that a file which holds no
 * key is moved aside and replaced. Each case works in its own temporary folder, where the key file
 * is either absent or prepared as something unusable.
 */
using Zantora.Engine.Online;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Server;

/// <summary>The installation's key file: made once, read again, and never trusted when it is not a key.</summary>
public sealed class PlayerKeyTests
{
    [Fact]
    public void The_key_made_on_first_use_is_the_one_read_later()
    {
        using var data = new TempDir("zantora-key");
        // The folder is empty, so this call creates the key and the next one has to read it from
        // disk.
        using var made = PlayerKey.LoadOrCreate(data.Path);
        using var again = PlayerKey.LoadOrCreate(data.Path);
        Assert.Equal(made.ExportSubjectPublicKeyInfo(), again.ExportSubjectPublicKeyInfo());
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(data.Path, PlayerKey.FileName)));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("huge")]
    [InlineData("pipe")]
    public async Task A_file_that_is_no_key_is_set_aside_and_a_new_key_made(string what)
    {
        if (what == "pipe" && OperatingSystem.IsWindows()) return;
        using var data = new TempDir("zantora-key");
        var file = Path.Combine(data.Path, PlayerKey.FileName);
        switch (what)
        {
            case "garbage": File.WriteAllText(file, "not a key"); break;
            // 1 << 20 is 1,048,576 bytes, far more than a key needs.
            case "huge": File.WriteAllBytes(file, new byte[1 << 20]); break;
            case "pipe":
                // Opening a named pipe for reading normally blocks until something writes to it,
                // so a plain read would hang here.
                using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", file)!) await mkfifo.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(10));
                break;
        }
        var log = new Zantora.Engine.Platform.Log(null, toStderr: false);
        // Run on another thread with a time limit, so a load that blocks fails the test after ten
        // seconds.
        using var key = await Task.Run(() => PlayerKey.LoadOrCreate(data.Path, log)).WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(256, key.KeySize);
        // The unusable file is kept under a new name, once, and not deleted.
        Assert.Single(Directory.GetFiles(data.Path, PlayerKey.FileName + ".bad-*"));
        Assert.Contains(log.Lines, l => l.Contains("kept as", StringComparison.Ordinal));
    }
}
