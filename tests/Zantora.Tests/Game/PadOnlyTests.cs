using VeskGameManager;
using Zantora.Desktop.Services;
using Zantora.Engine.Input;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>
/// The whole game with one pad and nothing else (no key, no pointer): every screen, window and overlay is
/// reached and left with the D-pad, A, B, Start, Select and the game screen's buttons.
/// </summary>
public sealed class PadOnlyTests : IDisposable
{
    private const int Pad = 3;
    private readonly TempDir data = new("zantora-pad");
    private readonly FakeGamepads pads = new FakeGamepads().Connect(Pad, "Test Pad");
    private readonly GameHost game;
    private LocalGameServices? boards;

    public PadOnlyTests()
    {
        game = GameHost.Start("PT_Title", data.Path, gamepads: pads, beforeLoad: h =>
        {
            h.Platform.GameServices = boards = new LocalGameServices(h.Engine, data.Path, "Tester");
            h.Platform.RewardedVideo = new HouseVideoNetwork(h.Engine);
        });
        Host.Step();
    }

    public void Dispose()
    {
        boards?.Dispose();
        game.Dispose();
        data.Dispose();
    }

    private Zantora.Engine.Hosting.HeadlessHost Host => game.Host;
    private string Scene => Host.Engine.Scene!.Name;
    private T? Overlay<T>() where T : Overlay => Host.Engine.Overlays.Find<T>();

    private void Press(PadButton button)
    {
        pads.Down(Pad, button);
        Host.Step();
        pads.Up(Pad, button);
        Host.Step();
    }

    private void StepUntil(Func<bool> done, string what)
    {
        for (int i = 0; i < 600 && !done(); i++) Host.Step();
        Assert.True(done(), $"not reached: {what}");
    }

    private void WaitForScene(string name) => StepUntil(() => Scene == name && Host.Engine.PendingScene == null, "scene " + name);

    private void SettleBoards() => Assert.True(boards!.WhenIdle().Wait(TimeSpan.FromSeconds(10)), "the leaderboard file was not done in time");

    // Moves the group's focus with one D-pad direction until it rests on the member.
    private void FocusOn(string group, string member, PadButton direction)
    {
        var g = Host.Get<FocusGroup>(group);
        for (int i = 0; i < 8 && g.Focused?.Name != member; i++) Press(direction);
        Assert.Equal(member, g.Focused?.Name);
    }

    private void HelpOpensWithSelectOrStartAndBCloses(PadButton opens, string title)
    {
        Press(opens);
        Assert.Equal(title, Assert.IsType<KeyHelpOverlay>(Host.Engine.Overlays.Top).Title);
        Press(PadButton.East);
        Assert.False(Host.Engine.Overlays.AnyOpen);
    }

    [Fact]
    public void Every_screen_window_and_overlay_is_reached_and_left_with_the_pad_alone()
    {
        // Title and its key help.
        Assert.Equal("PlayButton", Host.Get<FocusGroup>("TitleFocus").Focused?.Name);
        HelpOpensWithSelectOrStartAndBCloses(PadButton.Back, "Title screen");

        // The character window: Arcade chosen with the D-pad and A, closed with B (which asks nothing).
        FocusOn("TitleFocus", "CharButton", PadButton.DpadLeft);
        Press(PadButton.South);
        Host.RunSeconds(0.3);
        Assert.True(Host.Find("CharWindowBlocker").ActiveSelf);
        FocusOn("CharWindowBlocker", "Char3", PadButton.DpadRight);
        FocusOn("CharWindowBlocker", "Char6", PadButton.DpadDown);
        Press(PadButton.South);
        Assert.Equal(6, game.PlayData.GetSelectCharacterNum());
        Press(PadButton.East);
        Host.RunSeconds(0.3);
        Assert.False(Host.Find("CharWindowBlocker").ActiveSelf);
        Assert.False(Host.Engine.Overlays.AnyOpen);

        // The rankings, shown with the rank button and closed with B (the focus came back to PLAY, right of it).
        FocusOn("TitleFocus", "RankButton", PadButton.DpadLeft);
        Press(PadButton.South);
        SettleBoards();
        StepUntil(() => Overlay<LeaderboardOverlay>() != null, "the rankings");
        Press(PadButton.East);
        Assert.False(Host.Engine.Overlays.AnyOpen);

        // Options: a switch, the privacy statement, the key help, then B back to the title.
        FocusOn("TitleFocus", "BackButton", PadButton.DpadRight);
        Press(PadButton.South);
        WaitForScene("Option");
        Press(PadButton.South);
        Assert.True(game.PlayData.IsVibrateOn());
        FocusOn("OptionFocus", "PrivacyButton", PadButton.DpadRight);
        Press(PadButton.South);
        Assert.NotNull(Overlay<PrivacyNotice>());
        Press(PadButton.East);
        Assert.False(Host.Engine.Overlays.AnyOpen);
        HelpOpensWithSelectOrStartAndBCloses(PadButton.Back, "Options");
        Press(PadButton.East);
        WaitForScene("PT_Title");
        Assert.False(Host.Engine.Dialog.IsOpen);

        // The manual: a page on with the D-pad, B back.
        FocusOn("TitleFocus", "ManualButton", PadButton.DpadLeft);
        Press(PadButton.South);
        WaitForScene("Vesk_Manual");
        int page = Host.Get<VeskManual.ManualManager>("ManualManager").dispPageNum;
        Press(PadButton.DpadRight);
        Host.RunSeconds(0.5);
        Assert.NotEqual(page, Host.Get<VeskManual.ManualManager>("ManualManager").dispPageNum);
        HelpOpensWithSelectOrStartAndBCloses(PadButton.Back, "Manual");
        Press(PadButton.East);
        WaitForScene("PT_Title");

        // Start plays. On the game screen Select is TIME, so Start opens the key help.
        Press(PadButton.Start);
        WaitForScene("Vesk");
        HelpOpensWithSelectOrStartAndBCloses(PadButton.Start, "Game screen");

        // The coin film with X, closed early with B.
        Press(PadButton.West);
        Assert.NotNull(Overlay<HouseVideoOverlay>());
        Press(PadButton.East);
        Assert.False(Host.Engine.Overlays.AnyOpen);

        // A game with L1; B asks whether to quit, the focus starts on No and A takes it.
        var gm = Host.Get<GamePlayManager>("GameManager");
        Host.RunSeconds(1);
        pads.Down(Pad, PadButton.LeftShoulder);
        Host.Step(5);
        pads.Up(Pad, PadButton.LeftShoulder);
        StepUntil(gm.IsPlayStatusGamePlay, "play");
        Press(PadButton.East);
        Assert.True(Host.Engine.Dialog.IsOpen);
        Press(PadButton.South);
        Assert.False(Host.Engine.Dialog.IsOpen);
        Assert.False(Host.Platform.QuitRequested);

        // R2 is MENU: back to the title, where B and then Yes (D-pad left, A) quit.
        Press(PadButton.DpadUp);                            // the left player moves: the D-pad is his here
        pads.Move(Pad, PadAxis.RightTrigger, 1);
        Host.Step();
        pads.Move(Pad, PadAxis.RightTrigger, 0);
        WaitForScene("PT_Title");
        Press(PadButton.East);
        Assert.True(Host.Engine.Dialog.IsOpen);
        Press(PadButton.DpadLeft);
        Assert.Equal(0, Host.Engine.Dialog.Focus);
        Press(PadButton.South);
        Assert.True(Host.Platform.QuitRequested);
        Assert.DoesNotContain(Host.Log.Lines, l => l.Contains(".Update on", StringComparison.Ordinal));
    }

    [Fact]
    public void The_key_help_names_the_buttons_as_printed_on_the_pad_used_last()
    {
        pads.Connect(8, "Shapes Pad", PadButtonFamily.PlayStation);
        Press(PadButton.Start);
        WaitForScene("Vesk");
        Press(PadButton.Start);
        var help = Assert.IsType<KeyHelpOverlay>(Host.Engine.Overlays.Top);
        Assert.Contains(help.Rows, r => r.Gamepad == "LB" && r.Action.StartsWith("GAME A", StringComparison.Ordinal));
        Assert.Contains(help.Rows, r => r.Gamepad == "Menu" && r.Action == "This key help");
        Press(PadButton.East);

        pads.Down(8, PadButton.Start);                      // the PlayStation pad: shapes, and its own names
        Host.Step();
        pads.Up(8, PadButton.Start);
        Host.Step();
        help = Assert.IsType<KeyHelpOverlay>(Host.Engine.Overlays.Top);
        Assert.Contains(help.Rows, r => r.Gamepad == "△" && r.Action == "Right player up");
        Assert.Contains(help.Rows, r => r.Gamepad == "×" && r.Action == "Right player down");
        Assert.Contains(help.Rows, r => r.Gamepad == "Options" && r.Action == "This key help");
        Assert.Contains(help.Rows, r => r.Gamepad == "○" && r.Keyboard == "Escape");
    }

    [Fact]
    public void The_online_display_name_is_spelt_and_kept_or_left_with_the_pad_alone()
    {
        string? taken = null;
        NameEntry Open(string name)
        {
            var entry = new NameEntry(name, (string n, out string why) => { why = ""; taken = n; return true; });
            Host.Engine.Overlays.Open(entry);
            Host.Step();
            return entry;
        }

        var entry = Open("");
        Press(PadButton.DpadUp);                 // A
        Press(PadButton.DpadUp);                 // B
        Press(PadButton.DpadRight);              // BA
        Press(PadButton.DpadDown);               // B.  (down from the first turns round to the last)
        Press(PadButton.DpadDown);               // B_
        Press(PadButton.DpadRight);              // B_A
        Press(PadButton.DpadLeft);               // B_
        Assert.Equal("B_", entry.Value);
        Press(PadButton.South);
        Assert.Equal("B_", taken);
        Assert.Null(Overlay<NameEntry>());

        // B leaves the name as it was; a letter the pad lacks turns to the first.
        taken = null;
        entry = Open("Zoë");
        Press(PadButton.DpadUp);
        Assert.Equal("ZoA", entry.Value);
        Press(PadButton.East);
        Assert.Null(taken);
        Assert.Null(Overlay<NameEntry>());
    }
}
