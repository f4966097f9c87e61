namespace Zantora.Engine.Timing;

/// <summary>
/// A clock that moves only when told: a wait moves it to the moment waited for (plus <see cref="Lateness"/>,
/// a late wake-up), and <see cref="Advance"/> moves it as a slow pass of the loop would.
/// </summary>
public sealed class ManualStepClock : IStepClock
{
    public double Now { get; private set; }

    /// <summary>How long after the moment waited for a wait returns (less than zero: before it).</summary>
    public double Lateness { get; set; }

    public void WaitUntil(double seconds)
    {
        if (seconds > Now) Now = Math.Max(Now, seconds + Lateness);
    }

    public void Advance(double seconds) => Now += seconds;
}
