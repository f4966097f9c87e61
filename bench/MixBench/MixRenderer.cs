using Zantora.Desktop.Audio;
using Zantora.Engine.Audio;
using Zantora.Engine.Timing;

namespace Zantora.Bench;

/// <summary>
/// The game's sound rendered without a device, frame by frame of game time, the way the desktop's sound
/// path mixes it: every voice's samples times its volume and Raylib's centre pan level (0.6875, its pan
/// law at the middle) summed in stereo floats, music that stops fading out over <see cref="StopRamp"/>
/// (as the desktop backend fades it on the device), effects stopping on the sample, and the sum through
/// the game's own <see cref="MixLimiter"/>. Keeps the mix and its music and effect stems for measuring.
/// </summary>
internal sealed class MixRenderer : IAudioBackend
{
    public const int Rate = 48000;
    public const float CentrePan = 0.6875f; // Raylib: volume * 0.5 * pan * (3 - pan²) per channel, pan 0.5

    private readonly FrameTime time;
    private readonly List<Voice> voices = new();
    private long rendered;
    private float limiterGain = 1;

    public MixRenderer(FrameTime time) => this.time = time;

    /// <summary>The mix as the device receives it (stereo, after the limiter).</summary>
    public List<float> Mix { get; } = new();
    /// <summary>The looping voices alone and the others alone, before the limiter (mono: both channels are alike).</summary>
    public List<float> MusicStem { get; } = new();
    public List<float> EffectStem { get; } = new();
    /// <summary>The limiter's gain, frame by frame.</summary>
    public List<float> LimiterGain { get; } = new();
    /// <summary>Every effect start: its name, volume and first frame.</summary>
    public List<(string Name, float Volume, long Frame)> EffectStarts { get; } = new();
    /// <summary>Every stop of a playing music voice: its frame, and the level it was at.</summary>
    public List<(long Frame, float Level)> MusicStops { get; } = new();

    public long Frames => rendered;

    public AudioClip? LoadClip(string name, string file, out string? error)
    {
        error = null;
        var (samples, channels, rate) = PcmWav.Read(file);
        if (channels != 1 || rate != Rate) { error = $"{channels} channels at {rate} Hz: the bench mixes 48 kHz mono"; return null; }
        return new AudioClip(name, file, samples.Length / (float)rate) { BackendData = samples };
    }

    public IAudioVoice CreateVoice()
    {
        var v = new Voice(this);
        voices.Add(v);
        return v;
    }

    /// <summary>Renders the game time that passed since the last frame.</summary>
    public void Update()
    {
        long target = (long)Math.Round(time.Time * Rate);
        int n = (int)(target - rendered);
        if (n <= 0) return;
        var music = new float[n];
        var effects = new float[n];
        foreach (var v in voices) v.Render(music, effects);
        var block = new float[2 * n];
        for (int i = 0; i < n; i++) block[2 * i] = block[2 * i + 1] = (music[i] + effects[i]) * CentrePan;
        // Frame by frame, to record the gain; the limiter's state carries on across blocks as on the device.
        for (int i = 0; i < n; i++)
        {
            limiterGain = MixLimiter.Process(block.AsSpan(2 * i, 2), 2, limiterGain);
            LimiterGain.Add(limiterGain);
        }
        Mix.AddRange(block);
        MusicStem.AddRange(music.Select(x => x * CentrePan));
        EffectStem.AddRange(effects.Select(x => x * CentrePan));
        rendered = target;
    }

    public void Dispose() { }

    private sealed class Voice(MixRenderer owner) : IAudioVoice
    {
        private float[] samples = Array.Empty<float>();
        private float volume;
        private bool loop;
        private long pos = -1;   // next sample; -1 when stopped
        // Stopped music fading out: its samples, position, volume and frames of the ramp done.
        private float[]? fadeSamples;
        private long fadePos;
        private float fadeVolume;
        private int fadeDone;

        public void Play(AudioClip c, float vol, bool lp)
        {
            Stop();
            samples = (float[])c.BackendData!;
            volume = vol;
            loop = lp;
            pos = 0;
            if (!lp) owner.EffectStarts.Add((c.Name, vol, owner.rendered));
        }

        public void Stop()
        {
            if (pos >= 0 && loop)
            {
                owner.MusicStops.Add((owner.rendered, Math.Abs(samples[pos % samples.Length]) * volume * CentrePan));
                fadeSamples = samples;
                fadePos = pos;
                fadeVolume = volume;
                fadeDone = 0;
            }
            pos = -1;
        }

        public void SetVolume(float vol) => volume = vol;

        public bool IsPlaying => pos >= 0 && (loop || pos < samples.Length);

        public void Render(float[] music, float[] effects)
        {
            int length = StopRamp.Frames(Rate);
            if (fadeSamples != null)
            {
                var faded = new float[music.Length];
                for (int i = 0; i < faded.Length; i++) faded[i] = fadeSamples[(fadePos + i) % fadeSamples.Length] * fadeVolume;
                fadeDone = StopRamp.Apply(faded, 1, fadeDone, length);
                for (int i = 0; i < faded.Length; i++) music[i] += faded[i];
                fadePos += faded.Length;
                if (fadeDone >= length) fadeSamples = null;
            }
            if (pos < 0) return;
            var into = loop ? music : effects;
            for (int i = 0; i < into.Length; i++)
            {
                if (!loop && pos >= samples.Length) break;
                into[i] += samples[pos % samples.Length] * volume;
                pos++;
            }
        }
    }
}
