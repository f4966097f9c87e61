/*
 * Runs the client's score queue against a port that is closed, serving or silent, and watches what
 * becomes of the queued scores. Each test keeps its queue in a leaderboard file in a temporary
 * folder, reached through SerialFile. Sending happens in the background after Start, so the tests
 * poll with Until and do not expect a result at once. The server's store is then read directly to
 * confirm what really arrived.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Zantora.Desktop.Services;
using Zantora.Engine.Platform;
using Zantora.Engine.Replay;
using Zantora.Tests.TestSupport;
using static Zantora.Tests.Server.ServerHost;

namespace Zantora.Tests.Server;

/// <summary>The game's queue of online scores against a real server on a loopback port that is down, then up.</summary>
public sealed class OnlineQueueTests
{
    /// <summary>
    /// Short waits, so that retries fall well inside the 30 seconds Until allows.
    /// </summary>
    private static readonly OnlineTiming Fast = new(TimeSpan.FromMilliseconds(50), TimeSpan.FromMilliseconds(400), TimeSpan.FromSeconds(10), TimeSpan.FromSeconds(2));

    /// <summary>The leaderboard file one caller at a time, as the game's services use it.</summary>
    private sealed class SerialFile(LeaderboardStore store) : ILeaderboardFile
    {
        /// <summary>
        /// One permit, so the background sender and the test's own calls cannot use the store at
        /// the same moment.
        /// </summary>
        private readonly SemaphoreSlim one = new(1, 1);

        public async Task<T> OnFile<T>(Func<LeaderboardStore, T> work)
        {
            await one.WaitAsync();
            // The store's work is synchronous, so it runs on a pool thread; the permit is given
            // back even when the work throws.
            try { return await Task.Run(() => work(store)); }
            finally { one.Release(); }
        }
    }

    /// <summary>
    /// Port 0 makes the system choose a free port. The listener is stopped before returning, so
    /// connections there are refused until a server is started on that number.
    /// </summary>
    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>
    /// Checks the condition first and then every 50 ms, failing with the description after 30
    /// seconds.
    /// </summary>
    private static async Task Until(Func<Task<bool>> condition, string what)
    {
        var end = DateTime.UtcNow.AddSeconds(30);
        while (!await condition())
        {
            Assert.True(DateTime.UtcNow < end, $"timed out waiting until {what}");
            await Task.Delay(50);
        }
    }

    [Fact]
    public async Task Scores_made_while_the_server_is_down_arrive_exactly_once_when_it_is_up()
    {
        using var data = new TempDir("zantora-online");
        using var log = new Log(null, toStderr: false);
        // Both OnlineRankings below use this file, which is how the queue outlives the first of
        // them.
        var file = new SerialFile(new LeaderboardStore(data.File("leaderboards.db"), log));
        int port = FreePort();
        var address = new Uri($"http://127.0.0.1:{port}/");
        // The key is the player's identity, so the second client must be given the same one to
        // send as the same player.
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var games = new[] { ArcadeReplays.GameA(0), ArcadeReplays.GameB(0), ArcadeReplays.GameA(1) };

        var online = new OnlineRankings(address, key, "Ada", file, log, Fast);
        online.Start();
        // Mode 0 goes to board A and the other mode to board B, so these three games make two
        // scores for A and one for B.
        foreach (var g in games) Assert.True(await online.QueueAsync(g.Mode == 0 ? BoardA : BoardB, ReplayFormat.Write(g), g.Score, DateTime.Now));
        Assert.False(await online.QueueAsync(BoardA, ReplayFormat.Write(games[0]), games[0].Score, DateTime.Now)); // offered twice, queued once
        // Waiting for Offline proves that a send was tried and failed, and three pending shows
        // that the failure lost nothing.
        await Until(async () => online.Status == OnlineStatus.Offline && (await online.CountAsync())[OutboxState.Pending] == 3, "the sender finds the server down");

        // The game closes with the scores still queued, starts again later, and the server is up by then.
        online.Dispose();
        // The server has to take the very port the queue was already trying.
        await using var server = await Start(Backend.Sqlite, kestrel: true, port: port);
        using var again = new OnlineRankings(address, key, "Ada", file, log, Fast);
        again.Start();
        await Until(async () => (await again.CountAsync())[OutboxState.Sent] == 3, "every queued score is sent");

        // Two and one match what was queued, so no score was sent twice or lost over the restart.
        Assert.Equal(2, await server.Store.CountSubmissionsAsync(BoardA, default));
        Assert.Equal(1, await server.Store.CountSubmissionsAsync(BoardB, default));
        var board = await again.ReadBoardAsync(BoardA, 10, default);
        Assert.Equal(OnlineStatus.Online, again.Status);
        var mine = Assert.Single(board!.Top);
        // Ada has two scores on board A but a single row, which holds the higher.
        Assert.Equal(("Ada", (long)Math.Max(games[0].Score, games[2].Score)), (mine.Name, mine.Score));
        Assert.Equal(again.PlayerId, board.You!.PlayerId);
    }

    [Fact]
    public async Task A_replay_the_server_refuses_is_not_sent_again_and_the_rest_go_on()
    {
        using var data = new TempDir("zantora-online");
        using var log = new Log(null, toStderr: false);
        var file = new SerialFile(new LeaderboardStore(data.File("leaderboards.db"), log));
        await using var server = await Start(Backend.Sqlite, kestrel: true);
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var online = new OnlineRankings(server.Address, key, "Ada", file, log, Fast);
        online.Start();
        var game = ArcadeReplays.GameA(2);
        // The file and the claim agree on a score ten too high, so only replaying the game on the
        // server can show that it is wrong.
        await online.QueueAsync(BoardA, ReplayFormat.Write(game with { Score = game.Score + 10 }), game.Score + 10, DateTime.Now);
        // Queued behind the bad one, so it arrives only if a refusal does not block the queue.
        await online.QueueAsync(BoardA, ReplayFormat.Write(game), game.Score, DateTime.Now);
        // Naming the counts c lets both conditions look at one reading, not at two taken at
        // different moments.
        await Until(async () => (await online.CountAsync()) is var c && c[OutboxState.Refused] == 1 && c[OutboxState.Sent] == 1, "one is refused and one sent");
        Assert.Equal(1, await server.Store.CountSubmissionsAsync(BoardA, default));
    }

    [Fact]
    public async Task A_board_that_does_not_answer_in_time_reads_as_offline()
    {
        using var data = new TempDir("zantora-online");
        using var log = new Log(null, toStderr: false);
        // A listener that takes connections and never answers.
        var silent = new TcpListener(IPAddress.Loopback, 0);
        // The system completes connections to a listening socket by itself, so the client connects
        // and then waits for an answer that does not come.
        silent.Start();
        try
        {
            var address = new Uri($"http://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
            using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
            using var online = new OnlineRankings(address, key, "Ada", new SerialFile(new LeaderboardStore(data.File("leaderboards.db"), log)), log,
                Fast with { ReadTimeout = TimeSpan.FromMilliseconds(300) });
            var started = DateTime.UtcNow;
            // The timeout must come back as null and not as an exception. Start was not called:
            // reading a board does not need the sender.
            Assert.Null(await online.ReadBoardAsync(BoardA, 10, default));
            Assert.Equal(OnlineStatus.Offline, online.Status);
            // Far above the 300 ms timeout to allow for a slow machine, yet low enough to catch a
            // read that ignores it.
            Assert.InRange(DateTime.UtcNow - started, TimeSpan.Zero, TimeSpan.FromSeconds(5));
        }
        finally { silent.Stop(); }
    }
}
