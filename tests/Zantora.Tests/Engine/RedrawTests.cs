using Zantora.Engine;
using Zantora.Engine.Input;
using Zantora.Engine.Timing;
using Zantora.Engine.UI;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Engine;

/// <summary>A frame is drawn only when something drawn may look different, so an idle panel costs nothing.</summary>
public sealed class RedrawTests : IDisposable
{
    private readonly SceneFixture fx = new();
    public void Dispose() => fx.Dispose();

    private Zantora.Engine.Hosting.HeadlessHost Start()
    {
        fx.Objects("S", """
            { "name": "Figure", "rect": { "size": [100, 100] }, "components": [ { "type": "Image", "color": "#202020" } ] },
            { "name": "Label", "rect": { "pos": [0, 200], "size": [300, 40] }, "components": [ { "type": "Text", "text": "9:05" } ] }
            """);
        var host = fx.Host().Load("S");
        host.Step(3);
        return host;
    }

    [Fact]
    public void Nothing_changed_means_no_frame_is_drawn()
    {
        var host = Start();
        int drawn = host.Renderer.Frames;
        host.Step(120);
        Assert.Equal(drawn, host.Renderer.Frames);
    }

    [Fact]
    public void A_change_is_drawn_once_and_a_fade_on_every_frame_until_it_ends()
    {
        var host = Start();
        var image = host.Get<Image>("Figure");
        int drawn = host.Renderer.Frames;

        host.Get<Text>("Label").Value = "9:06";
        host.Step(10);
        Assert.Equal(drawn + 1, host.Renderer.Frames);

        drawn = host.Renderer.Frames;
        image.TweenFloat(1f, 0.015f, 0.075f, a => image.Color = image.Color with { A = a }, EaseType.EaseOutExpo);
        host.Step(30);
        Assert.InRange(host.Renderer.Frames - drawn, 5, 6); // 0.075 s at 60 frames a second, then still again
    }

    [Fact]
    public void A_key_going_down_or_up_is_drawn()
    {
        var host = Start();
        int drawn = host.Renderer.Frames;
        host.KeyDown(Key.A);
        host.Step(10);
        host.KeyUp(Key.A);
        Assert.Equal(drawn + 2, host.Renderer.Frames);
    }

    [Fact]
    public void A_pointer_only_moving_over_the_window_draws_nothing()
    {
        var host = Start();
        int drawn = host.Renderer.Frames;
        for (int x = 0; x < 1280; x += 16)
        {
            host.Engine.Input.SetPointer(0, new System.Numerics.Vector2(x, 300), false);
            host.Step();
        }
        Assert.Equal(drawn, host.Renderer.Frames);
    }
}
