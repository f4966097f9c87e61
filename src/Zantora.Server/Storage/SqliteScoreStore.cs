using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Zantora.Server.Storage;

/// <summary>
/// The boards in one SQLite file (write-ahead log, so reads go on during a write): for one server. Writes
/// are queued one at a time in this process, so requests never meet a locked database.
/// </summary>
public sealed class SqliteScoreStore : SqlScoreStore
{
    private readonly string connectionString;
    private readonly SemaphoreSlim writer = new(1, 1);

    public SqliteScoreStore(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
    }

    public string Path { get; }
    public override string Kind => "sqlite";
    protected override string BlobType => "BLOB";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct)
    {
        var c = new SqliteConnection(connectionString);
        try
        {
            await c.OpenAsync(ct);
            await ExecuteAsync(c, null, "PRAGMA busy_timeout = 10000; PRAGMA foreign_keys = ON;", ct);
            return c;
        }
        catch
        {
            await c.DisposeAsync();
            throw;
        }
    }

    protected override async Task CreateTablesAsync(DbConnection c, string ddl, CancellationToken ct)
    {
        await ExecuteAsync(c, null, "PRAGMA journal_mode = WAL; PRAGMA synchronous = NORMAL;", ct);
        await base.CreateTablesAsync(c, ddl, ct);
    }

    protected override async Task<T> WriteAsync<T>(Func<DbConnection, Task<T>> write, CancellationToken ct)
    {
        await writer.WaitAsync(ct);
        try { return await WithConnection(write, ct); }
        finally { writer.Release(); }
    }

    public override void Dispose()
    {
        writer.Dispose();
        SqliteConnection.ClearAllPools();
        base.Dispose();
    }
}
