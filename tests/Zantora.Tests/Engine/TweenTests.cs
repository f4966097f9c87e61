/*
 * Drives tweens frame by frame through a headless host and checks the values, the number of
 * updates and the completion calls that come out. The constructor loads a scene with one
 * LifeProbe, and that component starts the tweens. Callbacks gather values in lists while
 * host.Step(n) advances n frames, so a tween of 1 s gets 8 updates at 1/8 s a frame. xUnit makes a
 * new instance for each case, so fixture, host and owner start fresh.
 */
using System.Numerics;
using Zantora.Engine.Hosting;
using Zantora.Engine.Timing;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Engine;

/// <summary>Tweens on a frame step of 1/8 s, so every elapsed fraction is exact in binary.</summary>
public sealed class TweenTests : IDisposable
{
    private readonly SceneFixture fx = new();
    private readonly HeadlessHost host;
    private readonly LifeProbe owner;
    public void Dispose() => fx.Dispose();

    private const string OwnerObject = """{ "name": "Owner", "components": [ { "type": "LifeProbe", "id": "O", "logUpdates": false } ] }""";

    public TweenTests()
    {
        // The scene has to be defined before Load asks for it by name, and the owner can be looked
        // up only once it is loaded.
        fx.Objects("S", OwnerObject);
        host = fx.Host(frameStep: 0.125f).Load("S");
        owner = host.Get<LifeProbe>("Owner");
    }

    [Theory]
    [InlineData(EaseType.Linear, 50f)]
    [InlineData(EaseType.EaseOutExpo, 96.875f)]   // 1 − 2^(−10·0.5) = 1 − 1/32
    [InlineData(EaseType.EaseOutQuart, 93.75f)]   // 1 − (1 − 0.5)^4 = 1 − 1/16
    public void Easing_at_the_midpoint_and_the_exact_end_value(EaseType ease, float atHalf)
    {
        var values = new List<float>();
        int completed = 0;
        owner.TweenFloat(0, 100, 1f, values.Add, ease, onComplete: () => completed++);
        host.Step(4);
        Assert.Equal(atHalf, values[^1], 3);
        // Only 4 of these 10 frames still belong to the tween: its eighth update ends it at 1 s,
        // and the remaining 6 must add neither a value nor a second completion.
        host.Step(10);
        Assert.Equal(8, values.Count);
        Assert.Equal(100f, values[^1]);
        Assert.Equal(1, completed);
    }

    [Theory]
    [InlineData(EaseType.EaseOutExpo, 0f, 0f)]
    [InlineData(EaseType.EaseOutExpo, 0.3f, 0.875f)]        // 1 − 2^−3
    [InlineData(EaseType.EaseOutExpo, 1f, 0.9990234375f)]   // 1 − 2^−10: the curve itself stops short of 1
    [InlineData(EaseType.EaseOutQuart, 0.3f, 0.7599f)]      // 1 − 0.7^4
    [InlineData(EaseType.EaseOutQuart, 1f, 1f)]
    [InlineData(EaseType.Linear, 0.3f, 0.3f)]
    public void Easing_formulas(EaseType ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 5);

    [Fact]
    public void A_delay_holds_back_the_first_update()
    {
        var values = new List<float>();
        owner.TweenFloat(10, 20, 1f, values.Add, delay: 0.5f);
        // Four frames use up the 0.5 s delay exactly. The fifth brings the first eighth of the
        // tween, 10 + 10 · 0.125 = 11.25, and seven more reach 20.
        host.Step(4);
        Assert.Empty(values);
        host.Step();
        Assert.Equal(new[] { 11.25f }, values);
        host.Step(7);
        Assert.Equal(20f, values[^1]);
        Assert.Equal(8, values.Count);
    }

    [Theory]
    [InlineData(EaseType.Linear)]
    [InlineData(EaseType.EaseOutExpo)]
    [InlineData(EaseType.EaseOutQuart)]
    public void The_last_update_is_exactly_the_end_value_when_frames_overshoot(EaseType ease)
    {
        // This case needs its own host, because the one from the constructor steps by 1/8 s. At
        // 1/60 s no frame falls on the end: 0.31 · 60 = 18.6.
        fx.Objects("T", OwnerObject);
        var h = fx.Host(frameStep: 1f / 60f).Load("T");
        var values = new List<float>();
        h.Get<LifeProbe>("Owner").TweenFloat(-3.3f, 7.3f, 0.31f, values.Add, ease);
        h.Step(30);
        Assert.Equal(7.3f, values[^1]);
        Assert.Equal(19, values.Count); // 0.31 s at 60 fps: the 19th update passes the end
    }

    [Fact]
    public void A_2D_tween_moves_both_coordinates()
    {
        var values = new List<Vector2>();
        var tween = owner.TweenVector(new Vector2(0, 0), new Vector2(100, -50), 1f, values.Add);
        host.Step(4);
        Assert.Equal(new Vector2(50, -25), values[^1]);
        Assert.Equal(new Vector2(50, -25), tween.Value);
        host.Step(4);
        Assert.Equal(new Vector2(100, -50), values[^1]);
        Assert.False(tween.IsRunning);
    }

    [Fact]
    public void A_stopped_tween_gets_no_further_update_or_completion_and_an_old_handle_stops_nothing()
    {
        var values = new List<float>();
        int completed = 0;
        var tween = owner.TweenFloat(0, 1, 1f, values.Add, onComplete: () => completed++);
        host.Step(2);
        tween.Stop();
        host.Step(10);
        Assert.Equal(2, values.Count);
        Assert.Equal(0, completed);
        Assert.False(tween.IsRunning);

        // The finished tween object is reused for the next one; the old handle must not stop it.
        var next = owner.TweenFloat(0, 1, 1f, _ => { });
        tween.Stop();
        Assert.True(next.IsRunning);
    }

    [Fact]
    public void A_tween_whose_callback_captures_a_local_ends_with_its_component()
    {
        int calls = 0;
        var tween = owner.TweenFloat(0, 1, 1f, _ => calls++); // the callback's target is a closure, not the owner
        // One frame before the destroy gives the single call counted below; the three frames after
        // it would raise the count if the tween outlived its component.
        host.Step();
        host.Engine.Destroy(owner);
        host.Step(3);
        Assert.False(tween.IsRunning);
        Assert.Equal(1, calls);
        Assert.Equal(0, host.Engine.Tweens.Count);
    }

    [Fact]
    public void A_tween_ends_when_its_owners_object_is_destroyed()
    {
        var tween = owner.TweenFloat(0, 1, 1f, owner.Receive);
        host.Step();
        host.Engine.Destroy(owner.GameObject);
        host.Step(2);
        Assert.False(tween.IsRunning);
        // The field starts as NaN, so 0.125 shows that one update arrived before the destroy; a
        // second one would have left 0.25.
        Assert.Equal(0.125f, owner.received);
    }

    [Fact]
    public void A_keyed_tween_replaces_the_running_one_of_the_same_key_and_owner_only()
    {
        var first = new List<float>();
        var second = new List<float>();
        var other = new List<float>();
        int firstDone = 0;
        owner.TweenFloat(0, 1, 1f, first.Add, onComplete: () => firstDone++, key: "slide");
        owner.TweenFloat(5, 6, 1f, other.Add, key: "fade");
        host.Step(2);
        // Two frames have passed, so the replaced tween keeps 2 values and its completion is not
        // called. The new one needs 4 of the next 8 frames for its 0.5 s, and "fade" has 6 left to
        // run.
        owner.TweenFloat(10, 20, 0.5f, second.Add, key: "slide");
        host.Step(8);
        Assert.Equal(2, first.Count);
        Assert.Equal(0, firstDone);
        Assert.Equal(20f, second[^1]);
        Assert.Equal(6f, other[^1]); // another key runs on
    }

    [Fact]
    public void A_keyed_tween_started_from_its_predecessors_callback_takes_over()
    {
        var values = new List<float>();
        bool restarted = false;
        owner.TweenFloat(0, 1, 1f, v =>
        {
            values.Add(v);
            // The replacement starts inside the first tween's own update, at 0.125. It lasts 2
            // frames, so the next ones give 150 and 200. If the old tween ran on, its 0.25 would
            // turn up in the same list.
            if (!restarted) { restarted = true; owner.TweenFloat(100, 200, 0.25f, values.Add, key: "k"); }
        }, key: "k");
        host.Step(6);
        Assert.Equal(new[] { 0.125f, 150f, 200f }, values);
    }
}
