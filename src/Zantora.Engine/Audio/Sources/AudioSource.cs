using Zantora.Engine.Scenes;

namespace Zantora.Engine.Audio.Sources;

/// <summary>
/// A sound source on an object: a clip, a volume, a loop flag; play, stop, is-playing. It is heard at its
/// volume scaled by the player's volume for its kind (music or effects), which is at most 1: never louder
/// than the game asks; a change of that volume reaches a playing sound at once.
/// </summary>
public sealed class AudioSource : Component
{
    private IAudioVoice? voice;
    private float volume = 1f;
    private bool music;

    public AudioClip? Clip { get; set; }
    public bool Loop { get; set; }

    /// <summary>Whether this source plays music (scaled by the music volume) rather than effects.</summary>
    public bool Music
    {
        get => music;
        set { music = value; voice?.SetVolume(Heard); }
    }

    /// <summary>0..1; values outside are clamped.</summary>
    public float Volume
    {
        get => volume;
        set { volume = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); voice?.SetVolume(Heard); }
    }

    /// <summary>The volume the sound is played at: its own, scaled by the player's volume for its kind.</summary>
    public float Heard => volume * Math.Clamp(Engine.DesktopSettings.Scale(music), 0f, 1f);

    private IAudioVoice Voice
    {
        get
        {
            if (voice != null) return voice;
            voice = Engine.Audio.CreateVoice();
            Engine.DesktopSettings.Changed += VolumesChanged;
            return voice;
        }
    }

    private void VolumesChanged() => voice?.SetVolume(Heard);

    public void Play()
    {
        if (Clip == null) return;
        Voice.Play(Clip, Heard, Loop);
    }

    public void Stop() => voice?.Stop();
    public bool IsPlaying => voice?.IsPlaying ?? false;

    protected internal override void OnDestroy()
    {
        voice?.Stop();
        if (voice != null) Engine.DesktopSettings.Changed -= VolumesChanged;
    }
}

/// <summary>Marks the object that hears the sounds; one is enough.</summary>
public sealed class AudioListener : Component { }
