using System.Diagnostics;

namespace Zantora.Desktop;

/// <summary>
/// Where start-up time goes, phase by phase, for one log line once the first frame is drawn. Times are
/// counted from the first use of this class (the program's first lines).
/// </summary>
public static class StartupTimes
{
    private static readonly Stopwatch clock = Stopwatch.StartNew();
    private static readonly List<(string Phase, double Ms)> marks = new();
    private static double last;

    /// <summary>Starts the count (call it first thing in the program).</summary>
    public static void Begin() => _ = clock;

    /// <summary>Ends a phase: the time since the previous mark goes to it.</summary>
    public static void Mark(string phase)
    {
        lock (marks)
        {
            double now = clock.Elapsed.TotalMilliseconds;
            marks.Add((phase, now - last));
            last = now;
        }
    }

    public static double Elapsed => clock.Elapsed.TotalMilliseconds;

    public static string Summary()
    {
        lock (marks) return string.Join(", ", marks.Select(m => $"{m.Phase} {m.Ms:0}")) + $" ms; {Elapsed:0} ms in all";
    }
}
