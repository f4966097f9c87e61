using Zantora.Engine.Hosting;
using Zantora.Engine.Input;
using Zantora.Engine.Timing;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Engine;

/// <summary>The main loop's pace, driven by a clock the test moves: steps per pass, stalls, pause, the step hooks.</summary>
public sealed class FixedStepLoopTests : IDisposable
{
    private const double Step = FixedStepLoop.DefaultStep;
    private readonly SceneFixture fx = new();
    public void Dispose() => fx.Dispose();

    private (FixedStepLoop Loop, ManualStepClock Clock, HeadlessHost Host) Start()
    {
        fx.Objects("S", """{ "name": "Figure", "rect": { "size": [100, 100] }, "components": [ { "type": "Image" } ] }""");
        var host = fx.Host().Load("S");
        var clock = new ManualStepClock();
        return (new FixedStepLoop(host.Engine, clock), clock, host);
    }

    /// <summary>One pass of a host's loop: the due steps, the pass's own work, the wait.</summary>
    private static int Pass(FixedStepLoop loop, ManualStepClock clock, double work = 0.002)
    {
        int steps = loop.BeginPass();
        for (int i = 0; i < steps; i++) loop.RunStep(1280, 720, null);
        clock.Advance(work);
        loop.WaitForNextStep();
        return steps;
    }

    [Theory]
    [InlineData(0.0, 0.0)]
    [InlineData(0.0004, 0.0004)] // waits that wake a little late, as sleeps do
    [InlineData(-0.0009, 0.0009)] // up to 0.9 ms early and late in turn, as sleeps of whole milliseconds do
    [InlineData(0.008, 0.002)] // a loaded machine: up to 8 ms late
    public void Every_pass_that_keeps_time_runs_exactly_one_step(double evenLateness, double oddLateness)
    {
        var (loop, clock, _) = Start();
        var steps = new List<int>();
        for (int i = 0; i < 300; i++)
        {
            clock.Lateness = i % 2 == 0 ? evenLateness : oddLateness;
            steps.Add(Pass(loop, clock));
        }
        Assert.All(steps, s => Assert.Equal(1, s));
        Assert.Equal((0L, 300L, 0L), loop.Passes);
    }

    [Fact]
    public void A_slow_pass_is_caught_up_and_a_stall_is_dropped()
    {
        var (loop, clock, _) = Start();
        Pass(loop, clock);
        Pass(loop, clock, work: 3 * Step); // three steps' time of work: the steps missed run at the next pass
        Assert.Equal(3, Pass(loop, clock));
        Pass(loop, clock, work: 2.0); // two seconds stopped: one step, and the time is not made up
        Assert.Equal(1, Pass(loop, clock));
        Assert.All(Enumerable.Range(0, 60).Select(_ => Pass(loop, clock)).ToList(), s => Assert.Equal(1, s));
        // A slow pass under the limit is caught up, unless the loop is told to start again from now (as after the first frame).
        loop.RunStep(1280, 720, null);
        clock.Advance(0.2);
        loop.Resync();
        loop.WaitForNextStep();
        Assert.All(Enumerable.Range(0, 60).Select(_ => Pass(loop, clock)).ToList(), s => Assert.Equal(1, s));
    }

    [Theory]
    [InlineData(5, 5, 6)] // the wait ran its course: the steps it slept through and the one after it
    [InlineData(5, 2, 3)] // input ended it early: the steps due by then
    [InlineData(5, -1, 1)] // input at once: the next step, without waiting for its moment
    public void A_wait_at_rest_runs_the_steps_it_slept_through_in_one_pass(int later, int stepsSlept, int expected)
    {
        var (loop, clock, _) = Start();
        Pass(loop, clock);
        Assert.Equal(1, loop.BeginPass());
        loop.RunStep(1280, 720, null);
        double next = 2 * Step; // the next step's moment
        loop.WaitAtRest(later, until => clock.WaitUntil(Math.Min(until, next + stepsSlept * Step - 0.002)));
        int steps = loop.BeginPass();
        Assert.Equal(expected, steps);
        for (int i = 0; i < steps; i++) loop.RunStep(1280, 720, null);
        Assert.Equal(expected > 1 ? 1 : 0, loop.PassesAtRest);
        Assert.Equal((0L, expected > 1 ? 2L : 3L, 0L), loop.Passes);
        loop.WaitForNextStep();
        Assert.Equal(1, Pass(loop, clock)); // and on at one step a pass
    }

    [Theory]
    [InlineData(-0.5, 0)] // the moment is before the next step: that step is the first at or after it
    [InlineData(0.0, 0)] // the next step is due at the moment itself
    [InlineData(0.3, 1)]
    [InlineData(1.0, 1)] // exactly on a later step's moment: that step, not the one after
    [InlineData(6.5, 7)] // as long as a rest lasts: the steps between two steps of a fade
    public void A_rest_up_to_a_moment_ends_with_the_first_step_at_or_after_it(double stepsToMoment, int expectedLater)
    {
        var (loop, clock, _) = Start();
        Pass(loop, clock);
        double next = Step; // the next step's moment
        double moment = next + stepsToMoment * Step;
        int later = loop.StepsAfterNextBefore(moment);
        Assert.Equal(expectedLater, later);

        // Waited through, the pass runs the next step and those after it up to the one at the moment.
        loop.WaitAtRest(later, clock.WaitUntil);
        int steps = loop.BeginPass();
        Assert.Equal(later + 1, steps);
        double lastRun = next + later * Step;
        Assert.True(lastRun >= moment - 1e-9 && lastRun - Step < moment, $"the last step ran at {lastRun}, the moment is {moment}");
    }

    [Fact]
    public void Paused_the_scene_stands_still_while_steps_keep_running()
    {
        var (loop, clock, host) = Start();
        Pass(loop, clock);
        double time = host.Engine.Time.Time;
        loop.Paused = true;
        for (int i = 0; i < 30; i++) Pass(loop, clock);
        Assert.Equal(time, host.Engine.Time.Time);
        Assert.Equal(31, loop.StepsRun);
        loop.Paused = false;
        Pass(loop, clock);
        Assert.Equal(time + Step, host.Engine.Time.Time, 6);
    }

    [Fact]
    // The key set for step 1 is read by the engine in that step: before it the hook sees the step's number
    // with the engine not yet moved on, after it the key is down.
    public void The_step_hooks_run_around_each_step_in_the_headless_host_too()
    {
        var (_, _, host) = Start();
        var seen = new List<(long Step, bool KeyDown, string When)>();
        host.Loop.BeforeStep += n => seen.Add((n, host.Engine.Input.GetKey(Key.A), "before"));
        host.Loop.AfterStep += n => seen.Add((n, host.Engine.Input.GetKey(Key.A), "after"));
        host.Step();
        host.KeyDown(Key.A);
        Assert.Equal(new[] { (0L, false, "before"), (0L, false, "after"), (1L, false, "before"), (1L, true, "after") }, seen);
        Assert.Equal(2, host.Loop.StepsRun);
    }
}
