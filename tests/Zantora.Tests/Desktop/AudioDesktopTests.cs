using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>
/// The real program under the current X display, with ALSA's default device sent to a file: the title's
/// music must reach the device, and nothing may with --mute.
/// </summary>
[Collection("Desktop")]
public sealed class AudioDesktopTests
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private static readonly TimeSpan ExitTimeout = TimeSpan.FromSeconds(30);

    [DesktopFact]
    public void TitleMusicReachesTheAudioDevice()
    {
        using var run = new CapturedRun(mute: false);
        Assert.True(File.Exists(run.CaptureFile), "nothing was written to the audio device\n" + run.Describe());
        var bytes = File.ReadAllBytes(run.CaptureFile);
        Assert.True(bytes.Length >= 4096, $"only {bytes.Length} bytes of sound reached the device\n" + run.Describe());
        Assert.Contains(bytes, b => b != 0);
        Assert.True(bytes.Distinct().Count() > 64, "the captured samples do not vary like music");
    }

    [DesktopFact]
    public void MuteSendsNothingToTheAudioDevice()
    {
        using var run = new CapturedRun(mute: true);
        Assert.True(!File.Exists(run.CaptureFile) || File.ReadAllBytes(run.CaptureFile).All(b => b == 0),
            "sound reached the device although the game was muted\n" + run.Describe());
        Assert.Contains("started muted", run.Log);
    }

    /// <summary>
    /// Starts the program with a temporary HOME whose .asoundrc routes the default PCM through ALSA's file
    /// plugin to the null device, lets the title run until its music has reached the device (muted: until
    /// the title's opening has ended), then ends it with SIGTERM.
    /// The null device takes samples as fast as they come (hundreds of MB a second, mostly the silence
    /// between refills), so the plugin pipes them through a filter that keeps only the non-zero bytes,
    /// at most 1 MB: silence leaves an empty file, sound leaves samples.
    /// </summary>
    private sealed class CapturedRun : IDisposable
    {
        private readonly TempDir home = new("zantora-audio-home");
        private readonly TempDir data = new("zantora-audio-data");
        private readonly string description = "";

        public CapturedRun(bool mute)
        {
            CaptureFile = home.File("capture.raw");
            home.Write(".asoundrc", $$"""
                pcm.!default {
                  type file
                  slave.pcm "null"
                  file "|tr -d '\\000' 2>/dev/null | head -c 1000000 > {{CaptureFile}}; cat > /dev/null"
                  format "raw"
                }
                """);
            using var game = DesktopRunner.Start(data.Path, DesktopRunner.SoundThroughAlsaOf(home), null, mute ? new[] { "--mute" } : Array.Empty<string>());
            game.WaitForWindow();
            game.WaitForFirstFrame();
            if (mute)
            {
                // The title's opening to its end: its music, started with the scene, would be heard by then.
                game.WaitUntilStill(StartTimeout);
            }
            else
            {
                var deadline = DateTime.UtcNow + StartTimeout;
                while (!HoldsMusic(CaptureBytes()))
                {
                    if (game.HasExited || DateTime.UtcNow > deadline) throw new TimeoutException($"no music reached the device within {StartTimeout.TotalSeconds} s\n{game.Describe()}");
                    Thread.Sleep(100);
                }
            }
            game.Signal("TERM");
            Assert.True(game.WaitForExit(ExitTimeout) == 0, $"the program did not end well after SIGTERM\n{game.Describe()}");
            Log = game.Log;
            description = game.Describe();
            // The filter finishes writing once the device is closed.
            WaitForWriters();
        }

        /// <summary>Enough sound that varies like music: a few kilobytes of samples, many values among them.</summary>
        public static bool HoldsMusic(byte[] bytes) => bytes.Length >= 4096 && bytes.Distinct().Count() > 64;

        public byte[] CaptureBytes()
        {
            try { return File.Exists(CaptureFile) ? File.ReadAllBytes(CaptureFile) : []; }
            catch (IOException) { return []; }
        }

        public string CaptureFile { get; }

        /// <summary>The game's log as it stood when it had ended.</summary>
        public string Log { get; } = "";

        private void WaitForWriters()
        {
            // The capture pipeline ends when the program closes the device; give it a moment to flush.
            long last = -1;
            for (int i = 0; i < 20; i++)
            {
                long now = File.Exists(CaptureFile) ? new FileInfo(CaptureFile).Length : 0;
                if (now == last) return;
                last = now;
                Thread.Sleep(100);
            }
        }

        public string Describe() => description;

        public void Dispose()
        {
            home.Dispose();
            data.Dispose();
        }
    }
}
