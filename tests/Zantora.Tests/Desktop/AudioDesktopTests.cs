using System.Diagnostics;
using System.Globalization;
using System.Text;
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
    /// plugin to the null device, lets the title run a few seconds, then ends it with SIGTERM.
    /// The null device takes samples as fast as they come (hundreds of MB a second, mostly the silence
    /// between refills), so the plugin pipes them through a filter that keeps only the non-zero bytes,
    /// at most 1 MB: silence leaves an empty file, sound leaves samples.
    /// </summary>
    private sealed class CapturedRun : IDisposable
    {
        private readonly TempDir home = new("zantora-audio-home");
        private readonly TempDir data = new("zantora-audio-data");
        private readonly StringBuilder output = new();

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
            var psi = new ProcessStartInfo("dotnet")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                WorkingDirectory = data.Path,
            };
            psi.ArgumentList.Add(DesktopRunner.ProgramDll ?? throw new InvalidOperationException("the game program has not been built"));
            psi.ArgumentList.Add("--data-dir");
            psi.ArgumentList.Add(data.Path);
            if (mute) psi.ArgumentList.Add("--mute");
            psi.Environment["HOME"] = home.Path;
            psi.Environment["ZANTORA_DATA_DIR"] = data.Path;
            psi.Environment["XDG_CACHE_HOME"] = Path.Combine(data.Path, "cache"); // nor in the user's cache folder
            // A running sound server (PulseAudio, PipeWire) would take the sound before ALSA does.
            psi.Environment["PULSE_SERVER"] = "unix:" + home.File("no-sound-server");
            psi.Environment.Remove("PIPEWIRE_RUNTIME_DIR");
            TestDisplays.Set(psi);
            using var p = new Process { StartInfo = psi };
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
            p.Start();
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
            try
            {
                var deadline = DateTime.UtcNow + StartTimeout;
                while (!Log.Contains("first frame drawn"))
                {
                    if (p.HasExited) throw new InvalidOperationException($"the program exited ({p.ExitCode}) before drawing\n{Describe()}");
                    if (DateTime.UtcNow > deadline) throw new TimeoutException($"the program drew nothing within {StartTimeout.TotalSeconds} s\n{Describe()}");
                    Thread.Sleep(100);
                }
                Thread.Sleep(TimeSpan.FromSeconds(3)); // the title's music plays
                var (code, text) = DesktopRunner.Tool("kill", "-TERM", p.Id.ToString(CultureInfo.InvariantCulture));
                Assert.True(code == 0, "kill -TERM failed: " + text);
                if (!p.WaitForExit(ExitTimeout)) throw new TimeoutException($"the program did not end after SIGTERM\n{Describe()}");
                p.WaitForExit();
                Assert.True(p.ExitCode == 0, $"exit code {p.ExitCode}\n{Describe()}");
                // The filter finishes writing once the device is closed.
                WaitForWriters();
            }
            finally
            {
                if (!p.HasExited) { try { p.Kill(entireProcessTree: true); } catch (InvalidOperationException) { } }
            }
        }

        public string CaptureFile { get; }

        public string Log
        {
            get
            {
                var file = Path.Combine(data.Path, "zantora.log");
                try { return File.Exists(file) ? File.ReadAllText(file) : ""; }
                catch (IOException) { return ""; }
            }
        }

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

        public string Describe()
        {
            lock (output) return $"--- output\n{output}--- log\n{Log}";
        }

        public void Dispose()
        {
            home.Dispose();
            data.Dispose();
        }
    }
}
