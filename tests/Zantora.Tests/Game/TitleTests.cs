/*
 * Runs the real title scene in a headless host and checks it through taps, key presses, sounds and
 * log lines. Most tests begin with StartTitle, which waits until the icons rest; those about the
 * slide itself or an early key press start the host directly. A menu press is accepted at once,
 * with its sound and the dimming of the other icons, but the scene changes after a delay: within
 * half a second for the manual, between 0.7 and 0.9 s for play. Tests therefore run time on before
 * they look at the scene.
 */
using Zantora.Engine.Input;
using Zantora.Engine.UI;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>The title screen as the hub: what it shows, the menu icons and their delayed scene changes.</summary>
public sealed class TitleTests
{
    /// <summary>The title with its icons and character button slid in (they start below the bottom edge).</summary>
    internal static GameHost StartTitle(string systemLanguage = "en", float frameStep = 1f / 60f)
    {
        // The slide is over after 0.3 s, so 0.35 s leaves the icons at rest with a little margin.
        var game = GameHost.Start(systemLanguage: systemLanguage, frameStep: frameStep);
        game.Host.RunSeconds(0.35);
        return game;
    }

    internal static string TextOf(GameHost game, string path) => game.Host.Get<Text>(path).Value;

    /// <summary>The scene change was made, or, for a scene this build lacks, reported in the log.</summary>
    private static bool SceneRequested(GameHost game, string scene) =>
        game.Host.Engine.Scene!.Name == scene || game.Host.Log.Lines.Any(l => l.Contains($"scene \"{scene}\" is not part of this game"));

    [Fact]
    public void The_title_shows_the_version_the_package_the_title_and_the_first_variants_zero_scores()
    {
        using var game = StartTitle();
        var host = game.Host;

        // The trailing space belongs to the label's text.
        Assert.Equal("Ver." + host.Platform.Version + " ", TextOf(game, "Version"));
        Assert.Equal("Image/Package/Vesk/Vesk", host.Get<Image>("Package").Sprite?.Path);
        Assert.Equal("Zorvan Pocketron - No.16", TextOf(game, "ZorvanText"));
        Assert.Equal("ZANTORA", TextOf(game, "TitleText"));
        Assert.Equal("GAME A\t:\t0\nGAME B\t:\t0", TextOf(game, "HiScoreText"));
        // Index 6 is the entry in use while Char0 is selected, so the button's number is not the
        // index into the play data. The test with the missing manual scene changes the same entry.
        Assert.Equal(game.PlayData.GetBackGroundColor(6), host.Engine.Scene!.CameraBackground);
        Assert.Equal("Default", TextOf(game, "RuleTitle/Text"));
        Assert.Equal(CharButton.SelectedColor, host.Get<Image>("Char0").Color);
        Assert.False(host.Find("RankButton").ActiveSelf);
        // The icons and the character button rest 54 above the bottom edge, at full opacity.
        foreach (var name in new[] { "PlayButton", "ManualButton", "BackButton", "CharButton" })
            Assert.Equal(54f, host.Find(name).Rect.AnchoredPosition.Y);
        Assert.Equal(1f, host.Get<Image>("PlayButton").Color.A);
        Assert.True(AudioManager.Instance!.BgmSource!.IsPlaying);
        Assert.Equal("TRIBAL_MUSIC", AudioManager.Instance.BgmSource.Clip?.Name);
    }

    [Fact]
    public void The_menu_icons_slide_in_staggered_options_first_and_all_rest_after_three_tenths_of_a_second()
    {
        // Started without StartTitle, because that would already have waited out the slide.
        using var game = GameHost.Start();
        var host = game.Host;
        float Y(string name) => host.Find(name).Rect.AnchoredPosition.Y;
        float start = Y("PlayButton");
        host.RunSeconds(0.08);
        Assert.True(Y("BackButton") > Y("ManualButton") && Y("ManualButton") > Y("PlayButton"),
            $"options {Y("BackButton")}, manual {Y("ManualButton")}, play {Y("PlayButton")}");
        // After 0.08 s PLAY has not moved at all, so its start is delayed, not just slower than
        // the others.
        Assert.Equal(start, Y("PlayButton"));
        // Together with the 0.08 s above this is the 0.3 s in which all three icons must arrive.
        host.RunSeconds(0.22);
        Assert.All(new[] { "BackButton", "ManualButton", "PlayButton" }, n => Assert.Equal(54f, Y(n)));
    }

    [Theory]
    [InlineData("PlayButton", "got", 1.0f, "Vesk", false)]
    [InlineData("ManualButton", "obj", 1.0f, "Vesk_Manual", true)]
    [InlineData("BackButton", "obj", 0.8f, "Option", true)]
    public void A_menu_press_sounds_once_a_second_press_is_ignored_and_only_play_stops_the_music(
        string button, string sound, float volume, string scene, bool musicGoesOn)
    {
        using var game = StartTitle();
        var host = game.Host;
        // Three taps in a row, of which the first must win. For PLAY the second tap hits the same
        // icon again, and for the others it asks for a different scene.
        host.Tap(button);
        host.Tap("PlayButton");
        host.Tap("ManualButton");

        // One sound in total over both names, so a second press that played the other sound would
        // fail here too.
        Assert.Single(host.Sound.Played, p => p.Name is "got" or "obj");
        Assert.Contains(host.Sound.Played, p => p.Name == sound && p.Volume == volume);
        Assert.Equal(musicGoesOn, AudioManager.Instance!.BgmSource!.IsPlaying);
        host.RunSeconds(0.9);
        Assert.True(SceneRequested(game, scene), $"{scene} was not requested\n{string.Join("\n", host.Log.Lines)}");
    }

    /// <summary>
    /// PLAY's delay is longer than one frame of 0.5 s but not than two, so its scene is requested
    /// in the second update; the manual's is requested in the first. The tap already contains one
    /// update, so the loop steps once for PLAY and not at all for the manual.
    /// </summary>
    [Theory]
    [InlineData("PlayButton", "Vesk", 2)]
    [InlineData("ManualButton", "Vesk_Manual", 1)]
    public void With_half_second_frames_the_scene_changes_after_the_update_that_passes_its_delay(string button, string scene, int updates)
    {
        using var game = StartTitle(frameStep: 0.5f);
        // The click lands in the frame of the release, whose update is the first after the press.
        game.Host.Tap(button);
        for (int update = 1; update < updates; update++)
        {
            Assert.Equal("PT_Title", game.Host.Engine.Scene!.Name);
            Assert.False(SceneRequested(game, scene));
            game.Host.Step();
        }
        Assert.True(SceneRequested(game, scene));
    }

    [Theory]
    [InlineData(GameManager.TitleMenuButtonType.back)]
    [InlineData(GameManager.TitleMenuButtonType.none)]
    public void Back_and_none_change_nothing_and_leave_the_menu_usable(GameManager.TitleMenuButtonType kind)
    {
        using var game = StartTitle();
        var gtm = game.Host.Get<GameTitleManager>("GameTitleManager");
        // Calls the manager directly, since this is about the kind of button and not about an icon
        // on the screen.
        gtm.PushMenuButton(kind);
        game.Host.RunSeconds(1);

        Assert.False(gtm.moveFlag);
        Assert.Equal(GameTitleManager.PushButtonType.none, gtm.pushButtonType);
        Assert.DoesNotContain(game.Host.Sound.Played, p => p.Name is "got" or "obj");
        // A kind that does nothing must not lock the menu, so a real press afterwards still has to
        // lead to the game.
        game.Host.Tap("PlayButton");
        game.Host.RunSeconds(0.9);
        Assert.Equal("Vesk", game.Host.Engine.Scene!.Name);
    }

    [Fact]
    public void Enter_alone_starts_a_game_because_the_focus_starts_on_play()
    {
        using var game = GameHost.Start();
        var host = game.Host;
        // Pressed right after the start, while the icons are still below their resting place: the
        // keys do not wait for the slide.
        host.PressKey(Key.Enter);
        Assert.Single(host.Sound.Played, p => p.Name == "got");
        // Brackets the delay of PLAY: still on the title after 0.7 s, in the game 0.2 s later.
        host.RunSeconds(0.7);
        Assert.Equal("PT_Title", host.Engine.Scene!.Name);
        host.RunSeconds(0.2);
        Assert.Equal("Vesk", host.Engine.Scene!.Name);
    }

    [Fact]
    public void A_scene_the_game_lacks_is_a_log_line_and_the_title_stays_usable()
    {
        using var game = StartTitle();
        var host = game.Host;
        // Replaces the scene name in the running game's data, so the press meets a name for which
        // no scene exists.
        game.PlayData.PocketronManualSceneName[6] = "NoSuchManual";
        host.Tap("ManualButton");
        host.RunSeconds(0.5);

        Assert.Equal("PT_Title", host.Engine.Scene!.Name);
        Assert.Contains(host.Log.Lines, l => l.Contains("scene \"NoSuchManual\" is not part of this game"));
        // The flag has to be cleared when the scene change fails. Left set, it would go with a
        // menu that ignores the next press, and the tap on PLAY below would come to nothing.
        Assert.False(host.Get<GameTitleManager>("GameTitleManager").moveFlag);
        host.Tap("PlayButton");
        host.RunSeconds(0.9);
        Assert.Equal("Vesk", host.Engine.Scene!.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_button_of_the_title_ticks_when_pressed_with_vibration_on(bool vibrationOn)
    {
        using var game = StartTitle();
        var host = game.Host;
        // The setting is flipped, not set, so this relies on vibration being off at the start; the
        // case without the flip confirms it with no calls.
        if (vibrationOn) game.PlayData.FlipVibrateSetting();
        // Cleared after the flip, so that the count covers the taps below and nothing from the
        // setup.
        host.Platform.VibratorCalls.Clear();
        host.Tap("CharButton");
        host.RunSeconds(0.25);
        // Choosing Char6 is needed for the later tap, because RankButton is hidden while the first
        // character is selected.
        host.Tap("Char6");
        host.Tap("CloseButton");
        host.RunSeconds(0.25);
        host.Tap("RankButton");
        host.Tap("PlayButton");

        var ticks = host.Platform.VibratorCalls.Count(c => c == "vibrate 33");
        // One tick for each of the five taps: CharButton, Char6, CloseButton, RankButton and
        // PlayButton.
        Assert.Equal(vibrationOn ? 5 : 0, ticks);
        if (!vibrationOn) Assert.Empty(host.Platform.VibratorCalls);
    }

    [Theory]
    [InlineData("en", "ARROWS/TAB MOVE · ENTER SELECT · 1–7 CHARACTER · ESC QUIT", "ARROWS/TAB MOVE · ENTER SELECT · 1–7 CHARACTER · L RANKING · ESC QUIT")]
    [InlineData("ja", "矢印/Tab 移動 · Enter 決定 · 1–7 キャラクタ · Esc 終了", "矢印/Tab 移動 · Enter 決定 · 1–7 キャラクタ · L ランキング · Esc 終了")]
    public void The_hint_bar_names_the_rankings_key_only_while_Arcade_is_chosen(string language, string without, string with)
    {
        using var game = StartTitle(language);
        var host = game.Host;
        Assert.Equal(without, TextOf(game, "KeyHint"));
        // The number keys count from 1, so D7 chooses the same character as a tap on Char6, and
        // the hint follows with the press.
        host.PressKey(Key.D7);
        Assert.Equal(with, TextOf(game, "KeyHint"));
        host.PressKey(Key.D1);
        Assert.Equal(without, TextOf(game, "KeyHint"));

        // Started again with Arcade still chosen (the choice lives for the process), the hint names it at once.
        host.PressKey(Key.D7);
        host.Engine.LoadSceneNow("PT_Title");
        host.Step();
        Assert.Equal(with, TextOf(game, "KeyHint"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_arrows_move_the_focus_only_to_a_button_in_their_direction(bool arcade)
    {
        using var game = StartTitle();
        var host = game.Host;
        // Arcade adds RankButton to the row between SETTINGS and CharButton, so the same three
        // presses to the left end on a different button.
        if (arcade) host.PressKey(Key.D7);
        var focus = host.Get<FocusGroup>("TitleFocus");
        host.PressKey(Key.Left);                    // from PLAY
        Assert.Equal("ManualButton", focus.Focused?.Name);
        host.PressKey(Key.Down);                    // nothing lies below MANUAL: the focus stays
        Assert.Equal("ManualButton", focus.Focused?.Name);
        // Nothing lies above either. The focus must not jump to the nearest button in some other
        // direction.
        host.PressKey(Key.Up);
        Assert.Equal("ManualButton", focus.Focused?.Name);
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);                    // past SETTINGS, along the row
        Assert.Equal(arcade ? "RankButton" : "CharButton", focus.Focused?.Name);
    }

    [Theory]
    [InlineData("PlayButton", true, "Vesk")]
    [InlineData("PlayButton", false, "Vesk")]
    [InlineData("ManualButton", false, "Vesk_Manual")]
    public void A_chosen_menu_icon_flashes_and_the_others_dim_until_the_scene_changes(string icon, bool byKey, string scene)
    {
        using var game = StartTitle();
        var host = game.Host;
        float Alpha(string name) => host.Get<Image>(name).Color.A;
        if (byKey) host.PressKey(Key.Enter);                 // the focus starts on PLAY
        else host.Tap(icon);
        var gtm = host.Get<GameTitleManager>("GameTitleManager");

        var others = new[] { "PlayButton", "ManualButton", "BackButton" }.Where(n => n != icon).ToArray();
        // Checked straight after the press with no further steps: the dimming does not wait for
        // the scene change.
        Assert.All(others, n => Assert.Equal(GameManager.GameTitle_PushOnAlphaColor, Alpha(n)));
        var seen = new List<bool>();
        // Samples up to 20 frames, a third of a second, and stops as soon as the title is gone,
        // because the icon cannot be read in another scene.
        for (int f = 0; f < 20 && host.Engine.Scene!.Name == "PT_Title"; f++)
        {
            // A sample counts as lit if the manager's flag and the picture agree; the flag alone
            // would not show that anything changed on the screen.
            seen.Add(gtm.ChosenIconLit && Alpha(icon) == 1f);
            host.Step();
        }
        // Dark and lit again, more than once, within the wait.
        Assert.True(seen.Zip(seen.Skip(1)).Count(p => p.First != p.Second) >= 3, "the chosen icon does not flash");
        host.RunSeconds(1);
        Assert.True(SceneRequested(game, scene));
    }

    [Fact]
    public void The_mouse_over_a_button_moves_the_focus_ring_there_and_the_keys_press_it()
    {
        using var game = StartTitle();
        var host = game.Host;
        var focus = host.Get<FocusGroup>("TitleFocus");
        Assert.Equal("PlayButton", focus.Focused?.Name);

        // Hovering moves the focus without a press, so keys and mouse share one focus.
        host.HoverOver("ManualButton");
        Assert.Equal("ManualButton", focus.Focused?.Name);
        host.HoverOver("CharButton");
        Assert.Equal("CharButton", focus.Focused?.Name);
        host.Step(5);                                            // a mouse at rest takes nothing from the keys
        host.PressKey(Key.Right);
        Assert.NotEqual("CharButton", focus.Focused?.Name);
        // The pointer still lies over CharButton; five more frames show that it does not pull the
        // focus back after the key has moved it.
        host.Step(5);
        Assert.NotEqual("CharButton", focus.Focused?.Name);
    }
}
