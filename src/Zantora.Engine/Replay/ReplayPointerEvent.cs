namespace Zantora.Engine.Replay;

/// <summary>What a pointer did to an object in a step.</summary>
public enum ReplayPointerKind
{
    /// <summary>Went down on the object: its down events fired.</summary>
    Press = 0,
    /// <summary>Was let go over the object: its up, then its click events fired.</summary>
    ReleaseClick = 1,
    /// <summary>Was let go elsewhere (or vanished): its up events fired, no click.</summary>
    Release = 2,
}

/// <summary>A pointer event of a step, by the index of its object in the replay's object table.</summary>
public readonly record struct ReplayPointerEvent(int Object, ReplayPointerKind Kind);

/// <summary>The input the scene saw in one step: keys held, gone down and let go (bits of the replay's keys), and pointer events.</summary>
public readonly ref struct ReplayStepInput
{
    public ReplayStepInput(ulong held, ulong down, ulong up, ReadOnlySpan<ReplayPointerEvent> events)
    {
        Held = held;
        Down = down;
        Up = up;
        Events = events;
    }

    public ulong Held { get; }
    public ulong Down { get; }
    public ulong Up { get; }
    public ReadOnlySpan<ReplayPointerEvent> Events { get; }
}
