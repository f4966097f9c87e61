using Zantora.Engine.Audio;

namespace Zantora.Tests.Audio;

/// <summary>
/// The sound files as the game ships them: each at its place in the loudness plan (effects within a
/// couple of LU of each other, the music well under them), at the device's rate, and band-limited:
/// nothing of note above the 12 kHz where the highest harmonic of any tone stops.
/// </summary>
public sealed class SoundFileTests
{
    private const double TopHz = 12000;

    private static (float[] Samples, int Channels, int Rate) Read(string name) =>
        PcmWav.Read(Path.Combine(AppContext.BaseDirectory, "Assets", "Sound", name + ".wav"));

    [Theory]
    [InlineData("hit", -14.0)]
    [InlineData("obj", -15.0)]
    [InlineData("got", -14.0)]
    [InlineData("pipi", -14.0)]
    [InlineData("miss", -14.0)]
    [InlineData("gameover", -14.0)]
    [InlineData("attack", -14.0)]
    [InlineData("card-turn-over1", -14.0)]
    [InlineData("TRIBAL_MUSIC", -23.0)]
    public void File_sits_at_its_loudness_and_holds_nothing_above_the_band(string name, double lufs)
    {
        var (samples, channels, rate) = Read(name);
        Assert.Equal((1, 48000), (channels, rate));
        Assert.InRange(Loudness.Integrated(samples, rate), lufs - 0.3, lufs + 0.3);
        double above = Spectrum.EnergyAboveDb(samples, rate, TopHz);
        Assert.True(above < -60, $"{name}: {above:0.0} dB of its energy lies above {TopHz} Hz");
        Assert.True(samples.Max(MathF.Abs) < 0.891f, $"{name} peaks within 1 dB of full scale");
    }

    [Fact]
    public void Music_loop_never_falls_silent_and_wraps_without_a_step()
    {
        var (m, _, rate) = Read("TRIBAL_MUSIC");
        int longest = 0, run = 0;
        for (int i = 0; i < 2 * m.Length; i++)
        {
            run = MathF.Abs(m[i % m.Length]) < 2f / 32768 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest < rate / 1000, $"{longest * 1000.0 / rate:0.0} ms of digital silence in the loop");
        float largestStep = 0;
        for (int i = 1; i < m.Length; i++) largestStep = MathF.Max(largestStep, MathF.Abs(m[i] - m[i - 1]));
        Assert.True(MathF.Abs(m[0] - m[^1]) <= largestStep, "the loop's end does not run on into its start");
    }

    [Fact]
    public void Loudness_meter_reads_the_reference_tones()
    {
        // A 997 Hz sine at -20 dBFS: -23.01 LUFS on one channel, -20.0 on two (BS.1770); 20 s of a 1 kHz
        // sine at -20 dBFS then 20 s at -30 dBFS: a loudness range of 10 LU (EBU Tech 3342).
        const int rate = 48000;
        Assert.InRange(Loudness.Integrated(Sine(997, 0.1f, 5 * rate, 1, rate), rate), -23.11, -22.91);
        Assert.InRange(Loudness.Integrated(Sine(997, 0.1f, 5 * rate, 2, rate), 2, rate), -20.1, -19.9);
        var steps = Sine(1000, 0.1f, 20 * rate, 2, rate).Concat(Sine(1000, 0.0316f, 20 * rate, 2, rate)).ToArray();
        Assert.InRange(Loudness.Range(steps, 2, rate), 9, 11);
    }

    private static float[] Sine(double hz, float amplitude, int frames, int channels, int rate)
    {
        var s = new float[frames * channels];
        for (int i = 0; i < frames; i++)
            for (int c = 0; c < channels; c++) s[i * channels + c] = amplitude * (float)Math.Sin(2 * Math.PI * hz * i / rate);
        return s;
    }
}
