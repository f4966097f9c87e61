using System.Text.Json;
using System.Text.Json.Serialization;

namespace Zantora.Engine.Online;

/// <summary>Paths of the score server's interface (version 1), relative to its address.</summary>
public static class OnlinePaths
{
    public const string Version = "v1";
    public const string Health = "/v1/health";
    public const string Players = "/v1/players";

    public static string Scores(string board) => $"/v1/boards/{Uri.EscapeDataString(board)}/scores";

    public static string Board(string board, int top, string? around, int aroundCount) =>
        $"/v1/boards/{Uri.EscapeDataString(board)}?top={top}" + (around == null ? "" : $"&around={around}&n={aroundCount}");
}

/// <summary>Register a player (or rename one): the key that signs the request, and the display name.</summary>
public sealed record RegisterRequest(string PublicKey, string Name);

public sealed record RegisterResponse(string PlayerId, string Name);

/// <summary>A score: the replay file that produces it, base64.</summary>
public sealed record SubmitRequest(string Replay);

/// <summary>
/// The score as the server reproduced it, its place on the board, and whether the same replay had been
/// stored before (then nothing changed).
/// </summary>
public sealed record SubmitResponse(string Submission, long Score, int Rank, bool Duplicate);

public sealed record BoardEntry(int Rank, string PlayerId, string Name, long Score, DateTime Achieved);

/// <summary>A board: its best players, and the places around the one asked about (with their own).</summary>
public sealed record BoardResponse(string Board, int Players, IReadOnlyList<BoardEntry> Top, IReadOnlyList<BoardEntry> Around, BoardEntry? You);

/// <summary>A refusal: a word for programs (<see cref="ErrorCodes"/>) and a reason for people.</summary>
public sealed record ErrorResponse(string Error, string Reason);

public sealed record HealthResponse(string Status, string Storage, string GameVersion, string ContentHash);

/// <summary>The words of <see cref="ErrorResponse.Error"/>.</summary>
public static class ErrorCodes
{
    public const string BadRequest = "bad_request";
    public const string BadSignature = "bad_signature";
    public const string StaleTimestamp = "stale_timestamp";
    public const string ReusedNonce = "reused_nonce";
    public const string UnknownPlayer = "unknown_player";
    public const string UnknownBoard = "unknown_board";
    public const string BadName = "bad_name";
    public const string TooLarge = "too_large";
    public const string TooLong = "too_long";
    public const string NotReproduced = "not_reproduced";
    public const string OtherVersion = "other_version";
    public const string Practice = "practice";
    public const string Unfinished = "unfinished";
    public const string WrongBoard = "wrong_board";
    public const string NotAReplay = "not_a_replay";
    public const string TakenByAnother = "taken_by_another";
    public const string TooManyRequests = "too_many_requests";
    public const string Unavailable = "unavailable";
}

/// <summary>Source-generated JSON for the messages (the published game is trimmed; no reflection).</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(RegisterRequest))]
[JsonSerializable(typeof(RegisterResponse))]
[JsonSerializable(typeof(SubmitRequest))]
[JsonSerializable(typeof(SubmitResponse))]
[JsonSerializable(typeof(BoardResponse))]
[JsonSerializable(typeof(ErrorResponse))]
[JsonSerializable(typeof(HealthResponse))]
public sealed partial class OnlineJson : JsonSerializerContext;
