using Zantora.Desktop.Services;
using Zantora.Engine;
using Zantora.Engine.Input;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>
/// Every window over a screen, opened as a player opens it and driven with keys and the pointer in a host
/// that never draws a frame: presses work from the layout alone. Each dims and catches the whole window,
/// whatever its shape.
/// </summary>
public sealed class OverlayTests
{
    public enum Kind { QuitDialog, Privacy, KeyHelp, Leaderboards, CoinFilm, DesktopSettings }

    // The leaderboard file of these tests; nothing is reported to it, so the boards show empty.
    private static readonly TempDir Boards = new("zantora-overlay-boards");

    private static (GameHost Game, Func<Overlay?> Shown) Open(Kind kind, int w = 1280, int h = 720)
    {
        string scene = kind switch { Kind.Privacy or Kind.DesktopSettings => "Option", Kind.CoinFilm => "Vesk", _ => "PT_Title" };
        var game = GameHost.Start(new GameHost.Options
        {
            Scene = scene,
            WindowWidth = w,
            WindowHeight = h,
            Draw = false,
            BeforeLoad = host =>
            {
                if (kind == Kind.CoinFilm) host.Platform.RewardedVideo = new HouseVideoNetwork(host.Engine);
                if (kind == Kind.Leaderboards) host.Platform.GameServices = new LocalGameServices(host.Engine, Boards.Path, "Tester");
            },
        });
        var host = game.Host;
        host.RunSeconds(0.5);
        switch (kind)
        {
            case Kind.QuitDialog: host.PressKey(Key.Escape); break;
            case Kind.Privacy: host.Tap("PrivacyButton"); break;
            case Kind.KeyHelp: host.PressKey(Key.F1); break;
            case Kind.Leaderboards: host.Get<GoogleServiceManager>("PlayData").DispLeaderBoard(); host.Step(); break;
            case Kind.CoinFilm: host.Tap("Key_Coin"); break;
            case Kind.DesktopSettings: host.Tap("DesktopButton"); break;
        }
        Assert.Equal(0, host.Renderer.Frames);
        return (game, () => host.Engine.Overlays.Top);
    }

    [Theory]
    [InlineData(Kind.QuitDialog, "No")]
    [InlineData(Kind.Privacy, "Ok")]
    [InlineData(Kind.KeyHelp, "Close")]
    [InlineData(Kind.Leaderboards, "Close")]
    [InlineData(Kind.CoinFilm, "Close")]
    [InlineData(Kind.DesktopSettings, "Close")]
    public void A_click_on_its_control_closes_the_window_and_the_screen_takes_input_again(Kind kind, string control)
    {
        var (game, shown) = Open(kind);
        using var _ = game;
        Assert.NotNull(shown());
        Assert.True(game.Host.Engine.SceneTimeStopped);
        game.Host.Tap(control);
        Assert.Null(shown());
        game.Host.Step();
        Assert.False(game.Host.Engine.SceneTimeStopped);
        Assert.False(game.Host.Engine.Dialog.IsOpen);
    }

    [Theory]
    [InlineData(Kind.QuitDialog, Key.Escape)]
    [InlineData(Kind.QuitDialog, Key.Backspace)]
    [InlineData(Kind.Privacy, Key.Escape)]
    [InlineData(Kind.Privacy, Key.Backspace)]
    [InlineData(Kind.KeyHelp, Key.Backspace)]
    [InlineData(Kind.Leaderboards, Key.Escape)]
    [InlineData(Kind.Leaderboards, Key.PadB)]
    [InlineData(Kind.CoinFilm, Key.Backspace)]
    [InlineData(Kind.DesktopSettings, Key.PadB)]
    public void A_back_key_closes_the_window_and_nothing_else(Kind kind, Key back)
    {
        var (game, shown) = Open(kind);
        using var _ = game;
        game.Host.PressKey(back);
        Assert.Null(shown());
        game.Host.Step(3);
        Assert.False(game.Host.Engine.Overlays.AnyOpen);
        Assert.False(game.Host.Platform.QuitRequested);
    }

    [Theory]
    [InlineData(Kind.QuitDialog, 1280, 800)]
    [InlineData(Kind.Privacy, 1280, 1024)]
    [InlineData(Kind.KeyHelp, 2560, 1080)]
    [InlineData(Kind.Leaderboards, 1280, 800)]
    [InlineData(Kind.CoinFilm, 1920, 1200)]
    [InlineData(Kind.DesktopSettings, 1280, 800)]
    public void The_shade_covers_the_whole_window_of_any_shape_and_catches_presses_in_the_bands(Kind kind, int w, int h)
    {
        var (game, shown) = Open(kind, w, h);
        using var _ = game;
        var overlay = shown()!;
        Assert.Equal(new RectF(0, 0, w, h), game.Host.Engine.ScreenRectOf(overlay.Root!));
        // A corner of the window lies outside the 16:9 canvas: the overlay catches a press there.
        Assert.Same(overlay.Root, game.Host.Engine.HitTest(2, 2));
    }

    [Fact]
    public void The_quit_dialog_starts_on_No_and_the_keyboard_moves_to_Yes_and_takes_it()
    {
        var (game, _) = Open(Kind.QuitDialog);
        using var __ = game;
        var dialog = game.Host.Engine.Dialog;
        Assert.Equal(1, dialog.Focus);
        game.Host.PressKey(Key.Left);
        Assert.Equal(0, dialog.Focus);
        game.Host.PressKey(Key.Enter);
        Assert.False(dialog.IsOpen);
        Assert.True(game.Host.Platform.QuitRequested);
        Assert.Contains(game.Host.Log.Lines, l => l.StartsWith("result:True", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(Kind.Leaderboards)]
    [InlineData(Kind.CoinFilm)]
    [InlineData(Kind.Privacy)]
    [InlineData(Kind.DesktopSettings)]
    public void F1_opens_the_key_help_over_a_window_and_closing_it_returns_to_that_window(Kind kind)
    {
        var (game, shown) = Open(kind);
        using var _ = game;
        var under = shown();
        game.Host.PressKey(Key.F1);
        Assert.IsType<KeyHelpOverlay>(shown());
        game.Host.PressKey(Key.F1);
        Assert.Same(under, shown());
    }

    [Fact]
    public void The_coin_film_stays_inside_its_picture_and_its_captions_say_what_each_part_gives()
    {
        var (game, shown) = Open(Kind.CoinFilm);
        using var _ = game;
        var film = Assert.IsType<HouseVideoOverlay>(shown());
        var host = game.Host;
        var picture = host.Engine.ScreenRectOf(host.Find("Film"))!.Value;
        Assert.Equal(HouseVideoOverlay.Invitation, film.Caption);
        while (film.IsOpen)
        {
            host.Step();
            if (film.Time is > 1.9f and < 2.5f) Assert.Equal(HouseVideoOverlay.Blocked, film.Caption);
            if (film.Time > 4.3f) Assert.Equal(HouseVideoOverlay.Payout, film.Caption);
            foreach (var name in new[] { "Tobbit", "TobbitShield", "InkL", "InkR" })
            {
                if (!film.IsOpen) break;
                var r = host.Engine.ScreenRectOf(host.Find(name))!.Value;
                Assert.True(r.X >= picture.X - 0.5f && r.Y >= picture.Y - 0.5f && r.Right <= picture.Right + 0.5f && r.Bottom <= picture.Bottom + 0.5f, $"{name} at {r} leaves the picture {picture} at {film.Time:0.00} s");
            }
        }
    }
}
