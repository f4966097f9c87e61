/*
 * Drives each overlay window in a headless host and checks how it opens, closes, takes focus and
 * lies over the screen. Every test goes through Open, which starts a game on a scene that offers
 * the window, opens it and hands back the game with a function that reads the top overlay. The
 * tests then press keys or tap controls, and compare that overlay, the dialog and the layout
 * rectangles before and after. The coin film tests also step through the film and measure its
 * figures against its picture and the game panel.
 */
using System.Numerics;
using Zantora.Desktop.Services;
using Zantora.Engine;
using Zantora.Engine.Hosting;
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
public sealed class OverlayTests : IDisposable
{
    /// <summary>
    /// Open switches on this value twice, for the scene and for the way in. A new member without
    /// its own cases would start on the title screen and open nothing.
    /// </summary>
    public enum Kind { QuitDialog, Privacy, KeyHelp, Leaderboards, CoinFilm, DesktopSettings }

    // The leaderboard file of a test; nothing is reported to it, so the boards show empty.
    private readonly TempDir boards = new("zantora-overlay-boards");

    /// <summary>
    /// Runs after the test method, whose using has by then disposed the game, so the folder goes
    /// last.
    /// </summary>
    public void Dispose() => boards.Dispose();

    /// <summary>
    /// Shown reads the overlay stack at each call, so a test can call it again after a close and
    /// get null. The arrange callback runs on the loaded scene before the window opens, so the
    /// window is built from whatever it changed.
    /// </summary>
    private (GameHost Game, Func<Overlay?> Shown) Open(Kind kind, int w = 1280, int h = 720, Action<HeadlessHost>? arrange = null)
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
                // The services are put in place before the scene loads; only the two windows that
                // depend on one get a replacement.
                if (kind == Kind.CoinFilm) host.Platform.RewardedVideo = new HouseVideoNetwork(host.Engine);
                if (kind == Kind.Leaderboards) host.Platform.GameServices = new LocalGameServices(host.Engine, boards.Path, "Tester");
            },
        });
        var host = game.Host;
        host.RunSeconds(0.5);
        arrange?.Invoke(host);
        switch (kind)
        {
            case Kind.QuitDialog: host.PressKey(Key.Escape); break;
            case Kind.Privacy: host.Tap("PrivacyButton"); break;
            case Kind.KeyHelp: host.PressKey(Key.F1); break;
            // This window is opened by a call to the manager instead of a press, so it needs its
            // own step before the overlay is looked at.
            case Kind.Leaderboards: host.Get<GoogleServiceManager>("PlayData").DispLeaderBoard(); host.Step(); break;
            case Kind.CoinFilm: host.Tap("Key_Coin"); break;
            case Kind.DesktopSettings: host.Tap("DesktopButton"); break;
        }
        // Zero drawn frames shows that the presses above found their targets without any
        // rendering.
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
        // The window is gone at once, but scene time is only checked after another step.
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
        // The extra steps would reveal a back press that also reached the screen beneath, for
        // instance by opening the quit dialog there.
        game.Host.Step(3);
        Assert.False(game.Host.Engine.Overlays.AnyOpen);
        Assert.False(game.Host.Platform.QuitRequested);
    }

    /// <summary>
    /// The sizes are all off 16:9. At 1280x800 the canvas takes 1280x720 and leaves 80 pixels of
    /// height; at 2560x1080 it takes 1920x1080 and leaves 640 of width.
    /// </summary>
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
        // Focus is an index: 1 is No and 0 is Yes, so one press of Left is enough to reach Yes.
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
        // Same, not Equal: the window underneath must be the very instance from before, not one
        // opened afresh.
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
        // The film is left to run until it closes itself, and is checked after each step.
        while (film.IsOpen)
        {
            host.Step();
            // The captions are checked only inside these spans, so the moments at which they
            // change stay free: nothing is asserted between 2.5 and 4.3 seconds.
            if (film.Time is > 1.9f and < 2.5f) Assert.Equal(HouseVideoOverlay.Blocked, film.Caption);
            if (film.Time > 4.3f) Assert.Equal(HouseVideoOverlay.Payout, film.Caption);
            foreach (var name in new[] { "Tobbit", "TobbitShield", "InkL", "InkR" })
            {
                // The step above may have closed the film, and its figures can then no longer be
                // looked up.
                if (!film.IsOpen) break;
                var r = host.Engine.ScreenRectOf(host.Find(name))!.Value;
                // Half a pixel of slack on each side absorbs rounding in the layout.
                Assert.True(r.X >= picture.X - 0.5f && r.Y >= picture.Y - 0.5f && r.Right <= picture.Right + 0.5f && r.Bottom <= picture.Bottom + 0.5f, $"{name} at {r} leaves the picture {picture} at {film.Time:0.00} s");
            }
        }
    }

    [Fact]
    public void The_coin_film_shows_the_panels_own_figures_where_the_panel_has_them_even_after_one_moved()
    {
        var moved = new Vector2(20, -12);
        // The panel figure is shifted before the film opens, so a film with fixed positions of its
        // own would fail for QuillaL.
        var (game, shown) = Open(Kind.CoinFilm, arrange: host => host.Find("Quilla_L").Rect.AnchoredPosition += moved);
        using var _ = game;
        Assert.IsType<HouseVideoOverlay>(shown());
        var host = game.Host;
        RectF At(string name) => host.Engine.ScreenRectOf(host.Find(name))!.Value;
        var picture = At("Film");
        var glass = At("Glass");
        // The film's figure sits on its picture as the panel's figure sits on the glass, and faces the same way.
        foreach (var (film, panel) in new[]
        {
            ("QuillaL", "Quilla_L"), ("QuillaR", "Quilla_R"), ("KrakenL", "Enemy_L_0_0"), ("KrakenAttackR", "Enemy_R_0_1"),
            ("KrakenR", "Enemy_R_0_0"), ("InkL", "Enemy_L_0_2"), ("InkR", "Enemy_R_0_2"), ("WarboR", "Player_R_0"),
            ("ShieldL", "Shield_L_0"), ("ShieldR", "Shield_R_0"),
        })
        {
            RectF f = At(film), p = At(panel);
            // Positions and sizes are compared as fractions, because glass and picture differ in
            // size. A figure 30 pixels into a glass 300 wide sits at 0.1 and must sit at 0.1 of
            // the picture, within 0.001.
            Assert.Equal((p.X - glass.X) / glass.W, (f.X - picture.X) / picture.W, 1e-3);
            Assert.Equal((p.Y - glass.Y) / glass.H, (f.Y - picture.Y) / picture.H, 1e-3);
            Assert.Equal(p.W / glass.W, f.W / picture.W, 1e-3);
            Assert.Equal(p.H / glass.H, f.H / picture.H, 1e-3);
            Assert.Equal(host.Find(panel).GetComponent<Image>()!.FlipX, host.Find(film).GetComponent<Image>()!.FlipX);
        }
        // The loop only proves that film and panel agree; this pins the direction itself.
        Assert.True(host.Find("KrakenR").GetComponent<Image>()!.FlipX, "the right Kraken faces the middle as on the panel");
    }
}
