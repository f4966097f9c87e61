using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Zantora.Engine.Audio;

namespace Zantora.Desktop.Audio;

/// <summary>
/// A peak limiter on the sound device's final mix, so that effects landing on the music and on each
/// other never reach full scale (where the conversion to the device's integer samples would clip).
/// Below the ceiling the mix passes untouched; a louder frame lowers the gain at once (no sample gets
/// through above the ceiling) and the gain comes back over about a tenth of a second.
/// </summary>
internal static unsafe class MixLimiter
{
    /// <summary>The highest sample level let through: 1 dB under full scale.</summary>
    public const float Ceiling = 0.891f;
    private const int Channels = 2; // Raylib's device mixes in stereo
    // Per frame at 48 kHz (44.1 kHz devices release a little slower, which does not matter).
    private static readonly float Release = 1 - MathF.Exp(-1f / (0.1f * 48000));

    // The device has one mixing thread, and only it touches this state.
    private static float gain = 1;
    private static int closingDone;
    // Set by the main thread when the device is about to close; counted by the mixing thread.
    private static volatile bool closing;
    private static volatile int silentBlocks;

    public static void Attach()
    {
        gain = 1;
        closing = false;
        closingDone = 0;
        silentBlocks = 0;
        Raylib_cs.Raylib.AttachAudioMixedProcessor(&OnMix);
    }

    public static void Detach() => Raylib_cs.Raylib.DetachAudioMixedProcessor(&OnMix);

    /// <summary>
    /// Fades the whole mix to silence (<see cref="StopRamp"/>) and waits until the device has taken a
    /// couple of blocks of silence after it, so closing the device cuts nothing audible. Gives up after
    /// the timeout (a device that has stopped asking for sound).
    /// </summary>
    public static void FadeOut(TimeSpan timeout)
    {
        closing = true;
        var waited = System.Diagnostics.Stopwatch.StartNew();
        while (silentBlocks < 2 && waited.Elapsed < timeout) Thread.Sleep(2);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMix(void* buffer, uint frames)
    {
        var samples = new Span<float>(buffer, (int)frames * Channels);
        gain = Process(samples, Channels, gain);
        if (!closing) return;
        int length = StopRamp.Frames(48000);
        closingDone = StopRamp.Apply(samples, Channels, closingDone, length);
        if (closingDone >= length) silentBlocks++;
    }

    /// <summary>Limits interleaved samples in place, starting from a gain; returns the gain at the end.</summary>
    public static float Process(Span<float> samples, int channels, float gain)
    {
        for (int f = 0; f + channels <= samples.Length; f += channels)
        {
            float peak = 0;
            for (int c = 0; c < channels; c++) peak = MathF.Max(peak, MathF.Abs(samples[f + c]));
            float wanted = peak > Ceiling ? Ceiling / peak : 1;
            gain = wanted < gain ? wanted : gain + (wanted - gain) * Release;
            if (gain >= 0.99999f) { gain = 1; continue; }
            for (int c = 0; c < channels; c++) samples[f + c] *= gain;
        }
        return gain;
    }
}
