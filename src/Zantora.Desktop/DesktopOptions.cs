using Zantora.Engine.Scenes;
namespace Zantora.Desktop;

/// <summary>How the desktop window starts.</summary>
public sealed class DesktopOptions
{
    public required string Title { get; init; }
    public required string AssetRoot { get; init; }
    public required string DataFolder { get; init; }
    /// <summary>Why nothing may be written to the data folder this run (its lock cannot be taken), or null.</summary>
    public string? CannotSaveBecause { get; init; }
    /// <summary>Where the saves went when the usual place could not be used, for the player to be told once in the window; or null.</summary>
    public string? DataFolderNote { get; init; }
    public required string FirstScene { get; init; }
    public IEnumerable<System.Reflection.Assembly> ComponentAssemblies { get; init; } = Array.Empty<System.Reflection.Assembly>();
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary><see cref="Width"/> and <see cref="Height"/> were asked for: they win over the size kept from the last run.</summary>
    public bool SizeGiven { get; init; }
    /// <summary>Where the window's position and size are kept between runs; null keeps nothing.</summary>
    public string? WindowPlacementFile { get; init; }
    public bool Fullscreen { get; init; }
    public bool Mute { get; init; }
    /// <summary>Draw every frame, for comparing the cost of an idle window.</summary>
    public bool RedrawAlways { get; init; }
    /// <summary>Quit as soon as the first frame is drawn, for timing the whole start-up from outside.</summary>
    public bool ExitAfterFirstFrame { get; init; }
    /// <summary>Where rasterised figures are kept between runs; null for the platform's cache folder.</summary>
    public string? CacheFolder { get; init; }
    /// <summary>The window's icon (a PNG), or null for none.</summary>
    public string? IconFile { get; init; }
    /// <summary>The font text starts with (a TTF under the asset root; the shipped subset).</summary>
    public required string FontFile { get; init; }
    /// <summary>The full face, read only when a character to draw is not in <see cref="FontFile"/>; null for none.</summary>
    public string? FullFontFile { get; init; }
    /// <summary>Called once per frame before the engine runs it, for game-level keys (screenshot).</summary>
    public Action<DesktopHost>? BeforeFrame { get; init; }
    /// <summary>Called once per frame after the engine ran (and maybe drew) it, for measuring.</summary>
    public Action<DesktopHost>? AfterFrame { get; init; }
    /// <summary>Makes the game-services provider once the engine exists; none means the local leaderboards in the data folder.</summary>
    public Func<GameEngine, Zantora.Engine.Platform.IGameServices>? GameServices { get; init; }
    /// <summary>
    /// Opens a replay for the window: an engine of its own with the game scene set up to play it, its saves
    /// in memory (the settings that change the look taken from the given store). None: no replays here.
    /// </summary>
    public Func<Zantora.Engine.Replay.ReplayFile, Zantora.Engine.Storage.IPrefs, GameEngine>? OpenReplay { get; init; }
    /// <summary>A replay to show as soon as the first frame is drawn (going back from it shows the first scene).</summary>
    public Zantora.Engine.Replay.ReplayFile? PlayAtStart { get; init; }
    /// <summary>Makes the rewarded-video network once the engine exists; none leaves the videos off.</summary>
    public Func<GameEngine, Zantora.Engine.Platform.IRewardedVideoNetwork>? RewardedVideo { get; init; }
}
