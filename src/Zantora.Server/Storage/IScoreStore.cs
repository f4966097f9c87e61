using Zantora.Engine.Online;

namespace Zantora.Server.Storage;

/// <summary>A player as stored: the id, the public key (SubjectPublicKeyInfo) and the display name.</summary>
public sealed record StoredPlayer(string Id, byte[] PublicKey, string Name);

/// <summary>A score the server reproduced from its replay.</summary>
public sealed record StoredSubmission(string Id, string PlayerId, string Board, long Score, DateTime Submitted);

/// <summary>
/// Where the server keeps players, the nonces of the current window, every accepted replay with the
/// score it reproduced, and each player's best per board. SQLite (one server) or PostgreSQL (several
/// servers sharing one database). Every call is safe from several requests at once.
/// </summary>
public interface IScoreStore : IDisposable
{
    /// <summary>"sqlite" or "postgresql".</summary>
    string Kind { get; }

    /// <summary>Makes the tables when they are missing (also when several servers start at once).</summary>
    Task PrepareAsync(CancellationToken ct);

    /// <summary>Whether the database answers.</summary>
    Task<bool> PingAsync(CancellationToken ct);

    Task<StoredPlayer?> FindPlayerAsync(string id, CancellationToken ct);

    /// <summary>Adds the player, or gives the known one its new name.</summary>
    Task UpsertPlayerAsync(StoredPlayer player, DateTime now, CancellationToken ct);

    /// <summary>Remembers a nonce; false when it was used before (within the window it is kept for).</summary>
    Task<bool> UseNonceAsync(string playerId, string nonce, DateTime now, CancellationToken ct);

    /// <summary>Forgets nonces seen before the time (their timestamps can no longer be current).</summary>
    Task ForgetNoncesAsync(DateTime before, CancellationToken ct);

    Task<StoredSubmission?> FindSubmissionAsync(string id, CancellationToken ct);

    /// <summary>
    /// Stores an accepted replay and raises the player's best on its board when it beats it, in one
    /// transaction; false (and nothing changed) when a replay with that id was already stored.
    /// </summary>
    Task<bool> AddSubmissionAsync(StoredSubmission submission, byte[] replay, string gameVersion, CancellationToken ct);

    /// <summary>The place a score takes on a board: one more than the players with a higher best.</summary>
    Task<int> RankAsync(string board, long score, CancellationToken ct);

    /// <summary>The best players (at most top), and when a player is named, the n places either side of theirs.</summary>
    Task<BoardResponse> ReadBoardAsync(string board, int top, string? around, int n, CancellationToken ct);

    /// <summary>Accepted replays on a board (for checks and figures).</summary>
    Task<long> CountSubmissionsAsync(string board, CancellationToken ct);
}
