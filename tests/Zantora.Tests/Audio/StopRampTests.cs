using Zantora.Engine.Audio;

namespace Zantora.Tests.Audio;

/// <summary>The fade that ends stopped music: short, smooth, silent after, the same however the device splits it into blocks.</summary>
public sealed class StopRampTests
{
    [Theory]
    [InlineData(44100)]
    [InlineData(48000)]
    public void Ramp_lasts_10_to_30_ms_and_falls_from_full_level_to_silence(int rate)
    {
        int length = StopRamp.Frames(rate);
        Assert.InRange(length * 1000.0 / rate, 10, 30);
        Assert.Equal(1f, StopRamp.Gain(0, length));
        Assert.Equal(0f, StopRamp.Gain(length, length));
        for (int i = 1; i <= length; i++) Assert.True(StopRamp.Gain(i, length) <= StopRamp.Gain(i - 1, length));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(256)]
    [InlineData(4000)]
    public void Full_scale_tone_fades_without_a_step_in_any_block_size(int block)
    {
        const int rate = 48000, channels = 2;
        int length = StopRamp.Frames(rate);
        // A 1 kHz tone at full scale, stopped at its peak: a cut there would step by the whole of full scale.
        var tone = new float[(length + 500) * channels];
        for (int f = 0; f < tone.Length / channels; f++)
            for (int c = 0; c < channels; c++) tone[f * channels + c] = MathF.Cos(2 * MathF.PI * 1000 * f / rate);

        var faded = (float[])tone.Clone();
        int done = 0;
        for (int at = 0; at < faded.Length; at += block * channels)
            done = StopRamp.Apply(faded.AsSpan(at, Math.Min(block * channels, faded.Length - at)), channels, done, length);

        Assert.Equal(length, done);
        var whole = (float[])tone.Clone();
        StopRamp.Apply(whole, channels, 0, length);
        Assert.Equal(whole, faded);
        // No step larger than the tone's own between samples, plus the ramp's own slope.
        float largest = 0;
        for (int i = channels; i < faded.Length; i++) largest = MathF.Max(largest, MathF.Abs(faded[i] - faded[i - channels]));
        Assert.True(largest <= 2 * MathF.PI * 1000 / rate + MathF.PI / (2 * length), $"a step of {largest} in the fade");
        Assert.All(faded.AsSpan(length * channels).ToArray(), s => Assert.Equal(0f, s));
    }
}
