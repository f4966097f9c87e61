namespace Zantora.Server;

/// <summary>The server's settings (section "Zantora" of its configuration: appsettings.json, ZANTORA__… variables, the command line).</summary>
public sealed class ServerOptions
{
    public const string Section = "Zantora";

    /// <summary>The SQLite file, used when no PostgreSQL connection string is given.</summary>
    public string Database { get; set; } = "zantora-scores.db";

    /// <summary>A PostgreSQL connection string: several server instances can then share one database.</summary>
    public string? Postgres { get; set; }

    /// <summary>The game's assets (its rules and speed tables); by default those shipped beside the server.</summary>
    public string? AssetRoot { get; set; }

    public int MaxBodyBytes { get; set; } = 256 * 1024;
    public int MaxReplayBytes { get; set; } = 128 * 1024;
    public int MaxReplayMinutes { get; set; } = 60;
    public int RequestsPerMinutePerPlayer { get; set; } = 30;
    public int RequestsPerMinutePerAddress { get; set; } = 120;

    /// <summary>Replays verified at once (by default one per processor); more wait their turn.</summary>
    public int Verifiers { get; set; }

    /// <summary>Addresses of the reverse proxies or load balancers whose X-Forwarded-For is believed.</summary>
    public string[] KnownProxies { get; set; } = Array.Empty<string>();

    public bool UsesPostgres => !string.IsNullOrWhiteSpace(Postgres);
}
