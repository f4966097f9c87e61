/*
 * Counts the frames a headless host draws, and compares what a preview lists with what a first
 * frame draws. The redraw tests share one scene, a picture and a label built by Start, and follow
 * one pattern: let the scene settle, note Renderer.Frames, change something, step the host, then
 * check how far the count moved. The preview tests run FramePreview and a forced RunFrame on the
 * same engine and compare the two results through a recording renderer.
 */
using Zantora.Engine;
using Zantora.Engine.Drawing;
using Zantora.Engine.Input;
using Zantora.Engine.Scenes;
using Zantora.Engine.Timing;
using Zantora.Engine.UI;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Engine;

/// <summary>A frame is drawn only when something drawn may look different, so an idle panel costs nothing.</summary>
public sealed class RedrawTests : IDisposable
{
    private readonly SceneFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Loads the shared scene and steps past its opening draw, so a count of Renderer.Frames read
    /// afterwards is a baseline that holds changes made by the test alone.
    /// </summary>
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
        // 120 steps run well past the half second after which the panel counts as at rest, so the
        // count must hold both before and after that point.
        host.Step(120);
        Assert.Equal(drawn, host.Renderer.Frames);
    }

    /// <summary>
    /// At 60 steps a second the 0.075 s fade lasts 4.5 steps. Drawing at every second step gives 3
    /// or 4 frames, at every fourth step 2, and each count includes the frame drawn at the fade's
    /// first step.
    /// </summary>
    [Theory]
    [InlineData(false, 3, 4)] // at every second frame
    [InlineData(true, 2, 2)] // where each frame shown costs a whole window: at every fourth
    public void A_change_is_drawn_once_and_a_short_fade_at_its_pace_to_its_end(bool wholeFrames, int least, int most)
    {
        var host = Start();
        host.Renderer.ShowsWholeFrames = wholeFrames;
        var image = host.Get<Image>("Figure");
        int drawn = host.Renderer.Frames;

        host.Get<Text>("Label").Value = "9:06";
        // Ten steps for one label change show that it is drawn a single time and not again on the
        // steps that follow.
        host.Step(10);
        Assert.Equal(drawn + 1, host.Renderer.Frames);

        drawn = host.Renderer.Frames;
        image.TweenFloat(1f, 0.015f, 0.075f, a => image.Color = image.Color with { A = a }, EaseType.EaseOutExpo);
        host.Step(1);
        Assert.Equal(drawn + 1, host.Renderer.Frames); // the fade's first step at once
        host.Step(29);
        Assert.InRange(host.Renderer.Frames - drawn, least, most); // 0.075 s, then still again
        // The end value must be reached although some steps of the fade were not drawn: skipping a
        // frame must not skip the tween's update.
        Assert.Equal(0.015f, image.Color.A, 3);
    }

    /// <summary>
    /// Assumes the one-second fade outlasts both measured stretches. With half a second as 30
    /// steps, they take 24 + 32 = 56 of its 60 steps, and the 10 steps after them let it finish
    /// before the second fade starts.
    /// </summary>
    [Fact]
    public void A_slow_fade_is_drawn_at_every_sixth_frame_then_at_every_eighth_at_rest_and_a_label_changed_meanwhile_at_once()
    {
        var host = Start();
        var image = host.Get<Image>("Figure");
        int drawn = host.Renderer.Frames;
        image.TweenFloat(1f, 0f, 1f, a => image.Color = image.Color with { A = a }, EaseType.Linear);
        host.Step(GameEngine.RestSteps - 6); // the scene's first frame was drawn 3 steps before
        Assert.InRange(host.Renderer.Frames - drawn, 4, 5);
        drawn = host.Renderer.Frames;
        // One frame in eight over 32 steps gives exactly 4, wherever in the interval the stretch
        // begins.
        host.Step(32); // the fade is all that changed for half a second
        Assert.Equal(4, host.Renderer.Frames - drawn);

        host.Step(10);
        drawn = host.Renderer.Frames;
        image.TweenFloat(0f, 1f, 1f, a => image.Color = image.Color with { A = a }, EaseType.Linear);
        // The new fade draws at its first step and not at its second. The label then changes at
        // the third step, long before the fade's next turn, so the second frame counted below must
        // come from the label.
        host.Step(2);
        host.Get<Text>("Label").Value = "9:07";
        host.Step(1);
        Assert.Equal(drawn + 2, host.Renderer.Frames);
    }

    [Theory]
    // Still, or fading slowly: at rest after half a second; the steps that may wait end at the slow fade's next frame.
    [InlineData("still", true)]
    [InlineData("slow fade", true)]
    [InlineData("short fade", false)] // large steps of colour: drawn at their own pace, every second step
    [InlineData("label", false)] // something drawn changed within the last half second
    [InlineData("key", false)]
    public void At_rest_the_steps_before_the_next_slow_fade_frame_may_wait(string what, bool atRest)
    {
        var host = Start();
        var image = host.Get<Image>("Figure");
        // Twice RestSteps leaves a full rest period behind the scene's first frame, so the "still"
        // and "slow fade" cases end at rest while the others are kept from it by what they change.
        for (int i = 0; i < 2 * GameEngine.RestSteps; i++)
        {
            // Alpha falls by 1/255 a step, small enough to count as a slow fade; the short fade
            // below jumps by 0.6 each step.
            if (what == "slow fade") image.Color = image.Color with { A = 1 - i / 255f };
            if (what == "short fade") image.Color = image.Color with { A = i % 2 == 0 ? 0.2f : 0.8f };
            // The label changes RestSteps - 10 steps before the loop ends and the key goes down 5
            // before it, so both fall inside the last rest period and the wait must be 0.
            if (what == "label" && i == GameEngine.RestSteps + 10) host.Get<Text>("Label").Value = "9:06";
            if (what == "key" && i == 2 * GameEngine.RestSteps - 5) host.KeyDown(Key.A);
            host.Step();
        }
        // Must be read before the next Step, because it counts from the present step to the slow
        // fade's next frame.
        int wait = host.Engine.StepsThatMayWait;
        if (!atRest) { Assert.Equal(0, wait); return; }
        Assert.InRange(wait, 0, GameEngine.RestFadeInterval - 1);
        // The steps that may wait draw nothing; the one after them is where a slow fade's frame comes.
        int drawn = host.Renderer.Frames;
        // Runs one step more than may wait. With a wait of 3, steps 0 to 2 draw nothing and step 3
        // draws the slow fade's frame; a still scene draws at none of them.
        for (int i = 0; i <= wait; i++)
        {
            // Goes on from the current alpha, so the fade keeps its small step and does not jump,
            // which would make it count as a short one.
            if (what == "slow fade") image.Color = image.Color with { A = image.Color.A - 1 / 255f };
            host.Step();
            Assert.Equal(drawn + (what == "slow fade" && i == wait ? 1 : 0), host.Renderer.Frames);
        }
        Assert.Equal(GameEngine.RestFadeInterval - 1, host.Engine.StepsThatMayWait); // the next run of waiting steps
    }

    [Fact]
    public void A_key_going_down_or_up_is_drawn()
    {
        var host = Start();
        int drawn = host.Renderer.Frames;
        host.KeyDown(Key.A);
        host.Step(10);
        host.KeyUp(Key.A);
        // No Step comes after KeyUp, so the test relies on the release having been drawn by the
        // time KeyUp returns.
        Assert.Equal(drawn + 2, host.Renderer.Frames);
    }

    [Fact]
    public void A_pointer_only_moving_over_the_window_draws_nothing()
    {
        var host = Start();
        int drawn = host.Renderer.Frames;
        // Moves through 80 positions, x from 0 to 1264, with a step after each, so any redraw
        // caused by movement would show in the count.
        for (int x = 0; x < 1280; x += 16)
        {
            host.Engine.Input.SetPointer(0, new System.Numerics.Vector2(x, 300), false);
            host.Step();
        }
        Assert.Equal(drawn, host.Renderer.Frames);
    }
}

/// <summary>A host can learn before the first frame which texts it draws at which sizes, to make their glyphs ahead.</summary>
public sealed class TextsAheadTests : IDisposable
{
    private readonly SceneFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// Keeps text runs and pictures in the order they are drawn and ignores the rest, so two
    /// recordings can be compared as sequences. Tuples give equality by value.
    /// </summary>
    private sealed class Recorder : IRenderer
    {
        public readonly List<(string, float)> Runs = new();
        public readonly List<(string, RectF)> Pictures = new();
        public void BeginFrame(int windowWidth, int windowHeight, Color clear) { }
        public void FillRect(RectF rect, Color color) { }
        public void DrawSprite(Sprite sprite, RectF rect, Color tint, bool flipX) => Pictures.Add((sprite.Path, rect));
        /// <summary>
        /// A run is a slice of a longer text, so the piece is cut out by start and length; storing
        /// run.Text would hide where lines break.
        /// </summary>
        public void DrawText(in TextRun run) => Runs.Add((run.Text.Substring(run.Start, run.Length), run.Size));
        /// <summary>
        /// Gives each character half the font size, so ten characters at size 20 measure 100.
        /// Wrapping then depends on no installed font and comes out the same for preview and frame.
        /// </summary>
        public float MeasureText(ReadOnlySpan<char> text, float size) => text.Length * size * 0.5f;
        public void EndFrame() { }
    }

    [Fact]
    public void The_pictures_listed_ahead_are_those_the_first_frame_draws_and_no_hidden_or_offscreen_one()
    {
        const string svg = "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 10 10\"><rect width=\"10\" height=\"10\"/></svg>";
        foreach (var name in new[] { "Shown", "Clear", "Off", "Below" }) fx.Assets.Write($"Image/{name}.svg", svg);
        // One picture is visible and three are not: "Clear" has alpha 00, "Off" is inactive, and
        // "Below" reaches from -500 to -20 against the edge it is anchored to, which leaves it
        // wholly outside.
        fx.Objects("S", """
            { "name": "Shown", "rect": { "size": [100, 100] }, "components": [ { "type": "Image", "sprite": "Image/Shown" } ] },
            { "name": "Clear", "rect": { "size": [640, 400] }, "components": [ { "type": "Image", "sprite": "Image/Clear", "color": "#FFFFFF00" } ] },
            { "name": "Off", "active": false, "rect": { "size": [640, 400] }, "components": [ { "type": "Image", "sprite": "Image/Off" } ] },
            { "name": "Below", "rect": { "anchor": [0.5, 0], "pivot": [0.5, 0], "pos": [0, -500], "size": [768, 480] }, "components": [ { "type": "Image", "sprite": "Image/Below" } ] }
            """);
        var host = fx.Host().Load("S");
        var ahead = FramePreview.Of(host.Engine, 1280, 720, new Recorder()).Pictures;
        var frame = new Recorder();
        // forceDraw makes the frame draw whether or not anything changed, so the recorder is sure
        // to be filled.
        Assert.True(host.Engine.RunFrame(1f / 60, 1280, 720, frame, forceDraw: true));
        Assert.Equal(frame.Pictures, ahead.Select(p => (p.Sprite.Path, p.Rect)));
        // The comparison above would also pass if both lists held the same hidden picture, so the
        // expected content is checked by itself.
        Assert.Equal(new[] { "Image/Shown" }, ahead.Select(p => p.Sprite.Path));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void The_texts_listed_ahead_are_the_runs_the_first_frame_draws(int w, int h)
    {
        fx.Objects("S", """
            { "name": "Clock", "rect": { "size": [300, 40] }, "components": [ { "type": "Text", "text": "9:05" } ] },
            { "name": "Title", "rect": { "pos": [0, 100], "size": [400, 200] }, "components": [ { "type": "Text", "text": "ZANTORA\nあいう", "fontSize": 48 } ] },
            { "name": "Wrapped", "rect": { "pos": [0, 300], "size": [120, 200] }, "components": [ { "type": "Text", "text": "one two three four", "wordWrap": true } ] }
            """);
        var host = fx.Host().Load("S");
        var ahead = FramePreview.Of(host.Engine, w, h, new Recorder()).Texts;
        var frame = new Recorder();
        Assert.True(host.Engine.RunFrame(1f / 60, w, h, frame, forceDraw: true));
        Assert.Equal(frame.Runs, ahead);
        // Run sizes are in window pixels: the scene's 48 is multiplied by the canvas scale, which
        // is why the test runs at two window sizes.
        Assert.Contains(ahead, r => r.Item1 == "あいう" && r.Item2 == 48 * host.Engine.CanvasScale);
        // Left on one line, the text would be a single run holding both words and count once; two
        // matches need a break between "one" and "four".
        Assert.True(ahead.Count(r => r.Item1.Contains("one") || r.Item1.Contains("four")) >= 2); // wrapped into lines as drawn
    }
}
