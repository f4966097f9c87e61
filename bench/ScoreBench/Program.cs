/*
 * Records bot-played one-minute games first, then submits them to the score server in up to three
 * runs: one server on SQLite, two servers sharing a PostgreSQL schema when a connection is given,
 * and a server process killed and restarted mid-load. The first two runs host the server in this
 * process through Start and measure it with Load; KillTest uses Serve for a separate process,
 * since killing it must not end the benchmark. The runs draw their replays from one array through
 * Take, whose position `next` only moves forward, so they must follow the recording and no two
 * runs submit the same game.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using GameBot;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using VeskEnemy;
using VeskGameManager;
using VeskPlayer;
using Zantora;
using Zantora.Bench;
using Zantora.Desktop.Services;
using Zantora.Engine.Hosting;
using Zantora.Engine.Input;
using Zantora.Engine.Online;
using Zantora.Engine.Platform;
using Zantora.Engine.Replay;
using Zantora.Server;
using Zantora.Server.Storage;
using static Zantora.GameManager;

// The score server under load over loopback: one-minute Arcade games recorded by the bot, then submitted
// by N concurrent clients (each its own key) and verified and stored by the server; the same with two
// server instances on one PostgreSQL database; and a server killed with SIGKILL mid-load and started
// again, with the game's own queue on the clients' side, counted on both sides afterwards.
//   dotnet run -c Release --project bench/ScoreBench -- [--clients N] [--games M] [--postgres CONNECTION]
int clients = Arg("--clients", 16), games = Arg("--games", 500);
string? postgres = ArgS("--postgres") ?? Environment.GetEnvironmentVariable("ZANTORA_TEST_POSTGRES");
var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
const string Board = "zantora.game_a";
Console.WriteLine($"ScoreBench: {Environment.ProcessorCount} processors, {clients} clients, {games} games per run");

var sw = Stopwatch.StartNew();
// Enough for three runs of `games` replays with 200 to spare: 500 games per run need 1,500, and
// 1,700 are recorded.
var replays = Record(games * 3 + 200);
Console.WriteLine($"recorded {replays.Count} Arcade GAME A games in {sw.Elapsed.TotalSeconds:0.0} s: {replays.Average(r => r.Seconds):0.0} s of play each on average " +
    $"(from {replays.Min(r => r.Seconds):0} to {replays.Max(r => r.Seconds):0} s), {replays.Average(r => ReplayFormat.Write(r).Length):0} bytes");
// Serialised once here, so that writing the replays does not count in the measured latencies.
var bytes = replays.Select(ReplayFormat.Write).ToArray();
int next = 0;
byte[][] Take(int n) { var t = bytes.Skip(next).Take(n).ToArray(); next += n; return t; }

using (var temp = new Temp())
{
    await using var one = await Start(new() { ["Zantora:Database"] = Path.Combine(temp.Path, "scores.db") });
    await Load("SQLite, one server", new[] { one.Url }, Take(games));
    await one.App.StopAsync();
}

if (postgres == null) Console.WriteLine("PostgreSQL: skipped (give --postgres CONNECTION or set ZANTORA_TEST_POSTGRES)");
else
{
    // A schema of its own for each run keeps the benchmark's tables apart from whatever else the
    // database holds.
    var schema = "bench" + Guid.NewGuid().ToString("N")[..8];
    await Sql(postgres, $"CREATE SCHEMA {schema}");
    try
    {
        // Both servers get the same search path, so unqualified table names lead both to the one
        // new schema. They are disposed on leaving the try block, before the finally block drops
        // that schema.
        var conn = new NpgsqlConnectionStringBuilder(postgres) { SearchPath = schema }.ConnectionString;
        await using var a = await Start(new() { ["Zantora:Postgres"] = conn });
        await using var b = await Start(new() { ["Zantora:Postgres"] = conn });
        await Load("PostgreSQL, two servers", new[] { a.Url, b.Url }, Take(games));
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var ca = new ScoreClient(new Uri(a.Url), key, TimeSpan.FromSeconds(10));
        using var cb = new ScoreClient(new Uri(b.Url), key, TimeSpan.FromSeconds(10));
        var ba = (await ca.ReadBoardAsync(Board, 10, 0, default)).Value!;
        var bb = (await cb.ReadBoardAsync(Board, 10, 0, default)).Value!;
        // SequenceEqual makes the order count too: the same players with the same scores in
        // different places would print NO.
        bool same = ba.Players == bb.Players && ba.Top.Select(e => (e.PlayerId, e.Score)).SequenceEqual(bb.Top.Select(e => (e.PlayerId, e.Score)));
        Console.WriteLine($"{"",-26} both servers serve the same board: {(same ? "yes" : "NO")} ({ba.Players} players, best {ba.Top.FirstOrDefault()?.Score})");
    }
    finally { await Sql(postgres, $"DROP SCHEMA {schema} CASCADE"); }
}

await KillTest(Take(Math.Min(games, bytes.Length - next)));
return;

// ---- the load: every client registers, then submits its share one after the other ----
async Task Load(string title, string[] urls, byte[][] work)
{
    var keys = Enumerable.Range(0, clients).Select(_ => ECDsa.Create(ECCurve.NamedCurves.nistP256)).ToArray();
    // Clients are dealt out over the servers in turn: with two URLs, even-numbered clients use the
    // first and odd-numbered ones the second.
    var cs = keys.Select((k, i) => new ScoreClient(new Uri(urls[i % urls.Length]), k, TimeSpan.FromSeconds(60))).ToArray();
    // Registration runs before the clock starts, so it is not part of the throughput; a refusal
    // here ends the benchmark through Check.
    foreach (var (c, i) in cs.Select((c, i) => (c, i))) Check(await c.RegisterAsync($"Bench {i}", default));
    var latencies = new ConcurrentBag<double>();
    int failed = 0;
    var clock = Stopwatch.StartNew();
    await Task.WhenAll(cs.Select((c, i) => Task.Run(async () =>
    {
        // Striding by the number of clients splits the work without a shared queue: with 16
        // clients, client 1 submits items 1, 17, 33 and so on. Each waits for its answer before
        // sending the next, so at most `clients` submissions are under way at once.
        for (int j = i; j < work.Length; j += clients)
        {
            var t = Stopwatch.StartNew();
            var r = await c.SubmitAsync(Board, work[j], default);
            latencies.Add(t.Elapsed.TotalMilliseconds);
            if (!r.Ok) Interlocked.Increment(ref failed);
        }
    })));
    double secs = clock.Elapsed.TotalSeconds;
    // Percentiles are read by index from the sorted list: of 500 latencies, p50 is item 250 and
    // p99 item 495.
    var sorted = latencies.Order().ToArray();
    Console.WriteLine($"{title,-26} {work.Length / secs,6:0.0} submissions verified and stored a second ({work.Length} in {secs:0.0} s), " +
        $"latency p50 {sorted[sorted.Length / 2]:0} ms, p99 {sorted[(int)(sorted.Length * 0.99)]:0} ms, {failed} refused");
    foreach (var c in cs) c.Dispose();
    foreach (var k in keys) k.Dispose();
}

// ---- kill -9 mid-load: the server is a process of its own; the clients use the game's queue ----
async Task KillTest(byte[][] work)
{
    using var temp = new Temp();
    var db = Path.Combine(temp.Path, "scores.db");
    // The port is chosen once and used for both server starts, because the clients' queues keep
    // the URL they were built with.
    int port = FreePort();
    var url = $"http://127.0.0.1:{port}/";
    using var log = new Log(null, toStderr: false);
    var timing = new OnlineTiming(TimeSpan.FromMilliseconds(100), TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(30), TimeSpan.FromSeconds(2));
    var files = Enumerable.Range(0, clients).Select(i => new SerialFile(new LeaderboardStore(Path.Combine(temp.Path, $"client{i}.db"), log))).ToArray();
    var keys = Enumerable.Range(0, clients).Select(_ => ECDsa.Create(ECCurve.NamedCurves.nistP256)).ToArray();
    var server = Serve(db, port);
    await Until(async () => await Healthy(url), TimeSpan.FromSeconds(60));
    var queues = Enumerable.Range(0, clients).Select(i => new OnlineRankings(new Uri(url), keys[i], $"Bench {i}", files[i], log, timing)).ToArray();
    // Everything is queued before any queue starts, so the clock measures sending only. 500 games
    // over 16 clients give the first four 32 each and the others 31.
    for (int j = 0; j < work.Length; j++) await queues[j % clients].QueueAsync(Board, work[j], 0, DateTime.Now);
    var clock = Stopwatch.StartNew();
    foreach (var q in queues) q.Start();
    await Task.Delay(TimeSpan.FromSeconds(2));
    // A snapshot taken just before the kill; submissions completed between the two may be missing
    // from it.
    int before = (await Task.WhenAll(queues.Select(q => q.CountAsync()))).Sum(c => c[OutboxState.Sent]);
    server.Kill(entireProcessTree: true); // SIGKILL
    // The old process must be gone before the new one takes over its port and database file.
    await server.WaitForExitAsync();
    Console.WriteLine($"{"kill -9 mid-load",-26} killed the server after {clock.Elapsed.TotalSeconds:0.0} s with {before} of {work.Length} sent; starting it again in 1 s");
    await Task.Delay(1000);
    server = Serve(db, port);
    // Done only when every game counts as sent. One that stays pending or is refused keeps the sum
    // short, and Until throws after five minutes.
    await Until(async () => (await Task.WhenAll(queues.Select(q => q.CountAsync()))).Sum(c => c[OutboxState.Sent]) == work.Length, TimeSpan.FromMinutes(5));
    double secs = clock.Elapsed.TotalSeconds;
    server.Kill(entireProcessTree: true);
    await server.WaitForExitAsync();
    var counts = await Task.WhenAll(queues.Select(q => q.CountAsync()));
    foreach (var q in queues) q.Dispose();
    // With the server stopped, its database is opened directly, so the stored count is independent
    // of what the clients believe they sent.
    using var store = new SqliteScoreStore(db);
    long stored = await store.CountSubmissionsAsync(Board, default);
    Console.WriteLine($"{"",-26} after the restart: clients sent {counts.Sum(c => c[OutboxState.Sent])}, pending {counts.Sum(c => c[OutboxState.Pending])}, refused {counts.Sum(c => c[OutboxState.Refused])}; " +
        $"server stored {stored} of {work.Length} ({(stored == work.Length ? "nothing lost or doubled" : "MISMATCH")}), all in {secs:0.0} s");
    foreach (var k in keys) k.Dispose();
}

Process Serve(string db, int port)
{
    var dll = Path.Combine(AppContext.BaseDirectory, "Zantora.Server.dll");
    // The request limits are raised because all clients share the loopback address, and throttling
    // would otherwise be measured instead of the server's work.
    return BenchPrograms.Start("dotnet", new[] { dll, "--urls", $"http://127.0.0.1:{port}", $"--Zantora:Database={db}", $"--Zantora:AssetRoot={assets}",
        "--Zantora:RequestsPerMinutePerPlayer=100000", "--Zantora:RequestsPerMinutePerAddress=1000000", "--Logging:LogLevel:Default=Warning" });
}

async Task<bool> Healthy(string url)
{
    using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
    using var c = new ScoreClient(new Uri(url), key, TimeSpan.FromSeconds(2));
    // A refused connection or a timeout is expected while the server starts, so both mean "not
    // yet" and Until asks again.
    try { return (await c.HealthAsync(default)).Ok; }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
}

async Task<Host> Start(Dictionary<string, string?> settings)
{
    // These entries are written into the caller's dictionary and replace any of the same name.
    settings["Zantora:AssetRoot"] = assets;
    settings["Zantora:RequestsPerMinutePerPlayer"] = "100000";
    settings["Zantora:RequestsPerMinutePerAddress"] = "1000000";
    settings["Logging:LogLevel:Default"] = "Warning";
    var app = ScoreServer.Create(new[] { "--urls", "http://127.0.0.1:0" }, b => b.Configuration.AddInMemoryCollection(settings));
    await app.StartAsync();
    // Port 0 lets the system pick a free port, so the real address is known only after StartAsync.
    // The result ends in exactly one slash, which keeps relative request paths resolving below it.
    var url = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First().TrimEnd('/') + "/";
    return new Host(app, url);
}

// Finished Arcade GAME A games of the bot of 50 to 70 s, as the game records them, from several headless games at once.
List<ReplayFile> Record(int count)
{
    var found = new ConcurrentBag<ReplayFile>();
    Parallel.For(0, Environment.ProcessorCount, w =>
    {
        // Each worker has its own host and bot with seeds offset by its number, so workers play
        // different games: worker 3 uses 1003 and 80.
        using var host = new HeadlessHost(new HeadlessHost.Options
        {
            AssetRoot = assets, ComponentAssemblies = new[] { typeof(PlayData).Assembly },
            LocalTime = new DateTime(2026, 5, 1, 9, 5, 0), Seed = 1000 + w, Draw = false,
        });
        host.Sound.Record = false;
        host.Load("Vesk");
        host.Get<PlayData>("PlayData").SetSelectCharacterNum(GameTitleManager.RankingCharNum);
        var gm = host.Get<GamePlayManager>("GameManager");
        var keyOf = new Dictionary<ButtonStatus, Key> { [ButtonStatus.Button1] = GameKeys.LeftUpKey, [ButtonStatus.Button3] = GameKeys.LeftDownKey, [ButtonStatus.Button2] = GameKeys.RightUpKey, [ButtonStatus.Button4] = GameKeys.RightDownKey };
        var bot = new Bot(Profile.Beginner, 77 + w, gm, host.Get<EnemyManager>("GameManager"), host.Get<PlayerManager>("GameManager"),
            b => { if (keyOf.TryGetValue(b, out var k)) host.PressKey(k); });
        // Games outside 50 to 70 s, practice games, scoreless ones and those that did not end in
        // game over are dropped, and the worker simply plays on.
        host.Engine.Replay.Recorded += r => { if (r.Replay.End == ReplayEnd.GameOver && !r.Replay.Practice && r.Replay.Score > 0 && r.Replay.Seconds is >= 50 and <= 70) found.Add(r.Replay); };
        host.Step(2);
        double time = 0;
        // Workers share this count and may overshoot it together; the final Take trims the
        // surplus.
        while (found.Count < count)
        {
            // Starts the first game as well as each one after a game over. The step between
            // pressing and releasing lets the game see the key held down.
            if (gm.pStatus == PlayStatus.GameOver || gm.status != GameStatus.Game_A) { host.PointerDown("Key_Game_A"); host.Step(); host.PointerUp("Key_Game_A"); bot.Reset(); }
            bot.Act(time);
            host.Step();
            time += host.FrameStep;
        }
    });
    return found.Take(count).ToList();
}

static void Check<T>(OnlineResult<T> r) where T : class
{
    if (!r.Ok) throw new InvalidOperationException($"the server refused: {r.Error?.Reason}");
}

static async Task Until(Func<Task<bool>> done, TimeSpan limit)
{
    // The condition is tried before the limit is checked, and a try already running is not cut
    // short, so the wait can exceed the limit.
    var end = DateTime.UtcNow + limit;
    while (!await done())
    {
        if (DateTime.UtcNow > end) throw new TimeoutException("the benchmark waited too long");
        await Task.Delay(100);
    }
}

static async Task Sql(string conn, string sql)
{
    await using var c = new NpgsqlConnection(conn);
    await c.OpenAsync();
    await using var cmd = new NpgsqlCommand(sql, c);
    await cmd.ExecuteNonQueryAsync();
}

static int FreePort()
{
    var l = new TcpListener(IPAddress.Loopback, 0);
    l.Start();
    int port = ((IPEndPoint)l.LocalEndpoint).Port;
    // The listener only serves to obtain a free port number and must let go of it before the
    // server can bind it.
    l.Stop();
    return port;
}

int Arg(string name, int fallback) => ArgS(name) is { } s ? int.Parse(s, System.Globalization.CultureInfo.InvariantCulture) : fallback;
// Gives null when the name is absent or is the last argument, with no value after it; Arg then
// uses its fallback.
string? ArgS(string name) { int i = Array.IndexOf(args, name); return i >= 0 && i + 1 < args.Length ? args[i + 1] : null; }

sealed record Host(WebApplication App, string Url) : IAsyncDisposable
{
    public async ValueTask DisposeAsync() => await App.DisposeAsync();
}

/// <summary>A client's leaderboard file, one caller at a time, as the game's services use it.</summary>
sealed class SerialFile(LeaderboardStore store) : ILeaderboardFile
{
    /// <summary>
    /// One permit, so the work passed to OnFile runs one call at a time on this store.
    /// </summary>
    private readonly SemaphoreSlim one = new(1, 1);

    public async Task<T> OnFile<T>(Func<LeaderboardStore, T> work)
    {
        await one.WaitAsync();
        try { return await Task.Run(() => work(store)); }
        finally { one.Release(); }
    }
}

sealed class Temp : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("zantora-scorebench").FullName;
    /// <summary>
    /// A folder that cannot be deleted because of an I/O error is left behind rather than ending
    /// the benchmark.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch (IOException) { } }
}
