/*
 * Turns HTTP requests into calls on the store, the signature check and the replay judge, and their
 * results into JSON. Map ties the routes to the handlers; Register and Submit first read the whole
 * body through ReadBody, because the signature covers its bytes, then pass it to RequestAuth
 * before anything is stored. Submit then goes from lookup to judging to storing, and both the
 * lookup and a lost race to store end in Known. Nothing is kept between requests here: state lives
 * in the services the handlers are given.
 */
using System.Text.Json;
using Microsoft.Extensions.Options;
using Zantora.Engine.Online;
using Zantora.Server.Storage;

namespace Zantora.Server;

/// <summary>
/// The interface, version 1: health, register a player, submit a score (its replay), read a board. Writes
/// are signed by the player's key; reads are public. Every refusal is JSON with a word and a reason.
/// </summary>
public static class ScoreEndpoints
{
    /// <summary>
    /// The most a reader can ask for: ReadBoard lowers larger values to these instead of refusing,
    /// so one answer holds at most 100 top entries and 21 around a player (10 either side and the
    /// player).
    /// </summary>
    public const int MaxTop = 100, MaxAround = 10;

    /// <summary>
    /// Handler parameters are filled by name from the route and query and by type from the
    /// registered services, so a new service parameter also needs a registration in
    /// ScoreServer.Create.
    /// </summary>
    public static void Map(WebApplication app)
    {
        app.MapGet(OnlinePaths.Health, Health);
        app.MapPost(OnlinePaths.Players, Register);
        app.MapPost("/v1/boards/{board}/scores", Submit);
        app.MapGet("/v1/boards/{board}", ReadBoard);
    }

    private static async Task<IResult> Health(IScoreStore store, ReplayJudge judge, CancellationToken ct) =>
        await store.PingAsync(ct)
            ? Results.Json(new HealthResponse("ok", store.Kind, judge.GameVersion, judge.ContentHash), OnlineJson.Default.HealthResponse)
            : Error(503, ErrorCodes.Unavailable, "the database does not answer");

    /// <summary>
    /// The id comes from the key in the body, not from a header, so registering the same key again
    /// reaches the same player and only changes the name.
    /// </summary>
    private static async Task<IResult> Register(HttpContext http, IScoreStore store, RequestAuth auth, TimeProvider clock, ILoggerFactory logs, IOptions<ServerOptions> options)
    {
        var ct = http.RequestAborted;
        var (body, tooLarge) = await ReadBody(http.Request, options.Value.MaxBodyBytes, ct);
        if (tooLarge != null) return tooLarge;
        // Parsed before the signature is checked, since the key to check it with is inside the
        // body.
        var req = Parse(body, OnlineJson.Default.RegisterRequest);
        if (req?.PublicKey == null) return Error(400, ErrorCodes.BadRequest, "expected {\"publicKey\": SubjectPublicKeyInfo in base64, \"name\": a display name}");
        using var key = RequestSignature.ImportPublicKey(req.PublicKey);
        if (key == null) return Error(400, ErrorCodes.BadRequest, "the public key is not an ECDSA P-256 SubjectPublicKeyInfo");
        // The id, the signature check and the stored row all use these exported bytes, so a stored
        // key belongs to its id.
        var spki = key.ExportSubjectPublicKeyInfo();
        var id = RequestSignature.PlayerIdOf(spki);
        var name = DisplayName.Check(req.Name, out var why);
        if (name == null) return Error(400, ErrorCodes.BadName, why);
        // Passing the key spares CheckAsync the lookup, which would refuse a player not yet
        // stored. It comes after the name check, so a refused name does not use up the nonce.
        if (await auth.CheckAsync(http.Request, body, id, spki, ct) is { } failure) return Refused(logs, failure, id);
        await store.UpsertPlayerAsync(new StoredPlayer(id, spki, name), clock.GetUtcNow().UtcDateTime, ct);
        logs.CreateLogger(nameof(ScoreEndpoints)).LogInformation("Player {Player} registered", id);
        return Results.Json(new RegisterResponse(id, name), OnlineJson.Default.RegisterResponse);
    }

    /// <summary>
    /// Cheap checks come first and judging, the costly step, last. Once the signature has passed,
    /// its nonce is spent, so a sender refused further down must sign again with a new one.
    /// </summary>
    private static async Task<IResult> Submit(string board, HttpContext http, IScoreStore store, RequestAuth auth, ReplayJudge judge, TimeProvider clock,
        IReadOnlyDictionary<string, Board> boards, ILoggerFactory logs, IOptions<ServerOptions> options)
    {
        var ct = http.RequestAborted;
        var log = logs.CreateLogger(nameof(ScoreEndpoints));
        if (!boards.TryGetValue(board, out var b)) return Error(404, ErrorCodes.UnknownBoard, $"no board \"{Clip(board)}\"");
        string? player = http.Request.Headers[RequestSignature.PlayerHeader];
        if (!RequestSignature.IsPlayerId(player)) return Error(401, ErrorCodes.UnknownPlayer, $"the header {RequestSignature.PlayerHeader} does not hold a player id");
        var (body, tooLarge) = await ReadBody(http.Request, options.Value.MaxBodyBytes, ct);
        if (tooLarge != null) return tooLarge;
        // With no key given, CheckAsync uses the one registered under this id and refuses an id it
        // can't find.
        if (await auth.CheckAsync(http.Request, body, player!, null, ct) is { } failure) return Refused(logs, failure, player!);
        var req = Parse(body, OnlineJson.Default.SubmitRequest);
        byte[] replay;
        // Malformed JSON, a missing replay and bad base64 all end in the same 400, the first two
        // by way of the thrown FormatException.
        try { replay = Convert.FromBase64String(req?.Replay ?? throw new FormatException()); }
        catch (FormatException) { return Error(400, ErrorCodes.BadRequest, "expected {\"replay\": the replay file in base64}"); }

        // The id is computed from the replay's bytes, without player or board, so a replay sent
        // again is found here and not judged twice.
        var id = ReplayJudge.IdOf(replay);
        if (await store.FindSubmissionAsync(id, ct) is { } known) return await Known(store, known, player!, ct);
        var verdict = await judge.JudgeAsync(replay, b, ct);
        if (!verdict.Accepted)
        {
            log.LogInformation("Submission by {Player} to {Board} refused: {Error} ({Reason})", player, board, verdict.Error, verdict.Reason);
            return Error(verdict.Error == ErrorCodes.TooLarge ? 413 : 422, verdict.Error, verdict.Reason);
        }
        var stored = new StoredSubmission(id, player!, board, verdict.Score, clock.GetUtcNow().UtcDateTime);
        // The lookup above and this insert are separate steps, so another request may store the
        // replay in between; the insert's result decides which one was first.
        if (!await store.AddSubmissionAsync(stored, replay, verdict.Replay!.GameVersion, ct))
            return await Known(store, (await store.FindSubmissionAsync(id, ct))!, player!, ct); // the same replay, sent twice at once
        // This ranks the submitted score, not the player's best. With bests of 900 (their own) and
        // 800 (another's), a new 700 gets rank 3.
        int rank = await store.RankAsync(board, verdict.Score, ct);
        log.LogInformation("Score {Score} on {Board} by {Player} stored as {Submission} (rank {Rank})", verdict.Score, board, player, id, rank);
        return Results.Json(new SubmitResponse(id, verdict.Score, rank, false), OnlineJson.Default.SubmitResponse);
    }

    // A replay stored before is accepted once: its sender hears it again, anyone else is refused.
    private static async Task<IResult> Known(IScoreStore store, StoredSubmission s, string player, CancellationToken ct)
    {
        if (s.PlayerId != player) return Error(409, ErrorCodes.TakenByAnother, "this replay was submitted by another player");
        // Board and score come from the stored row, whatever board the request named, and the rank
        // is counted afresh, so it may differ from the first answer.
        return Results.Json(new SubmitResponse(s.Id, s.Score, await store.RankAsync(s.Board, s.Score, ct), true), OnlineJson.Default.SubmitResponse);
    }

    private static async Task<IResult> ReadBoard(string board, int? top, string? around, int? n, IScoreStore store, IReadOnlyDictionary<string, Board> boards, CancellationToken ct)
    {
        if (!boards.ContainsKey(board)) return Error(404, ErrorCodes.UnknownBoard, $"no board \"{Clip(board)}\"");
        if (around != null && !RequestSignature.IsPlayerId(around)) return Error(400, ErrorCodes.BadRequest, "\"around\" is not a player id");
        // Out-of-range numbers are moved into range: top is 10 when absent, 0 becomes 1 and 500
        // becomes 100; n is 2 when absent and -1 becomes 0.
        var read = await store.ReadBoardAsync(board, Math.Clamp(top ?? 10, 1, MaxTop), around, Math.Clamp(n ?? 2, 0, MaxAround), ct);
        return Results.Json(read, OnlineJson.Default.BoardResponse);
    }

    /// <summary>The body, or a refusal when it is larger than allowed (declared or as it arrives).</summary>
    private static async Task<(byte[] Body, IResult? TooLarge)> ReadBody(HttpRequest request, int max, CancellationToken ct)
    {
        var tooLarge = Error(413, ErrorCodes.TooLarge, $"the request body is larger than {max} bytes");
        // A body sent without a declared length has a null ContentLength, which compares as false
        // here; the count in the loop then does the limiting.
        if (request.ContentLength > max) return (Array.Empty<byte>(), tooLarge);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await request.Body.ReadAsync(chunk, ct)) > 0)
        {
            // Tested before the chunk is written, so the buffer never holds more than max; a body
            // of exactly max bytes passes.
            if (buffer.Length + read > max) return (Array.Empty<byte>(), tooLarge);
            buffer.Write(chunk, 0, read);
        }
        return (buffer.ToArray(), null);
    }

    /// <summary>
    /// Gives null for malformed or empty input and for the JSON literal null alike, so callers need
    /// a single null test.
    /// </summary>
    private static T? Parse<T>(byte[] body, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type) where T : class
    {
        try { return JsonSerializer.Deserialize(body, type); }
        catch (JsonException) { return null; }
    }

    private static IResult Refused(ILoggerFactory logs, AuthFailure f, string player)
    {
        logs.CreateLogger(nameof(ScoreEndpoints)).LogWarning("Request for {Player} refused: {Error} ({Reason})", player, f.Error, f.Reason);
        return Error(401, f.Error, f.Reason);
    }

    public static IResult Error(int status, string error, string reason) =>
        Results.Json(new ErrorResponse(error, reason), OnlineJson.Default.ErrorResponse, statusCode: status);

    // A path segment echoed in a message stays short and printable.
    private static string Clip(string s) => new(s.Take(40).Where(c => !char.IsControl(c)).ToArray());
}
