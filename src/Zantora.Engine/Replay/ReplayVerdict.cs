namespace Zantora.Engine.Replay;

/// <summary>
/// What the verifier found: whether the replay stands (<see cref="Accepted"/>), and if not why, with the
/// first step that disagreed; the score the playback ended with (the file's own score is never taken on
/// trust), the state hashes compared and the seconds of play.
/// </summary>
public sealed record ReplayVerdict(ReplayProblem Problem, string Message, ReplayFile? Replay, int? Score, int HashesMatched, int? DivergedAtStep)
{
    /// <summary>The replay reproduces a finished, non-practice game with the score it gives.</summary>
    public bool Accepted => Problem == ReplayProblem.None;

    /// <summary>Every state hash of the file was met in the playback.</summary>
    public bool AllHashesMatched => Replay != null && HashesMatched == Replay.Hashes.Length;

    /// <summary>The file could not be read or belongs to other game content.</summary>
    public bool Unreadable => Problem is ReplayProblem.NotAReplay or ReplayProblem.Truncated or ReplayProblem.FormatVersion
        or ReplayProblem.Damaged or ReplayProblem.Malformed or ReplayProblem.OtherContent;

    /// <summary>0 accepted, 1 read but not reproduced or not eligible, 2 unreadable.</summary>
    public int ExitCode => Accepted ? 0 : Unreadable ? 2 : 1;
}
