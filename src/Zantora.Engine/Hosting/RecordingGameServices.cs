using Zantora.Engine.Platform;

namespace Zantora.Engine.Hosting;

/// <summary>
/// A game-services provider that only lists the calls made on it ("initialize zantora.game_a,zantora.game_b",
/// "debug on", "activate", "authenticate", "report 120 zantora.game_a", "show", "sign out"). Sign-in
/// succeeds at once unless <see cref="SignInSucceeds"/> is cleared.
/// </summary>
public sealed class RecordingGameServices : IGameServices
{
    public List<string> Calls { get; } = new();
    public bool SignInSucceeds { get; set; } = true;
    public GameServicesConfiguration? Configuration { get; private set; }

    public void Initialize(GameServicesConfiguration configuration)
    {
        Configuration = configuration;
        Calls.Add("initialize " + string.Join(",", configuration.Leaderboards.Select(b => b.Id)));
    }

    private bool debugLog;
    public bool DebugLog
    {
        get => debugLog;
        set { debugLog = value; Calls.Add(value ? "debug on" : "debug off"); }
    }

    public void Activate() => Calls.Add("activate");

    public void Authenticate(Action<bool> onDone)
    {
        Calls.Add("authenticate");
        IsAuthenticated = SignInSucceeds;
        onDone(SignInSucceeds);
    }

    public bool IsAuthenticated { get; set; }

    public void ReportScore(long score, string leaderboardId, Action<bool> onDone)
    {
        Calls.Add($"report {score} {leaderboardId}");
        onDone(IsAuthenticated);
    }

    public void ShowLeaderboards() => Calls.Add("show");

    public void SignOut()
    {
        Calls.Add("sign out");
        IsAuthenticated = false;
    }
}
