/*
 * Feeds pad events from a fake backend into a headless host and checks the pad keys the engine
 * reports. Changes made on the fake with Connect, Down, Up, Move or Disconnect reach the engine
 * when the pads are next read, which host.Step does, so a step stands between each change and the
 * check of its effect. GetKeyDown and GetKeyUp tell of the change itself, GetKey of the key being
 * held. The background test calls Update and RunFrame by hand, because there the pads must be read
 * without taking their input.
 */
using Zantora.Engine.Hosting;
using Zantora.Engine.Input;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Engine;

/// <summary>Pads through a backend: their buttons, sticks and triggers as the engine's pad keys, hot-plugging, several pads, a window in the background.</summary>
public sealed class GamepadsTests : IDisposable
{
    private readonly SceneFixture fx = new();
    /// <summary>
    /// Handed to the host in Start, which disposes it along with itself. Pads may be connected
    /// before Start, to be there at the first read, or after it.
    /// </summary>
    private readonly FakeGamepads pads = new();
    public void Dispose() => fx.Dispose();

    private HeadlessHost Start()
    {
        // Select and Start are taken by a key of the screen, so neither opens the key help over it.
        fx.Objects("S", """{ "name": "Keys", "components": [ { "type": "Image" }, { "type": "KeyButton", "keys": ["PadSelect", "PadStart"] } ] }""");
        var host = fx.Host(gamepads: pads).Load("S");
        host.Step();
        return host;
    }

    /// <summary>
    /// Pairs go by a button's place, not by what is printed on it: South is PadA on a PlayStation
    /// pad too. Only the names shown to the player differ, and PadButtonNames deals with those.
    /// </summary>
    public static TheoryData<PadButton, Key> Buttons() => new()
    {
        { PadButton.South, Key.PadA }, { PadButton.East, Key.PadB }, { PadButton.West, Key.PadX }, { PadButton.North, Key.PadY },
        { PadButton.Back, Key.PadSelect }, { PadButton.Start, Key.PadStart }, { PadButton.LeftShoulder, Key.PadL1 },
        { PadButton.RightShoulder, Key.PadR1 }, { PadButton.DpadUp, Key.PadUp }, { PadButton.DpadDown, Key.PadDown },
        { PadButton.DpadLeft, Key.PadLeft }, { PadButton.DpadRight, Key.PadRight },
    };

    [Theory]
    [MemberData(nameof(Buttons))]
    public void A_button_is_its_pad_key_while_held(PadButton button, Key key)
    {
        var host = Start();
        pads.Connect(1);
        pads.Down(1, button);
        host.Step();
        Assert.True(host.Engine.Input.GetKeyDown(key));
        // Five steps without a new event from the pad: the key stays down until the release is
        // reported.
        host.Step(5);
        Assert.True(host.Engine.Input.GetKey(key));
        pads.Up(1, button);
        host.Step();
        Assert.True(host.Engine.Input.GetKeyUp(key));
    }

    /// <summary>
    /// A negative LeftY is up, so the stick's y grows downwards. The weakest push here is 0.7 and
    /// must press the key, while 0.42 must not, so the threshold for pressing lies between the two.
    /// </summary>
    [Theory]
    [InlineData(PadAxis.LeftTrigger, 1f, Key.PadL2)]
    [InlineData(PadAxis.RightTrigger, 0.8f, Key.PadR2)]
    [InlineData(PadAxis.LeftY, -1f, Key.PadUp)]
    [InlineData(PadAxis.LeftY, 0.9f, Key.PadDown)]
    [InlineData(PadAxis.LeftX, -0.7f, Key.PadLeft)]
    [InlineData(PadAxis.LeftX, 1f, Key.PadRight)]
    public void Triggers_and_the_left_stick_hold_their_keys_past_half_way(PadAxis axis, float value, Key key)
    {
        var host = Start();
        pads.Connect(1);
        // CopySign keeps the direction of the case: for -0.7 the stick first goes to -0.42. On the
        // way out this is too little to press the key; on the way back the same value still holds
        // it.
        pads.Move(1, axis, MathF.CopySign(0.42f, value));
        host.Step();
        Assert.False(host.Engine.Input.GetKey(key));
        pads.Move(1, axis, value);
        host.Step();
        Assert.True(host.Engine.Input.GetKeyDown(key));
        pads.Move(1, axis, MathF.CopySign(0.42f, value));                   // between the two thresholds: still held, no flicker
        host.Step();
        Assert.True(host.Engine.Input.GetKey(key));
        pads.Move(1, axis, 0);
        host.Step();
        Assert.True(host.Engine.Input.GetKeyUp(key));
    }

    [Fact]
    public void A_press_and_release_between_two_reads_is_still_a_press()
    {
        var host = Start();
        pads.Connect(1);
        // Two whole clicks arrive before a single read. Reading only the button's state at that
        // moment would find it up and miss both.
        pads.Down(1, PadButton.South);
        pads.Up(1, PadButton.South);
        pads.Down(1, PadButton.South);
        pads.Up(1, PadButton.South);
        int presses = 0;
        // GetKeyDown is true for one step per press, so the two presses must fall on different
        // steps to be counted as 2. Six steps leave room for the four events one after another.
        for (int i = 0; i < 6; i++)
        {
            host.Step();
            if (host.Engine.Input.GetKeyDown(Key.PadA)) presses++;
        }
        Assert.Equal(2, presses);
    }

    [Fact]
    public void Several_pads_add_up_and_a_pad_plugged_in_later_works_at_once()
    {
        var host = Start();
        pads.Connect(1, "First");
        pads.Down(1, PadButton.South);
        host.Step();
        pads.Connect(2, "Second", PadButtonFamily.PlayStation);
        pads.Down(2, PadButton.South);
        // The first pad lets go in the same read in which the second one presses, and the key must
        // not drop in between.
        pads.Up(1, PadButton.South);
        host.Step();
        Assert.True(host.Engine.Input.GetKey(Key.PadA));    // the second pad still holds it
        pads.Up(2, PadButton.South);
        pads.Down(2, PadButton.East);
        host.Step();
        Assert.False(host.Engine.Input.GetKey(Key.PadA));
        Assert.True(host.Engine.Input.GetKeyDown(Key.PadB));

        pads.Disconnect(2);                                 // unplugged with B held: B is let go
        host.Step();
        Assert.True(host.Engine.Input.GetKeyUp(Key.PadB));
        Assert.Equal(new[] { "First" }, host.Gamepads!.Connected.Select(p => p.Name));
        Assert.Contains(host.Log.Lines, l => l == "gamepad connected: Second (PlayStation buttons, rumble)");
        Assert.Contains(host.Log.Lines, l => l == "gamepad disconnected: Second");
    }

    [Fact]
    public void The_button_names_follow_the_pad_used_last()
    {
        var host = Start();
        Assert.Null(host.Engine.Input.PadButtons);
        pads.Connect(1, "Letters").Connect(2, "Shapes", PadButtonFamily.PlayStation);
        host.Step();
        // No button has been used yet, so the names are those of the first pad, which was
        // connected without naming a family.
        Assert.Equal(PadButtonFamily.Xbox, host.Engine.Input.PadButtons);
        // One press on the second pad makes it the current one, and the button names change with
        // it.
        pads.Down(2, PadButton.South);
        host.Step();
        Assert.Equal(PadButtonFamily.PlayStation, host.Engine.Input.PadButtons);
        Assert.Equal("Shapes", host.Gamepads!.Current!.Name);
    }

    [Fact]
    public void In_the_background_the_pads_press_nothing_and_a_button_held_meanwhile_counts_only_when_pressed_anew()
    {
        var host = Start();
        var input = host.Engine.Input;
        pads.Connect(1);
        pads.Down(1, PadButton.South);
        host.Step();
        Assert.True(input.GetKey(Key.PadA));

        // Stands in for host.Step, which would read the pads with their input taken. RunFrame then
        // lets the engine see what this read left.
        host.Gamepads!.Update(input, takeInput: false);     // the window went to the background
        host.Engine.RunFrame(host.FrameStep, 1280, 720, null);
        // The pad still reports A as held; the key is released only because the window lost the
        // input.
        Assert.True(input.GetKeyUp(Key.PadA));
        pads.Down(1, PadButton.East);
        host.Gamepads.Update(input, takeInput: false);
        host.Engine.RunFrame(host.FrameStep, 1280, 720, null);
        Assert.False(input.GetKey(Key.PadB));

        host.Step(3);                                       // back in front: A and B are still held, but count only anew
        Assert.False(input.GetKey(Key.PadA) || input.GetKey(Key.PadB));
        // Release and new press come in one read: the release ends the time in which the held
        // button is ignored, so the press after it counts within the same step.
        pads.Up(1, PadButton.South);
        pads.Down(1, PadButton.South);
        host.Step();
        Assert.True(input.GetKeyDown(Key.PadA));
    }

    [Fact]
    public void The_first_read_names_the_backend_and_the_pad_in_the_log()
    {
        // Connected before Start, since the line is logged by the first read, which happens inside
        // Start.
        pads.Connect(7, "Wireless Pad");
        var host = Start();
        Assert.Contains("rumble: Fake, Wireless Pad", host.Log.Lines);
        host.Dispose();
        Assert.True(pads.Disposed);
    }

    /// <summary>
    /// Only button names are replaced and the words around them stay. The plain text uses the Xbox
    /// letters, so A becomes × and X becomes □ for PlayStation, while a D-pad has no other name in
    /// either family.
    /// </summary>
    [Theory]
    [InlineData(PadButtonFamily.Xbox, "Y / A (top / bottom)", "Y / A (top / bottom)")]
    [InlineData(PadButtonFamily.PlayStation, "Y / A (top / bottom)", "△ / × (top / bottom)")]
    [InlineData(PadButtonFamily.PlayStation, "X (left button)", "□ (left button)")]
    [InlineData(PadButtonFamily.Xbox, "L1", "LB")]
    [InlineData(PadButtonFamily.PlayStation, "Select / Back", "Create")]
    [InlineData(PadButtonFamily.Xbox, "Select / Back", "View")]
    [InlineData(PadButtonFamily.PlayStation, "D-pad ↑ / ↓", "D-pad ↑ / ↓")]
    public void Key_lists_read_with_the_pads_own_button_names(PadButtonFamily family, string plain, string shown) =>
        Assert.Equal(shown, PadButtonNames.Relabel(plain, family));
}
