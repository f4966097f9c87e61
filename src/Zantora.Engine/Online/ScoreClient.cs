using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Zantora.Engine.Online;

/// <summary>
/// An answer of the score server: the value when it took the request, else the status and its refusal.
/// <see cref="Final"/> refusals will not change when sent again (a replay that does not reproduce);
/// the others may (the server busy, a clock off, too many requests: then <see cref="RetryAfter"/>).
/// </summary>
public sealed record OnlineResult<T>(HttpStatusCode Status, T? Value, ErrorResponse? Error, TimeSpan? RetryAfter) where T : class
{
    public bool Ok => Value != null;
    public bool Final => !Ok && (int)Status is >= 400 and < 500 and not 401 and not 408 and not 429;
}

/// <summary>
/// Talks to a score server for one player: every request is signed with the player's key
/// (<see cref="RequestSignature"/>) and answered as an <see cref="OnlineResult{T}"/>. Network failures
/// and time-outs are thrown (<see cref="HttpRequestException"/>, <see cref="TaskCanceledException"/>).
/// Only http and https addresses are spoken to.
/// </summary>
public sealed class ScoreClient : IDisposable
{
    private readonly HttpClient http;
    private readonly ECDsa key;

    public ScoreClient(Uri server, ECDsa key, TimeSpan timeout, HttpMessageHandler? handler = null)
    {
        if (server.Scheme != Uri.UriSchemeHttp && server.Scheme != Uri.UriSchemeHttps) throw new ArgumentException("only http and https servers", nameof(server));
        this.key = key;
        http = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        http.BaseAddress = server;
        http.Timeout = timeout;
        PublicKey = key.ExportSubjectPublicKeyInfo();
        PlayerId = RequestSignature.PlayerIdOf(PublicKey);
    }

    public byte[] PublicKey { get; }
    public string PlayerId { get; }
    public Uri Server => http.BaseAddress!;

    /// <summary>The clock signatures are dated by (tests move it).</summary>
    public Func<DateTimeOffset> Now { get; set; } = () => DateTimeOffset.UtcNow;

    public Task<OnlineResult<HealthResponse>> HealthAsync(CancellationToken ct) =>
        SendAsync(new HttpRequestMessage(HttpMethod.Get, OnlinePaths.Health[1..]), OnlineJson.Default.HealthResponse, ct);

    public Task<OnlineResult<RegisterResponse>> RegisterAsync(string name, CancellationToken ct) =>
        SendAsync(Signed(HttpMethod.Post, OnlinePaths.Players, Json(new RegisterRequest(Convert.ToBase64String(PublicKey), name), OnlineJson.Default.RegisterRequest)),
            OnlineJson.Default.RegisterResponse, ct);

    public Task<OnlineResult<SubmitResponse>> SubmitAsync(string board, byte[] replay, CancellationToken ct) =>
        SendAsync(Signed(HttpMethod.Post, OnlinePaths.Scores(board), Json(new SubmitRequest(Convert.ToBase64String(replay)), OnlineJson.Default.SubmitRequest)),
            OnlineJson.Default.SubmitResponse, ct);

    public Task<OnlineResult<BoardResponse>> ReadBoardAsync(string board, int top, int around, CancellationToken ct) =>
        SendAsync(Signed(HttpMethod.Get, OnlinePaths.Board(board, top, PlayerId, around), Array.Empty<byte>()), OnlineJson.Default.BoardResponse, ct);

    /// <summary>A request signed as this player; timestamp and nonce may be given (to show how the server treats old or repeated ones).</summary>
    public HttpRequestMessage Signed(HttpMethod method, string path, byte[] body, long? timestamp = null, string? nonce = null)
    {
        long ts = timestamp ?? Now().ToUnixTimeSeconds();
        nonce ??= RequestSignature.NewNonce();
        // The path signed is the one the server sees: below the server's own path, if it has one.
        var target = new Uri(http.BaseAddress!, path.TrimStart('/'));
        var m = new HttpRequestMessage(method, target);
        if (method != HttpMethod.Get)
        {
            m.Content = new ByteArrayContent(body);
            m.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        m.Headers.Add(RequestSignature.PlayerHeader, PlayerId);
        m.Headers.Add(RequestSignature.TimestampHeader, ts.ToString(System.Globalization.CultureInfo.InvariantCulture));
        m.Headers.Add(RequestSignature.NonceHeader, nonce);
        m.Headers.Add(RequestSignature.SignatureHeader, RequestSignature.Sign(key, method.Method, target.PathAndQuery, ts, nonce, body));
        return m;
    }

    public static byte[] Json<T>(T value, JsonTypeInfo<T> type) => JsonSerializer.SerializeToUtf8Bytes(value, type);

    public async Task<OnlineResult<T>> SendAsync<T>(HttpRequestMessage request, JsonTypeInfo<T> type, CancellationToken ct) where T : class
    {
        using (request)
        using (var response = await http.SendAsync(request, ct))
        {
            var bytes = await response.Content.ReadAsByteArrayAsync(ct);
            TimeSpan? after = response.Headers.RetryAfter?.Delta;
            if (response.IsSuccessStatusCode) return new(response.StatusCode, Read(bytes, type), null, after);
            return new(response.StatusCode, null, Read(bytes, OnlineJson.Default.ErrorResponse) ?? new ErrorResponse("", $"HTTP {(int)response.StatusCode}"), after);
        }
    }

    private static T? Read<T>(byte[] bytes, JsonTypeInfo<T> type) where T : class
    {
        try { return JsonSerializer.Deserialize(bytes, type); }
        catch (JsonException) { return null; }
    }

    public void Dispose() => http.Dispose();
}
