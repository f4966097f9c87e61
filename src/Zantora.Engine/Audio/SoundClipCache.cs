using Zantora.Engine.Platform;
using Zantora.Engine.Resources;

namespace Zantora.Engine.Audio;

/// <summary>Sounds by resource path, decoded once by the audio backend and kept for the life of the engine.</summary>
internal sealed class SoundClipCache
{
    private readonly Dictionary<string, AudioClip?> clips = new();
    private readonly ResourceLoader resources;
    private readonly IAudioBackend audio;
    private readonly Log log;

    public SoundClipCache(ResourceLoader resources, IAudioBackend audio, Log log)
    {
        this.resources = resources;
        this.audio = audio;
        this.log = log;
    }

    /// <summary>A sound by resource path ("Sound/hit"), named after its last part; null (logged once) when missing or unreadable.</summary>
    public AudioClip? Load(string path)
    {
        if (clips.TryGetValue(path, out var known)) return known;
        AudioClip? clip = null;
        var file = resources.FindSound(path);
        if (file == null) log.Error($"sound resource not found: {path}");
        else
        {
            clip = audio.LoadClip(path[(path.LastIndexOf('/') + 1)..], file, out var error);
            if (clip == null) log.Error($"sound resource cannot be decoded: {path} ({error})");
        }
        clips[path] = clip;
        return clip;
    }
}
