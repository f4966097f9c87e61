namespace Zantora.Engine.Platform;

/// <summary>Uniform random integers, supplied by the host so tests can seed them.</summary>
public interface IRandom
{
    /// <summary>A uniform integer from min to max − 1.</summary>
    int Range(int minInclusive, int maxExclusive);
}

public sealed class SystemRandom : IRandom
{
    private readonly Random random;
    public SystemRandom(int? seed = null) => random = seed is int s ? new Random(s) : new Random();
    public int Range(int minInclusive, int maxExclusive) => random.Next(minInclusive, maxExclusive);
}

/// <summary>The local date and time, supplied by the host so tests can set it.</summary>
public interface ILocalClock
{
    DateTime Now { get; }
}

public sealed class SystemClock : ILocalClock
{
    public DateTime Now => DateTime.Now;
}

/// <summary>
/// The system's clock set to another time of day: it starts at a given local time and runs on in real
/// time, so a screen that shows the time shows the same digits whenever it is started (for tests that look
/// at the screen).
/// </summary>
public sealed class SetClock : ILocalClock
{
    /// <summary>The environment variable that sets the clock: a local time such as "2026-05-01T10:58:00".</summary>
    public const string Variable = "ZANTORA_LOCAL_TIME";

    private readonly DateTime start;
    private readonly System.Diagnostics.Stopwatch running = System.Diagnostics.Stopwatch.StartNew();

    public SetClock(DateTime start) => this.start = start;

    public DateTime Now => running.Elapsed < DateTime.MaxValue - start ? start + running.Elapsed : DateTime.MaxValue;

    /// <summary>The clock the variable asks for, or the system's clock when it is unset or not a time.</summary>
    public static ILocalClock FromEnvironment(Func<string, string?> env, Log log)
    {
        var value = env(Variable);
        if (string.IsNullOrEmpty(value)) return new SystemClock();
        if (DateTime.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.None, out var at))
        {
            log.Info($"clock set to {at:yyyy-MM-dd HH:mm:ss} by {Variable}");
            return new SetClock(at);
        }
        log.Warning($"{Variable} is not a date and time (such as 2026-05-01T10:58:00); the system's clock is used");
        return new SystemClock();
    }
}

/// <summary>A clock that stands still until moved; it can also follow game time.</summary>
public sealed class ManualClock : ILocalClock
{
    public ManualClock(DateTime start) => Now = start;
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}
