namespace Zantora.Engine.Replay;

/// <summary>How a recorded game ended.</summary>
public enum ReplayEnd
{
    /// <summary>The last life was lost: the score is the game's result.</summary>
    GameOver = 0,
    /// <summary>The game was left before game over (the reset key, the menu, another screen).</summary>
    Abandoned = 1,
}

/// <summary>
/// One recorded game: the header that fixes what play depends on, the input of every step (run-length
/// coded, see <see cref="ReplayInputReader"/>), a state hash every <see cref="HashInterval"/> steps and at
/// the end, and the final score. <see cref="ReplayFormat"/> writes and reads it.
/// </summary>
public sealed record ReplayFile
{
    /// <summary>The version of the file layout that this code writes and reads.</summary>
    public const int CurrentFormat = 1;

    public int Format { get; init; } = CurrentFormat;
    /// <summary>The version string of the game that recorded it.</summary>
    public required string GameVersion { get; init; }
    /// <summary>SHA-256 of the content that decides play (level tables, rule data): 32 bytes.</summary>
    public required byte[] ContentHash { get; init; }
    /// <summary>The scene the game was played in.</summary>
    public required string Scene { get; init; }
    public required int Variant { get; init; }
    /// <summary>The game's own number for its mode (this game: 0 GAME A, 1 GAME B).</summary>
    public required int Mode { get; init; }
    public required ulong Seed { get; init; }
    /// <summary>The local date and time at the start.</summary>
    public required DateTime StartedAt { get; init; }
    /// <summary>Seconds of one step, exactly as the engine advanced its clock.</summary>
    public required float Step { get; init; }
    /// <summary>The practice key or the reset key was used: not a game for the rankings.</summary>
    public required bool Practice { get; init; }
    public required ReplayEnd End { get; init; }
    /// <summary>The recorded keys; bit i of a step's key masks is key i.</summary>
    public required string[] Keys { get; init; }
    /// <summary>Paths of the objects that pointer events went to; events name them by index.</summary>
    public required string[] Objects { get; init; }
    /// <summary>Keys held (bits of <see cref="Keys"/>) when the game started, before its first step.</summary>
    public required ulong HeldBefore { get; init; }
    /// <summary>Objects held down by a pointer when the game started (indices into <see cref="Objects"/>).</summary>
    public required int[] ObjectsHeldBefore { get; init; }
    /// <summary>Steps between two state hashes (60: one a second).</summary>
    public required int HashInterval { get; init; }
    /// <summary>Steps from the one that started the game to the one that ended it, both included.</summary>
    public required int StepCount { get; init; }
    /// <summary>The run-length coded input of the steps.</summary>
    public required byte[] Body { get; init; }
    /// <summary>State hashes after steps HashInterval−1, 2·HashInterval−1, … before the last step, then one taken as the game ended.</summary>
    public required ulong[] Hashes { get; init; }
    public required int Score { get; init; }

    /// <summary>Seconds of play.</summary>
    public double Seconds => StepCount * (double)Step;

    public ReplayInputReader Input() => new(Body, Objects.Length);
}
