using System.Diagnostics;

namespace Zantora.Engine.Timing;

/// <summary>The monotonic clock of the machine; waits sleep the thread (no busy waiting).</summary>
public sealed class SystemStepClock : IStepClock
{
    private readonly long start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(start).TotalSeconds;

    public void WaitUntil(double seconds)
    {
        double wait = seconds - Now;
        if (wait > 0.0005) Thread.Sleep(TimeSpan.FromSeconds(wait));
    }
}
