/*
 * Drives the desktop settings through a running game and a fake window, then reads the outcome
 * from the settings object, the window, the overlays or the recorded sounds. Start builds the host
 * and runs it briefly; Open goes on from the options scene to the settings overlay, while tests in
 * other scenes use the key help or the engine. Persistence is tested by ending one game and
 * starting another on the same data folder. The rules for pausing, fullscreen, the pointer and the
 * offered sizes are functions of plain values, so they are called directly and no real window is
 * needed.
 */
using Zantora.Desktop;
using Zantora.Engine.Input;
using Zantora.Engine.Scenes;
using Zantora.Engine.Storage;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>
/// The window's settings as a player meets them: opened from the options screen's corner button or from
/// the key help, changed with the mouse, the keyboard or a pad, kept in the saved data and applied again
/// after a restart; the volumes only ever turn the game's own sounds down.
/// </summary>
public sealed class DesktopSettingsTests
{
    /// <summary>
    /// Starts a game in the given scene; the caller disposes the returned host. A test that
    /// inspects the window afterwards passes its own, otherwise a 1920 by 1080 one is created.
    /// </summary>
    private static GameHost Start(string scene = "Option", string? folder = null, FakeWindow? window = null, IReadOnlyDictionary<string, object>? saved = null, string language = "en")
    {
        var game = GameHost.Start(new GameHost.Options
        {
            Scene = scene,
            DataFolder = folder,
            Saved = saved,
            SystemLanguage = language,
            Draw = false,
            BeforeLoad = h => h.Platform.Window = window ?? new FakeWindow(1920, 1080),
        });
        // Half a second has already run when a test gets the game, so recorded sounds include what
        // the scene started by itself, such as the title's music.
        game.Host.RunSeconds(0.5);
        return game;
    }

    /// <summary>
    /// Needs the options scene, where the button is. The type check makes a failed opening show up
    /// here and not at a later tap.
    /// </summary>
    private static DesktopSettingsOverlay Open(GameHost game)
    {
        game.Host.Tap("DesktopButton");
        return Assert.IsType<DesktopSettingsOverlay>(game.Host.Engine.Overlays.Top);
    }

    /// <summary>
    /// Gives null when no overlay is open or its root has no focus group, so a comparison with a
    /// name fails as an assertion and not as an exception.
    /// </summary>
    private static string? Focused(GameHost game) => game.Host.Engine.Overlays.Top?.Root?.GetComponent<FocusGroup>()?.Focused?.Name;

    [Fact]
    public void The_key_help_opens_them_too_and_closing_them_returns_to_the_key_help()
    {
        using var game = Start("PT_Title");
        game.Host.PressKey(Key.F1);
        var help = Assert.IsType<KeyHelpOverlay>(game.Host.Engine.Overlays.Top);
        game.Host.Tap("DesktopSettings");
        Assert.IsType<DesktopSettingsOverlay>(game.Host.Engine.Overlays.Top);
        game.Host.PressKey(Key.Escape);
        // Compares references: the settings must lie on top of the key help, and a newly built key
        // help would fail here.
        Assert.Same(help, game.Host.Engine.Overlays.Top);
    }

    [Fact]
    public void Every_setting_changed_with_the_mouse_is_kept_and_applied_after_a_restart()
    {
        // Declared first and therefore disposed last, so the folder outlives both games that use
        // it.
        using var data = new TempDir("zantora-desktop-settings");
        var window = new FakeWindow(1920, 1080);
        // The block ends the first game before the second starts, so the second can know the
        // settings only from the saved data.
        using (var game = Start(folder: data.Path, window: window))
        {
            Open(game);
            game.Host.Tap("Fullscreen");
            Assert.True(window.Fullscreen);
            game.Host.Tap("PauseInBackground");
            game.Host.Tap("HidePointer");
            // One tap takes off 10 points: 100 - 3 × 10 = 70 for the music, and 100 - 5 × 10 = 50
            // for the effects.
            for (int i = 0; i < 3; i++) game.Host.Tap("MusicDown");
            for (int i = 0; i < 5; i++) game.Host.Tap("EffectsDown");
            Assert.Equal("50 %", game.Host.Find("EffectsValue").GetComponent<Text>()!.Value);
        }
        using var again = Start("PT_Title", data.Path);
        var s = again.Host.Engine.DesktopSettings;
        // The pointer setting is on by default, so its one tap turned it off, while the same tap
        // turned the first two on.
        Assert.Equal((true, true, false, 70, 50), (s.Fullscreen, s.PauseInBackground, s.HidePointer, s.MusicVolume, s.EffectsVolume));
        // With a kept window place and no option given, only the saved fullscreen choice can make
        // this true.
        Assert.True(DesktopWindow.OpensFullscreen(false, false, s, placeKept: true, 1920, 1080));
        // The title's music, asked at 0.8, is heard at 70 % of that.
        var music = Assert.Single(again.Host.Sound.Played, p => p.Name == "TRIBAL_MUSIC");
        Assert.Equal(0.56f, music.Volume, 3);
    }

    [Fact]
    public void The_keyboard_and_a_pad_alone_choose_a_size_and_turn_the_effects_down()
    {
        var window = new FakeWindow(2560, 1440);
        using var game = Start(window: window);
        Open(game);
        Assert.Equal("Fullscreen", Focused(game));
        game.Host.PressKey(Key.Down);
        Assert.Equal("Size0", Focused(game));
        // Two steps right go from Size0 to Size2. On this screen the sizes begin 1×, 1.5×, 2×, so
        // Size2 is 2×, which is 1280 by 720.
        game.Host.PressKey(Key.Right);
        game.Host.PressKey(Key.Right);
        game.Host.PressKey(Key.Enter);
        Assert.Equal((1280, 720), window.WindowSize);
        Assert.Equal("Size2", Focused(game));
        // The pad: down to the effects' minus, A twice.
        for (int i = 0; i < 4; i++) game.Host.PressKey(Key.PadDown);
        Assert.Equal("EffectsDown", Focused(game));
        game.Host.PressKey(Key.PadA);
        game.Host.PressKey(Key.PadA);
        Assert.Equal(80, game.Host.Engine.DesktopSettings.EffectsVolume);
        game.Host.PressKey(Key.PadB);
        // The overlay was opened from the scene's own button, so closing it leaves nothing open
        // underneath.
        Assert.False(game.Host.Engine.Overlays.AnyOpen);
    }

    [Fact]
    public void In_Japanese_every_text_of_the_window_is_Japanese()
    {
        using var game = Start(language: "ja");
        // Confirms that the system language was taken over before any text is judged.
        Assert.False(game.PlayData.IsLanguageEnglish());
        Assert.Equal(OptionManager.DesktopTextJapanese, game.Host.Find("DesktopButton/Text").GetComponent<Text>()!.Value);
        var overlay = Open(game);
        var texts = new List<string>();
        // Collects the object's own text first and then goes down through its children, without
        // asking whether they are active.
        void Collect(GameObject o)
        {
            if (o.GetComponent<Text>() is { } t) texts.Add(t.Value);
            foreach (var c in o.Children) Collect(c);
        }
        Collect(overlay.Root!);
        Assert.Contains("デスクトップ設定", texts);
        // Besides figures, signs and key names, no English word is left.
        string[] keyNames = ["Enter", "Escape", "A", "B"];
        // Splitting at か and で frees a key name joined to Japanese text: "Enterで" gives "Enter",
        // which is allowed. Single letters and words containing a digit, such as "F1", pass as
        // well.
        foreach (var t in texts)
            foreach (var word in t.Split(' ', '、', '·', 'か', 'で', '（', '）'))
                Assert.False(word.Length > 1 && word.All(char.IsAsciiLetter) && !keyNames.Contains(word), $"\"{word}\" in \"{t}\"");
    }

    /// <summary>
    /// The heard volume is the asked one times the percentage: 0.8 at 70 % gives 0.56, and 1.0 at
    /// 30 % gives 0.3.
    /// </summary>
    [Theory]
    [InlineData(0, 0.8f)]
    [InlineData(30, 1.0f)]
    [InlineData(70, 0.8f)]
    [InlineData(100, 1.0f)]
    [InlineData(100, 0.8f)]
    public void A_volume_scales_the_games_own_and_never_goes_above_it(int percent, float asked)
    {
        using var game = Start("PT_Title");
        var host = game.Host;
        var audio = host.Get<AudioManager>("AudioManager");
        var s = host.Engine.DesktopSettings;
        s.EffectsVolume = percent;
        s.MusicVolume = percent;
        s.MusicVolume += 10; // asking for more than all of it keeps it at 100 %
        // Drops the music already recorded since the start, so that the single sound expected
        // below is the effect.
        host.Sound.Played.Clear();
        audio.PlaySE("obj", asked);
        var played = Assert.Single(host.Sound.Played);
        Assert.Equal(asked * percent / 100f, played.Volume, 4);
        Assert.True(played.Volume <= asked);
        Assert.True(audio.BgmSource!.Heard <= audio.BgmSource.Volume);
        // The setter caps the sum: 100 + 10 stays 100, while 0 + 10 becomes 10.
        Assert.Equal(Math.Min(100, percent + 10), s.MusicVolume);
    }

    [Fact]
    public void A_volume_change_reaches_the_music_that_is_playing_at_once()
    {
        using var game = Start("PT_Title");
        var host = game.Host;
        host.Engine.OpenDesktopSettings();
        // Leaves only the volume changes caused by the tap that follows.
        host.Sound.VolumeChanges.Clear();
        host.Tap("MusicDown");
        // One step down is 90 %, so the music asked at 0.8 must change to 0.72; the tolerance
        // absorbs float rounding.
        Assert.Contains(host.Sound.VolumeChanges, c => c.Name == "TRIBAL_MUSIC" && Math.Abs(c.Volume - 0.8f * 0.9f) < 1e-4);
    }

    /// <summary>
    /// Each case breaks one value: a flag that is neither 0 nor 1, a volume above 100, a volume off
    /// the steps of ten, or text in place of a number. Comparing all five settings shows that the
    /// bad one does not disturb the others.
    /// </summary>
    [Theory]
    [InlineData(DesktopSettings.FullscreenKey, 2)]
    [InlineData(DesktopSettings.HidePointerKey, -1)]
    [InlineData(DesktopSettings.MusicVolumeKey, 150)]
    [InlineData(DesktopSettings.EffectsVolumeKey, 55)]
    [InlineData(DesktopSettings.PauseInBackgroundKey, "yes")]
    public void A_malformed_kept_value_is_ignored_with_one_log_line_and_the_default_stays(string key, object value)
    {
        using var game = Start("PT_Title", saved: new Dictionary<string, object> { [key] = value });
        var s = game.Host.Engine.DesktopSettings;
        Assert.Equal((false, false, true, 100, 100), (s.Fullscreen, s.PauseInBackground, s.HidePointer, s.MusicVolume, s.EffectsVolume));
        Assert.Single(game.Host.Log.Lines, l => l.Contains(key, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false, true, false, false)] // in front: runs
    [InlineData(false, false, false, false)] // in the background, the setting off (the default): runs
    [InlineData(false, false, true, true)] // in the background, the setting on: stands still
    [InlineData(true, false, false, true)] // minimised: always stands still
    [InlineData(true, true, true, true)]
    public void The_game_pauses_in_the_background_only_when_the_player_asked_for_it(bool minimised, bool focused, bool setting, bool paused)
    {
        using var game = Start("PT_Title");
        game.Host.Engine.DesktopSettings.PauseInBackground = setting;
        // The decision comes from the arguments alone; the host only supplies the settings object.
        Assert.Equal(paused, DesktopWindow.Paused(minimised, focused, game.Host.Engine.DesktopSettings));
    }

    [Fact]
    public void Coming_back_from_the_background_never_undoes_a_pause_the_player_made()
    {
        using var game = Start("Vesk");
        var host = game.Host;
        host.PressKey(Key.Escape); // the quit question stands the game still
        Assert.True(host.Engine.Dialog.IsOpen);
        // The loop's pause and the dialog's stop of the scene time are separate states, and
        // clearing the first must leave the second in force.
        host.Loop.Paused = true; // the window went to the background
        host.Step(10);
        host.Loop.Paused = false; // and came back
        host.Step(10);
        Assert.True(host.Engine.Dialog.IsOpen);
        Assert.True(host.Engine.SceneTimeStopped);
    }

    [Theory]
    [InlineData(1280, 800, false, false, false, true)] // a handheld, first start: fullscreen
    [InlineData(1280, 720, false, false, false, false)] // a 16:9 screen (a small desktop, the tests' virtual one): a window
    [InlineData(1920, 1200, false, false, false, false)] // 16:10 but larger: a window
    [InlineData(1280, 800, true, false, false, false)] // a window place kept from before: as it was
    [InlineData(1280, 800, false, true, false, false)] // --size asked for: that window
    [InlineData(1920, 1080, false, false, true, true)] // --fullscreen
    public void A_first_start_on_a_handheld_screen_opens_fullscreen_and_nothing_else_does(int w, int h, bool kept, bool sizeGiven, bool asked, bool fullscreen)
    {
        using var game = Start("PT_Title");
        // The argument order differs from the test's own parameters: the request for fullscreen
        // comes first, the screen size last.
        Assert.Equal(fullscreen, DesktopWindow.OpensFullscreen(asked, sizeGiven, game.Host.Engine.DesktopSettings, kept, w, h));
    }

    [Fact]
    public void The_players_choice_wins_over_the_handheld_start()
    {
        // A stored 0 is a choice, unlike no stored value: with nothing stored, the same 1280 by
        // 800 first start opens fullscreen.
        using var game = Start("PT_Title", saved: new Dictionary<string, object> { [DesktopSettings.FullscreenKey] = 0 });
        Assert.False(DesktopWindow.OpensFullscreen(false, false, game.Host.Engine.DesktopSettings, false, 1280, 800));
    }

    /// <summary>
    /// The limit is inclusive: exactly 2.0 seconds hides the pointer, 1.9 does not.
    /// </summary>
    [Theory]
    [InlineData(true, true, 2.0, true)]
    [InlineData(true, true, 1.9, false)]
    [InlineData(false, true, 10, false)] // a window keeps its pointer
    [InlineData(true, false, 10, false)] // the setting off
    public void A_still_pointer_hides_after_2_s_in_fullscreen(bool fullscreen, bool setting, double still, bool hidden) =>
        Assert.Equal(hidden, DesktopWindow.PointerHidden(fullscreen, setting, still));

    /// <summary>
    /// The labels are multiples of 640 by 360, and both sides must fit. At 1280 by 800 the width
    /// stops at 2×, although the height alone would allow more; at 800 by 600 even 1.5×, 960 wide,
    /// is too much.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, "1× 1.5× 2×")]
    [InlineData(1280, 800, "1× 1.5× 2×")]
    [InlineData(2560, 1440, "1× 1.5× 2× 2.5× 3× 4×")]
    [InlineData(800, 600, "1×")]
    public void The_sizes_offered_go_up_to_what_the_screen_holds(int w, int h, string labels) =>
        Assert.Equal(labels, string.Join(' ', DesktopSettingsOverlay.SizesFor(w, h).Select(s => s.Label)));
}
