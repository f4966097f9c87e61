/*
 * Checks when routines started on a component take their steps, and what ends them. Start loads a
 * scene with one LifeProbe as owner, Body logs each step it takes into the shared steps list, and
 * the tests move game time with host.Step and compare that list. Timing is exact to the frame, so
 * the number of steps matters.
 */
using System.Collections;
using Zantora.Engine.Hosting;
using Zantora.Engine.Timing;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Engine;

public sealed class RoutineTests : IDisposable
{
    private readonly SceneFixture fx = new();
    private readonly List<string> steps = new();
    public void Dispose() => fx.Dispose();

    private (HeadlessHost host, LifeProbe owner) Start(float frameStep = 1f / 60f)
    {
        fx.Objects("S", """{ "name": "Owner", "components": [ { "type": "LifeProbe", "id": "O", "logUpdates": false } ] }""");
        var host = fx.Host(frameStep).Load("S");
        return (host, host.Get<LifeProbe>("Owner"));
    }

    /// <summary>
    /// Logs "step 0" before the first wait and one more entry after each, so n waits give n + 1
    /// entries when the routine runs to its end.
    /// </summary>
    private IEnumerator Body(params object?[] waits)
    {
        steps.Add("step 0");
        for (int i = 0; i < waits.Length; i++)
        {
            yield return waits[i];
            steps.Add($"step {i + 1}");
        }
    }

    [Fact]
    public void The_first_step_runs_before_StartRoutine_returns()
    {
        var (_, owner) = Start();
        var handle = owner.StartRoutine(Body(new WaitForSeconds(1)));
        Assert.Equal(new[] { "step 0" }, steps);
        Assert.True(handle.IsRunning);
    }

    /// <summary>
    /// At the default 1/60 s a step, 0.2 s is 12 frames: nothing may happen after 11, and the 12th
    /// must resume the routine.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 12)]
    [InlineData(0.5f, 30)]
    [InlineData(1.0f, 60)]
    public void WaitForSeconds_resumes_in_the_frame_where_game_time_reaches_the_wait(float seconds, int frames)
    {
        var (host, owner) = Start();
        owner.StartRoutine(Body(new WaitForSeconds(seconds)));
        host.Step(frames - 1);
        Assert.Equal(new[] { "step 0" }, steps);
        host.Step();
        Assert.Equal(new[] { "step 0", "step 1" }, steps);
    }

    [Fact]
    public void Yielding_null_resumes_in_the_next_frame_each_time()
    {
        var (host, owner) = Start();
        var handle = owner.StartRoutine(Body(null, null, null));
        for (int i = 1; i <= 3; i++)
        {
            host.Step();
            Assert.Equal(i + 1, steps.Count);
        }
        // The frame that resumes the last wait also runs the body to its end, so the handle stops
        // without needing another frame.
        Assert.False(handle.IsRunning);
    }

    [Fact]
    public void A_nested_routine_runs_to_its_end_before_the_outer_one_goes_on()
    {
        var (host, owner) = Start();
        IEnumerator Outer()
        {
            steps.Add("outer start");
            yield return Body(null, null);
            steps.Add("outer end");
        }
        owner.StartRoutine(Outer());
        // Two frames cover the two nulls of the inner routine; entering it and returning to the
        // outer one cost no frame of their own.
        host.Step(2);
        Assert.Equal(new[] { "outer start", "step 0", "step 1", "step 2", "outer end" }, steps);
    }

    [Fact]
    public void A_stopped_routine_never_takes_another_step()
    {
        var (host, owner) = Start();
        var handle = owner.StartRoutine(Body(new WaitForSeconds(0.1f), null));
        owner.StopRoutine(handle);
        // 30 frames go far beyond the 0.1 s wait, so a routine that was still alive would have
        // logged by then.
        host.Step(30);
        Assert.Equal(new[] { "step 0" }, steps);
        Assert.False(handle.IsRunning);
        owner.StopRoutine(handle); // a finished handle is ignored
        owner.StopRoutine(null);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_routine_dies_with_its_owner(bool destroyObject)
    {
        var (host, owner) = Start();
        var handle = owner.StartRoutine(Body(null, null));
        // Both ways must end the routine: destroying the whole object, or just the component that
        // started it.
        if (destroyObject) host.Engine.Destroy(owner.GameObject); else host.Engine.Destroy(owner);
        host.Step(5);
        Assert.Equal(new[] { "step 0" }, steps);
        Assert.False(handle.IsRunning);
        // Beyond not running, the routine must also have left the engine's list, or dead ones
        // would pile up there.
        Assert.Equal(0, host.Engine.Routines.Count);
    }

    [Fact]
    public void An_exception_in_a_routine_ends_it_with_one_log_line_and_the_game_goes_on()
    {
        var (host, owner) = Start();
        IEnumerator Failing()
        {
            // Waits a frame first, so the exception is thrown during host.Step and not inside
            // StartRoutine. Step must return normally for the assertions to be reached.
            yield return null;
            throw new InvalidOperationException("boom");
        }
        var handle = owner.StartRoutine(Failing());
        host.Step(3);
        Assert.False(handle.IsRunning);
        Assert.Single(host.Log.Lines, l => l.Contains("boom"));
    }
}
