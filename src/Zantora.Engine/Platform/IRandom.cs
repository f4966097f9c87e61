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

/// <summary>A clock that stands still until moved; it can also follow game time.</summary>
public sealed class ManualClock : ILocalClock
{
    public ManualClock(DateTime start) => Now = start;
    public DateTime Now { get; set; }
    public void Advance(TimeSpan by) => Now += by;
}
