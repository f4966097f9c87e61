/*
 * Checks the path from window size and scene data to screen rectangles, from a point to the object
 * under it, and from pointer and key input to the operations bound in the scene. Each test defines
 * a scene as JSON, loads it into a headless host and steps a frame before it asks for rectangles
 * or sends input. ClickTarget components write their calls to the log, and Trace reads them back
 * in order, so the expected arrays check both which operations ran and their sequence.
 */
using System.Numerics;
using Zantora.Engine;
using Zantora.Engine.Input;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;
using static Zantora.Tests.TestSupport.SceneFixture;

namespace Zantora.Tests.Engine;

public sealed class UiTests : IDisposable
{
    private readonly SceneFixture fx = new();
    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The scale is the smaller of w / 1280 and h / 720, and the space left over is split evenly.
    /// For 1000 × 1000 it is 1000 / 1280 = 0.78125; the canvas is then 562.5 high, which leaves
    /// (1000 − 562.5) / 2 = 218.75 above and below.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 0f, 0f)]
    [InlineData(1920, 1080, 1.5f, 0f, 0f)]
    [InlineData(1000, 1000, 0.78125f, 0f, 218.75f)]   // narrower: bars above and below
    [InlineData(2000, 720, 1f, 360f, 0f)]             // wider: bars left and right
    public void The_canvas_keeps_its_aspect_and_is_letterboxed(int w, int h, float scale, float offX, float offY)
    {
        fx.Objects("S", """{ "name": "Full", "rect": { "stretch": true }, "components": [ { "type": "Image" } ] }""");
        var host = fx.Host(windowWidth: w, windowHeight: h).Load("S");
        host.Step();
        Assert.Equal(scale, host.Engine.CanvasScale, 4);
        Assert.Equal(offX, host.Engine.CanvasOffsetX, 3);
        Assert.Equal(offY, host.Engine.CanvasOffsetY, 3);
        Assert.Equal(new RectF(offX, offY, 1280 * scale, 720 * scale), host.Engine.ScreenRectOf(host.Find("Full")));
    }

    /// <summary>
    /// Scene positions count y upwards from the bottom, window rectangles count it downwards from
    /// the top. In the first case the element spans y 20 to 70 on the canvas, so its top is at 720
    /// − 70 = 650. With split anchors, size is added to the anchored span: 1280 − 20 = 1260 wide,
    /// centred, so x is 10. Scale works about the pivot, so 100 × 100 becomes 200 × 50 around the
    /// centre (640, 360).
    /// </summary>
    [Theory]
    [InlineData("""{ "anchor": [0, 0], "pivot": [0, 0], "pos": [10, 20], "size": [100, 50] }""", 10, 650, 100, 50)]
    [InlineData("""{ "anchor": [1, 1], "pivot": [1, 1], "pos": [-10, -10], "size": [100, 50] }""", 1170, 10, 100, 50)]
    [InlineData("""{ "anchor": [0.5, 0.5], "pos": [0, 80], "size": [1000, 120] }""", 140, 220, 1000, 120)]
    [InlineData("""{ "stretch": true }""", 0, 0, 1280, 720)]
    [InlineData("""{ "anchorMin": [0, 0], "anchorMax": [1, 0.5], "size": [-20, 0] }""", 10, 360, 1260, 360)]
    [InlineData("""{ "size": [100, 100], "scale": [2, 0.5] }""", 540, 335, 200, 50)]
    public void Rect_anchoring_places_the_element_in_window_pixels(string rect, float x, float y, float w, float h)
    {
        fx.Objects("S", $$"""{ "name": "E", "rect": {{rect}}, "components": [ { "type": "Image" } ] }""");
        var host = fx.Host().Load("S");
        host.Step();
        Assert.Equal(new RectF(x, y, w, h), host.Engine.ScreenRectOf(host.Find("E")));
    }

    [Fact]
    public void A_child_is_placed_inside_its_parent()
    {
        fx.Objects("S", """
            { "name": "Panel", "rect": { "anchor": [0, 0], "pivot": [0, 0], "pos": [100, 100], "size": [200, 200] },
              "children": [ { "name": "Corner", "rect": { "anchor": [1, 1], "pivot": [1, 1], "size": [50, 50] }, "components": [ { "type": "Image" } ] } ] }
            """);
        var host = fx.Host(windowWidth: 2560, windowHeight: 1440).Load("S");
        host.Step();
        // Canvas (250..300, 250..300) y-up, ×2 and flipped: x 500, y (720 − 300) × 2 = 840.
        Assert.Equal(new RectF(500, 840, 100, 100), host.Engine.ScreenRectOf(host.Find("Corner")));
    }

    /// <summary>
    /// In a 1280 × 720 window Back covers x 440 to 840 and y 160 to 560, Front x 540 to 740 and y
    /// 260 to 460, with Label in the middle of Front. So (640, 360) lies on the three of them, and
    /// (640, 250) just above Front. Glass fills the canvas but stays inactive until a case turns it
    /// on.
    /// </summary>
    private const string Overlap = """
        { "name": "Back", "rect": { "size": [400, 400] }, "components": [ { "type": "Image" }, { "type": "ClickTarget", "id": "Back" } ],
          "events": { "click": "ClickTarget.Click" } },
        { "name": "Front", "rect": { "size": [200, 200] }, "components": [ { "type": "Image" }, { "type": "ClickTarget", "id": "Front" } ],
          "events": { "click": "ClickTarget.Click" },
          "children": [ { "name": "Label", "rect": { "size": [50, 50] }, "components": [ { "type": "Text", "text": "hi" } ] } ] },
        { "name": "Glass", "active": false, "rect": { "stretch": true }, "components": [ { "type": "Image", "color": "clear" } ] }
        """;

    [Theory]
    [InlineData("", 640, 360, "Front")]                 // the later (drawn on top) wins
    [InlineData("", 640, 250, "Back")]                  // only Back is there
    [InlineData("", 100, 100, null)]                    // nothing is there
    [InlineData("front-no-raycast", 640, 360, "Back")]
    [InlineData("front-inactive", 640, 360, "Back")]
    [InlineData("label-no-raycast", 640, 360, "Front")]
    [InlineData("glass", 640, 360, null)]               // a topmost target without a handler catches the pointer
    public void Hit_testing_runs_in_reverse_draw_order_over_raycast_targets(string change, float x, float y, string? expected)
    {
        fx.Objects("S", Overlap);
        var host = fx.Host().Load("S");
        switch (change)
        {
            // Label has to give up the pointer as well; as a child of Front it would otherwise
            // still catch it and hand it to Front.
            case "front-no-raycast": host.Get<Zantora.Engine.UI.Image>("Front").RaycastTarget = false; host.Get<Zantora.Engine.UI.Text>("Label").RaycastTarget = false; break;
            case "front-inactive": host.Find("Front").SetActive(false); break;
            case "label-no-raycast": host.Get<Zantora.Engine.UI.Text>("Label").RaycastTarget = false; break;
            case "glass": host.Find("Glass").SetActive(true); break;
        }
        host.Step();
        // The label catches the pointer first and hands it to Front, the nearest object with bindings.
        Assert.Equal(expected, host.Engine.HitTest(x, y)?.Name);
    }

    /// <summary>
    /// Left calls operations on its own ClickTarget, while Right names Sink as the target, so its
    /// calls are traced as "R". Right has no "up" binding, which is why no trace holds "R.Up". Its
    /// click list runs in the order written: Say, then Click.
    /// </summary>
    private const string Buttons = """
        { "name": "Left", "rect": { "pos": [-300, 0], "size": [200, 200] },
          "components": [ { "type": "Image" }, { "type": "ClickTarget", "id": "L" } ],
          "events": { "down": "ClickTarget.Down", "up": "ClickTarget.Up", "click": { "call": "ClickTarget.ClickWith", "arg": 7 } } },
        { "name": "Right", "rect": { "pos": [300, 0], "size": [200, 200] },
          "components": [ { "type": "Image" }, { "type": "KeyButton", "keys": ["Space", "Z"] } ],
          "events": { "down": { "call": "ClickTarget.Down", "target": "Sink" }, "click": [ { "call": "ClickTarget.Say", "arg": "hello", "target": "Sink" }, { "call": "ClickTarget.Click", "target": "Sink" } ] } },
        { "name": "Sink", "components": [ { "type": "ClickTarget", "id": "R" } ] }
        """;

    [Fact]
    public void Pointer_events_bound_in_the_scene_fire_with_and_without_argument()
    {
        fx.Objects("S", Buttons);
        var host = fx.Host().Load("S");
        host.Step();
        host.Tap("Left");
        host.Tap("Right");
        Assert.Equal(new[] { "L.Down", "L.Up", "L.Click(7)", "R.Down", "R.Say(hello)", "R.Click" }, Trace(host));
    }

    [Fact]
    public void A_press_and_release_between_two_frames_is_still_a_click()
    {
        fx.Objects("S", Buttons);
        var host = fx.Host().Load("S");
        host.Step();
        var centre = host.Engine.ScreenRectOf(host.Find("Left"))!.Value;
        var at = new System.Numerics.Vector2(centre.X + centre.W / 2, centre.Y + centre.H / 2);
        // Both changes arrive before the next frame. The engine must not collapse them into the
        // final state, where the button is up and nothing seems to have happened; the first frame
        // delivers the press and the second the release with its click.
        host.Engine.Input.SetPointer(0, at, true);
        host.Engine.Input.SetPointer(0, at, false);
        host.Step();
        Assert.Equal(new[] { "L.Down" }, Trace(host));
        host.Step();
        Assert.Equal(new[] { "L.Down", "L.Up", "L.Click(7)" }, Trace(host));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Every_key_press_counts_even_several_between_two_frames(int presses)
    {
        fx.Objects("S", Buttons);
        var host = fx.Host().Load("S");
        host.Step();
        for (int n = 0; n < presses; n++)
        {
            host.Engine.Input.SetKey(Key.Space, true);
            host.Engine.Input.SetKey(Key.Space, false);
        }
        // A press and its release may take a frame each, as with the pointer, so 3 presses get 2 ·
        // 3 + 2 = 8 frames, two of them to spare. The exact counts also catch a press that is
        // delivered twice.
        host.Step(2 * presses + 2);
        Assert.Equal(presses, Trace(host).Count(t => t == "R.Down"));
        Assert.Equal(presses, Trace(host).Count(t => t == "R.Click"));
    }

    [Fact]
    public void Releasing_away_from_the_object_gives_up_but_no_click()
    {
        fx.Objects("S", Buttons);
        var host = fx.Host().Load("S");
        host.Step();
        var input = host.Engine.Input;
        var r = host.Engine.ScreenRectOf(host.Find("Left"))!.Value;
        input.SetPointer(1, new Vector2(r.X + 10, r.Y + 10), true);
        host.Step();
        // The point (5, 5) is outside Left, whose left edge is at x 240. The object that took the
        // press still gets the release, so its count of presses returns to 0, but a click needs
        // the release to land on it.
        input.SetPointer(1, new Vector2(5, 5), false);
        host.Step();
        Assert.Equal(new[] { "L.Down", "L.Up" }, Trace(host));
        Assert.Equal(0, host.Find("Left").PressCount);
    }

    [Fact]
    public void Two_pointers_press_two_objects_at_once()
    {
        fx.Objects("S", Buttons);
        var host = fx.Host().Load("S");
        host.Step();
        host.PointerDown("Left");
        host.PointerDown("Right");
        // The counts are read without a Step in between, so the press must have taken effect by
        // the time PointerDown returns.
        Assert.Equal(1, host.Find("Left").PressCount);
        Assert.Equal(1, host.Find("Right").PressCount);
        host.PointerUp("Left");
        Assert.Equal(0, host.Find("Left").PressCount);
        Assert.Equal(1, host.Find("Right").PressCount);
        host.PointerUp("Right");
        Assert.Equal(new[] { "L.Down", "R.Down", "L.Up", "L.Click(7)", "R.Say(hello)", "R.Click" }, Trace(host));
    }

    [Fact]
    public void A_KeyButton_key_clicks_the_object_as_it_goes_down_and_draws_it_pressed_until_let_go()
    {
        fx.Objects("S", Buttons);
        var host = fx.Host().Load("S");
        host.Step();
        var right = host.Find("Right");
        var image = host.Get<Zantora.Engine.UI.Image>("Right");
        var up = host.Engine.ScreenRectOf(right)!.Value;
        // A pointer clicks on release, but a key clicks at once: the three calls are expected
        // while Z is still held, and letting go adds none.
        host.KeyDown(Key.Z);
        Assert.Equal(new[] { "R.Down", "R.Say(hello)", "R.Click" }, Trace(host));
        Assert.Equal(1, right.PressCount);
        Assert.Equal(up.Y + 3, host.Engine.ScreenRectOf(right)!.Value.Y); // lowered while held
        Assert.True(image.DrawTint.R < 1f);                                // and drawn darker
        host.KeyUp(Key.Z);
        Assert.Equal(new[] { "R.Down", "R.Say(hello)", "R.Click" }, Trace(host));
        Assert.Equal(0, right.PressCount);
        Assert.Equal(up, host.Engine.ScreenRectOf(right));
        Assert.Equal(Color.White, image.DrawTint);
        host.PressKey(Key.Space);
        host.PressKey(Key.X); // not one of its keys
        // Space adds three more entries to the three from Z, and X adds none.
        Assert.Equal(6, Trace(host).Count);
    }

    [Fact]
    public void A_modal_dialog_takes_the_input_from_the_scene()
    {
        fx.Objects("S", Buttons);
        var host = fx.Host().Load("S");
        host.Step();
        // Null means not answered yet, so the check for false below also proves that the callback
        // ran.
        bool? answer = null;
        host.Engine.Dialog.Show("Quit?", a => answer = a);
        host.PressKey(Key.Space); // the dialog's focused button (No, the safe default), not the KeyButton
        Assert.Equal(false, answer);
        Assert.Empty(Trace(host));
        // The first Space answered the dialog and closed it, so the same key now reaches the
        // KeyButton and gives its three calls.
        host.PressKey(Key.Space);
        Assert.Equal(3, Trace(host).Count);
    }
}
