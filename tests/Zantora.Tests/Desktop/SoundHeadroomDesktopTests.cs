using System.Diagnostics;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Desktop;

/// <summary>
/// The loudest the game gets stays under full scale: the real program's sound, as its device receives
/// it, through some seconds of title music and then a GAME B game with the music on, has no clipped
/// sample. The parts that need no device are tests of their own: every sound file's peak and loudness
/// (SoundFileTests) and the limiter on the final mix (MixLimiterTests); this one shows they meet on the
/// real device path.
/// </summary>
[Collection(DesktopCollection.Name)]
public sealed class SoundHeadroomDesktopTests
{
    private const int Rate = 44100, Channels = 2, BytesPerSecond = Rate * Channels * 2;
    // Long enough for the title music's loudest bars and for a game's hits and misses over the music.
    private const int TitleSeconds = 8, GameSeconds = 15;

    [DesktopFact]
    public void Title_music_then_a_GAME_B_game_never_reach_full_scale_on_the_device()
    {
        using var home = new TempDir("zantora-headroom-home");
        using var data = new TempDir("zantora-headroom-data");
        data.Write("prefs.json", "{\"BGM\": 1}"); // music in the game too
        var capture = home.File("capture.raw");
        // The device takes 16-bit stereo at 44.1 kHz (values past full scale are clipped there, as on a
        // real card) and writes it into a pipe that is read at the pace of real time, so the game's
        // music stream is refilled as it would be on a sound card.
        var pacer = home.Write("pace.sh", $$"""
            while :; do
              n=$(dd bs={{BytesPerSecond / 10}} count=1 iflag=fullblock status=none | tee -a '{{capture}}' | wc -c)
              [ "$n" -gt 0 ] || break
              sleep 0.1
            done
            """);
        home.Write(".asoundrc", $$"""
            pcm.!default {
              type plug
              slave { pcm "capture"; format S16_LE; rate {{Rate}}; channels {{Channels}} }
            }
            pcm.capture {
              type file
              slave.pcm "null"
              file "|sh '{{pacer}}'"
              format "raw"
            }
            """);
        var environment = DesktopRunner.SoundThroughAlsaOf(home);
        long gameFrom;
        using (var game = DesktopRunner.Start(data.Path, environment))
        {
            game.WaitForFirstFrame();
            WaitForCapture(capture, TitleSeconds * BytesPerSecond, game);
            gameFrom = Length(capture);
            game.Key("Return");                         // PLAY: to the game screen
            game.WaitForOutput("scene \"Vesk\" loaded");
            game.Key("b");                              // GAME B starts when the key is let go
            // A restless player: both players up and down, so ink is blocked (hits) and gets through (misses).
            var keys = new[] { "w", "Up", "s", "Down" };
            var played = Stopwatch.StartNew();
            for (int i = 0; played.Elapsed < TimeSpan.FromSeconds(GameSeconds) && !game.HasExited; i++)
            {
                game.Key(keys[i % keys.Length]);
                Thread.Sleep(350);
            }
            Assert.False(game.HasExited, $"the program ended during the game\n{game.Describe()}");
            game.Signal("TERM");
            game.WaitForExit(DesktopRunner.ExitTimeout);
        }
        WaitUntilStill(capture);

        var samples = ReadSamples(capture);
        int gameStart = (int)Math.Min(samples.Length, gameFrom / 2);
        Assert.True(gameStart >= Rate * Channels * (TitleSeconds - 1), $"only {gameStart / (double)(Rate * Channels):0.0} s of title sound were captured");
        Assert.True(Rms(samples.AsSpan(0, gameStart)) > 0.02, "the title music did not reach the device");
        Assert.True(Rms(samples.AsSpan(gameStart)) > 0.02, "the game's sound did not reach the device");
        int clipped = samples.Count(s => s >= 32767 || s <= -32767);
        short peak = samples.Max(s => (short)Math.Min(short.MaxValue, Math.Abs((int)s)));
        Assert.True(clipped == 0, $"{clipped} samples reached full scale (peak {20 * Math.Log10(peak / 32768.0):0.0} dBFS)");
    }

    private static long Length(string file) => File.Exists(file) ? new FileInfo(file).Length : 0;

    /// <summary>Waits until the device has taken this much sound (it takes it at the pace of real time).</summary>
    private static void WaitForCapture(string file, long bytes, DesktopRunner game)
    {
        var deadline = DateTime.UtcNow + DesktopRunner.WindowTimeout;
        while (Length(file) < bytes)
        {
            Assert.True(DateTime.UtcNow < deadline && !game.HasExited, $"the device took {Length(file)} bytes, not {bytes}\n{game.Describe()}");
            Thread.Sleep(100);
        }
    }

    private static short[] ReadSamples(string file)
    {
        var bytes = File.Exists(file) ? File.ReadAllBytes(file) : Array.Empty<byte>();
        var samples = new short[bytes.Length / 2];
        Buffer.BlockCopy(bytes, 0, samples, 0, samples.Length * 2);
        return samples;
    }

    private static double Rms(ReadOnlySpan<short> s)
    {
        if (s.Length == 0) return 0;
        double sum = 0;
        foreach (var v in s) sum += (v / 32768.0) * (v / 32768.0);
        return Math.Sqrt(sum / s.Length);
    }

    private static void WaitUntilStill(string file)
    {
        long last = -1;
        for (int i = 0; i < 30; i++)
        {
            long now = Length(file);
            if (now == last) return;
            last = now;
            Thread.Sleep(200);
        }
    }
}
