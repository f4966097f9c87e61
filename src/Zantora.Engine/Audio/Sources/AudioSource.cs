using Zantora.Engine.Scenes;

namespace Zantora.Engine.Audio.Sources;

/// <summary>A sound source on an object: a clip, a volume, a loop flag; play, stop, is-playing.</summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? voice;
    private float volume = 1f;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); voice?.SetVolume(volume); }
    }

    private IAudioVoice Voice => voice ??= Engine.Audio.CreateVoice();

    public void Play()
    {
        if (Clip == null) return;
        Voice.Play(Clip, volume, Loop);
    }

    public void Stop() => voice?.Stop();
    public bool IsPlaying => voice?.IsPlaying ?? false;

    protected internal override void OnDestroy() => voice?.Stop();
}

/// <summary>Marks the object that hears the sounds; one is enough.</summary>
public sealed class AudioListener : Component { }
