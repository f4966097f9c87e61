/*
 * Sends requests to a score server started by each test and checks both the answer and what the
 * store holds afterwards. The test client signs requests with its player's key; Player gives a
 * client with a fresh key, and Registered one whose name the server already knows. Replays come
 * from games shared across the test run, so the tests change only copies of them. The large
 * refusal test starts from a valid submission and spoils one thing at a time, so that the reason
 * given can be tied to that one change.
 */
using System.Net;
using Zantora.Engine.Input;
using Zantora.Engine.Online;
using Zantora.Engine.Replay;
using Zantora.Tests.Replay;
using static Zantora.Tests.Server.ServerHost;

namespace Zantora.Tests.Server;

/// <summary>The score server's endpoints, in process, on SQLite and on PostgreSQL.</summary>
public class ScoreServerTests
{
    [Theory, OnBackend(Backend.Sqlite), OnBackend(Backend.Postgres)]
    public async Task Health_names_the_storage_and_the_games_content(Backend backend)
    {
        await using var server = await Start(backend);
        // The client has not registered, so health must answer players the server does not know.
        var h = await server.Player().HealthAsync(default);
        Assert.True(h.Ok);
        Assert.Equal("ok", h.Value!.Status);
        Assert.Equal(backend == Backend.Sqlite ? "sqlite" : "postgresql", h.Value.Storage);
        // The server must have loaded the same content the games were recorded with, or it could
        // not reproduce them.
        Assert.Equal(Convert.ToHexStringLower(ArcadeReplays.GameA().ContentHash), h.Value.ContentHash);
    }

    [Theory, OnBackend(Backend.Sqlite), OnBackend(Backend.Postgres)]
    public async Task A_key_registers_once_and_a_second_registration_renames(Backend backend)
    {
        await using var server = await Start(backend);
        var p = server.Player();
        var first = await p.RegisterAsync("  Ada   Lovelace ", default);
        Assert.True(first.Ok, first.Error?.Reason);
        Assert.Equal(p.PlayerId, first.Value!.PlayerId);
        // Spaces at the ends are dropped and runs inside are reduced to one.
        Assert.Equal("Ada Lovelace", first.Value.Name);
        // The same client, and so the same key, registers again: the player id stays and only the
        // name changes.
        var again = await p.RegisterAsync("エイダ", default);
        Assert.Equal(first.Value.PlayerId, again.Value!.PlayerId);
        Assert.Equal("エイダ", (await server.Store.FindPlayerAsync(p.PlayerId, default))!.Name);
    }

    [Theory, OnBackend(Backend.Sqlite), OnBackend(Backend.Postgres)]
    public async Task A_replay_is_stored_with_the_score_it_reproduces_and_once_only(Backend backend)
    {
        await using var server = await Start(backend);
        var p = await server.Registered("Ada");
        var game = ArcadeReplays.GameA();
        var bytes = ArcadeReplays.Bytes(game);

        var first = await p.SubmitAsync(BoardA, bytes, default);
        Assert.True(first.Ok, first.Error?.Reason);
        // The request carries no separate score, so this number comes from the replay.
        Assert.Equal(game.Score, first.Value!.Score);
        Assert.Equal(1, first.Value.Rank);
        Assert.False(first.Value.Duplicate);

        // Sent again (a client that never heard the answer): the same answer, nothing added.
        var again = await p.SubmitAsync(BoardA, bytes, default);
        Assert.True(again.Ok);
        Assert.True(again.Value!.Duplicate);
        // The repeat gets the first submission's id back, so a client can safely treat it as
        // success.
        Assert.Equal(first.Value.Submission, again.Value.Submission);
        Assert.Equal(1, await server.Store.CountSubmissionsAsync(BoardA, default));

        // Someone else sending a replay already stored is refused.
        var thief = await server.Registered("Eve");
        // The bytes are the same but the signer is not, so this is a conflict and not a harmless
        // repeat.
        var stolen = await thief.SubmitAsync(BoardA, bytes, default);
        Assert.Equal(HttpStatusCode.Conflict, stolen.Status);
        Assert.Equal(ErrorCodes.TakenByAnother, stolen.Error!.Error);

        var board = await p.ReadBoardAsync(BoardA, 10, 2, default);
        var row = Assert.Single(board.Value!.Top);
        // The board still has Ada's one row: the refused attempt left no trace on it.
        Assert.Equal(("Ada", game.Score, 1), (row.Name, row.Score, row.Rank));
        Assert.Equal(p.PlayerId, board.Value.You!.PlayerId);
    }

    /// <summary>
    /// Each value becomes a test case on each database through Refusals. A new value needs its own
    /// case in the switch, as the default branch handles UnknownBoard.
    /// </summary>
    public enum Refusal
    {
        SignedByAnotherKey, BodyChangedAfterSigning, NoSignature, StaleTimestamp, FutureTimestamp, ReusedNonce, UnknownPlayer,
        EditedScore, EditedInput, OtherVersion, PracticeRun, GameBOnTheGameABoard, NotAReplay, OversizeBody, ReplayTooLong, UnknownBoard,
    }

    public static IEnumerable<object[]> Refusals => Enum.GetValues<Refusal>().Select(r => new object[] { r });

    [Theory, OnBackend(Backend.Sqlite, nameof(Refusals)), OnBackend(Backend.Postgres, nameof(Refusals))]
    public async Task Each_bad_submission_is_refused_with_its_reason_and_stores_nothing(Backend backend, Refusal refusal)
    {
        // Low limits that the oversize and too-long cases can pass cheaply: 60000 bytes, and 10
        // minutes, which is the 600 seconds in the expected text.
        await using var server = await Start(backend, new Dictionary<string, string?> { ["Zantora:MaxBodyBytes"] = "60000", ["Zantora:MaxReplayMinutes"] = "10" });
        var p = await server.Registered("Ada");
        var game = ArcadeReplays.GameA();
        // A valid submission that would be accepted as it stands; the signature, time and nonce
        // cases reuse it so that nothing else can be at fault.
        var body = ScoreClient.Json(new SubmitRequest(Convert.ToBase64String(ArcadeReplays.Bytes(game))), OnlineJson.Default.SubmitRequest);
        var path = OnlinePaths.Scores(BoardA);
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // Signs after the replay has been altered, so the request itself is sound and the refusal
        // has to come from the replay.
        HttpRequestMessage Replay(ReplayFile r, string board = BoardA) =>
            p.Signed(HttpMethod.Post, OnlinePaths.Scores(board), ScoreClient.Json(new SubmitRequest(Convert.ToBase64String(ReplayFormat.Write(r))), OnlineJson.Default.SubmitRequest));

        HttpRequestMessage request;
        (HttpStatusCode Status, string Error, string Reason) expected;
        switch (refusal)
        {
            case Refusal.SignedByAnotherKey:
                // Signed with a fresh key, then relabelled with Ada's id, so the server checks the
                // signature against Ada's key and it fails.
                request = server.Player().Signed(HttpMethod.Post, path, body);
                request.Headers.Remove(RequestSignature.PlayerHeader);
                request.Headers.Add(RequestSignature.PlayerHeader, p.PlayerId);
                expected = (HttpStatusCode.Unauthorized, ErrorCodes.BadSignature, "signature does not match");
                break;
            case Refusal.BodyChangedAfterSigning:
                request = p.Signed(HttpMethod.Post, path, body);
                var changed = (byte[])body.Clone();
                // Changes one bit near the end and keeps the length. The headers still hold the
                // signature made for the old body.
                changed[^3] ^= 1;
                request.Content = new ByteArrayContent(changed);
                expected = (HttpStatusCode.Unauthorized, ErrorCodes.BadSignature, "signature does not match");
                break;
            case Refusal.NoSignature:
                request = p.Signed(HttpMethod.Post, path, body);
                request.Headers.Remove(RequestSignature.SignatureHeader);
                expected = (HttpStatusCode.Unauthorized, ErrorCodes.BadSignature, "not signed");
                break;
            case Refusal.StaleTimestamp:
                // 301 seconds is one more than five minutes. The gap only grows while the request
                // is on its way, so one second is margin enough.
                request = p.Signed(HttpMethod.Post, path, body, timestamp: now - 301);
                expected = (HttpStatusCode.Unauthorized, ErrorCodes.StaleTimestamp, "from the server's clock");
                break;
            case Refusal.FutureTimestamp:
                // The server's clock moves towards a future timestamp while the request travels,
                // so this one is set well beyond five minutes.
                request = p.Signed(HttpMethod.Post, path, body, timestamp: now + 400);
                expected = (HttpStatusCode.Unauthorized, ErrorCodes.StaleTimestamp, "from the server's clock");
                break;
            case Refusal.ReusedNonce:
                var nonce = RequestSignature.NewNonce();
                // This request has to go first. Its signature is valid, which is what uses up the
                // nonce even though the submission is refused.
                using (var firstUse = p.Signed(HttpMethod.Post, OnlinePaths.Scores(BoardB), body, nonce: nonce))
                    await p.SendAsync(firstUse, OnlineJson.Default.SubmitResponse, default); // refused as the wrong board, but its nonce is spent
                request = p.Signed(HttpMethod.Post, path, body, nonce: nonce);
                expected = (HttpStatusCode.Unauthorized, ErrorCodes.ReusedNonce, "used before");
                break;
            case Refusal.UnknownPlayer:
                // The signature is right for its own key, but that key was never registered.
                request = server.Player().Signed(HttpMethod.Post, path, body);
                expected = (HttpStatusCode.Unauthorized, ErrorCodes.UnknownPlayer, "register first");
                break;
            case Refusal.EditedScore:
                request = Replay(game with { Score = game.Score + 50 });
                expected = ((HttpStatusCode)422, ErrorCodes.NotReproduced, "ends with");
                break;
            case Refusal.EditedInput:
                // One extra V press at step 150 makes the play differ from the recorded hashes.
                request = Replay(game with { Body = ReplayRejectionTests.PressAt(game, 150, Key.V) });
                expected = ((HttpStatusCode)422, ErrorCodes.NotReproduced, "does not reproduce");
                break;
            case Refusal.OtherVersion:
                // Cloned because the game is shared with other tests. The version is changed as
                // well, so the reason can name the one the replay came from.
                var content = (byte[])game.ContentHash.Clone();
                content[0] ^= 1;
                request = Replay(game with { ContentHash = content, GameVersion = "0.9.0" });
                expected = ((HttpStatusCode)422, ErrorCodes.OtherVersion, "version 0.9.0");
                break;
            case Refusal.PracticeRun:
                // The flag says the run is not practice, so the server has to find that out from
                // the recorded input.
                request = Replay(ArcadeReplays.Practice with { Practice = false });
                expected = ((HttpStatusCode)422, ErrorCodes.Practice, "practice");
                break;
            case Refusal.GameBOnTheGameABoard:
                // A sound game B replay, sent to board A by the helper's default.
                request = Replay(ArcadeReplays.GameB());
                expected = ((HttpStatusCode)422, ErrorCodes.WrongBoard, "takes variant 6, mode 0");
                break;
            case Refusal.NotAReplay:
                request = p.Signed(HttpMethod.Post, path, ScoreClient.Json(new SubmitRequest(Convert.ToBase64String("PK\u0003\u0004"u8.ToArray())), OnlineJson.Default.SubmitRequest));
                expected = ((HttpStatusCode)422, ErrorCodes.NotAReplay, "not a replay");
                break;
            case Refusal.OversizeBody:
                // One byte over the limit set above. The content is no submission at all, so the
                // size has to be checked before the body is read as one.
                request = p.Signed(HttpMethod.Post, path, new byte[60001]);
                expected = (HttpStatusCode.RequestEntityTooLarge, ErrorCodes.TooLarge, "larger than 60000 bytes");
                break;
            case Refusal.ReplayTooLong:
                // With a step of one second, a game's length in seconds is its number of steps,
                // which takes this one over 600.
                request = Replay(game with { Step = 1f });
                expected = ((HttpStatusCode)422, ErrorCodes.TooLong, "at most 600");
                break;
            default:
                // The body is valid, so only the board name in the path can be refused.
                request = p.Signed(HttpMethod.Post, OnlinePaths.Scores("zantora.game_c"), body);
                expected = (HttpStatusCode.NotFound, ErrorCodes.UnknownBoard, "no board");
                break;
        }
        var answer = await p.SendAsync(request, OnlineJson.Default.SubmitResponse, default);
        Assert.Equal(expected.Status, answer.Status);
        Assert.Equal(expected.Error, answer.Error!.Error);
        Assert.Contains(expected.Reason, answer.Error.Reason);
        // Checked after each refusal, so an answer that says no while still storing the score
        // would fail here.
        Assert.Equal(0, await server.Store.CountSubmissionsAsync(BoardA, default));
    }

    /// <summary>
    /// The last name has 21 characters, one over the limit. Control characters and invisible ones
    /// are refused with different reasons, and a name of spaces alone counts as empty.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("Ada\u0007", "control")]
    [InlineData("Ada\u200BBob", "invisible")]
    [InlineData("Ada\u202Eevil", "invisible")]
    [InlineData("Ada\nBob", "control")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTU", "at most 20")]
    public async Task A_bad_display_name_is_refused(string name, string reason)
    {
        await using var server = await Start(Backend.Sqlite);
        var r = await server.Player().RegisterAsync(name, default);
        Assert.Equal(HttpStatusCode.BadRequest, r.Status);
        Assert.Equal(ErrorCodes.BadName, r.Error!.Error);
        Assert.Contains(reason, r.Error.Reason);
    }

    /// <summary>
    /// The address limit is twice the player limit, so one player meets its own limit first and a
    /// second then meets the shared one.
    /// </summary>
    [Theory, OnBackend(Backend.Sqlite), OnBackend(Backend.Postgres)]
    public async Task Too_many_requests_from_one_player_or_one_address_are_turned_away(Backend backend)
    {
        await using var server = await Start(backend, new Dictionary<string, string?>
        {
            ["Zantora:RequestsPerMinutePerPlayer"] = "3",
            ["Zantora:RequestsPerMinutePerAddress"] = "6",
        });
        var a = server.Player();
        var codes = new List<HttpStatusCode>();
        // The first three requests use up the player's share and the fourth is turned away.
        for (int i = 0; i < 4; i++) codes.Add((await a.ReadBoardAsync(BoardA, 10, 2, default)).Status);
        Assert.Equal(new[] { HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests }, codes);
        // Another player from the same address is turned away before its own share is used up: the address's is.
        var b = server.Player();
        codes.Clear();
        // The refused fourth request counted for the address too: 4 + 2 = 6, so this player's
        // third request is the seventh from the address and is refused, although its own share of
        // 3 would allow it.
        for (int i = 0; i < 3; i++) codes.Add((await b.ReadBoardAsync(BoardA, 10, 2, default)).Status);
        Assert.Equal(HttpStatusCode.OK, codes[0]);
        Assert.Equal(HttpStatusCode.TooManyRequests, codes[^1]);
        // One more refused request, made to look at its error code and at the waiting time it must
        // give the client.
        var refused = await b.ReadBoardAsync(BoardA, 10, 2, default);
        Assert.Equal(ErrorCodes.TooManyRequests, refused.Error!.Error);
        Assert.NotNull(refused.RetryAfter);
    }
}
