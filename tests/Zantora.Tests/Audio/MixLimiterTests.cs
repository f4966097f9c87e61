using Zantora.Desktop.Audio;

namespace Zantora.Tests.Audio;

/// <summary>The limiter on the device's final mix, as a pure function over blocks of samples.</summary>
public sealed class MixLimiterTests
{
    private const int Rate = 48000;

    /// <summary>0.1 s at a quiet level, a burst at another level, then 0.5 s quiet again, interleaved.</summary>
    private static float[] Signal(int channels, float quiet, float burst, int burstFrames, bool leftOnly)
    {
        int before = Rate / 10, after = Rate / 2, frames = before + burstFrames + after;
        var s = new float[frames * channels];
        for (int f = 0; f < frames; f++)
            for (int c = 0; c < channels; c++)
            {
                bool inBurst = f >= before && f < before + burstFrames && (!leftOnly || c == 0);
                float sign = f % 2 == 0 ? 1 : -1;
                s[f * channels + c] = (inBurst ? burst : quiet) * sign;
            }
        return s;
    }

    [Theory]
    [InlineData(2, 0.5f, 0.8f, 2400, false)]   // nothing over the ceiling: the mix passes untouched
    [InlineData(2, 0.5f, 1.8f, 2400, false)]   // 50 ms of a pile-up far past full scale
    [InlineData(2, 0.5f, 4.0f, 1, false)]      // one frame's spike
    [InlineData(1, 0.5f, 1.2f, 480, false)]    // mono
    [InlineData(2, 0.5f, 1.5f, 2400, true)]    // one loud channel lowers both (the image stays put)
    public void Peaks_stay_under_the_ceiling_and_the_gain_comes_back(int channels, float quiet, float burst, int burstFrames, bool leftOnly)
    {
        var samples = Signal(channels, quiet, burst, burstFrames, leftOnly);
        var original = (float[])samples.Clone();
        float gain = MixLimiter.Process(samples, channels, 1);

        Assert.All(samples, s => Assert.True(MathF.Abs(s) <= MixLimiter.Ceiling + 1e-6f, $"{s} passed the ceiling"));
        Assert.Equal(original[..(Rate / 10 * channels)], samples[..(Rate / 10 * channels)]);   // before the burst: untouched
        Assert.True(gain > 0.98f, $"the gain did not come back after the burst ({gain})");
        Assert.True(MathF.Abs(samples[^1]) > quiet * 0.98f, "the end is still held down");
        if (burst <= MixLimiter.Ceiling) Assert.Equal(original, samples);
        if (leftOnly && burst > MixLimiter.Ceiling)
        {
            int f = Rate / 10 + burstFrames / 2;
            float leftGain = MathF.Abs(samples[f * channels]) / burst, rightGain = MathF.Abs(samples[f * channels + 1]) / quiet;
            Assert.Equal(leftGain, rightGain, 4);
        }
    }

    [Fact]
    public void A_block_goes_on_from_the_gain_the_last_one_ended_with()
    {
        var loud = Signal(2, 0.5f, 1.8f, 2400, false);
        var split = (float[])loud.Clone();
        MixLimiter.Process(loud, 2, 1);
        int half = split.Length / 2 & ~1;
        float gain = MixLimiter.Process(split.AsSpan(0, half), 2, 1);
        MixLimiter.Process(split.AsSpan(half), 2, gain);
        Assert.Equal(loud, split);
    }
}
