using System.Numerics;

namespace Zantora.Engine.Timing;

/// <summary>A value moving from a start to an end over a duration. Pooled: callers hold a <see cref="TweenHandle"/>.</summary>
public sealed class Tween
{
    internal Vector2 From, To;
    internal float Duration, Delay, Elapsed;
    internal EaseType Ease;
    internal bool Is2D;
    internal Action<float>? OnFloat;
    internal Action<Vector2>? OnVector;
    internal Action? OnComplete;
    internal ITimedOwner? Owner;
    internal string? Key;

    /// <summary>Unique for every started tween, also when the object is reused.</summary>
    internal long Id;
    internal bool IsRunning;

    /// <summary>The current value (x only for a number tween).</summary>
    internal Vector2 Value;
}

/// <summary>
/// A started tween. Stays valid after the tween ended and its object was reused for another: it then
/// reports not running and stops nothing.
/// </summary>
public readonly struct TweenHandle
{
    private readonly Tween? tween;
    private readonly long id;

    internal TweenHandle(Tween tween)
    {
        this.tween = tween;
        id = tween.Id;
    }

    private bool Current => tween != null && tween.Id == id;

    public bool IsRunning => Current && tween!.IsRunning;

    /// <summary>The latest value delivered (x only for a number tween); the default once the tween is gone.</summary>
    public Vector2 Value => Current ? tween!.Value : default;

    /// <summary>No further updates and no completion. A finished or default handle is ignored.</summary>
    public void Stop()
    {
        if (Current) tween!.IsRunning = false;
    }
}
