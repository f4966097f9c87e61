namespace Zantora.Engine.Replay;

/// <summary>Why a replay was not accepted.</summary>
public enum ReplayProblem
{
    None = 0,
    // The file cannot be read (the verifier's exit code 2).
    /// <summary>Not a replay file at all (no "ZREPLAY" mark).</summary>
    NotAReplay,
    /// <summary>Shorter than the length it declares: cut off.</summary>
    Truncated,
    /// <summary>A layout version this game does not read.</summary>
    FormatVersion,
    /// <summary>Its checksum does not match: bytes were changed or lost.</summary>
    Damaged,
    /// <summary>It checks out but its fields make no sense (written wrongly).</summary>
    Malformed,
    /// <summary>Recorded with other level tables or rules (another version of the game).</summary>
    OtherContent,
    // The file reads, but does not stand (exit code 1).
    /// <summary>Playing it back does not give the recorded states.</summary>
    Diverged,
    /// <summary>Played back, it ends with another score than the file gives.</summary>
    ScoreMismatch,
    /// <summary>The practice key or the reset key was used.</summary>
    Practice,
    /// <summary>The game did not reach game over.</summary>
    Unfinished,
}

/// <summary>A replay file that cannot be read, with the reason.</summary>
public sealed class ReplayFormatException(ReplayProblem problem, string message) : Exception(message)
{
    public ReplayProblem Problem { get; } = problem;
}
