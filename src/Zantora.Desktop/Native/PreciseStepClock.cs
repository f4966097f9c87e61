using System.Runtime.InteropServices;
using Zantora.Engine.Timing;

namespace Zantora.Desktop.Native;

/// <summary>
/// The main loop's clock on Linux: the monotonic clock, and waits that sleep until an absolute moment
/// (clock_nanosleep), to within a few tens of microseconds. A sleep of whole milliseconds would wake up to
/// a millisecond early or late, so a pass could come just before its step's moment. Elsewhere, or where
/// the call is missing, <see cref="SystemStepClock"/> serves.
/// </summary>
internal sealed unsafe partial class PreciseStepClock : IStepClock
{
    private const int ClockMonotonic = 1, TimerAbsolute = 1;

    private readonly long origin;

    private PreciseStepClock(long origin) => this.origin = origin;

    /// <summary>The precise clock where the system has one, else the thread-sleeping one.</summary>
    public static IStepClock Create()
    {
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8) return new SystemStepClock();
        try
        {
            var clock = new PreciseStepClock(Read());
            clock.WaitUntil(0); // the call is there: a moment already passed returns at once
            return clock;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return new SystemStepClock(); }
    }

    public double Now => (Read() - origin) / 1e9;

    public void WaitUntil(double seconds)
    {
        long at = origin + (long)(seconds * 1e9);
        var moment = SecondsAndNanos.FromNanoseconds(at);
        // A signal (SIGTERM: the loop ends at its next pass) cuts the sleep short; it is taken up again.
        while (clock_nanosleep(ClockMonotonic, TimerAbsolute, &moment, null) == SecondsAndNanos.Interrupted) { }
    }

    private static long Read()
    {
        SecondsAndNanos now;
        clock_gettime(ClockMonotonic, &now);
        return now.Seconds * 1_000_000_000 + now.Nanoseconds;
    }

    [LibraryImport("libc")]
    private static partial int clock_gettime(int clock, SecondsAndNanos* time);

    [LibraryImport("libc")]
    private static partial int clock_nanosleep(int clock, int flags, SecondsAndNanos* request, SecondsAndNanos* remaining);
}
