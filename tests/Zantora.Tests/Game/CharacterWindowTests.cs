/*
 * Plays through the character window from the title with keys and pointer, checking where the key
 * focus goes and what closes the window. OpenWindow starts a game at a given window size and hands
 * it over with the window open and at rest. Two focus groups matter: the one on CharWindowBlocker
 * while the window is open, and TitleFocus once it has closed.
 */
using Zantora.Engine;
using Zantora.Engine.Input;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>The character window as a player uses it with keys and the pointer, at any window shape.</summary>
public sealed class CharacterWindowTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose of it. The waits let the title settle
    /// before the tap and the slide end after it.
    /// </summary>
    private static GameHost OpenWindow(int w = 1280, int h = 720)
    {
        var game = GameHost.Start(new GameHost.Options { WindowWidth = w, WindowHeight = h });
        game.Host.RunSeconds(0.5);
        game.Host.Tap("CharButton");
        game.Host.RunSeconds(0.3);
        Assert.True(game.Host.Get<GameTitleManager>("GameTitleManager").IsWindowOpen);
        return game;
    }

    private static FocusGroup WindowFocus(GameHost g) => g.Host.Get<FocusGroup>("CharWindowBlocker");

    [Fact]
    public void A_number_key_moves_the_focus_ring_to_the_variant_it_chooses()
    {
        using var game = OpenWindow();
        game.Host.PressKey(Key.D5);
        Assert.Equal(4, game.PlayData.GetSelectCharacterNum());
        Assert.Equal("Char4", WindowFocus(game).Focused?.Name);
        // A focused icon alone is not enough: the window's group must also be the one that
        // receives the scene's keys.
        Assert.Same(WindowFocus(game), game.Host.Engine.Screen.Scene.KeyFocus);
    }

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Backspace)]
    [InlineData(Key.PadB)]
    public void A_back_key_closes_the_window_first_and_only_then_asks_to_quit(Key back)
    {
        using var game = OpenWindow();
        var host = game.Host;
        host.PressKey(back);
        host.RunSeconds(0.3);
        Assert.False(host.Get<GameTitleManager>("GameTitleManager").IsWindowOpen);
        Assert.False(host.Engine.Dialog.IsOpen);
        // Escape is pressed here whichever key closed the window; with the window gone, it now
        // reaches the quit dialog.
        host.PressKey(Key.Escape);
        Assert.True(host.Engine.Dialog.IsOpen);
    }

    [Fact]
    public void After_the_window_closes_the_focus_is_on_PLAY_so_Enter_starts_a_game()
    {
        using var game = OpenWindow();
        var host = game.Host;
        host.Tap("CloseButton");
        host.RunSeconds(0.3);
        Assert.Equal("PlayButton", host.Get<FocusGroup>("TitleFocus").Focused?.Name);
        host.PressKey(Key.Enter);
        host.RunSeconds(1);
        Assert.Equal("Vesk", host.Engine.Scene!.Name);
    }

    [Theory]
    [InlineData(1280, 800)]
    [InlineData(1280, 1024)]
    [InlineData(2560, 1080)]
    public void The_shade_dims_the_whole_window_and_a_click_in_a_band_closes_the_window(int w, int h)
    {
        using var game = OpenWindow(w, h);
        var host = game.Host;
        // The shade is measured in window pixels and must include the bands. In a 1280x800 window,
        // a 16:9 canvas of full width is 720 high, which leaves 80 pixels of band.
        Assert.Equal(new RectF(0, 0, w, h), host.Engine.ScreenRectOf(host.Find("CharWindowShade")));
        var corner = new System.Numerics.Vector2(3, 3); // outside the 16:9 canvas
        Assert.Same(host.Find("CharWindowBlocker"), host.Engine.HitTest(corner.X, corner.Y));
        host.Engine.Input.SetPointer(9, corner, true);
        host.Step();
        host.Engine.Input.SetPointer(9, corner, false);
        host.Step();
        host.RunSeconds(0.3);
        Assert.False(host.Get<GameTitleManager>("GameTitleManager").IsWindowOpen);
    }
}
