using Zantora.Engine.Online;
using Zantora.Engine.Platform;
using Zantora.Engine.Replay;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI.Overlays;

namespace Zantora.Desktop.Services;

/// <summary>
/// The game services of the desktop with online rankings: the boards of this computer as before
/// (<see cref="LocalGameServices"/>), and when the publisher names a score server and the player agrees,
/// the same boards online. Agreement is asked in the window the first time the rankings open (No by
/// default) and can be changed there; before it nothing is sent, no key is made. Once agreed, every
/// Arcade game that sets a personal best, and the kept best of each board when the rank button reports
/// it, is queued and sent in the background (<see cref="OnlineRankings"/>); the number the rank button
/// reports is never sent, only the replay that makes it. The display has two tabs: "Online" and "This computer".
/// </summary>
public sealed class OnlineGameServices : IGameServices, IDisposable
{
    public const int OnlineTop = 10;

    private readonly GameEngine engine;
    private readonly LocalGameServices local;
    private readonly string dataFolder;
    private readonly OnlineTiming? timing;
    private readonly HttpMessageHandler? handler;
    private Uri? server;
    private OnlineRankings? online;
    private System.Security.Cryptography.ECDsa? key;
    private RankingsOverlay? display;

    public OnlineGameServices(GameEngine engine, LocalGameServices local, string dataFolder, OnlineTiming? timing = null, HttpMessageHandler? handler = null)
    {
        this.engine = engine;
        this.local = local;
        this.dataFolder = dataFolder;
        this.timing = timing;
        this.handler = handler;
        engine.Replay.Recorded += OnRecorded;
    }

    public LocalGameServices Local => local;

    /// <summary>The score server the publisher configured (valid http or https), or null.</summary>
    public Uri? Server => server;

    /// <summary>The sender, while the player shares scores.</summary>
    public OnlineRankings? Online => online;

    /// <summary>The display, while it is open.</summary>
    public RankingsOverlay? Display => display is { IsOpen: true } ? display : null;

    /// <summary>True agreed, false declined, null not asked (or no server).</summary>
    public bool? Agreed => server == null ? null : OnlineConsent.Of(engine.Prefs, server);

    public string PlayerName => DisplayName.OrDefault(engine.Prefs.GetString(OnlineConsent.NameKey, ""), DisplayName.OrDefault(local.PlayerName, "Player"));

    public bool DebugLog { get => local.DebugLog; set => local.DebugLog = value; }
    public bool IsAuthenticated => local.IsAuthenticated;

    public void Initialize(GameServicesConfiguration configuration)
    {
        local.Initialize(configuration);
        server = null;
        if (configuration.OnlineServer is not { Length: > 0 } address) return;
        server = ServerAddress.Parse(address, out var why);
        if (server == null) engine.Log.Warning($"online rankings off: the configured server {why}");
        else if (!local.SavesScores) { server = null; engine.Log.Warning("online rankings off: the data folder cannot be written"); }
    }

    public void Activate()
    {
        local.Activate();
        if (Agreed == true) StartSending();
    }

    public void Authenticate(Action<bool> onDone) => local.Authenticate(onDone);

    public void SignOut() => local.SignOut();

    /// <summary>The number goes to this computer's board; online, the kept replay of that board's best is queued instead.</summary>
    public void ReportScore(long score, string leaderboardId, Action<bool> onDone)
    {
        local.ReportScore(score, leaderboardId, onDone);
        if (online != null && Board(leaderboardId) is { } board) _ = QueueBest(board);
    }

    public void ShowLeaderboards()
    {
        if (server == null) { local.ShowLeaderboards(); return; }
        if (local.Configuration == null) return;
        if (display is not { IsOpen: true })
        {
            display = new RankingsOverlay(this, local.Configuration.Leaderboards.Select(b => b.Title).ToArray(), server) { English = engine.Overlays.English };
            engine.Overlays.Open(display);
        }
        Refresh();
    }

    /// <summary>The player answers the question (or changes the answer on the display).</summary>
    public void SetAgreed(bool agreed)
    {
        if (server == null) return;
        OnlineConsent.Set(engine.Prefs, server, agreed);
        engine.Log.Info($"online rankings: the player {(agreed ? "shares" : "does not share")} scores with {server.Host}");
        if (agreed)
        {
            StartSending();
            foreach (var b in local.Configuration?.Leaderboards ?? new()) _ = QueueBest(b);
        }
        else StopSending();
        Refresh();
    }

    /// <summary>A new display name (checked as the server checks it); false when it is refused, with the reason in English or else in Japanese.</summary>
    public bool Rename(string name, bool english, out string reason)
    {
        var checkedName = DisplayName.Check(name, english, out reason);
        if (checkedName == null) return false;
        engine.Prefs.SetString(OnlineConsent.NameKey, checkedName);
        if (online != null) online.Name = checkedName;
        Refresh();
        return true;
    }

    /// <summary>Reads both tabs again, off the main loop; the display gets them on the main loop.</summary>
    public void Refresh()
    {
        if (display is not { IsOpen: true } shown || local.Configuration == null) return;
        var boards = local.Configuration.Leaderboards.ToArray();
        _ = local.OnFile(s => boards.Select(b => new LeaderboardOverlay.Board(b.Title, s.Top(b.Id, LocalGameServices.ShownEntries))).ToArray())
            .ContinueWith(t =>
            {
                if (t.IsFaulted) engine.Log.Warning($"leaderboards: cannot be read: {t.Exception?.InnerException?.Message}");
                var read = t.IsCompletedSuccessfully ? t.Result : null;
                engine.Post(() => shown.ShowLocal(read));
            }, TaskScheduler.Default);
        if (online is not { } o) { shown.ShowOnline(null, OnlineStatus.Unknown); return; }
        shown.ShowOnline(null, OnlineStatus.Unknown);
        _ = Task.Run(async () =>
        {
            var read = new List<(string Title, BoardResponse Board)>();
            foreach (var b in boards)
            {
                var r = await o.ReadBoardAsync(b.Id, OnlineTop, CancellationToken.None);
                if (r == null) { read = null; break; }
                read.Add((b.Title, r));
            }
            engine.Post(() => shown.ShowOnline(read, o.Status));
        });
    }

    private void OnRecorded(ReplayRecorded recorded)
    {
        var r = recorded.Replay;
        if (online == null || !recorded.PersonalBest || r.End != ReplayEnd.GameOver || r.Practice || r.Score <= 0) return;
        var board = local.Configuration?.Leaderboards.FirstOrDefault(b => b.Variant == r.Variant && b.Mode == r.Mode);
        if (board == null) return;
        var bytes = ReplayFormat.Write(r);
        var at = engine.Clock.Now;
        _ = online.QueueAsync(board.Id, bytes, r.Score, at).ContinueWith(t => Failed(t, board.Id), TaskScheduler.Default);
    }

    // The replay kept with the board's best, if there is one, joins the queue (once: the queue knows it).
    private async Task QueueBest(LeaderboardInfo board)
    {
        if (online is not { } o || board.Variant is not int v || board.Mode is not int m) return;
        try
        {
            var best = await local.OnFile(s => s.BestReplay(v, m));
            if (best == null) return;
            var verdictScore = ReplayFormat.Read(best).Score;
            await o.QueueAsync(board.Id, best, verdictScore, DateTime.Now);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            engine.Log.Warning($"online rankings: the best of {board.Id} was not queued: {e.Message}");
        }
    }

    private void Failed(Task t, string board)
    {
        if (t.IsFaulted) engine.Log.Warning($"online rankings: a score for {board} was not queued: {t.Exception?.InnerException?.Message}");
    }

    private LeaderboardInfo? Board(string id) => local.Configuration?.Leaderboards.FirstOrDefault(b => b.Id == id);

    private void StartSending()
    {
        if (online != null || server == null) return;
        try
        {
            key = PlayerKey.LoadOrCreate(dataFolder, engine.Log);
            online = new OnlineRankings(server, key, PlayerName, local, engine.Log, timing, handler);
            // A score that arrives while the rankings are open shows at once.
            online.Sent += () => engine.Post(() => { if (display is { IsOpen: true }) Refresh(); });
            online.Start();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.Cryptography.CryptographicException)
        {
            engine.Log.Warning($"online rankings off: the player key cannot be kept: {e.Message}");
        }
    }

    private void StopSending()
    {
        online?.Dispose();
        online = null;
        key?.Dispose();
        key = null;
    }

    public void Dispose()
    {
        engine.Replay.Recorded -= OnRecorded;
        StopSending();
        local.Dispose();
    }
}
