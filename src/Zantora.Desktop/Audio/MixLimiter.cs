using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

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

    public static void Attach() => Raylib_cs.Raylib.AttachAudioMixedProcessor(&OnMix);

    public static void Detach() => Raylib_cs.Raylib.DetachAudioMixedProcessor(&OnMix);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMix(void* buffer, uint frames) =>
        gain = Process(new Span<float>(buffer, (int)frames * Channels), Channels, gain);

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
