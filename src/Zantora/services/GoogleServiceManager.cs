using Zantora.Engine.Platform;
using Zantora.Engine.Scenes;

namespace Zantora;

/// <summary>
/// The leaderboards of the ranking variant, on the persistent "PlayData" object: starts the platform's
/// game services once per game, signs the player in on demand, reports scores to the GAME A and GAME B
/// boards and opens the display. Results are not waited for and not reported; a report that is lost is
/// sent again by the next press of the rank button. Without a provider or without the board ids in the
/// configuration the leaderboards stay off (one log line) and every call does nothing.
/// </summary>
public sealed class GoogleServiceManager : Component
{
    // Whether the service was started, kept per running game as a process would keep it.
    private sealed class ServiceState
    {
        public bool isCreated;
        public bool off;
    }

    /// <summary>Whether the running game has started its game services.</summary>
    public static bool isCreated => GameEngine.Current?.Shared<ServiceState>().isCreated ?? false;

    private IGameServices? Services => Engine.Shared<ServiceState>().off ? null : Engine.Platform.GameServices;

    protected override void Awake()
    {
        var state = Engine.Shared<ServiceState>();
        if (state.isCreated) return;
        state.isCreated = true;
        InitGoogleService();
    }

    public void InitGoogleService()
    {
        var state = Engine.Shared<ServiceState>();
        var services = Engine.Platform.GameServices;
        if (services == null)
        {
            state.off = true;
            Engine.Log.Info("leaderboards off: this platform has no game services");
            return;
        }
        string? a = GPGSIds.leaderboard_zantora__game_a, b = GPGSIds.leaderboard_zantora__game_b;
        if (a == null || b == null)
        {
            state.off = true;
            Engine.Log.Warning($"leaderboards off: {PublisherConfig.ResourcePath} has no id for {(a == null ? GPGSIds.GameAName : GPGSIds.GameBName)}");
            return;
        }
        var configuration = new GameServicesConfiguration();
        configuration.Leaderboards.Add(new LeaderboardInfo(a, "GAME A", GameTitleManager.RankingCharNum, 0));
        configuration.Leaderboards.Add(new LeaderboardInfo(b, "GAME B", GameTitleManager.RankingCharNum, 1));
        configuration.OnlineServer = PublisherConfig.Of(Engine).OnlineServer;
        services.Initialize(configuration);
        services.DebugLog = true;
        services.Activate();
    }

    public void SignIn() => Services?.Authenticate(static _ => { });

    public void SignOut() => Services?.SignOut();

    public bool IsLogined() => Services?.IsAuthenticated ?? false;

    public void DispLeaderBoard()
    {
        if (!IsLogined()) SignIn();
        Services?.ShowLeaderboards();
    }

    public void SetLeaderBoardScore(int score, bool gameAFlag)
    {
        if (!IsLogined()) SignIn();
        var id = gameAFlag ? GPGSIds.leaderboard_zantora__game_a : GPGSIds.leaderboard_zantora__game_b;
        if (id != null) Services?.ReportScore(score, id, static _ => { });
    }
}
