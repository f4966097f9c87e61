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
        foreach (var v in voices) v.Release();
        foreach (var d in loaded) if (d.Sound is Sound s) Raylib.UnloadSound(s);
        MixLimiter.Detach();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice : IAudioVoice
    {
        private readonly Dictionary<ClipData, Sound> aliases = new();
        private readonly Dictionary<ClipData, Music> streams = new();
        private Sound? current;
        private Music? music;

        public void Play(AudioClip clip, float vol, bool loop)
        {
            Stop();
            if (clip.BackendData is not ClipData data) return;
            if (loop)
            {
                if (!streams.TryGetValue(data, out var m))
                {
                    m = OpenStream(clip.File);
                    streams[data] = m;
                }
                if (m.FrameCount == 0) return; // the file decodes as a sound but not as a stream: stays silent
                Raylib.SetMusicVolume(m, vol);
                Raylib.PlayMusicStream(m);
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

        public void Stop()
        {
            if (current is Sound s) Raylib.StopSound(s);
            if (music is Music m) Raylib.StopMusicStream(m);
            current = null;
            music = null;
        }

        public void SetVolume(float vol)
        {
            if (current is Sound s) Raylib.SetSoundVolume(s, vol);
            if (music is Music m) Raylib.SetMusicVolume(m, vol);
        }

        public bool IsPlaying =>
            (current is Sound s && Raylib.IsSoundPlaying(s)) || (music is Music m && Raylib.IsMusicStreamPlaying(m));

        public void Update()
        {
            if (music is Music m) Raylib.UpdateMusicStream(m);
        }

        public void Release()
        {
            Stop();
            foreach (var a in aliases.Values) Raylib.UnloadSoundAlias(a);
            foreach (var m in streams.Values) if (m.FrameCount != 0) Raylib.UnloadMusicStream(m);
            aliases.Clear();
            streams.Clear();
        }
    }
}
