using System.Globalization;
using Zantora.Engine.Platform;

namespace Zantora.Engine.Timing;

/// <summary>
/// A step clock that runs a whole number of times as fast as another: the game's steps, and so its play,
/// go by that much sooner in real time, each step the same as ever. For tests that play a game to its end
/// in the real window; never set in play.
/// </summary>
public sealed class FasterStepClock : IStepClock
{
    /// <summary>The environment variable that speeds the game's time up: a whole number from 1 (real time) to 16.</summary>
    public const string Variable = "ZANTORA_TEST_GAME_SPEED";
    public const int MaxRate = 16;

    private readonly IStepClock real;

    public FasterStepClock(IStepClock real, int rate)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rate, 1);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(rate, MaxRate);
        this.real = real;
        Rate = rate;
    }

    /// <summary>Seconds of this clock in one real second.</summary>
    public int Rate { get; }

    public double Now => real.Now * Rate;

    public void WaitUntil(double seconds) => real.WaitUntil(seconds / Rate);

    /// <summary>The real clock, or one that runs as much faster as the variable asks (logged; an unusable value is ignored with a warning).</summary>
    public static IStepClock FromEnvironment(IStepClock real, Func<string, string?> env, Log log)
    {
        var value = env(Variable);
        if (string.IsNullOrEmpty(value)) return real;
        if (int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int rate) && rate is >= 1 and <= MaxRate)
        {
            if (rate == 1) return real;
            log.Warning($"the game's time runs {rate} times as fast as real time ({Variable}; for tests)");
            return new FasterStepClock(real, rate);
        }
        log.Warning($"{Variable} = \"{value}\" is ignored (it takes a whole number from 1 to {MaxRate}); the game's time is real time");
        return real;
    }
}
