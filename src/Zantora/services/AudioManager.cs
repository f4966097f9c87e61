using Zantora.Engine.Audio;
using Zantora.Engine.Audio.Sources;
using Zantora.Engine.Scenes;

namespace Zantora;

/// <summary>
/// The game's one sound player: music on a single source, effects on a pool of sources that grows up to
/// <see cref="MaxSE"/> and is never shrunk, every sound found by its resource name. It lives on the first
/// scene's audio object and survives scene changes, so music keeps playing from one screen to the next;
/// an audio object brought by a later scene loses its AudioManager on waking.
/// </summary>
public sealed class AudioManager : SingletonComponent<AudioManager>
{
    public List<AudioClip?> BGMList = new();
    public List<AudioClip?> SEList = new();
    public int MaxSE = 10;
    private AudioSource? bgmSource;
    private List<AudioSource> seSources = new();
    private Dictionary<string, AudioClip> bgmDict = new();
    private Dictionary<string, AudioClip> seDict = new();

    public const string SeFullMessage = "SE AudioSource is full";

    /// <summary>The music source (null until the component has woken).</summary>
    public AudioSource? BgmSource => bgmSource;
    /// <summary>The effect sources, in creation order.</summary>
    public IReadOnlyList<AudioSource> SeSources => seSources;
    public bool HasBGM(string name) => bgmDict.ContainsKey(name);
    public bool HasSE(string name) => seDict.ContainsKey(name);
    public AudioClip? GetBGM(string name) => bgmDict.GetValueOrDefault(name);
    public AudioClip? GetSE(string name) => seDict.GetValueOrDefault(name);

    protected override void Awake()
    {
        base.Awake();
        if (Instance != this)
        {
            Engine.Destroy(this);
            return;
        }
        DontDestroyOnLoad();
        if (!AnyEnabledListener()) GameObject.AddComponent<AudioListener>();
        bgmSource = GameObject.AddComponent<AudioSource>();
        bgmSource.Music = true; // heard at the player's music volume
        seSources = new List<AudioSource>(Math.Max(MaxSE, 0));
        bgmDict = new Dictionary<string, AudioClip>();
        seDict = new Dictionary<string, AudioClip>();
        Register(BGMList, bgmDict);
        Register(SEList, seDict);
    }

    private bool AnyEnabledListener()
    {
        foreach (var root in Engine.Roots)
            if (HasEnabledListener(root)) return true;
        return false;
    }

    private static bool HasEnabledListener(GameObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return false;
        foreach (var c in o.Components)
            if (c is AudioListener && c.Enabled && !c.IsDestroyed) return true;
        foreach (var ch in o.Children)
            if (HasEnabledListener(ch)) return true;
        return false;
    }

    // Missing or undecodable clips come through as null (the engine has logged them): skipped.
    private static void Register(List<AudioClip?>? clips, Dictionary<string, AudioClip> into)
    {
        if (clips == null) return;
        foreach (var clip in clips)
            if (clip != null) into.TryAdd(clip.Name, clip);
    }

    /// <summary>Plays an effect once on the first free source; drops it (one log line) when all MaxSE are busy.</summary>
    public void PlaySE(string seName, float volume)
    {
        if (!seDict.TryGetValue(seName, out var clip)) throw new ArgumentException(seName + " not found", nameof(seName));
        AudioSource? source = null;
        for (int i = 0; i < seSources.Count; i++)
            if (!seSources[i].IsPlaying) { source = seSources[i]; break; }
        if (source == null)
        {
            if (seSources.Count >= MaxSE)
            {
                Engine.Log.Warning(SeFullMessage);
                return;
            }
            source = GameObject.AddComponent<AudioSource>();
            seSources.Add(source);
        }
        source.Clip = clip;
        source.Loop = false;
        source.Volume = volume;
        source.Play();
    }

    /// <summary>Stops every effect; the sources stay in the pool.</summary>
    public void StopSE()
    {
        for (int i = 0; i < seSources.Count; i++) seSources[i].Stop();
    }

    /// <summary>
    /// Plays music on the music source from the start, unless that clip is already on it: then the music
    /// goes on undisturbed and neither the loop flag nor the volume is applied.
    /// </summary>
    public void PlayBGM(string bgmName, bool loopFlag, float volume)
    {
        if (!bgmDict.TryGetValue(bgmName, out var clip)) throw new ArgumentException(bgmName + " not found", nameof(bgmName));
        if (bgmSource == null || bgmSource.Clip == clip) return;
        bgmSource.Stop();
        bgmSource.Clip = clip;
        bgmSource.Loop = loopFlag;
        bgmSource.Volume = volume;
        bgmSource.Play();
    }

    /// <summary>Stops the music and takes its clip off the source, so the next PlayBGM starts from the beginning.</summary>
    public void StopBGM()
    {
        if (bgmSource == null) return;
        bgmSource.Stop();
        bgmSource.Clip = null;
    }
}
