namespace Zantora.Engine.Audio;

/// <summary>One playing channel of the audio device.</summary>
public interface IAudioVoice
{
    void Play(AudioClip clip, float volume, bool loop);
    void Stop();
    void SetVolume(float volume);
    bool IsPlaying { get; }
}

/// <summary>The audio device as the engine sees it.</summary>
public interface IAudioBackend : IDisposable
{
    /// <summary>Decodes a sound file; null (and the reason) when it cannot be read.</summary>
    AudioClip? LoadClip(string name, string file, out string? error);
    IAudioVoice CreateVoice();
    /// <summary>Called once per frame (streaming, bookkeeping).</summary>
    void Update();
}
