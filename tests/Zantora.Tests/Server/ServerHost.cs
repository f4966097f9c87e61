using System.Security.Cryptography;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Npgsql;
using Xunit.Sdk;
using Zantora.Engine.Online;
using Zantora.Server;
using Zantora.Server.Storage;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Server;

public enum Backend { Sqlite, Postgres }

/// <summary>
/// Rows of a server test for one storage backend (the backend first, then the member's rows if one is
/// named). The PostgreSQL rows need ZANTORA_TEST_POSTGRES (a connection string; .ci/run starts a server
/// and sets it): without it they report themselves skipped, except in CI, where they run and fail.
/// </summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class OnBackendAttribute(Backend backend, string? member = null) : DataAttribute
{
    public override string? Skip
    {
        get => backend == Backend.Postgres && ServerHost.PostgresConnection == null && !DesktopRunner.InCi
            ? $"needs PostgreSQL: set {ServerHost.PostgresVariable} to a connection string (.ci/run starts one)" : null;
        set { }
    }

    public override IEnumerable<object[]> GetData(System.Reflection.MethodInfo testMethod)
    {
        if (member == null) { yield return new object[] { backend }; yield break; }
        var rows = (IEnumerable<object[]>)testMethod.DeclaringType!.GetProperty(member)!.GetValue(null)!;
        foreach (var row in rows) yield return new object[] { backend }.Concat(row).ToArray();
    }
}

/// <summary>
/// A score server for one test: in process (ASP.NET Core's test server, no network) or on Kestrel at a
/// free loopback port, with a fresh SQLite file or a fresh PostgreSQL schema, and settings of the test's own.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const string PostgresVariable = "ZANTORA_TEST_POSTGRES";
    public static string? PostgresConnection => Environment.GetEnvironmentVariable(PostgresVariable) is { Length: > 0 } s ? s : null;

    private readonly TempDir dir;
    private readonly string? schema;
    private readonly List<IDisposable> owned = new();

    private ServerHost(WebApplication app, TempDir dir, string? schema, Uri address, HttpMessageHandler? handler)
    {
        App = app;
        this.dir = dir;
        this.schema = schema;
        Address = address;
        Handler = handler;
    }

    public WebApplication App { get; }
    public Uri Address { get; }
    /// <summary>The in-process server's handler (null on Kestrel).</summary>
    public HttpMessageHandler? Handler { get; }
    public IScoreStore Store => App.Services.GetRequiredService<IScoreStore>();
    public string Folder => dir.Path;

    public const string BoardA = "zantora.game_a", BoardB = "zantora.game_b";

    /// <summary>Starts a server; on Kestrel at the given port (0: any free one), else in process.</summary>
    public static async Task<ServerHost> Start(Backend backend, IDictionary<string, string?>? settings = null, bool kestrel = false, int port = 0,
        TempDir? folder = null, string? schema = null)
    {
        var dir = folder ?? new TempDir("zantora-server");
        var all = new Dictionary<string, string?>
        {
            ["Zantora:Database"] = Path.Combine(dir.Path, "scores.db"),
            ["Zantora:AssetRoot"] = GameHost.AssetRoot,
            ["Zantora:RequestsPerMinutePerPlayer"] = "1000",
            ["Zantora:RequestsPerMinutePerAddress"] = "10000",
            ["Logging:LogLevel:Default"] = "Warning",
        };
        if (backend == Backend.Postgres)
        {
            var conn = PostgresConnection ?? throw new InvalidOperationException($"{PostgresVariable} is not set: the PostgreSQL tests cannot run");
            if (schema == null)
            {
                schema = "t" + Guid.NewGuid().ToString("N")[..12];
                await using var admin = new NpgsqlConnection(conn);
                await admin.OpenAsync();
                await using var cmd = new NpgsqlCommand($"CREATE SCHEMA {schema}", admin);
                await cmd.ExecuteNonQueryAsync();
            }
            all["Zantora:Postgres"] = new NpgsqlConnectionStringBuilder(conn) { SearchPath = schema }.ConnectionString;
        }
        foreach (var (k, v) in settings ?? new Dictionary<string, string?>()) all[k] = v;
        var app = ScoreServer.Create(kestrel ? new[] { "--urls", $"http://127.0.0.1:{port}" } : Array.Empty<string>(), b =>
        {
            b.Configuration.AddInMemoryCollection(all);
            if (!kestrel) b.WebHost.UseTestServer();
        });
        await app.StartAsync();
        if (!kestrel) return new ServerHost(app, dir, backend == Backend.Postgres ? schema : null, new Uri("http://localhost/"), app.GetTestServer().CreateHandler());
        var bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new ServerHost(app, dir, backend == Backend.Postgres ? schema : null, new Uri(bound.TrimEnd('/') + "/"), null);
    }

    /// <summary>A new player's client (a fresh key) speaking to this server.</summary>
    public ScoreClient Player()
    {
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        owned.Add(key);
        var client = new ScoreClient(Address, key, TimeSpan.FromSeconds(30), Handler);
        owned.Add(client);
        return client;
    }

    /// <summary>A registered player's client.</summary>
    public async Task<ScoreClient> Registered(string name)
    {
        var p = Player();
        var r = await p.RegisterAsync(name, default);
        Assert.True(r.Ok, r.Error?.Reason);
        return p;
    }

    /// <summary>Stops the server but keeps its database (to start another on it).</summary>
    public async Task Stop()
    {
        await App.StopAsync();
        await App.DisposeAsync();
    }

    public string? Schema => schema;

    public async ValueTask DisposeAsync()
    {
        try { await App.StopAsync(); } catch (ObjectDisposedException) { }
        await App.DisposeAsync();
        foreach (var o in owned) o.Dispose();
        if (schema != null && PostgresConnection is { } conn)
        {
            await using var admin = new NpgsqlConnection(conn);
            await admin.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", admin);
            await cmd.ExecuteNonQueryAsync();
        }
        dir.Dispose();
    }
}
