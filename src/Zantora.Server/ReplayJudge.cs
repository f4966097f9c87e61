using System.Security.Cryptography;
using Zantora.Engine.Hosting;
using Zantora.Engine.Online;
using Zantora.Engine.Platform;
using Zantora.Engine.Replay;

namespace Zantora.Server;

/// <summary>What the server makes of a submitted replay: the score it reproduces, or why it is refused.</summary>
public sealed record Judgement(bool Accepted, long Score, string Error, string Reason, ReplayFile? Replay);

/// <summary>
/// Runs submitted replays through the game's own verifier (the same engine, rules and speed tables as the
/// game), at most one per verifier slot at a time so a burst of submissions queues instead of starving
/// the server. A replay counts for a board only when it is a finished, non-practice game of that board's
/// variant and mode; its score is the one the playback ends with, never the one the file gives.
/// </summary>
public sealed class ReplayJudge : IDisposable
{
    private readonly string assetRoot;
    private readonly SemaphoreSlim slots;
    private readonly int maxBytes;
    private readonly double maxSeconds;

    public ReplayJudge(string assetRoot, int verifiers, int maxBytes, int maxMinutes)
    {
        this.assetRoot = assetRoot;
        int n = verifiers > 0 ? verifiers : Environment.ProcessorCount;
        slots = new SemaphoreSlim(n, n);
        this.maxBytes = maxBytes;
        maxSeconds = maxMinutes * 60.0;
        ContentHash = Convert.ToHexStringLower(ComputeContentHash(assetRoot));
    }

    /// <summary>The content hash replays must carry (SHA-256 of this game's rules and speed tables).</summary>
    public string ContentHash { get; }

    public string GameVersion => HostPlatform.VersionOf(typeof(PlayData).Assembly);

    /// <summary>The submission id of a replay: the SHA-256 of its bytes, hex.</summary>
    public static string IdOf(ReadOnlySpan<byte> replay) => Convert.ToHexStringLower(SHA256.HashData(replay));

    public async Task<Judgement> JudgeAsync(byte[] data, Board board, CancellationToken ct)
    {
        if (data.Length > maxBytes) return Refuse(ErrorCodes.TooLarge, $"the replay is {data.Length} bytes; at most {maxBytes}");
        ReplayFile file;
        try { file = ReplayFormat.Read(data); }
        catch (ReplayFormatException e) { return Refuse(e.Problem == ReplayProblem.FormatVersion ? ErrorCodes.OtherVersion : ErrorCodes.NotAReplay, e.Message); }
        if (file.Seconds > maxSeconds) return Refuse(ErrorCodes.TooLong, $"the replay is {file.Seconds:0} s of play; at most {maxSeconds:0}");
        if (file.Variant != board.Variant || file.Mode != board.Mode)
            return Refuse(ErrorCodes.WrongBoard, $"a game of variant {file.Variant}, mode {file.Mode}; the board {board.Id} takes variant {board.Variant}, mode {board.Mode}");
        if (Convert.ToHexStringLower(file.ContentHash) != ContentHash)
            return Refuse(ErrorCodes.OtherVersion, $"recorded by version {file.GameVersion} of the game, whose rules or speed tables differ from this server's ({GameVersion})");

        await slots.WaitAsync(ct);
        ReplayVerdict verdict;
        try { verdict = await Task.Run(() => ReplayVerifier.Verify(file, GameReplays.Rules, f => GameReplays.OpenEngine(f, assetRoot, Quiet)), ct); }
        finally { slots.Release(); }
        if (verdict.Accepted) return new Judgement(true, verdict.Score!.Value, "", verdict.Message, file);
        var code = verdict.Problem switch
        {
            ReplayProblem.OtherContent or ReplayProblem.FormatVersion => ErrorCodes.OtherVersion,
            ReplayProblem.Practice => ErrorCodes.Practice,
            ReplayProblem.Unfinished => ErrorCodes.Unfinished,
            ReplayProblem.Diverged or ReplayProblem.ScoreMismatch => ErrorCodes.NotReproduced,
            _ => ErrorCodes.NotAReplay,
        };
        return Refuse(code, verdict.Message);
    }

    private static Judgement Refuse(string error, string reason) => new(false, 0, error, reason, null);

    // The verifier's engines log nowhere: what matters is in the verdict.
    private static readonly Log Quiet = new(null, toStderr: false);

    private static byte[] ComputeContentHash(string assetRoot)
    {
        var probe = new ReplayFile
        {
            GameVersion = "", ContentHash = new byte[32], Scene = GameReplayRules.GameScene, Variant = 0, Mode = 0, Seed = 1,
            StartedAt = new DateTime(2026, 1, 1), Step = 1 / 60f, Practice = false, End = ReplayEnd.GameOver, Keys = Array.Empty<string>(),
            Objects = Array.Empty<string>(), HeldBefore = 0, ObjectsHeldBefore = Array.Empty<int>(), HashInterval = 60, StepCount = 1,
            Body = Array.Empty<byte>(), Hashes = new ulong[1], Score = 0,
        };
        using var engine = GameReplays.OpenEngine(probe, assetRoot, Quiet);
        return GameReplays.Rules.ContentHash(engine);
    }

    public void Dispose() => slots.Dispose();
}
