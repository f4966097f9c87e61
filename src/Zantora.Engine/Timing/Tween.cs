using System.Numerics;

namespace Zantora.Engine.Timing;

/// <summary>A value moving from a start to an end over a duration. Pooled: keep <see cref="Id"/> to recognise it.</summary>
public sealed class Tween
{
    internal Vector2 From, To;
    internal float Duration, Delay, Elapsed;
    internal EaseType Ease;
    internal bool Is2D;
    internal Action<float>? OnFloat;
    internal Action<Vector2>? OnVector;
    internal Action? OnComplete;

    /// <summary>Unique for every started tween, also when the object is reused.</summary>
    public long Id { get; internal set; }
    public bool IsRunning { get; internal set; }

    /// <summary>The current value (x only for a number tween).</summary>
    public Vector2 Value { get; internal set; }
}
