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
    public void Dispose() => fx.Dispose();

    public TweenTests()
    {
        fx.Objects("S", """{ "name": "Empty" }""");
        host = fx.Host(frameStep: 0.125f).Load("S");
    }

    [Theory]
    [InlineData(EaseType.Linear, 50f)]
    [InlineData(EaseType.EaseOutExpo, 96.875f)]   // 1 − 2^(−10·0.5) = 1 − 1/32
    [InlineData(EaseType.EaseOutQuart, 93.75f)]   // 1 − (1 − 0.5)^4 = 1 − 1/16
    public void Easing_at_the_midpoint_and_the_exact_end_value(EaseType ease, float atHalf)
    {
        var values = new List<float>();
        int completed = 0;
        host.Engine.Tweens.Float(0, 100, 1f, values.Add, ease, onComplete: () => completed++);
        host.Step(4);
        Assert.Equal(atHalf, values[^1], 3);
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
        host.Engine.Tweens.Float(10, 20, 1f, values.Add, delay: 0.5f);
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
        fx.Objects("T", """{ "name": "Empty" }""");
        var h = fx.Host(frameStep: 1f / 60f).Load("T");
        var values = new List<float>();
        h.Engine.Tweens.Float(-3.3f, 7.3f, 0.31f, values.Add, ease);
        h.Step(30);
        Assert.Equal(7.3f, values[^1]);
        Assert.Equal(19, values.Count); // 0.31 s at 60 fps: the 19th update passes the end
    }

    [Fact]
    public void A_2D_tween_moves_both_coordinates()
    {
        var values = new List<Vector2>();
        var tween = host.Engine.Tweens.Vector(new Vector2(0, 0), new Vector2(100, -50), 1f, values.Add);
        host.Step(4);
        Assert.Equal(new Vector2(50, -25), values[^1]);
        Assert.Equal(new Vector2(50, -25), tween.Value);
        host.Step(4);
        Assert.Equal(new Vector2(100, -50), values[^1]);
        Assert.False(tween.IsRunning);
    }

    [Fact]
    public void A_stopped_tween_gets_no_further_update_or_completion_and_a_stale_id_stops_nothing()
    {
        var values = new List<float>();
        int completed = 0;
        var tween = host.Engine.Tweens.Float(0, 1, 1f, values.Add, onComplete: () => completed++);
        long id = tween.Id;
        host.Step(2);
        host.Engine.Tweens.Stop(tween, id);
        host.Step(10);
        Assert.Equal(2, values.Count);
        Assert.Equal(0, completed);

        // The finished tween object is reused for the next one; the old id must not stop it.
        var next = host.Engine.Tweens.Float(0, 1, 1f, _ => { });
        host.Engine.Tweens.Stop(next, id);
        Assert.True(next.IsRunning);
        Assert.NotEqual(id, next.Id);
    }

    [Fact]
    public void A_tween_driving_a_destroyed_component_ends_with_it()
    {
        fx.Objects("C", """{ "name": "Owner", "components": [ { "type": "LifeProbe", "id": "O", "logUpdates": false } ] }""");
        var h = fx.Host(frameStep: 0.125f).Load("C");
        var owner = h.Get<LifeProbe>("Owner");
        var tween = h.Engine.Tweens.Float(0, 1, 1f, owner.Receive);
        h.Step();
        h.Engine.Destroy(owner.GameObject);
        h.Step(2);
        Assert.False(tween.IsRunning);
        Assert.Equal(0.125f, owner.received);
    }
}
