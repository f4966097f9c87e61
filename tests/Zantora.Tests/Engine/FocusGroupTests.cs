/*
 * Checks who holds the keyboard focus and what keys and the pointer do to it, on one small scene
 * in a headless host. Start builds that scene out of Button and Groups, loads it and runs one
 * step; a test then sends input and reads the outcome from FocusedName or from the ClickTarget
 * entries in the trace. The trace grows through a test, so a later expected list repeats the
 * entries already checked. xUnit makes a new instance for each test, so the fixture and its scene
 * are not shared between them.
 */
using Zantora.Engine;
using Zantora.Engine.Hosting;
using Zantora.Engine.Input;
using Zantora.Engine.UI;
using Zantora.Tests.TestSupport;
using static Zantora.Tests.TestSupport.SceneFixture;

namespace Zantora.Tests.Engine;

/// <summary>Keyboard focus over on-screen buttons: arrows, Tab, Enter, the pointer, and a window's group over a screen's.</summary>
public sealed class FocusGroupTests : IDisposable
{
    private readonly SceneFixture fx = new();
    public void Dispose() => fx.Dispose();

    // A row of three buttons, one below the middle one, and a window (inactive at first) with two more.
    private static string Button(string name, int x, int y, string parent = "") => $$"""
        { "name": "{{name}}", "rect": { "pos": [{{x}}, {{y}}], "size": [120, 80] },
          "components": [ { "type": "Image" }, { "type": "ClickTarget", "id": "{{name}}" } ],
          "events": { "down": "ClickTarget.Down", "click": "ClickTarget.Click" } }
        """;

    /// <summary>
    /// Left open on purpose: the text ends inside the window's children, and Start appends W1, W2
    /// and the closing "] }". A change to either part must keep the joined text valid JSON.
    /// </summary>
    private const string Groups = """
        { "name": "Focus", "components": [ { "type": "FocusGroup", "members": ["A", "B", "C", "D"], "initial": "B" } ] },
        { "name": "Window", "active": false, "children": [
            { "name": "WinFocus", "components": [ { "type": "FocusGroup", "members": ["W1", "W2"] } ] },
        """;

    private HeadlessHost Start()
    {
        fx.Objects("S", string.Join(",", Button("A", -300, 100), Button("B", 0, 100), Button("C", 300, 100), Button("D", 0, -150))
            + "," + Groups + Button("W1", -100, 0) + "," + Button("W2", 100, 0) + "] }");
        var host = fx.Host().Load("S");
        host.Step();
        return host;
    }

    /// <summary>
    /// Takes the last active group in scene order, so the window's group wins over the screen's
    /// while the window is open. A group without a focused member gives "-"; with no active group
    /// at all, Last throws.
    /// </summary>
    private static string FocusedName(HeadlessHost h) =>
        h.Engine.Roots.SelectMany(Flatten).Select(o => o.GetComponent<FocusGroup>()).Where(g => g != null && g.IsActiveAndEnabled)
            .Select(g => g!.Focused?.Name ?? "-").Last();

    /// <summary>
    /// A parent comes before its children, which gives the depth-first order that FocusedName
    /// relies on.
    /// </summary>
    private static IEnumerable<Zantora.Engine.Scenes.GameObject> Flatten(Zantora.Engine.Scenes.GameObject o) =>
        new[] { o }.Concat(o.Children.SelectMany(Flatten));

    /// <summary>
    /// Starting from B at (0, 100): C is at x 300, A at x -300, and D at y -150 is below because y
    /// grows upwards. Tab goes by the members list instead, where C follows B.
    /// </summary>
    [Theory]
    [InlineData(Key.Right, "C")]
    [InlineData(Key.Left, "A")]
    [InlineData(Key.Down, "D")]
    [InlineData(Key.Up, "B")] // nothing above: the focus stays
    [InlineData(Key.Tab, "C")]
    public void Arrows_move_to_the_nearest_member_in_their_direction_and_Tab_to_the_next(Key key, string expected)
    {
        var host = Start();
        Assert.Equal("B", FocusedName(host));
        host.PressKey(key);
        Assert.Equal(expected, FocusedName(host));
    }

    [Fact]
    public void Enter_clicks_the_focused_member_as_it_goes_down_and_draws_it_pressed_until_let_go()
    {
        var host = Start();
        host.KeyDown(Key.Enter);
        // Both entries are there before the key is released, so the click does not wait for the
        // key to come up.
        Assert.Equal(new[] { "B.Down", "B.Click" }, Trace(host));
        Assert.Equal(1, host.Find("B").PressCount);
        Assert.NotEqual(Color.White, host.Get<Image>("B").DrawTint);
        host.RunSeconds(0.3); // held: nothing more
        host.KeyUp(Key.Enter);
        Assert.Equal(new[] { "B.Down", "B.Click" }, Trace(host));
        Assert.Equal(0, host.Find("B").PressCount);
        Assert.Equal(Color.White, host.Get<Image>("B").DrawTint);
    }

    [Fact]
    public void With_the_arrow_keys_off_only_Tab_moves_the_focus()
    {
        var host = Start();
        // With the arrows on, Right would lead to C and Down to D, so a focus still on B shows
        // that neither key was taken.
        host.Get<FocusGroup>("Focus").arrowKeys = false;
        host.PressKey(Key.Right);
        host.PressKey(Key.Down);
        Assert.Equal("B", FocusedName(host));
        host.PressKey(Key.Tab);
        Assert.Equal("C", FocusedName(host));
    }

    [Fact]
    public void A_pointer_press_moves_the_focus_to_the_member_it_pressed()
    {
        var host = Start();
        host.Tap("D");
        Assert.Equal("D", FocusedName(host));
    }

    [Fact]
    public void A_window_group_activated_later_takes_the_keys_and_gives_them_back_when_it_closes()
    {
        var host = Start();
        host.Find("Window").SetActive(true);
        // The step lets the window's group take over before any key arrives.
        host.Step();
        // The window's group names no initial member and starts on W1, so Right, from x -100 to x
        // 100, reaches W2.
        host.PressKey(Key.Right);
        host.PressKey(Key.Enter);
        Assert.Equal(new[] { "W2.Down", "W2.Click" }, Trace(host));

        host.Find("Window").SetActive(false);
        host.Step();
        // The click lands on B, not C: the screen's group kept its focus, and the Right pressed
        // while the window was open did not move it.
        host.PressKey(Key.Enter);
        Assert.Equal(new[] { "W2.Down", "W2.Click", "B.Down", "B.Click" }, Trace(host));
    }

    [Fact]
    public void A_member_whose_press_opened_a_window_is_let_go_with_its_key()
    {
        var host = Start();
        host.KeyDown(Key.Enter);
        host.Find("Window").SetActive(true); // what B's click did
        host.Step();
        // The window's group has the keys by now, yet the release must still reach B, or B would
        // stay pressed with a PressCount of 1.
        host.KeyUp(Key.Enter);
        Assert.Equal(0, host.Find("B").PressCount);
        Assert.Equal(new[] { "B.Down", "B.Click" }, Trace(host)); // the window's group saw no press
        host.PressKey(Key.Enter);
        Assert.Equal(new[] { "B.Down", "B.Click", "W1.Down", "W1.Click" }, Trace(host));
    }
}
