using System.Globalization;
using System.Security.Cryptography;
using Microsoft.Data.Sqlite;

namespace Zantora.Desktop.Services;

/// <summary>A replay waiting to be sent to the score server, or sent.</summary>
public sealed record OutboxItem(string Id, string Server, string Board, byte[] Replay, long Score, int Attempts);

/// <summary>What became of a queued replay.</summary>
public enum OutboxState { Pending = 0, Sent = 1, Refused = 2 }

/// <summary>
/// The queue of the online rankings, a table in "leaderboards.db": every replay to be sent, keyed by the
/// SHA-256 of its bytes (the id the server gives it too), so a replay is queued once however often it is
/// offered, and a send the server took but whose answer was lost is sent again and answered as already
/// stored. A row stays pending until the server has taken or refused it; attempts and the time of the
/// next one are kept, so a game restarted resumes where it left. Called one at a time (the file's queue).
/// </summary>
public static class ScoreOutbox
{
    private const string Table = """
        CREATE TABLE IF NOT EXISTS online_outbox (
            id TEXT PRIMARY KEY,
            server TEXT NOT NULL,
            board TEXT NOT NULL,
            replay BLOB NOT NULL,
            score INTEGER NOT NULL,
            state INTEGER NOT NULL DEFAULT 0,
            attempts INTEGER NOT NULL DEFAULT 0,
            next_try INTEGER NOT NULL DEFAULT 0,
            queued TEXT NOT NULL,
            answer TEXT
        );
        CREATE INDEX IF NOT EXISTS online_outbox_due ON online_outbox (state, next_try);
        """;

    public static string IdOf(byte[] replay) => Convert.ToHexStringLower(SHA256.HashData(replay));

    /// <summary>Queues a replay for a board of a server; false when it was queued before.</summary>
    public static bool Add(LeaderboardStore store, string server, string board, byte[] replay, long score, DateTime now) => store.Use(c =>
    {
        Prepare(c);
        return Execute(c, """
            INSERT INTO online_outbox (id, server, board, replay, score, queued) VALUES ($id, $server, $board, $replay, $score, $at)
            ON CONFLICT (id) DO NOTHING
            """, ("$id", IdOf(replay)), ("$server", server), ("$board", board), ("$replay", replay), ("$score", score),
            ("$at", now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))) == 1;
    });

    /// <summary>The pending replay for the server whose next attempt is due first, if one is due by the time.</summary>
    public static OutboxItem? NextDue(LeaderboardStore store, string server, long nowMillis, out long? nextDue)
    {
        long? due = null;
        var item = store.Use(c =>
        {
            Prepare(c);
            using var cmd = Command(c, "SELECT id, board, replay, score, attempts, next_try FROM online_outbox WHERE state = 0 AND server = $server ORDER BY next_try, queued LIMIT 1",
                ("$server", server));
            using var r = cmd.ExecuteReader();
            if (!r.Read()) return null;
            due = r.GetInt64(5);
            return due <= nowMillis ? new OutboxItem(r.GetString(0), server, r.GetString(1), (byte[])r.GetValue(2), r.GetInt64(3), r.GetInt32(4)) : null;
        });
        nextDue = due;
        return item;
    }

    public static void MarkSent(LeaderboardStore store, string id, long score) => store.Use(c =>
    {
        Prepare(c);
        return Execute(c, "UPDATE online_outbox SET state = 1, score = $score, answer = NULL WHERE id = $id", ("$id", id), ("$score", score));
    });

    public static void MarkRefused(LeaderboardStore store, string id, string reason) => store.Use(c =>
    {
        Prepare(c);
        return Execute(c, "UPDATE online_outbox SET state = 2, answer = $reason WHERE id = $id", ("$id", id), ("$reason", reason));
    });

    /// <summary>One more failed attempt; the next one not before the time.</summary>
    public static void Retry(LeaderboardStore store, string id, long nextMillis) => store.Use(c =>
    {
        Prepare(c);
        return Execute(c, "UPDATE online_outbox SET attempts = attempts + 1, next_try = $next WHERE id = $id", ("$id", id), ("$next", nextMillis));
    });

    /// <summary>Every pending replay for the server is due now (the server is back, or the player asked).</summary>
    public static void DueNow(LeaderboardStore store, string server) => store.Use(c =>
    {
        Prepare(c);
        return Execute(c, "UPDATE online_outbox SET next_try = 0 WHERE state = 0 AND server = $server", ("$server", server));
    });

    /// <summary>Rows for a server by state (for the display and tests).</summary>
    public static Dictionary<OutboxState, int> Count(LeaderboardStore store, string server) => store.Use(c =>
    {
        Prepare(c);
        var counts = Enum.GetValues<OutboxState>().ToDictionary(s => s, _ => 0);
        using var cmd = Command(c, "SELECT state, COUNT(*) FROM online_outbox WHERE server = $server GROUP BY state", ("$server", server));
        using var r = cmd.ExecuteReader();
        while (r.Read()) counts[(OutboxState)r.GetInt32(0)] = r.GetInt32(1);
        return counts;
    });

    // The store makes and checks its own tables; this one is added beside them.
    private static void Prepare(SqliteConnection c) => Execute(c, Table);

    private static SqliteCommand Command(SqliteConnection c, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static int Execute(SqliteConnection c, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, sql, args);
        return cmd.ExecuteNonQuery();
    }
}
