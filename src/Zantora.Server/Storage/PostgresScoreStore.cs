using System.Data.Common;
using Npgsql;

namespace Zantora.Server.Storage;

/// <summary>
/// The boards in PostgreSQL (through Npgsql's pooled connections): several server instances behind a
/// load balancer share one database. Tables are made under an advisory lock, so instances starting
/// together do not race; concurrent submissions are kept apart by the database's own constraints.
/// </summary>
public sealed class PostgresScoreStore : SqlScoreStore
{
    // The bytes "ZANT": the lock servers take while they make the tables.
    private const long SchemaLock = 0x5A414E54;
    private readonly NpgsqlDataSource source;

    public PostgresScoreStore(string connectionString) => source = NpgsqlDataSource.Create(connectionString);

    public override string Kind => "postgresql";
    protected override string BlobType => "BYTEA";

    protected override async Task<DbConnection> OpenAsync(CancellationToken ct) => await source.OpenConnectionAsync(ct);

    protected override async Task CreateTablesAsync(DbConnection c, string ddl, CancellationToken ct)
    {
        await using var tx = await c.BeginTransactionAsync(ct);
        await ExecuteAsync(c, tx, $"SELECT pg_advisory_xact_lock({SchemaLock})", ct);
        await ExecuteAsync(c, tx, ddl, ct);
        await tx.CommitAsync(ct);
    }

    public override void Dispose()
    {
        source.Dispose();
        base.Dispose();
    }
}
