using Zantora.Engine.Timing;

namespace Zantora.Engine.Audio;

/// <summary>
/// Audio without a device: every sound "plays" for its length in game time and is recorded, so game
/// logic and tests behave as with real sound. Also the fallback when no audio device can be opened.
/// </summary>
public sealed class RecordingAudioBackend : IAudioBackend
{
    private readonly FrameTime time;

    public RecordingAudioBackend(FrameTime time) => this.time = time;

    /// <summary>
    /// Whether starts are added to <see cref="Played"/>. The record grows with every sound, so a long run
    /// that does not read it (a benchmark, a muted desktop session) turns it off.
    /// </summary>
    public bool Record { get; set; } = true;

    /// <summary>Every start of a sound while <see cref="Record"/> is on: clip name, volume, loop, game time.</summary>
    public List<(string Name, float Volume, bool Loop, double Time)> Played { get; } = new();
    /// <summary>Volumes set on sounds while they played (a change of the player's volume), in order.</summary>
    public List<(string Name, float Volume)> VolumeChanges { get; } = new();

    public AudioClip? LoadClip(string name, string file, out string? error)
    {
        error = null;
        if (!File.Exists(file)) { error = "file not found"; return null; }
        if (!file.EndsWith(".wav", StringComparison.OrdinalIgnoreCase)) return new AudioClip(name, file, 1f);
        // The same check as a real device makes, so a sound that stays silent there stays silent here too.
        error = WavInfo.Check(file);
        return error == null ? new AudioClip(name, file, WavInfo.ReadLength(file) ?? 1f) : null;
    }

    public IAudioVoice CreateVoice() => new Voice(this);
    public void Update() { }
    public void Dispose() { }

    private sealed class Voice : IAudioVoice
    {
        private readonly RecordingAudioBackend owner;
        private double endsAt = double.NegativeInfinity;
        private bool loop;
        private string name = "";

        public Voice(RecordingAudioBackend owner) => this.owner = owner;

        public void Play(AudioClip clip, float volume, bool loop)
        {
            this.loop = loop;
            name = clip.Name;
            endsAt = owner.time.Time + clip.Length;
            if (owner.Record) owner.Played.Add((clip.Name, volume, loop, owner.time.Time));
        }

        public void Stop() { endsAt = double.NegativeInfinity; loop = false; }
        public void SetVolume(float volume)
        {
            if (owner.Record && IsPlaying) owner.VolumeChanges.Add((name, volume));
        }
        public bool IsPlaying => loop || owner.time.Time < endsAt;
    }
}
