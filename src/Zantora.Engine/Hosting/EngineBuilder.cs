using System.Reflection;
using Zantora.Engine.Audio;
using Zantora.Engine.Platform;
using Zantora.Engine.Replay;
using Zantora.Engine.Resources;
using Zantora.Engine.Scenes;
using Zantora.Engine.Storage;
using Zantora.Engine.Timing;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;

namespace Zantora.Engine.Hosting;

/// <summary>
/// Builds an engine from what a host knows: the assets, the game's component assemblies, the data folder
/// and the host's own platform, clock, random source and audio. The headless and the desktop host both
/// build theirs here, so they differ only in what they pass. The rooms above the scenes join the engine
/// here: the screen (the scene's canvas and the windows over it), the overlays, the frame read-back, then the
/// replay layer that records the games played (or plays one back).
/// </summary>
public sealed class EngineBuilder
{
    public required string AssetRoot { get; init; }
    public IEnumerable<Assembly> ComponentAssemblies { get; init; } = Array.Empty<Assembly>();
    public required Log Log { get; init; }
    /// <summary>Folder of prefs.json; null keeps the store in memory. Ignored when <see cref="Prefs"/> is given.</summary>
    public string? DataFolder { get; init; }
    public IPrefs? Prefs { get; init; }
    /// <summary>Why this run must not write the data folder (its lock cannot be taken), or null.</summary>
    public string? CannotSaveBecause { get; init; }
    /// <summary>Where the saves went when the usual place could not be used (told once in the window), or null.</summary>
    public string? DataFolderNote { get; init; }
    public required IPlatform Platform { get; init; }
    public required ILocalClock Clock { get; init; }
    public required IRandom Random { get; init; }
    public required Func<FrameTime, IAudioBackend> Audio { get; init; }

    public GameEngine Build()
    {
        var registry = new ComponentRegistry();
        foreach (var a in ComponentAssemblies) registry.RegisterAssembly(a);
        var engine = new GameEngine(new EngineServices
        {
            Log = Log,
            Prefs = Prefs ?? new PrefsStore(DataFolder, Log, CannotSaveBecause) { FolderNote = DataFolderNote },
            Platform = Platform,
            Clock = Clock,
            Random = Random,
            Resources = new ResourceLoader(AssetRoot, Log),
            Components = registry,
            Audio = Audio,
        });
        Screen.Install(engine);
        OverlayStack.Install(engine);
        FrameReadBack.Install(engine);
        CornerNote.Install(engine);
        ReplaySession.Install(engine);
        return engine;
    }
}
