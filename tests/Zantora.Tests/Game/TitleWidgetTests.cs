/*
 * Tests four small title components, each in the least surrounding it needs. CountUp runs alone in
 * a scene written by the fixture, while the blinking line, the backdrop and the package view are
 * taken from the real title. Frame length is part of several checks: it shows that counting goes
 * by frames and that blinking goes by time.
 */
using System.Numerics;
using Zantora.Engine;
using Zantora.Engine.Drawing;
using Zantora.Engine.UI;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>The title's small widgets: the blinking line, the counting label, the invisible backdrop and the package view.</summary>
public sealed class TitleWidgetTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each has its own fixture, and
    /// Dispose releases it afterwards.
    /// </summary>
    private readonly SceneFixture fx = new();
    public void Dispose() => fx.Dispose();

    private Zantora.Engine.Hosting.HeadlessHost CounterHost(float frameStep = 1f / 60f)
    {
        fx.Objects("Count", """{ "name": "Counter", "components": [ { "type": "Text" }, { "type": "CountUp" } ] }""");
        // CountUp belongs to the game and not to the engine, so its assembly is passed along for
        // the scene's type name to be found.
        var host = fx.Host(frameStep, extraAssemblies: typeof(CountUp).Assembly).Load("Count");
        host.Step();
        return host;
    }

    /// <summary>
    /// A step adds 10 and is cut at the target: 0 to 25 shows 10, 20, 25 and stays there. A target
    /// below the start is shown at once, so 5 to 0 gives 0. The last case has 7 left to the largest
    /// int, where adding 10 unchecked would wrap to a negative number.
    /// </summary>
    [Theory]
    [InlineData(0, 25, new[] { "10", "20", "25", "25" })]
    [InlineData(30, 30, new[] { "30", "30" })]
    [InlineData(5, 0, new[] { "0", "0" })]
    [InlineData(2147483640, 2147483647, new[] { "2147483647", "2147483647" })]
    public void CountUp_makes_one_step_per_frame_towards_its_target_and_stops_there(int from, int to, string[] shown)
    {
        var host = CounterHost();
        var label = host.Get<Text>("Counter");
        host.Get<CountUp>("Counter").CountUpStart(from, to);
        Assert.Equal("", label.Value); // nothing is written before the first step
        var seen = new List<string>();
        foreach (var _ in shown) { host.Step(); seen.Add(label.Value); }
        Assert.Equal(shown, seen);
    }

    [Fact]
    public void A_one_second_frame_still_makes_only_one_CountUp_step()
    {
        // With frames of a whole second, a counter that went by elapsed time would be far beyond
        // 10 after one step.
        var host = CounterHost(frameStep: 1f);
        host.Get<CountUp>("Counter").CountUpStart(0, 100);
        host.Step();
        Assert.Equal("10", host.Get<Text>("Counter").Value);
    }

    [Fact]
    public void The_blinking_line_is_invisible_at_time_0_and_fully_visible_at_pi_over_3_2_seconds()
    {
        // The frame is as long as the time from dark to full, about 0.98 s, so a single step lands
        // on the peak.
        using var game = GameHost.Start(frameStep: MathF.PI / 3.2f);
        var label = game.Host.Get<Text>("PressPlay");
        var colour = label.Color;
        // A frame of zero length updates the label while the clock stays at 0.
        game.Host.Engine.RunFrame(0f, 1280, 720, null);
        Assert.Equal(0f, label.Color.A, 3);
        game.Host.Step();
        Assert.Equal(1f, label.Color.A, 3);
        Assert.Equal((colour.R, colour.G, colour.B), (label.Color.R, label.Color.G, label.Color.B));
    }

    [Fact]
    public void The_invisible_backdrop_draws_nothing_whatever_its_colour_yet_takes_the_pointer()
    {
        using var game = TitleTests.StartTitle();
        var host = game.Host;
        var backdrop = host.Get<InvisibleGraphic>("CharWindowBlocker");
        // Opaque black would be plainly drawn by an ordinary graphic, so zero sprites and text
        // runs show that the colour is ignored.
        backdrop.Color = Color.Black;
        var renderer = new NullRenderer();
        renderer.BeginFrame(1280, 720, Color.Black);
        backdrop.Draw(renderer, new RectF(0, 0, 1280, 720), 1);
        Assert.Equal((0, 0), (renderer.SpritesDrawn, renderer.TextRunsDrawn));

        host.Tap("CharButton");
        // The point lies near the corner, away from the buttons. With the character window open
        // the backdrop takes it, which keeps presses from the title behind.
        Assert.Same(host.Find("CharWindowBlocker"), host.Engine.HitTest(20, 20));
    }

    [Fact]
    public void Refreshing_the_package_view_leaves_one_opaque_package_picture()
    {
        using var game = TitleTests.StartTitle();
        var host = game.Host;
        var view = host.Get<ScrollController>("PackageView");
        // Refreshed twice, with a step after each, so a picture left over from an earlier refresh
        // would be counted as a second Package0.
        for (int refresh = 0; refresh < 2; refresh++)
        {
            view.RefreshScrollViewImage();
            host.Step();
        }
        var instances = host.Find("PackageView").Children.Where(c => c.Name == "Package0").ToList();
        var image = Assert.Single(instances).GetComponent<Image>()!;
        Assert.Equal(Color.White, image.Color);
        Assert.Equal("Image/Package/Vesk/Vesk", image.Sprite?.Path);
        Assert.Equal(host.Find("Package").Rect.SizeDelta, instances[0].Rect.SizeDelta);
        Assert.Equal(Vector2.Zero, instances[0].Rect.AnchoredPosition);
    }
}
