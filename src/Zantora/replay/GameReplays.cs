using Zantora.Engine.Audio;
using Zantora.Engine.Hosting;
using Zantora.Engine.Platform;
using Zantora.Engine.Replay;
using Zantora.Engine.Scenes;
using Zantora.Engine.Storage;
using Zantora.Engine.Timing;

namespace Zantora;

/// <summary>
/// Replays of this game without a window: the verifier as one call (for the command line and a score
/// server, which need neither a window nor saves), and the engine a replay plays in.
/// </summary>
public static class GameReplays
{
    /// <summary>Settings copied from the player's store into a replay's, so it looks as the player's games do.</summary>
    private static readonly string[] ShownSettings = { "LCD", "REFLECTOR", "LANGUAGE", "BGM" };

    public static IReplayRules Rules => GameReplayRules.Instance;

    /// <summary>Plays the file headless as fast as it runs and says whether it stands.</summary>
    public static ReplayVerdict Verify(ReadOnlySpan<byte> data, string assetRoot)
    {
        using var log = new Log(null, toStderr: false);
        return ReplayVerifier.Verify(data, Rules, file => OpenEngine(file, assetRoot, log));
    }

    /// <summary>An engine of <see cref="OpenEngine"/> that plays the replay from its next frame on.</summary>
    public static GameEngine OpenPlayback(ReplayFile file, string assetRoot, Log log, IPrefs? settingsFrom = null)
    {
        var engine = OpenEngine(file, assetRoot, log, settingsFrom);
        try
        {
            Rules.Prepare(engine, file);
            engine.Replay.Play(file, Rules);
        }
        catch
        {
            engine.Dispose();
            throw;
        }
        return engine;
    }

    /// <summary>
    /// An engine with the replay's scene loaded and set up, its saves in memory only (settings that change
    /// the look copied from settingsFrom), its local clock at the recorded start, no game services and no
    /// videos: nothing it does reaches the player's saved data. Call <see cref="ReplaySession.Play"/> on it
    /// to start (the verifier does).
    /// </summary>
    public static GameEngine OpenEngine(ReplayFile file, string assetRoot, Log log, IPrefs? settingsFrom = null,
        Func<FrameTime, IAudioBackend>? audio = null)
    {
        if (file.Scene != GameReplayRules.GameScene)
            throw new ReplayFormatException(ReplayProblem.Malformed, $"it was recorded in the scene \"{file.Scene}\"; games are played in \"{GameReplayRules.GameScene}\"");
        var prefs = new PrefsStore(null, log);
        if (settingsFrom != null)
            foreach (var key in ShownSettings)
                if (settingsFrom.HasKey(key)) prefs.SetInt(key, settingsFrom.GetInt(key));
        var clock = new ReplayClock(file.StartedAt);
        var engine = new EngineBuilder
        {
            AssetRoot = assetRoot,
            ComponentAssemblies = new[] { typeof(PlayData).Assembly },
            Log = log,
            Prefs = prefs,
            Platform = new HostPlatform("Replay", "en", HostPlatform.VersionOf(typeof(PlayData).Assembly)),
            Clock = clock,
            Random = new ReplayRandom(file.Seed),
            Audio = audio ?? (t => new RecordingAudioBackend(t) { Record = false }),
        }.Build();
        clock.Follow(engine.Time);
        try { engine.LoadSceneNow(file.Scene); }
        catch
        {
            engine.Dispose();
            throw;
        }
        return engine;
    }
}
