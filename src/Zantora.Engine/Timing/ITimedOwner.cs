namespace Zantora.Engine.Timing;

/// <summary>
/// What timed work belongs to (a scene component): once it is gone, its routines and tweens end without
/// another step. Declared here so that the clock's room needs nothing of the rooms above it.
/// </summary>
public interface ITimedOwner
{
    /// <summary>The owner (or what carries it) was destroyed.</summary>
    bool IsGone { get; }

    /// <summary>How a failure of its timed work names it in the log ("GameTitleManager on \"GameTitleManager\"").</summary>
    string Describe();
}
