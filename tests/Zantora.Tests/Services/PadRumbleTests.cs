/*
 * Runs the game on a headless host with fake gamepads that record the rumble calls they get, then
 * compares that record with what the presses should have caused. Start wires the pads to the host
 * and Press plays one whole button press, frame by frame. Vibration is off in a freshly started
 * game, so a test that expects rumble switches it on first, and that switch adds an entry of its
 * own to the record.
 */
using Zantora.Engine.Input;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Services;

/// <summary>Vibration as pad rumble: the exact motor calls, on which pad, and none at all with vibration off.</summary>
public sealed class PadRumbleTests
{
    private const ushort Low = Zantora.Engine.Input.Gamepads.LowMotor, High = Zantora.Engine.Input.Gamepads.HighMotor;

    /// <summary>
    /// Without a pads action a single pad with id 1 is connected. The pads are set up before the
    /// host starts, and one frame is stepped so that the test begins on a running scene. The caller
    /// disposes the returned game.
    /// </summary>
    private static (GameHost Game, FakeGamepads Pads) Start(string scene = "Vesk", Action<FakeGamepads>? pads = null)
    {
        var fake = new FakeGamepads();
        (pads ?? (p => p.Connect(1)))(fake);
        var game = GameHost.Start(scene, gamepads: fake);
        game.Host.Step();
        return (game, fake);
    }

    private static void Press(GameHost g, FakeGamepads pads, int pad, PadButton button)
    {
        // Down and up each get a frame of their own; without the step between them the game would
        // have no frame in which the button is held.
        pads.Down(pad, button);
        g.Host.Step();
        pads.Up(pad, button);
        g.Host.Step();
    }

    [Fact]
    public void With_vibration_on_a_pad_press_of_an_on_screen_key_rumbles_that_pad_once_for_33_ms()
    {
        var (g, pads) = Start();
        using var _ = g;
        g.PlayData.FlipVibrateSetting();
        // Drops the entry made by switching vibration on, so that only the press below is counted.
        pads.Rumbles.Clear();

        Press(g, pads, 1, PadButton.Back);                  // TIME
        Assert.Equal(new[] { (1, Low, High, 33) }, pads.Rumbles);
        pads.Down(1, PadButton.LeftShoulder);               // GAME A held: no more ticks while held
        g.Host.Step(30);
        // Two entries are one for Back and one for the shoulder button going down; the 30 held
        // frames added none.
        Assert.Equal(2, pads.Rumbles.Count);
    }

    [Fact]
    public void Switching_vibration_on_with_the_pad_buzzes_100_ms_and_switching_it_off_ticks_once_before()
    {
        var (g, pads) = Start("Option");
        using var _ = g;
        Press(g, pads, 1, PadButton.South);                 // the focus starts on Vibrate: on
        Assert.True(g.PlayData.IsVibrateOn());
        Assert.Equal(new[] { (1, Low, High, PlayData.DefaultVibrationMs) }, pads.Rumbles);
        Press(g, pads, 1, PadButton.South);                 // off: the press still ticks, switching off buzzes not
        Assert.False(g.PlayData.IsVibrateOn());
        // The first entry is the buzz from switching on. The second is the tick of the press
        // itself, made while vibration was still on.
        Assert.Equal(new[] { (1, Low, High, PlayData.DefaultVibrationMs), (1, Low, High, 33) }, pads.Rumbles);
    }

    [Fact]
    public void With_vibration_off_no_press_makes_any_rumble_call()
    {
        var (g, pads) = Start();
        using var _ = g;
        foreach (var b in new[] { PadButton.Back, PadButton.LeftShoulder, PadButton.RightShoulder, PadButton.West, PadButton.North, PadButton.South, PadButton.DpadUp, PadButton.DpadDown })
            Press(g, pads, 1, b);
        g.Host.PressKey(Key.T);
        Assert.Empty(pads.Rumbles);
        Assert.Empty(g.Host.Platform.VibratorCalls);
    }

    [Fact]
    public void The_pad_used_last_rumbles_and_before_any_use_the_first_connected()
    {
        var (g, pads) = Start(pads: p => p.Connect(4, "First").Connect(9, "Second"));
        using var _ = g;
        g.PlayData.FlipVibrateSetting();
        g.Host.PressKey(Key.T);                             // keyboard: no pad used yet
        Press(g, pads, 9, PadButton.Back);
        Press(g, pads, 4, PadButton.Back);
        // Traced in order: the flip and the T key both go to pad 4, connected first and with no
        // pad used yet; then Back on 9 and Back on 4 each rumble their own pad.
        Assert.Equal(new[] { 4, 4, 9, 4 }, pads.Rumbles.Select(r => r.Pad));
    }

    [Fact]
    public void A_pad_without_motors_gets_no_call_and_one_line_in_the_log()
    {
        var (g, pads) = Start(pads: p => p.Connect(1, "Arcade Stick", canRumble: false));
        using var _ = g;
        g.PlayData.FlipVibrateSetting();
        Press(g, pads, 1, PadButton.Back);
        Press(g, pads, 1, PadButton.Back);
        Assert.Empty(pads.Rumbles);
        // The flip and two presses all wanted a rumble, yet the log names the pad just once.
        Assert.Single(g.Host.Log.Lines, l => l == "rumble: Arcade Stick has no rumble motors");
    }

    [Fact]
    public void A_refused_rumble_is_said_once_and_the_game_runs_on()
    {
        var (g, pads) = Start();
        using var _ = g;
        pads.RefuseRumble = true;
        g.PlayData.FlipVibrateSetting();
        Press(g, pads, 1, PadButton.Back);
        // The fake records refused calls too: one from the flip and one from Back, so the game
        // keeps trying after a refusal while logging it once.
        Assert.Equal(2, pads.Rumbles.Count);
        Assert.Single(g.Host.Log.Lines, l => l.Contains("did not take the rumble", StringComparison.Ordinal));
    }
}
