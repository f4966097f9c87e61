using System.Net.Sockets;
using System.Security.Cryptography;
using Zantora.Engine.Online;
using Zantora.Engine.Platform;

namespace Zantora.Desktop.Services;

/// <summary>How long the online rankings wait: for an answer, before a retry (doubling up to the longest), for a board.</summary>
public sealed record OnlineTiming(TimeSpan FirstRetry, TimeSpan LongestRetry, TimeSpan RequestTimeout, TimeSpan ReadTimeout)
{
    public static readonly OnlineTiming Default = new(TimeSpan.FromSeconds(2), TimeSpan.FromMinutes(5), TimeSpan.FromSeconds(15), TimeSpan.FromSeconds(4));
}

/// <summary>Whether the score server answered the last time it was asked.</summary>
public enum OnlineStatus { Unknown, Online, Offline }

/// <summary>
/// The player's side of the online rankings: replays go into the queue in the leaderboard file first
/// (<see cref="ScoreOutbox"/>) and a background sender takes them to the score server one by one, signed
/// with the installation's key. A network failure, a time-out or a busy server leaves the replay queued
/// and tries again later, waiting twice as long each time (with a little jitter) up to the longest wait;
/// a refusal that cannot change (a replay that does not reproduce) ends its tries. The server takes a
/// replay once, so a send whose answer was lost is sent again safely: every score arrives exactly once,
/// also after the game was closed meanwhile. Nothing here runs on the main loop.
/// </summary>
public sealed class OnlineRankings : IDisposable
{
    private readonly ILeaderboardFile file;
    private readonly Log log;
    private readonly OnlineTiming timing;
    private readonly ScoreClient client;
    private readonly SemaphoreSlim wake = new(0);
    private readonly CancellationTokenSource stop = new();
    private readonly string serverKey;
    private Task? loop;
    private volatile bool registered;
    private string name;

    internal OnlineRankings(Uri server, ECDsa key, string name, ILeaderboardFile file, Log log, OnlineTiming? timing = null, HttpMessageHandler? handler = null)
    {
        this.file = file;
        this.log = log;
        this.timing = timing ?? OnlineTiming.Default;
        this.name = name;
        client = new ScoreClient(server, key, this.timing.RequestTimeout, handler);
        serverKey = server.AbsoluteUri;
    }

    public Uri Server => client.Server;
    public string PlayerId => client.PlayerId;
    public OnlineStatus Status { get; private set; }

    /// <summary>Raised off the main loop when the server has taken a replay.</summary>
    public event Action? Sent;

    /// <summary>The display name; a new one is sent with the next request.</summary>
    public string Name
    {
        get => name;
        set
        {
            name = value;
            registered = false;
            if (loop != null) Kick();
        }
    }

    /// <summary>Starts the sender (once).</summary>
    public void Start() => loop ??= Task.Run(() => Run(stop.Token));

    /// <summary>Queues a replay for a board (a replay queued before is not queued again) and wakes the sender.</summary>
    public async Task<bool> QueueAsync(string board, byte[] replay, long score, DateTime now)
    {
        bool added = await file.OnFile(s => ScoreOutbox.Add(s, serverKey, board, replay, score, now));
        Kick();
        return added;
    }

    /// <summary>The queue's rows by state.</summary>
    public Task<Dictionary<OutboxState, int>> CountAsync() => file.OnFile(s => ScoreOutbox.Count(s, serverKey));

    public void Kick()
    {
        if (wake.CurrentCount == 0) wake.Release();
    }

    /// <summary>A board's top and the player's own place; null when the server does not answer in time (then offline).</summary>
    public async Task<BoardResponse?> ReadBoardAsync(string board, int top, CancellationToken ct)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct, stop.Token);
        limit.CancelAfter(timing.ReadTimeout);
        try
        {
            var r = await client.ReadBoardAsync(board, top, 0, limit.Token);
            if (r.Ok) { Back(); return r.Value; }
            log.Warning($"online rankings: the board {board} was not read: {r.Error?.Reason}");
            return null;
        }
        catch (Exception e) when (IsNetwork(e))
        {
            Status = OnlineStatus.Offline;
            return null;
        }
    }

    private async Task Run(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
                long? due = null;
                var item = await file.OnFile(s => ScoreOutbox.NextDue(s, serverKey, now, out due));
                if (item != null) { await Send(item, ct); continue; }
                var wait = due is long d ? TimeSpan.FromMilliseconds(Math.Clamp(d - now, 1, int.MaxValue)) : Timeout.InfiniteTimeSpan;
                await wake.WaitAsync(wait, ct);
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                // The file is busy or cannot be used just now: the queue is read again later.
                log.Warning($"online rankings: the queue cannot be read: {e.Message}");
                try { await wake.WaitAsync(timing.LongestRetry, ct); }
                catch (OperationCanceledException) { return; }
            }
        }
    }

    private async Task Send(OutboxItem item, CancellationToken ct)
    {
        try
        {
            if (!registered)
            {
                var reg = await client.RegisterAsync(name, ct);
                if (!reg.Ok)
                {
                    log.Warning($"online rankings: not registered at {Server.Host}: {reg.Error?.Reason}");
                    await Later(item, reg.RetryAfter);
                    return;
                }
                registered = true;
            }
            var r = await client.SubmitAsync(item.Board, item.Replay, ct);
            if (r.Ok)
            {
                await file.OnFile(s => { ScoreOutbox.MarkSent(s, item.Id, r.Value!.Score); return 0; });
                log.Info($"online rankings: {r.Value!.Score} on {item.Board} {(r.Value.Duplicate ? "was already there" : "arrived")}, place {r.Value.Rank}");
                Back();
                Sent?.Invoke();
            }
            else if (r.Error?.Error == ErrorCodes.UnknownPlayer)
            {
                registered = false;
                await Later(item, null);
            }
            else if (r.Final)
            {
                await file.OnFile(s => { ScoreOutbox.MarkRefused(s, item.Id, r.Error?.Reason ?? ""); return 0; });
                log.Warning($"online rankings: the server refused a score of {item.Score} on {item.Board}: {r.Error?.Reason}");
            }
            else
            {
                await Later(item, r.RetryAfter);
            }
        }
        catch (Exception e) when (IsNetwork(e) && !ct.IsCancellationRequested)
        {
            if (Status != OnlineStatus.Offline) log.Info($"online rankings: {Server.Host} does not answer ({e.GetType().Name}); the scores wait in the queue");
            Status = OnlineStatus.Offline;
            await Later(item, null);
        }
    }

    // The server answered: if it did not before, every waiting replay is due at once.
    private void Back()
    {
        if (Status == OnlineStatus.Online) return;
        Status = OnlineStatus.Online;
        _ = file.OnFile(s => { ScoreOutbox.DueNow(s, serverKey); return 0; }).ContinueWith(_ => Kick(), TaskScheduler.Default);
    }

    private Task Later(OutboxItem item, TimeSpan? atLeast)
    {
        double ms = Math.Min(timing.FirstRetry.TotalMilliseconds * Math.Pow(2, Math.Min(item.Attempts, 20)), timing.LongestRetry.TotalMilliseconds);
        ms *= 0.75 + Random.Shared.NextDouble() * 0.5;
        if (atLeast is { } a) ms = Math.Max(ms, a.TotalMilliseconds);
        long next = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + (long)ms;
        return file.OnFile(s => { ScoreOutbox.Retry(s, item.Id, next); return 0; });
    }

    private static bool IsNetwork(Exception e) => e is HttpRequestException or TaskCanceledException or TimeoutException or IOException or SocketException;

    public void Dispose()
    {
        stop.Cancel();
        bool ended = true;
        try { ended = loop?.Wait(TimeSpan.FromSeconds(2)) ?? true; }
        catch (AggregateException) { }
        client.Dispose();
        // A sender still inside a file call would meet disposed signals on its way out: they are left to go with it.
        if (!ended) return;
        stop.Dispose();
        wake.Dispose();
    }
}
