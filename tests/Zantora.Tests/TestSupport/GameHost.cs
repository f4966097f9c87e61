using System.Text.Json;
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

    /// <summary>How a game starts: the scene, its saves, its clock and random source, its assets.</summary>
    public sealed record Options
    {
        public string Scene { get; init; } = "PT_Title";
        /// <summary>A data folder to start on (the same saves again); without one a temporary one is made.</summary>
        public string? DataFolder { get; init; }
        /// <summary>Values written to prefs.json before the start, as a saved game would hold them.</summary>
        public IReadOnlyDictionary<string, object>? Saved { get; init; }
        /// <summary>Records every write of the store (<see cref="GameHost.Prefs"/>).</summary>
        public bool RecordWrites { get; init; }
        /// <summary>Where the host says the saves went when the usual place could not be used (told in the window).</summary>
        public string? FolderNote { get; init; }
        public string SystemLanguage { get; init; } = "en";
        public DateTime LocalTime { get; init; } = new(2026, 1, 1, 9, 5, 0);
        /// <summary>Whether the local clock moves with the game's time (off: it stands at <see cref="LocalTime"/>).</summary>
        public bool ClockFollowsGameTime { get; init; } = true;
        public int Seed { get; init; } = 1;
        public float FrameStep { get; init; } = 1f / 60f;
        /// <summary>Whether frames are drawn (through a renderer that only counts); without, everything works from the layout alone.</summary>
        public bool Draw { get; init; } = true;
        public int WindowWidth { get; init; } = 1280;
        public int WindowHeight { get; init; } = 720;
        /// <summary>Another asset root, e.g. an <see cref="AssetOverlay"/>'s.</summary>
        public string? AssetRoot { get; init; }
        /// <summary>Sets up the host (its platform services) before the scene loads.</summary>
        public Action<HeadlessHost>? BeforeLoad { get; init; }
        /// <summary>Scenes of this test may also use the test assembly's own components.</summary>
        public bool TestComponents { get; init; }
        /// <summary>Gamepads, read before every frame.</summary>
        public Zantora.Engine.Input.IGamepadBackend? Gamepads { get; init; }
    }

    /// <summary>
    /// Starts the game. Without a data folder a temporary one is made (and removed on dispose); pass one to
    /// start again on the same saves.
    /// </summary>
    public static GameHost Start(Options o)
    {
        TempDir? own = o.DataFolder == null ? new TempDir("zantora-data") : null;
        var folder = o.DataFolder ?? own!.Path;
        if (o.Saved != null) File.WriteAllText(Path.Combine(folder, PrefsStore.FileName), JsonSerializer.Serialize(o.Saved));
        var log = new Zantora.Engine.Platform.Log(null, toStderr: false);
        RecordingPrefs? prefs = o.RecordWrites ? new RecordingPrefs(new PrefsStore(folder, log)) : null;
        var host = new HeadlessHost(new HeadlessHost.Options
        {
            AssetRoot = o.AssetRoot ?? AssetRoot,
            ComponentAssemblies = o.TestComponents ? new[] { typeof(PlayData).Assembly, typeof(GameHost).Assembly } : new[] { typeof(PlayData).Assembly },
            DataFolder = folder,
            Prefs = (IPrefs?)prefs ?? (o.FolderNote != null ? new PrefsStore(folder, log) { FolderNote = o.FolderNote } : null),
            SystemLanguage = o.SystemLanguage,
            LocalTime = o.LocalTime,
            Seed = o.Seed,
            FrameStep = o.FrameStep,
            Draw = o.Draw,
            WindowWidth = o.WindowWidth,
            WindowHeight = o.WindowHeight,
            Gamepads = o.Gamepads,
            OpenReplay = (replay, settings) => GameReplays.OpenPlayback(replay, o.AssetRoot ?? AssetRoot, log, settings),
        });
        var game = new GameHost(host, folder, own, prefs);
        try
        {
            o.BeforeLoad?.Invoke(host);
            host.Load(o.Scene);
            host.ClockFollowsGameTime = o.ClockFollowsGameTime;
        }
        catch { game.Dispose(); throw; }
        return game;
    }

    /// <summary>Starts the game in a scene; the short form of <see cref="Start(Options)"/>.</summary>
    public static GameHost Start(string scene = "PT_Title", string? dataFolder = null, string systemLanguage = "en",
        bool recordWrites = false, DateTime? localTime = null, int seed = 1, string? assetRoot = null, Action<HeadlessHost>? beforeLoad = null,
        float frameStep = 1f / 60f, Zantora.Engine.Input.IGamepadBackend? gamepads = null) =>
        Start(new Options
        {
            Scene = scene,
            DataFolder = dataFolder,
            SystemLanguage = systemLanguage,
            RecordWrites = recordWrites,
            LocalTime = localTime ?? new DateTime(2026, 1, 1, 9, 5, 0),
            Seed = seed,
            AssetRoot = assetRoot,
            BeforeLoad = beforeLoad,
            FrameStep = frameStep,
            Gamepads = gamepads,
        });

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
