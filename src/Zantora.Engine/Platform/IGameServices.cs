namespace Zantora.Engine.Platform;

/// <summary>
/// A game-services provider: player sign-in, score reports to leaderboards and their display. The game
/// talks only to this interface, so a local store and an online service are interchangeable. Every call
/// comes from the main loop; completion callbacks are delivered there too.
/// </summary>
public interface IGameServices
{
    /// <summary>Starts the provider with the game's configuration (its leaderboards).</summary>
    void Initialize(GameServicesConfiguration configuration);

    /// <summary>Whether the provider writes its own diagnostics to the log.</summary>
    bool DebugLog { get; set; }

    /// <summary>Makes this provider the one that serves the game's calls; calls before it are ignored.</summary>
    void Activate();

    /// <summary>Asks to sign the local player in; returns at once, the callback tells the outcome.</summary>
    void Authenticate(Action<bool> onDone);

    bool IsAuthenticated { get; }

    /// <summary>Reports a score to one leaderboard; returns at once, the callback tells whether it was taken.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> onDone);

    /// <summary>Shows every leaderboard of the game over the current screen.</summary>
    void ShowLeaderboards();

    void SignOut();
}

/// <summary>What a game tells its game-services provider when it starts it.</summary>
public sealed class GameServicesConfiguration
{
    /// <summary>The game's leaderboards, in the order a display shows them.</summary>
    public List<LeaderboardInfo> Leaderboards { get; } = new();

    /// <summary>
    /// The score server of the online rankings as the publisher configured it (an http or https address),
    /// or null: then the boards stay on this computer.
    /// </summary>
    public string? OnlineServer { get; set; }
}

/// <summary>
/// A leaderboard: its id at the provider, the title a display gives it, and which games its scores come
/// from (character variant and mode), so a provider that keeps replays can show the one behind a score.
/// </summary>
public sealed record LeaderboardInfo(string Id, string Title, int? Variant = null, int? Mode = null);
