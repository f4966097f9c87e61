using Raylib_cs;
using Zantora.Desktop.Native;
using Zantora.Engine.Audio;
using Zantora.Engine.Platform;

namespace Zantora.Desktop.Audio;

/// <summary>
/// Sound through Raylib's audio device. Clips are decoded once and every voice plays its own alias of
/// them, so one effect can sound on several sources at once; a looping clip streams as music, each voice
/// with its own stream so stopping one source never silences another.
/// </summary>
internal sealed class RaylibAudioBackend : IAudioBackend
{
    private sealed class ClipData
    {
        public required string File;
        // Decoded on first use as a sound: a clip only ever looped (the music) streams from its file
        // instead, so it is never held decoded in memory as well.
        public Sound? Sound;
        public bool Undecodable;

        public Sound? Decoded()
        {
            if (Sound != null || Undecodable) return Sound;
            var s = Raylib.LoadSound(File);
            if (s.FrameCount == 0 || !Raylib.IsSoundValid(s)) { Undecodable = true; return null; }
            Sound = s;
            return s;
        }
    }

    // Clips up to this size are decoded when loaded (effects: small, and played at once); larger ones
    // (the music) only when first played as a sound.
    private const long DecodeAtLoadBytes = 256 * 1024;

    // Music streams are refilled once per game frame; a long buffer keeps the music going through a
    // slow frame (a scene load, a first rasterisation) instead of breaking up.
    private const float MusicBufferSeconds = 0.5f;

    private readonly List<Voice> voices = new();
    private readonly List<ClipData> loaded = new();

    private RaylibAudioBackend() { }

    /// <summary>Opens the audio device; null when there is none.</summary>
    public static RaylibAudioBackend? TryOpen(Log log)
    {
        SoundLibraryMessages.Silence();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Warning("no audio device could be opened; the game runs silent");
            return null;
        }
        MixLimiter.Attach();
        return new RaylibAudioBackend();
    }

    public AudioClip? LoadClip(string name, string file, out string? error)
    {
        // The decoder trusts a WAV header's sizes, so the header is checked against the file first.
        error = file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase) ? WavInfo.Check(file) : null;
        if (error != null) return null;
        var data = new ClipData { File = file };
        float? length = null;
        bool small = !File.Exists(file) || new FileInfo(file).Length <= DecodeAtLoadBytes || !file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase);
        if (small)
        {
            if (data.Decoded() is not Sound sound) { error = "the file cannot be decoded"; return null; }
            length = sound.FrameCount / (float)Math.Max(1u, sound.Stream.SampleRate);
        }
        else length = WavInfo.ReadLength(file);
        if (length == null) { error = "the file cannot be decoded"; return null; }
        loaded.Add(data);
        return new AudioClip(name, file, length.Value) { BackendData = data };
    }

    public IAudioVoice CreateVoice()
    {
        var v = new Voice();
        voices.Add(v);
        return v;
    }

    public void Update()
    {
        foreach (var v in voices) v.Update();
    }

    public void Dispose()
    {
        // Everything still sounding fades out before the device goes, rather than stopping on the sample.
        MixLimiter.FadeOut(TimeSpan.FromMilliseconds(250));
        foreach (var v in voices) v.Release();
        foreach (var d in loaded) if (d.Sound is Sound s) Raylib.UnloadSound(s);
        MixLimiter.Detach();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly Dictionary<ClipData, Sound> aliases = new();
        private readonly Dictionary<ClipData, (Music Music, int Slot)> streams = new();
        private Sound? current;
        private (Music Music, int Slot)? music;
        // Music stopped and fading out (MusicFade); the source counts as stopped from the moment it was.
        private (Music Music, int Slot)? fading;
        private long fadingSince;

        public void Play(AudioClip clip, float vol, bool loop)
        {
            Stop();
            if (clip.BackendData is not ClipData data) return;
            if (loop)
            {
                if (!streams.TryGetValue(data, out var m))
                {
                    var opened = OpenStream(clip.File);
                    m = (opened, opened.FrameCount == 0 ? -1 : MusicFade.Attach(opened));
                    streams[data] = m;
                }
                if (m.Music.FrameCount == 0) return; // the file decodes as a sound but not as a stream: stays silent
                if (fading is { } f && f.Music.Stream.Buffer == m.Music.Stream.Buffer) EndFade();
                Raylib.SetMusicVolume(m.Music, vol);
                Raylib.PlayMusicStream(m.Music);
                music = m;
                return;
            }
            if (!aliases.TryGetValue(data, out var alias))
            {
                if (data.Decoded() is not Sound sound) return;
                alias = Raylib.LoadSoundAlias(sound);
                aliases[data] = alias;
            }
            Raylib.SetSoundVolume(alias, vol);
            Raylib.PlaySound(alias);
            current = alias;
        }

        private static Music OpenStream(string file)
        {
            // In frames of the file's rate, which is not known before the stream opens: enough for the
            // highest common rate, so slower files get a longer buffer.
            Raylib.SetAudioStreamBufferSizeDefault((int)(48000 * MusicBufferSeconds));
            var m = Raylib.LoadMusicStream(file);
            Raylib.SetAudioStreamBufferSizeDefault(0);
            if (!Raylib.IsMusicValid(m)) return default;
            m.Looping = true;
            return m;
        }

        /// <summary>Stops at once for the game; music fades out over the next 20 ms on the device.</summary>
        public void Stop()
        {
            if (current is Sound s) Raylib.StopSound(s);
            if (music is { } m)
            {
                EndFade();
                if (m.Slot >= 0 && Raylib.IsMusicStreamPlaying(m.Music))
                {
                    MusicFade.Begin(m.Slot);
                    fading = m;
                    fadingSince = Environment.TickCount64;
                }
                else Raylib.StopMusicStream(m.Music);
            }
            current = null;
            music = null;
        }

        // Stops the fading music for good (rewound, at full level for its next start).
        private void EndFade()
        {
            if (fading is not { } f) return;
            Raylib.StopMusicStream(f.Music);
            MusicFade.Clear(f.Slot);
            fading = null;
        }

        public void SetVolume(float vol)
        {
            if (current is Sound s) Raylib.SetSoundVolume(s, vol);
            if (music is { } m) Raylib.SetMusicVolume(m.Music, vol);
        }

        public bool IsPlaying =>
            (current is Sound s && Raylib.IsSoundPlaying(s)) || (music is { } m && Raylib.IsMusicStreamPlaying(m.Music));

        public void Update()
        {
            if (music is { } m) Raylib.UpdateMusicStream(m.Music);
            if (fading is { } f)
            {
                // Done when the mixing thread has reached silence, or long after it should have (a stalled device).
                if (MusicFade.Finished(f.Slot) || Environment.TickCount64 - fadingSince > 250) EndFade();
                else Raylib.UpdateMusicStream(f.Music);
            }
        }

        public void Release()
        {
            Stop();
            EndFade();
            foreach (var a in aliases.Values) Raylib.UnloadSoundAlias(a);
            foreach (var m in streams.Values)
                if (m.Music.FrameCount != 0)
                {
                    MusicFade.Detach(m.Music, m.Slot);
                    Raylib.UnloadMusicStream(m.Music);
                }
            aliases.Clear();
            streams.Clear();
        }
    }
}
