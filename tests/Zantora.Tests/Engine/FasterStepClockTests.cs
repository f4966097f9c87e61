using Zantora.Engine.Hosting;
using Zantora.Engine.Platform;
using Zantora.Engine.Timing;

namespace Zantora.Tests.Engine;

/// <summary>The test-only clock that runs the game's steps faster than real time.</summary>
public sealed class FasterStepClockTests
{
    [Theory]
    [InlineData(null, 1, null)]
    [InlineData("1", 1, null)]
    [InlineData("4", 4, "runs 4 times as fast")]
    [InlineData("16", 16, "runs 16 times as fast")]
    [InlineData("17", 1, "is ignored")]
    [InlineData("0", 1, "is ignored")]
    [InlineData("-2", 1, "is ignored")]
    [InlineData("2.5", 1, "is ignored")]
    public void The_variable_speeds_the_steps_up_or_leaves_real_time(string? value, int rate, string? logged)
    {
        var log = new Log(null, toStderr: false);
        var real = new ManualStepClock();
        var clock = FasterStepClock.FromEnvironment(real, name => name == FasterStepClock.Variable ? value : null, log);
        Assert.Equal(rate, clock.Rate);
        if (logged == null) Assert.Empty(log.Lines);
        else Assert.Contains(log.Lines, l => l.Contains(logged, StringComparison.Ordinal));

        // A second of real time is that many seconds of steps; a wait for two steps that much shorter.
        real.Advance(1);
        Assert.Equal(rate, clock.Now, 9);
        clock.WaitUntil(clock.Now + 2 * FixedStepLoop.DefaultStep);
        Assert.Equal(1 + 2 * FixedStepLoop.DefaultStep / rate, real.Now, 9);
    }
}
