/*
 * Create assembles the application in a fixed order: host and logging, the caller's hook,
 * settings, services, middleware, routes, then a warm-up that prepares the store and loads the
 * judge and boards. It returns the application built but not started. The rate limiter is two
 * chained limiters made by PerMinute, one keyed by Address and one by the player header, and it
 * runs before the endpoints.
 */
using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.HttpOverrides;
using Zantora.Engine.Online;
using Zantora.Server.Storage;

namespace Zantora.Server;

/// <summary>
/// Builds the score server: its settings, the storage (PostgreSQL when a connection string is given,
/// else the SQLite file), the replay judge, the rate limits per player and per address, structured
/// logs, and the endpoints. Tests pass a hook to swap the web server for an in-process one.
/// </summary>
public static class ScoreServer
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>
    /// Failures in the warm-up, such as a database that can't be reached, are thrown from here,
    /// before a request is served.
    /// </summary>
    public static WebApplication Create(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o => o.IncludeScopes = false);
        // Only when no address is configured, so that the default does not replace a chosen one.
        if (builder.Configuration["urls"] == null && builder.Configuration["ASPNETCORE_URLS"] == null) builder.WebHost.UseUrls(DefaultUrl);
        // Runs before the settings are read, so configuration the hook adds counts below. Of a
        // service registered twice the later one is resolved, which for the types below is the one
        // registered here.
        configure?.Invoke(builder);

        // Read once here for the values needed while building, and registered on the next line for
        // the handlers that take IOptions. Without the section the defaults of ServerOptions
        // apply.
        var options = builder.Configuration.GetSection(ServerOptions.Section).Get<ServerOptions>() ?? new ServerOptions();
        builder.Services.Configure<ServerOptions>(builder.Configuration.GetSection(ServerOptions.Section));
        var assetRoot = options.AssetRoot ?? Path.Combine(AppContext.BaseDirectory, "Assets");
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = options.MaxBodyBytes);
        builder.Services.AddSingleton(TimeProvider.System);
        // The factory runs when the store is first resolved, and the container then disposes the
        // store with the application.
        builder.Services.AddSingleton<IScoreStore>(_ => options.UsesPostgres
            ? new PostgresScoreStore(options.Postgres!)
            : new SqliteScoreStore(options.Database));
        builder.Services.AddSingleton(_ => new ReplayJudge(assetRoot, options.Verifiers, options.MaxReplayBytes, options.MaxReplayMinutes));
        builder.Services.AddSingleton<IReadOnlyDictionary<string, Board>>(_ => Boards.Read(assetRoot));
        // One instance for the whole server, because its key cache and the time of its last nonce
        // sweep must be shared by all requests.
        builder.Services.AddSingleton<RequestAuth>();
        builder.Services.ConfigureHttpJsonOptions(j => j.SerializerOptions.TypeInfoResolverChain.Insert(0, OnlineJson.Default));
        builder.Services.AddRateLimiter(r =>
        {
            // A request needs a permit from both limiters: changing the player header does not
            // escape the address limit, and changing address does not escape the player limit. An
            // empty key, as when the header is missing, means no player limit.
            r.GlobalLimiter = PartitionedRateLimiter.CreateChained(
                PerMinute(http => "address " + Address(http), options.RequestsPerMinutePerAddress),
                PerMinute(http => http.Request.Headers[RequestSignature.PlayerHeader].ToString() is { Length: > 0 } p ? "player " + p : "", options.RequestsPerMinutePerPlayer));
            r.OnRejected = async (ctx, ct) =>
            {
                var http = ctx.HttpContext;
                // Rounded up, so a client that waits as told does not come back early: 12.3 s is
                // sent as 13.
                if (ctx.Lease.TryGetMetadata(MetadataName.RetryAfter, out var after))
                    http.Response.Headers.RetryAfter = ((int)Math.Ceiling(after.TotalSeconds)).ToString(System.Globalization.CultureInfo.InvariantCulture);
                http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(nameof(ScoreServer))
                    .LogWarning("Too many requests from {Address}", Address(http));
                // No endpoint runs for a rejected request, so the JSON answer and its status are
                // written straight to the response.
                await ScoreEndpoints.Error(429, ErrorCodes.TooManyRequests, "too many requests; try again later").ExecuteAsync(http);
            };
        });
        if (options.KnownProxies.Length > 0)
            builder.Services.Configure<ForwardedHeadersOptions>(f =>
            {
                // A malformed proxy address throws a FormatException when these options are built.
                f.ForwardedHeaders = ForwardedHeaders.XForwardedFor;
                foreach (var p in options.KnownProxies) f.KnownProxies.Add(IPAddress.Parse(p));
            });

        var app = builder.Build();
        // Must come before the rate limiter, which reads the remote address: the other way round,
        // all clients behind one proxy would share a single address limit.
        if (options.KnownProxies.Length > 0) app.UseForwardedHeaders();
        app.UseRateLimiter();
        ScoreEndpoints.Map(app);

        // The tables exist and the judge knows its content hash before the first request.
        var store = app.Services.GetRequiredService<IScoreStore>();
        store.PrepareAsync(CancellationToken.None).GetAwaiter().GetResult();
        // Resolving the judge here makes it load now instead of during the first request; the log
        // call below does the same for the boards.
        var judge = app.Services.GetRequiredService<ReplayJudge>();
        app.Logger.LogInformation("Score server: storage {Storage}, game {Version}, content {Content}, boards {Boards}",
            store.Kind, judge.GameVersion, judge.ContentHash, string.Join(",", app.Services.GetRequiredService<IReadOnlyDictionary<string, Board>>().Keys));
        return app;
    }

    /// <summary>
    /// An in-process server may have no remote address; such requests all count as "local".
    /// </summary>
    private static string Address(HttpContext http) => http.Connection.RemoteIpAddress?.ToString() ?? "local";

    private static PartitionedRateLimiter<HttpContext> PerMinute(Func<HttpContext, string> key, int limit) =>
        PartitionedRateLimiter.Create<HttpContext, string>(http =>
        {
            var k = key(http);
            // With a limit of 30, the 31st request of a window is refused at once, as nothing
            // queues. Limits of 0 or less become 1, because the limiter does not accept them.
            return k.Length == 0
                ? RateLimitPartition.GetNoLimiter(k)
                : RateLimitPartition.GetFixedWindowLimiter(k, _ => new FixedWindowRateLimiterOptions { PermitLimit = Math.Max(1, limit), Window = TimeSpan.FromMinutes(1), QueueLimit = 0 });
        });
}
