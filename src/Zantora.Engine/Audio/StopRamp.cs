namespace Zantora.Engine.Audio;

/// <summary>
/// The fade that ends a stopped sound: a raised-cosine ramp from full level to silence over 20 ms, so a
/// sound cut anywhere in its wave ends without a click (a cut on the sample is a step heard as one).
/// It runs on the sound device's samples as they are mixed, block by block, and carries on where the last
/// block stopped.
/// </summary>
public static class StopRamp
{
    public const double Seconds = 0.02;

    /// <summary>The ramp's length in frames at a rate.</summary>
    public static int Frames(int rate) => Math.Max(1, (int)Math.Round(Seconds * rate));

    /// <summary>Gain at frame <paramref name="i"/> of a ramp <paramref name="length"/> frames long: 1 before it, 0 from its end on.</summary>
    public static float Gain(int i, int length)
    {
        if (i <= 0) return 1;
        if (i >= length) return 0;
        return 0.5f + 0.5f * MathF.Cos(MathF.PI * i / length);
    }

    /// <summary>
    /// Fades interleaved samples in place, their first frame being frame <paramref name="done"/> of the
    /// ramp; returns the frames of the ramp done after them (at most its length: past it, all is silence).
    /// </summary>
    public static int Apply(Span<float> samples, int channels, int done, int length)
    {
        int frames = samples.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            float g = Gain(done + f, length);
            for (int c = 0; c < channels; c++) samples[f * channels + c] *= g;
        }
        return (int)Math.Min((long)done + frames, length);
    }
}
