/*
 * Holds players, used nonces, accepted replays and each player's best score in four tables. Public
 * reads go through WithConnection and writes through WriteAsync, which a backend may override to
 * queue them; both open a connection per call and dispose it afterwards. Command, ExecuteAsync and
 * ScalarAsync run the SQL with named parameters. Uniqueness is left to primary keys and ON
 * CONFLICT, with affected-row counts telling whether a row was new, so no method has to read
 * before it writes. PrepareAsync must have run before the other calls.
 */
using System.Data.Common;
using Zantora.Engine.Online;

namespace Zantora.Server.Storage;

/// <summary>
/// The queries both databases share (standard SQL with ON CONFLICT, which SQLite and PostgreSQL both
/// understand); a backend gives its connections, its column types and how it serialises writers.
/// Times are stored as Unix milliseconds.
/// </summary>
public abstract class SqlScoreStore : IScoreStore
{
    public abstract string Kind { get; }

    /// <summary>The type of a byte column.</summary>
    protected abstract string BlobType { get; }

    /// <summary>
    /// Must give an open connection the caller may dispose, since each call disposes the one it
    /// gets.
    /// </summary>
    protected abstract Task<DbConnection> OpenAsync(CancellationToken ct);

    /// <summary>Runs a write; a backend with one writer at a time queues them here.</summary>
    protected virtual Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> write, CancellationToken ct) => WithConnection(write, ct);

    /// <summary>Runs the table creation under whatever lock the backend needs so that servers starting together agree.</summary>
    protected virtual Task CreateTablesAsync(DbConnection c, string ddl, CancellationToken ct) => ExecuteAsync(c, null, ddl, ct);

    /// <summary>
    /// Runs at every start, so each statement tolerates what exists; a column changed here does not
    /// reach a table already made. The primary keys carry rules used below: a nonce once per
    /// player, a replay id once, one best row per player and board. The index best_by_score follows
    /// the order in which boards are read.
    /// </summary>
    protected string Ddl => $"""
        CREATE TABLE IF NOT EXISTS players (
            id TEXT PRIMARY KEY,
            public_key {BlobType} NOT NULL UNIQUE,
            name TEXT NOT NULL,
            created BIGINT NOT NULL,
            updated BIGINT NOT NULL
        );
        CREATE TABLE IF NOT EXISTS nonces (
            player_id TEXT NOT NULL,
            nonce TEXT NOT NULL,
            seen BIGINT NOT NULL,
            PRIMARY KEY (player_id, nonce)
        );
        CREATE INDEX IF NOT EXISTS nonces_by_time ON nonces (seen);
        CREATE TABLE IF NOT EXISTS submissions (
            id TEXT PRIMARY KEY,
            player_id TEXT NOT NULL REFERENCES players (id),
            board TEXT NOT NULL,
            score BIGINT NOT NULL,
            submitted BIGINT NOT NULL,
            game_version TEXT NOT NULL,
            replay {BlobType} NOT NULL
        );
        CREATE INDEX IF NOT EXISTS submissions_by_board ON submissions (board);
        CREATE TABLE IF NOT EXISTS best (
            board TEXT NOT NULL,
            player_id TEXT NOT NULL REFERENCES players (id),
            score BIGINT NOT NULL,
            achieved BIGINT NOT NULL,
            submission_id TEXT NOT NULL,
            PRIMARY KEY (board, player_id)
        );
        CREATE INDEX IF NOT EXISTS best_by_score ON best (board, score DESC, achieved, player_id);
        """;

    public async Task PrepareAsync(CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        await CreateTablesAsync(c, Ddl, ct);
    }

    /// <summary>
    /// COUNT yields a row whatever it finds, so a non-null value means the database answered. It
    /// reads a real table, so it is also false before the tables exist. Only database errors become
    /// false; a cancellation still reaches the caller.
    /// </summary>
    public async Task<bool> PingAsync(CancellationToken ct)
    {
        try
        {
            return await WithConnection(async c => await ScalarAsync(c, null, "SELECT COUNT(*) FROM players WHERE id = ''", ct) != null, ct);
        }
        catch (DbException) { return false; }
    }

    public Task<StoredPlayer?> FindPlayerAsync(string id, CancellationToken ct) => WithConnection(async c =>
    {
        await using var cmd = Command(c, null, "SELECT public_key, name FROM players WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new StoredPlayer(id, (byte[])r.GetValue(0), r.GetString(1));
    }, ct);

    /// <summary>
    /// A known id keeps its key and creation time; only name and updated change. The conflict
    /// clause names id alone, so the same key under a different id breaks the UNIQUE rule and
    /// throws.
    /// </summary>
    public Task UpsertPlayerAsync(StoredPlayer player, DateTime now, CancellationToken ct) => WriteAsync(async c =>
    {
        await ExecuteAsync(c, null, """
            INSERT INTO players (id, public_key, name, created, updated) VALUES (@id, @key, @name, @now, @now)
            ON CONFLICT (id) DO UPDATE SET name = excluded.name, updated = excluded.updated
            """, ct, ("id", player.Id), ("key", player.PublicKey), ("name", player.Name), ("now", Millis(now)));
        // WriteAsync needs a result to return; callers get a plain Task and don't see it.
        return true;
    }, ct);

    /// <summary>
    /// Insert and test are one statement: 1 row means new, 0 means the pair was there. Of two
    /// requests with the same nonce at once, only one can get 1. Different players may use the same
    /// nonce.
    /// </summary>
    public Task<bool> UseNonceAsync(string playerId, string nonce, DateTime now, CancellationToken ct) => WriteAsync(async c =>
        await ExecuteAsync(c, null, "INSERT INTO nonces (player_id, nonce, seen) VALUES (@p, @n, @t) ON CONFLICT DO NOTHING", ct,
            ("p", playerId), ("n", nonce), ("t", Millis(now))) == 1, ct);

    /// <summary>
    /// Strictly earlier: a nonce seen exactly at the given time is kept.
    /// </summary>
    public Task ForgetNoncesAsync(DateTime before, CancellationToken ct) => WriteAsync(async c =>
        await ExecuteAsync(c, null, "DELETE FROM nonces WHERE seen < @t", ct, ("t", Millis(before))), ct);

    public Task<StoredSubmission?> FindSubmissionAsync(string id, CancellationToken ct) => WithConnection(async c =>
    {
        await using var cmd = Command(c, null, "SELECT player_id, board, score, submitted FROM submissions WHERE id = @id", ("id", id));
        await using var r = await cmd.ExecuteReaderAsync(ct);
        if (!await r.ReadAsync(ct)) return null;
        return new StoredSubmission(id, r.GetString(0), r.GetString(1), r.GetInt64(2), FromMillis(r.GetInt64(3)));
    }, ct);

    /// <summary>
    /// Both tables change in one transaction, so a best score never points to a submission that was
    /// not stored. The submission goes first because its conflict decides whether the rest runs. A
    /// player id missing from players breaks the foreign key and throws instead of returning false.
    /// </summary>
    public Task<bool> AddSubmissionAsync(StoredSubmission s, byte[] replay, string gameVersion, CancellationToken ct) => WriteAsync(async c =>
    {
        await using var tx = await c.BeginTransactionAsync(ct);
        int added = await ExecuteAsync(c, tx, """
            INSERT INTO submissions (id, player_id, board, score, submitted, game_version, replay)
            VALUES (@id, @player, @board, @score, @at, @version, @replay) ON CONFLICT DO NOTHING
            """, ct, ("id", s.Id), ("player", s.PlayerId), ("board", s.Board), ("score", s.Score), ("at", Millis(s.Submitted)),
            ("version", gameVersion), ("replay", replay));
        // Leaving without a commit disposes the transaction, which rolls it back.
        if (added == 0) return false;
        // The first score on a board is inserted; later ones replace it only when higher. With a
        // best of 500, another 500 changes nothing, so the earlier time still counts in ties,
        // while 501 replaces score, time and submission id together.
        await ExecuteAsync(c, tx, """
            INSERT INTO best (board, player_id, score, achieved, submission_id) VALUES (@board, @player, @score, @at, @id)
            ON CONFLICT (board, player_id) DO UPDATE SET score = excluded.score, achieved = excluded.achieved, submission_id = excluded.submission_id
            WHERE excluded.score > best.score
            """, ct, ("board", s.Board), ("player", s.PlayerId), ("score", s.Score), ("at", Millis(s.Submitted)), ("id", s.Id));
        await tx.CommitAsync(ct);
        return true;
    }, ct);

    public Task<int> RankAsync(string board, long score, CancellationToken ct) => WithConnection(c => Rank(c, board, score, ct), ct);

    /// <summary>
    /// Counts every stored replay, so a player with three submissions counts three times, unlike
    /// the player count in ReadBoardAsync.
    /// </summary>
    public Task<long> CountSubmissionsAsync(string board, CancellationToken ct) => WithConnection(async c =>
        Convert.ToInt64(await ScalarAsync(c, null, "SELECT COUNT(*) FROM submissions WHERE board = @b", ct, ("b", board)), System.Globalization.CultureInfo.InvariantCulture), ct);

    public Task<BoardResponse> ReadBoardAsync(string board, int top, string? around, int n, CancellationToken ct) => WithConnection(async c =>
    {
        // The table best has one row per player and board, so counting rows counts players.
        int players = Convert.ToInt32(await ScalarAsync(c, null, "SELECT COUNT(*) FROM best WHERE board = @b", ct, ("b", board)), System.Globalization.CultureInfo.InvariantCulture);
        // Names are joined in at reading time, so a new name shows on old scores too. Rows reads
        // these four columns by position; keep their order.
        const string Columns = "SELECT b.player_id, p.name, b.score, b.achieved FROM best b JOIN players p ON p.id = b.player_id";
        // Ties go to the earlier score, then to the lower id, which makes the order total and the
        // cut at the limit repeatable.
        var best = await Rows(c, $"{Columns} WHERE b.board = @b ORDER BY b.score DESC, b.achieved, b.player_id LIMIT @n", ct, ("b", board), ("n", top));
        var topEntries = await Ranked(c, board, best, ct);
        BoardEntry? you = null;
        var near = new List<BoardEntry>();
        if (around != null)
        {
            var mine = await Rows(c, $"{Columns} WHERE b.board = @b AND b.player_id = @p", ct, ("b", board), ("p", around));
            // The primary key allows one row at most. A player without a score on this board gets
            // no error: near stays empty and you stays null.
            if (mine.Count == 1)
            {
                var (_, _, s, a) = mine[0];
                // Before: a higher score, or the same one set earlier (then the lower id); after: the rest.
                const string Before = "(b.score > @s OR (b.score = @s AND (b.achieved < @a OR (b.achieved = @a AND b.player_id < @p))))";
                // Sorted upwards from the player, so the limit keeps the nearest rows and not the
                // top of the board. With 900, 800 and 700 above a 600 and n = 2, this reads 700,
                // 800, and the Reverse below restores board order.
                var above = await Rows(c, $"{Columns} WHERE b.board = @b AND {Before} ORDER BY b.score, b.achieved DESC, b.player_id DESC LIMIT @n", ct,
                    ("b", board), ("s", s), ("a", a), ("p", around), ("n", n));
                // NOT Before is also true of the player's own row, so that row is excluded by id;
                // otherwise it would appear twice.
                var below = await Rows(c, $"{Columns} WHERE b.board = @b AND b.player_id <> @p AND NOT {Before} ORDER BY b.score DESC, b.achieved, b.player_id LIMIT @n", ct,
                    ("b", board), ("s", s), ("a", a), ("p", around), ("n", n));
                above.Reverse();
                near = await Ranked(c, board, above.Concat(mine).Concat(below).ToList(), ct);
                // Always finds an entry, because the player's own row is part of the list just
                // ranked.
                you = near.First(e => e.PlayerId == around);
            }
        }
        return new BoardResponse(board, players, topEntries, near, you);
    }, ct);

    /// <summary>
    /// Gives equal scores equal ranks, whatever their order in the list: 900, 800, 800, 700 become
    /// 1, 2, 2, 4. Ranks are counted over the whole board, so they also hold for a slice from its
    /// middle.
    /// </summary>
    private async Task<List<BoardEntry>> Ranked(DbConnection c, string board, List<(string Id, string Name, long Score, long At)> rows, CancellationToken ct)
    {
        var list = new List<BoardEntry>(rows.Count);
        // Ranks already counted in this call, by score, so tied rows cost one query between them.
        var ranks = new Dictionary<long, int>();
        foreach (var (id, name, score, at) in rows)
        {
            if (!ranks.TryGetValue(score, out int rank)) ranks[score] = rank = await Rank(c, board, score, ct);
            list.Add(new BoardEntry(rank, id, name, score, FromMillis(at)));
        }
        return list;
    }

    /// <summary>
    /// Only strictly higher bests count, so the leader gets 1 + 0. The score need not be on the
    /// board, which lets Submit rank one that is not a player's best.
    /// </summary>
    private async Task<int> Rank(DbConnection c, string board, long score, CancellationToken ct) =>
        1 + Convert.ToInt32(await ScalarAsync(c, null, "SELECT COUNT(*) FROM best WHERE board = @b AND score > @s", ct, ("b", board), ("s", score)), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Reads all rows into a list and closes the reader, which leaves the connection free for the
    /// next query in ReadBoardAsync.
    /// </summary>
    private async Task<List<(string, string, long, long)>> Rows(DbConnection c, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, null, sql, args);
        await using var r = await cmd.ExecuteReaderAsync(ct);
        var list = new List<(string, string, long, long)>();
        while (await r.ReadAsync(ct)) list.Add((r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3)));
        return list;
    }

    protected async Task<T> WithConnection<T>(Func<DbConnection, Task<T>> call, CancellationToken ct)
    {
        await using var c = await OpenAsync(ct);
        // The await matters: returning the task directly would dispose the connection while the
        // call still uses it. For the same reason a call must not return anything that reads
        // later.
        return await call(c);
    }

    /// <summary>
    /// Values travel as parameters, never as SQL text; names are given without the @ used in the
    /// statement. The caller disposes the command.
    /// </summary>
    protected static DbCommand Command(DbConnection c, DbTransaction? tx, string sql, params (string Name, object Value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        // Commands on a connection with an open transaction must carry it, so pass tx for each
        // statement between begin and commit.
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    /// <summary>
    /// Returns the number of affected rows, by which UseNonceAsync and AddSubmissionAsync tell a
    /// new row from a duplicate.
    /// </summary>
    protected static async Task<int> ExecuteAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        return await cmd.ExecuteNonQueryAsync(ct);
    }

    protected static async Task<object?> ScalarAsync(DbConnection c, DbTransaction? tx, string sql, CancellationToken ct, params (string, object)[] args)
    {
        await using var cmd = Command(c, tx, sql, args);
        var v = await cmd.ExecuteScalarAsync(ct);
        // No row and a database NULL both come back as null.
        return v is DBNull ? null : v;
    }

    /// <summary>
    /// SpecifyKind relabels the time without converting it, so callers must pass UTC; a local time
    /// would be stored off by its offset. Fractions of a millisecond are dropped.
    /// </summary>
    protected static long Millis(DateTime t) => new DateTimeOffset(DateTime.SpecifyKind(t, DateTimeKind.Utc)).ToUnixTimeMilliseconds();

    protected static DateTime FromMillis(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime;

    /// <summary>
    /// Holds nothing to release itself; a backend that owns connections overrides this, as
    /// PostgresScoreStore does for its data source.
    /// </summary>
    public virtual void Dispose() => GC.SuppressFinalize(this);
}
