/*
 * Holds what the scheduler needs between steps of one routine: a stack of nested enumerators, of
 * which only the top one advances, and the wait that must end first.
 */
using System.Collections;

namespace Zantora.Engine.Timing;

/// <summary>Handle of a running timed routine.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Frames = new();
    internal double ResumeAt;
    internal long ResumeFrame;
    internal bool AtEndOfFrame;

    internal Routine(ITimedOwner owner, IEnumerator body)
    {
        Owner = owner;
        Frames.Push(body);
    }

    public ITimedOwner Owner { get; }
    public bool IsRunning { get; internal set; } = true;

    /// <summary>The remaining steps never run.</summary>
    public void Stop() => IsRunning = false;
}
