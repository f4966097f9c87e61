using System.Globalization;
using Microsoft.Data.Sqlite;
using Zantora.Engine.Platform;

namespace Zantora.Desktop.Services;

/// <summary>One line of a leaderboard as shown: its place, the player, the score and when it was set, and the replay that proves it (if kept).</summary>
public sealed record LeaderboardEntry(int Rank, string Player, long Score, DateTime Achieved, bool Newest, long? ReplayId = null);

/// <summary>A kept replay: the game's best (kept with the best) or the last game played.</summary>
public enum StoredReplayKind { Best, Last }

/// <summary>
/// The local leaderboards: an SQLite database file holding, per board, every personal best a player
/// set, with its date, so the history of bests shows the player's progress. The file and its tables are
/// made on first use. A file that is not such a database (another format, damaged, cut short, or a
/// database of something else) is kept aside as "&lt;file&gt;.bad-&lt;time&gt;" with one log line, and a new one
/// is started. The replays of the personal bests (every variant and mode) and of the last game are kept in
/// the same file, so a best and its proof cannot drift apart; a file of the first layout gains their
/// table and keeps its rows. While another running copy of the game holds the file, a call waits up to the busy time
/// and then fails with <see cref="LeaderboardBusyException"/>. Not thread-safe: one caller at a time.
/// </summary>
public sealed class LeaderboardStore
{
    /// <summary>Marks the file as this game's leaderboards (the bytes "ZANT").</summary>
    public const int ApplicationId = 0x5A414E54;
    public const int SchemaVersion = 2;
    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss";

    private readonly Log log;
    private readonly int busySeconds;
    private string? connectionString;
    private bool ready;
    // A file of the first layout opened read-only: its scores are read as they are, without replays.
    private bool legacy;

    public LeaderboardStore(string path, Log log, int busySeconds = 2)
    {
        Path = System.IO.Path.GetFullPath(path);
        this.log = log;
        this.busySeconds = busySeconds;
    }

    // Made at the first call, not at start-up: the database code is loaded only when a board is used.
    private string ConnectionString => connectionString ??= new SqliteConnectionStringBuilder
    {
        DataSource = Path,
        Mode = ReadOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
        Pooling = false, // the file is closed after each call, so it can be set aside at any time
        DefaultTimeout = Math.Max(1, busySeconds),
    }.ToString();

    public string Path { get; }

    /// <summary>Only read the file, never make or change it (a run that must not write its data folder).</summary>
    public bool ReadOnly { get; set; }

    /// <summary>
    /// Stores the score when it beats the player's best on that board; true when it was stored. A score of
    /// 0 is no entry: it is the stored best of a game never played, which the rank button reports too.
    /// With a variant and mode, the kept best replay of that game with this score goes with it.
    /// </summary>
    public bool Report(string board, string player, long score, DateTime at, int? variant = null, int? mode = null) => !IsName(board) || !IsName(player)
        ? throw new ArgumentException("a board or player name with a control character in it is not stored")
        : score > 0 && Run(c =>
    {
        using var tx = c.BeginTransaction(); // immediate: the best is read and written under one lock
        var best = Scalar(c, tx, "SELECT MAX(score) FROM best_scores WHERE board = $board AND player = $player",
            ("$board", board), ("$player", player));
        if (best is long b && score <= b) return false;
        object replay = DBNull.Value;
        if (variant is int v && mode is int m)
            replay = Scalar(c, tx, "SELECT MAX(id) FROM replays WHERE kind = 'best' AND variant = $v AND mode = $m AND score = $score",
                ("$v", v), ("$m", m), ("$score", score)) ?? DBNull.Value;
        Execute(c, tx, "INSERT INTO best_scores (board, player, score, achieved, replay_id) VALUES ($board, $player, $score, $at, $replay)",
            ("$board", board), ("$player", player), ("$score", score), ("$at", at.ToString(TimeFormat, CultureInfo.InvariantCulture)), ("$replay", replay));
        tx.Commit();
        return true;
    });

    /// <summary>
    /// Keeps a replay: the last game's replaces the one before; a best's is kept beside the earlier bests.
    /// Returns its id.
    /// </summary>
    public long SaveReplay(StoredReplayKind kind, int variant, int mode, long score, DateTime at, byte[] data) => Run(c =>
    {
        using var tx = c.BeginTransaction();
        if (kind == StoredReplayKind.Last) Execute(c, tx, "DELETE FROM replays WHERE kind = 'last'");
        Execute(c, tx, "INSERT INTO replays (kind, variant, mode, score, recorded, data) VALUES ($kind, $v, $m, $score, $at, $data)",
            ("$kind", kind == StoredReplayKind.Best ? "best" : "last"), ("$v", variant), ("$m", mode), ("$score", score),
            ("$at", at.ToString(TimeFormat, CultureInfo.InvariantCulture)), ("$data", data));
        long id = (long)Scalar(c, tx, "SELECT last_insert_rowid()")!;
        tx.Commit();
        return id;
    });

    /// <summary>The bytes of a kept replay, or null when there is none by that id.</summary>
    public byte[]? Replay(long id) => ReadReplay("SELECT data FROM replays WHERE id = $id", ("$id", id));

    /// <summary>The last game's replay, or null before the first game.</summary>
    public byte[]? LastReplay() => ReadReplay("SELECT data FROM replays WHERE kind = 'last' ORDER BY id DESC LIMIT 1");

    /// <summary>The kept best replay of a variant and mode (the highest score), or null.</summary>
    public byte[]? BestReplay(int variant, int mode) => ReadReplay(
        "SELECT data FROM replays WHERE kind = 'best' AND variant = $v AND mode = $m ORDER BY score DESC, id DESC LIMIT 1", ("$v", variant), ("$m", mode));

    private byte[]? ReadReplay(string sql, params (string, object)[] args) =>
        ReadOnly && !File.Exists(Path) ? null : Run(c => legacy ? null : Scalar(c, null, sql, args) as byte[]);

    /// <summary>
    /// The best entries of a board, highest first (the earlier of equal scores first), the newest entry
    /// marked. Entries of 0, which older files hold for boards never played, are not listed.
    /// </summary>
    public List<LeaderboardEntry> Top(string board, int count) => ReadOnly && !File.Exists(Path) ? new() : Run(c =>
    {
        var newest = Scalar(c, null, "SELECT MAX(id) FROM best_scores WHERE board = $board AND score > 0", ("$board", board)) as long?;
        using var cmd = Command(c, null, $"SELECT id, player, score, achieved, {(legacy ? "NULL" : "replay_id")} FROM best_scores WHERE board = $board AND score > 0 ORDER BY score DESC, achieved, id LIMIT $count",
            ("$board", board), ("$count", count));
        var list = new List<LeaderboardEntry>();
        using var reader = cmd.ExecuteReader();
        long lastScore = long.MinValue;
        int rank = 0;
        while (reader.Read())
        {
            long score = reader.GetInt64(2);
            // Equal scores share a place; the next score takes the place after them all.
            if (score != lastScore) rank = list.Count + 1;
            lastScore = score;
            DateTime.TryParseExact(reader.GetString(3), TimeFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out var achieved);
            list.Add(new LeaderboardEntry(rank, reader.GetString(1), score, achieved, reader.GetInt64(0) == newest, reader.IsDBNull(4) ? null : reader.GetInt64(4)));
        }
        return list;
    });

    // Names are stored as text; one with a control character in it (a NUL would cut it short) is refused.
    private static bool IsName(string s) => s.Length > 0 && !s.Any(char.IsControl);

    /// <summary>Runs a call on the ready database (for the online rankings' queue, whose table lives in the same file).</summary>
    internal T Use<T>(Func<SqliteConnection, T> call) => Run(call);

    // Runs a call on a ready database. A damaged or foreign file met on the way is set aside and the call
    // runs once more on a new one; a file held by another copy of the game ends the call.
    private T Run<T>(Func<SqliteConnection, T> call)
    {
        for (int attempt = 0; ; attempt++)
        {
            try
            {
                using var c = new SqliteConnection(ConnectionString);
                c.Open();
                if (!ready) { Prepare(c); ready = true; }
                return call(c);
            }
            catch (SqliteException e) when (e.SqliteErrorCode is 5 or 6) // busy, locked
            {
                throw new LeaderboardBusyException($"{Path} is in use by another program", e);
            }
            catch (Exception e) when (attempt == 0 && !ReadOnly && (e is BadStoreException || e is SqliteException { SqliteErrorCode: 11 or 26 })) // corrupt, not a database
            {
                // The check lists every damaged page: the console gets the first finding, the log all of them.
                if (e is BadStoreException { Details: { } details }) log.Info($"leaderboards: the check of {Path} found:\n{details}");
                SetAside(e is BadStoreException ? e.Message : e.Message.TrimEnd('.'));
            }
            catch (SqliteException e) when (attempt == 0 && !ReadOnly && e.SqliteErrorCode == 1 && e.Message.Contains("no such table", StringComparison.Ordinal))
            {
                // The file was deleted (or replaced by an empty one) while the game ran: it is made anew,
                // and the call runs again on it, so a report made meanwhile is kept.
                log.Warning($"leaderboards: {Path} lost its tables while the game ran; they are made anew");
                ready = false;
            }
        }
    }

    // A new file gets the tables; an existing one must be this game's leaderboards, whole.
    private void Prepare(SqliteConnection c)
    {
        var appId = Convert.ToInt64(Scalar(c, null, "PRAGMA application_id"), CultureInfo.InvariantCulture);
        var version = Convert.ToInt64(Scalar(c, null, "PRAGMA user_version"), CultureInfo.InvariantCulture);
        var tables = Convert.ToInt64(Scalar(c, null, "SELECT COUNT(*) FROM sqlite_master"), CultureInfo.InvariantCulture);
        if (appId == 0 && version == 0 && tables == 0)
        {
            using var tx = c.BeginTransaction();
            Execute(c, tx, $"""
                PRAGMA application_id = {ApplicationId};
                PRAGMA user_version = {SchemaVersion};
                CREATE TABLE best_scores (
                    id INTEGER PRIMARY KEY AUTOINCREMENT,
                    board TEXT NOT NULL,
                    player TEXT NOT NULL,
                    score INTEGER NOT NULL,
                    achieved TEXT NOT NULL,
                    replay_id INTEGER REFERENCES replays (id)
                );
                CREATE INDEX best_scores_by_board ON best_scores (board, score DESC);
                {ReplaysTable}
                """);
            tx.Commit();
            return;
        }
        if (appId != ApplicationId) throw new BadStoreException("it is not a ZANTORA leaderboard database");
        legacy = false;
        if (version == 1 && ReadOnly) legacy = true; // read as it is: scores without replays
        else if (version == 1)
        {
            // The first layout had no replays: its scores stay, the replays' table and link are added.
            using var tx = c.BeginTransaction();
            Execute(c, tx, $"""
                ALTER TABLE best_scores ADD COLUMN replay_id INTEGER REFERENCES replays (id);
                {ReplaysTable}
                PRAGMA user_version = {SchemaVersion};
                """);
            tx.Commit();
            version = SchemaVersion;
        }
        if (version != SchemaVersion && !legacy) throw new BadStoreException($"its layout version is {version}, not {SchemaVersion}");
        var check = Scalar(c, null, "PRAGMA quick_check") as string ?? "no answer";
        if (check != "ok")
        {
            var findings = check.ReplaceLineEndings("\n").Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Where(l => !l.StartsWith("***", StringComparison.Ordinal)).DefaultIfEmpty(check).ToArray();
            throw new BadStoreException(findings.Length == 1 ? $"it is damaged ({findings[0]})"
                : $"it is damaged ({findings[0]}, and {findings.Length - 1} more findings listed in the log)")
            { Details = string.Join('\n', findings) };
        }
        var columns = new HashSet<string>();
        using (var cmd = Command(c, null, "SELECT name FROM pragma_table_info('best_scores')"))
        using (var r = cmd.ExecuteReader())
            while (r.Read()) columns.Add(r.GetString(0));
        foreach (var need in new[] { "id", "board", "player", "score", "achieved" }.Concat(legacy ? [] : ["replay_id"]))
            if (!columns.Contains(need)) throw new BadStoreException($"its scores table has no column {need}");
        // Replays are kept beside the scores: a replays table gone missing is made again, the scores stay.
        if (!ReadOnly) Execute(c, null, ReplaysTable);
    }

    private const string ReplaysTable = """
        CREATE TABLE IF NOT EXISTS replays (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            kind TEXT NOT NULL CHECK (kind IN ('best', 'last')),
            variant INTEGER NOT NULL,
            mode INTEGER NOT NULL,
            score INTEGER NOT NULL,
            recorded TEXT NOT NULL,
            data BLOB NOT NULL
        );
        CREATE INDEX IF NOT EXISTS replays_by_game ON replays (kind, variant, mode, score);
        """;

    private void SetAside(string reason)
    {
        ready = false;
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        var aside = $"{Path}.bad-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{Path}.bad-{stamp}-{n}";
        try
        {
            File.Move(Path, aside);
            // A journal left by the old file belongs to it, not to the new one.
            if (File.Exists(Path + "-journal")) File.Move(Path + "-journal", aside + "-journal");
            log.Error($"leaderboards: {Path} cannot be used ({reason}); kept as {aside}, starting a new one");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new LeaderboardBusyException($"{Path} cannot be used ({reason}) and cannot be set aside: {e.Message}", e);
        }
    }

    private static SqliteCommand Command(SqliteConnection c, SqliteTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private static object? Scalar(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        var v = cmd.ExecuteScalar();
        return v is DBNull ? null : v;
    }

    private static void Execute(SqliteConnection c, SqliteTransaction? tx, string sql, params (string, object)[] args)
    {
        using var cmd = Command(c, tx, sql, args);
        cmd.ExecuteNonQuery();
    }

    private sealed class BadStoreException(string message) : Exception(message)
    {
        /// <summary>Everything the check found, for the log.</summary>
        public string? Details { get; init; }
    }
}

/// <summary>The leaderboard file is held by another program (another copy of the game) or cannot be reached.</summary>
public sealed class LeaderboardBusyException(string message, Exception inner) : Exception(message, inner);
