using Zantora.Engine.Hosting;
using Zantora.Engine.Storage;

namespace Zantora.Tests.TestSupport;

/// <summary>
/// The real game on the headless host: the shipped assets, the game's components and a temporary data
/// folder. Each start is a game of its own, as a new process would be, so test classes run in parallel.
/// </summary>
public sealed class GameHost : IDisposable
{
    private readonly TempDir? ownData;

    private GameHost(HeadlessHost host, string dataFolder, TempDir? ownData, RecordingPrefs? prefs)
    {
        Host = host;
        DataFolder = dataFolder;
        this.ownData = ownData;
        Prefs = prefs;
    }

    /// <summary>The game's assets as copied beside the test assembly.</summary>
    public static string AssetRoot => Path.Combine(AppContext.BaseDirectory, "Assets");

    public HeadlessHost Host { get; }
    public string DataFolder { get; }
    /// <summary>The store seen by the game when started with recordWrites; every write is listed.</summary>
    public RecordingPrefs? Prefs { get; }
    public string PrefsFile => Path.Combine(DataFolder, PrefsStore.FileName);

    /// <summary>
    /// Starts the game in a scene. Without a data folder a temporary one is made (and removed on dispose);
    /// pass one to start again on the same saves. With recordWrites the writes of the store are recorded.
    /// Another asset folder may be given, and beforeLoad sets up the host (its platform services) before
    /// the scene loads. Gamepads, when given, are read before every frame.
    /// </summary>
    public static GameHost Start(string scene = "PT_Title", string? dataFolder = null, string systemLanguage = "en",
        bool recordWrites = false, DateTime? localTime = null, int seed = 1, string? assetRoot = null, Action<HeadlessHost>? beforeLoad = null,
        float frameStep = 1f / 60f, Zantora.Engine.Input.IGamepadBackend? gamepads = null)
    {
        TempDir? own = dataFolder == null ? new TempDir("zantora-data") : null;
        var folder = dataFolder ?? own!.Path;
        var log = new Zantora.Engine.Platform.Log(null, toStderr: false);
        RecordingPrefs? prefs = recordWrites ? new RecordingPrefs(new PrefsStore(folder, log)) : null;
        var host = new HeadlessHost(new HeadlessHost.Options
        {
            AssetRoot = assetRoot ?? AssetRoot,
            ComponentAssemblies = new[] { typeof(PlayData).Assembly },
            DataFolder = folder,
            Prefs = prefs,
            SystemLanguage = systemLanguage,
            LocalTime = localTime ?? new DateTime(2026, 1, 1, 9, 5, 0),
            Seed = seed,
            FrameStep = frameStep,
            Gamepads = gamepads,
        });
        var game = new GameHost(host, folder, own, prefs);
        try
        {
            beforeLoad?.Invoke(host);
            host.Load(scene);
        }
        catch { game.Dispose(); throw; }
        return game;
    }

    /// <summary>The surviving play data store.</summary>
    public PlayData PlayData => Host.Get<PlayData>("PlayData");

    public void Dispose()
    {
        Host.Dispose();
        ownData?.Dispose();
    }
}

/// <summary>A store that passes everything to another one and lists every write.</summary>
public sealed class RecordingPrefs : IPrefs
{
    private readonly IPrefs inner;
    public RecordingPrefs(IPrefs inner) => this.inner = inner;

    public List<(string Key, object Value)> Writes { get; } = new();

    public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
    public bool HasKey(string key) => inner.HasKey(key);
    public void SetInt(string key, int value) { Writes.Add((key, value)); inner.SetInt(key, value); }
    public void SetString(string key, string value) { Writes.Add((key, value)); inner.SetString(key, value); }
    public void DeleteKey(string key) { Writes.Add((key, "<deleted>")); inner.DeleteKey(key); }
}
