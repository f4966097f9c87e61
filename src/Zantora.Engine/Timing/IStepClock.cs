namespace Zantora.Engine.Timing;

/// <summary>
/// The real-time source a host's loop paces its steps by: seconds since some start, and a wait until a
/// moment. Passed in, so a test drives a loop with a clock of its own.
/// </summary>
public interface IStepClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Returns at the given moment (in <see cref="Now"/>'s seconds) or soon after; at once when it has passed.</summary>
    void WaitUntil(double seconds);

    /// <summary>Seconds of this clock in one real second: 1 but for a clock that runs faster for tests.</summary>
    int Rate => 1;
}
