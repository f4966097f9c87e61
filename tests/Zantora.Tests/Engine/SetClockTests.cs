/*
 * Checks how SetClock.FromEnvironment turns the text of its variable into a clock and a log line:
 * missing or empty text passes silently, a readable date and time gives a SetClock that runs on,
 * and other text is reported in the log.
 */
using Zantora.Engine.Platform;

namespace Zantora.Tests.Engine;

/// <summary>The clock a desktop run can be started with: set to a time of day, running on from there.</summary>
public sealed class SetClockTests
{
    [Theory]
    [InlineData(null, false, null)]
    [InlineData("", false, null)]
    [InlineData("2026-05-01T10:58:00", true, "clock set to 2026-05-01 10:58:00")]
    [InlineData("ten to eleven", false, "is not a date and time")]
    public void The_variable_sets_the_clock_or_leaves_the_system_clock(string? value, bool set, string? logged)
    {
        var log = new Log(null, toStderr: false);
        var clock = SetClock.FromEnvironment(name => name == SetClock.Variable ? value : null, log);
        Assert.Equal(set, clock is SetClock);
        if (logged == null) Assert.Empty(log.Lines);
        else Assert.Contains(log.Lines, l => l.Contains(logged, StringComparison.Ordinal));
        if (set)
        {
            var now = clock.Now;
            // The clock is already running when it is read, so the reading may lie up to 5 s past
            // 10:58:00.
            Assert.InRange(now, new DateTime(2026, 5, 1, 10, 58, 0), new DateTime(2026, 5, 1, 10, 58, 5));
            Thread.Sleep(20);
            Assert.True(clock.Now > now, "the set clock runs on");
        }
    }
}
