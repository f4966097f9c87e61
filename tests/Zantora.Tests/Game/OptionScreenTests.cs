/*
 * Drives the options scene through taps and keys and checks what the player sees, hears and has
 * stored. Most tests call Open, which waits for the buttons to arrive and records preference
 * writes; those that watch the slide, or need other assets or no record, start the scene
 * themselves. After a press they read the button's colours and label, the play data, the sounds,
 * the overlays and the recorded platform calls. Back locks the screen for a delay before the title
 * loads, so tests that leave count frames or wait longer than that delay. The later tests follow
 * the settings into the game scene and measure the layout of the privacy statement.
 */
using System.Numerics;
using Zantora.Engine;
using Zantora.Engine.Hosting;
using Zantora.Engine.Input;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>The options screen on the headless host, pressed as a player would.</summary>
public sealed class OptionScreenTests
{
    /// <summary>
    /// Drawn on both the plate and the icon of a switch that is off; a switch that is on has both
    /// in white.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1);
    /// <summary>
    /// One order serves three checks: the slide, the keyboard focus and the manager's two button
    /// arrays. The first four form one row and the last three the other, so entries i and i + 4
    /// start together.
    /// </summary>
    private static readonly string[] SlideOrder =
        { "VibrateButton", "ReflectorButton", "LcdButton", "BgmButton", "LanguageButton", "PrivacyButton", "BackButton" };

    /// <summary>The options screen with its buttons in place.</summary>
    private static GameHost Open(string systemLanguage = "en")
    {
        // Recording must be asked for at the start, since the tests read the writes through Prefs.
        // The half second afterwards outlasts the slide, so taps meet buttons that have stopped
        // moving.
        var game = GameHost.Start("Option", systemLanguage: systemLanguage, recordWrites: true);
        game.Host.RunSeconds(0.5);
        return game;
    }

    /// <summary>
    /// Collects everything by which a switch shows its state, so that one comparison covers the
    /// plate, the icon and the two-line label.
    /// </summary>
    private static (Color Plate, Color Icon, string Label) Switch(HeadlessHost host, string button) =>
        (host.Get<Image>(button).Color, host.Get<Image>(button + "/Image").Color, host.Get<Text>(button + "/Text").Value);

    private static int Count(HeadlessHost host, string sound) => host.Sound.Played.Count(p => p.Name == sound);

    [Fact]
    public void Defaults_show_four_grey_off_switches_no_overlay_and_the_dark_opaque_lcd_sample()
    {
        using var game = Open();
        var host = game.Host;
        // The second line of each label carries the state, so label and colours must agree.
        foreach (var (button, label) in new[] { ("VibrateButton", "Vibrate\nOFF"), ("ReflectorButton", "Old Ref\nOFF"), ("LcdButton", "Old Pol\nOFF"), ("BgmButton", "BGM\nOFF") })
            Assert.Equal((Grey, Grey, label), Switch(host, button));
        Assert.False(host.Find("Preview/Hanshaban").ActiveInHierarchy);
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1), host.Get<Image>("Preview/LcdSample").Color);
        Assert.Equal("LANGUAGE<size=16>\nENG</size>", host.Get<Text>("LanguageButton/Text").Value);
        Assert.Equal("SCREEN SETTINGS", host.Get<Text>("OptionText").Value);
        // Opening the screen writes nothing but the start count.
        Assert.Equal(new[] { "PLAYCOUNT" }, game.Prefs!.Writes.Select(w => w.Key));
    }

    [Theory]
    [InlineData("VibrateButton", "VIBRATE", "Vibrate\nON")]
    [InlineData("ReflectorButton", "REFLECTOR", "Old Ref\nON")]
    [InlineData("LcdButton", "LCD", "Old Pol\nON")]
    [InlineData("BgmButton", "BGM", "BGM\nON")]
    public void A_switch_turns_its_setting_on_stores_it_at_once_and_draws_itself_white(string button, string key, string label)
    {
        using var game = Open();
        var host = game.Host;
        host.Tap(button);

        Assert.Equal((Color.White, Color.White, label), Switch(host, button));
        // Looking at the last write shows that the press itself stored the value and that nothing
        // was written after it. The cast to object makes the tuple match the recorded pair.
        Assert.Equal((key, (object)1), game.Prefs!.Writes[^1]);
        // A second store opened on the same folder while the game still runs proves that the value
        // has left the game's memory and can be read by a later start.
        Assert.Equal(1, new Zantora.Engine.Storage.PrefsStore(game.DataFolder, host.Log).GetInt(key));
        Assert.Equal(("obj", 0.8f), host.Sound.Played.Select(p => (p.Name, p.Volume)).Last());
        var pd = game.PlayData;
        // The last arm stands for BGM, the only remaining key in the data above.
        Assert.True(key switch { "VIBRATE" => pd.IsVibrateOn(), "REFLECTOR" => pd.IsReflectorOn(), "LCD" => pd.IsLcdOn(), _ => pd.IsBgmOn() });
        // Each sample follows only its own setting.
        Assert.Equal(key == "REFLECTOR", host.Find("Preview/Hanshaban").ActiveInHierarchy);
        // The sample changes in opacity as well as colour: solid near-black when the setting is
        // off, half-transparent brown when it is on.
        Assert.Equal(key == "LCD" ? new Color(0.62f, 0.39f, 0.19f, 0.5f) : new Color(0.1f, 0.1f, 0.1f, 1), host.Get<Image>("Preview/LcdSample").Color);
    }

    [Fact]
    public void Two_presses_on_the_lcd_switch_restore_the_setting_and_its_stored_value_and_play_obj_twice()
    {
        using var game = Open();
        var host = game.Host;
        host.Tap("LcdButton");
        host.Tap("LcdButton");

        Assert.False(game.PlayData.IsLcdOn());
        // Switching off writes an explicit 0 instead of removing the key, and the two writes must
        // come in the order of the presses.
        Assert.Equal(new[] { ("LCD", (object)1), ("LCD", (object)0) }, game.Prefs!.Writes.Where(w => w.Key == "LCD"));
        // The default of -1 tells a stored 0 from a missing key, which would otherwise both read
        // as off.
        Assert.Equal(0, new Zantora.Engine.Storage.PrefsStore(game.DataFolder, host.Log).GetInt("LCD", -1));
        Assert.Equal(2, Count(host, "obj"));
        Assert.Equal((Grey, Grey, "Old Pol\nOFF"), Switch(host, "LcdButton"));
        Assert.Equal(new Color(0.1f, 0.1f, 0.1f, 1), host.Get<Image>("Preview/LcdSample").Color);
    }

    [Fact]
    public void The_vibration_switch_shakes_once_when_it_turns_on_and_its_press_ticks_only_while_vibration_is_on()
    {
        using var game = Open();
        var host = game.Host;
        host.Tap("VibrateButton");
        // Two records are kept apart here: Vibrations holds the shake that confirms switching on,
        // VibratorCalls the short tick of a button press.
        Assert.Equal(new[] { PlayData.DefaultVibrationMs }, host.Platform.Vibrations);
        Assert.Empty(host.Platform.VibratorCalls); // the press came while vibration was still off

        host.Tap("VibrateButton");
        // Vibration was still on when this press began, so it ticks, and only then does the switch
        // turn off. The list of shakes therefore keeps its single entry.
        Assert.Equal(new[] { "open", "vibrate 33", "close" }, host.Platform.VibratorCalls);
        Assert.Single(host.Platform.Vibrations);
        Assert.False(game.PlayData.IsVibrateOn());
    }

    [Fact]
    public void A_switch_pressed_within_the_back_delay_changes_nothing_and_plays_nothing_and_the_title_follows_after_it()
    {
        using var game = Open();
        var host = game.Host;
        // Back comes first, so each tap after it falls within the delay and must leave its
        // setting, its sound and its overlay untouched.
        host.Tap("BackButton");
        host.Tap("LcdButton");
        host.Tap("LanguageButton");
        host.Tap("PrivacyButton");

        Assert.False(game.PlayData.IsLcdOn());
        Assert.True(game.PlayData.IsLanguageEnglish());
        Assert.DoesNotContain(game.Prefs!.Writes, w => w.Key is "LCD" or "LANGUAGE");
        Assert.Equal(0, Count(host, "obj"));
        Assert.False(host.Engine.Overlays.AnyOpen);
        // The back press took effect on its release and the three taps after it took six frames.
        host.RunSeconds(0.6 - 7 * host.FrameStep);
        // Six frames for the taps plus 0.6 s less seven frames stop about one frame short of the
        // delay, so the options are still loaded. Three more frames take it past the end.
        Assert.Equal("Option", host.Engine.Scene!.Name);
        host.RunSeconds(3 * host.FrameStep);
        Assert.Equal("PT_Title", host.Engine.Scene!.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_pressed_twice_plays_one_hit_and_loads_the_title_once(bool withKeyboard)
    {
        using var game = Open();
        var host = game.Host;
        for (int i = 0; i < 2; i++)
        {
            if (withKeyboard) host.PressKey(Key.Backspace);
            else host.Tap("BackButton");
        }
        // One second is well beyond the 0.6 s delay, so a second load, had one been started, would
        // have had time to reach the log.
        host.RunSeconds(1.0);

        Assert.Equal(1, Count(host, "hit"));
        Assert.Equal(0.8f, host.Sound.Played.Single(p => p.Name == "hit").Volume);
        Assert.Single(host.Log.Lines, l => l == "scene \"PT_Title\" loaded");
    }

    [Fact]
    public void The_language_switch_rewrites_its_label_and_the_heading_at_once_and_stores_the_language()
    {
        using var game = Open();
        var host = game.Host;
        host.Tap("LanguageButton");
        Assert.Equal("LANGUAGE<size=16>\nJPN</size>", host.Get<Text>("LanguageButton/Text").Value);
        Assert.Equal("スクリーン設定", host.Get<Text>("OptionText").Value);
        // Japanese is stored as 0. The screen opened in English, so the first press is the one
        // that writes it.
        Assert.Equal(("LANGUAGE", (object)0), game.Prefs!.Writes[^1]);
        Assert.Equal(1, Count(host, "obj"));
        // Not coloured by its state.
        Assert.Equal(Color.White, host.Get<Image>("LanguageButton").Color);

        // The second press must restore both texts, which shows that the button toggles and does
        // not just select Japanese.
        host.Tap("LanguageButton");
        Assert.Equal("LANGUAGE<size=16>\nENG</size>", host.Get<Text>("LanguageButton/Text").Value);
        Assert.Equal("SCREEN SETTINGS", host.Get<Text>("OptionText").Value);
    }

    [Fact]
    public void A_japanese_player_sees_the_japanese_heading_and_label_when_the_screen_opens()
    {
        // No language button is pressed here: the system language alone decides the texts at the
        // first start.
        using var game = Open(systemLanguage: "ja");
        Assert.Equal("LANGUAGE<size=16>\nJPN</size>", game.Host.Get<Text>("LanguageButton/Text").Value);
        Assert.Equal("スクリーン設定", game.Host.Get<Text>("OptionText").Value);
    }

    [Fact]
    public void The_buttons_slide_up_to_64_in_two_rows_that_start_together_each_a_little_after_the_one_before()
    {
        // Open is not used because its half second would let the slide finish before the starting
        // positions could be read.
        using var game = GameHost.Start("Option");
        var host = game.Host;
        Vector2 At(string b) => host.Find(b).Rect.AnchoredPosition;
        var start = SlideOrder.ToDictionary(b => b, At);
        Assert.All(SlideOrder, b => Assert.True(start[b].Y < 0, $"{b} starts below the screen"));

        // Eight frames stop the slide midway. The comparisons below need that moment, since all
        // the heights are equal again once the buttons arrive.
        host.Step(8);
        // Same position in its row, same progress; later positions behind earlier ones.
        Assert.Equal(At("VibrateButton").Y, At("LanguageButton").Y);
        Assert.Equal(At("ReflectorButton").Y, At("PrivacyButton").Y);
        Assert.Equal(At("LcdButton").Y, At("BackButton").Y);
        // The strict order shows the stagger within the first row: a button further along started
        // later and is still lower.
        Assert.True(At("VibrateButton").Y > At("ReflectorButton").Y && At("ReflectorButton").Y > At("LcdButton").Y && At("LcdButton").Y > At("BgmButton").Y);

        host.RunSeconds(0.3);
        // The expected point reuses each button's starting X, so a sideways drift fails as well as
        // a wrong final height.
        Assert.All(SlideOrder, b => Assert.Equal(new Vector2(start[b].X, 64), At(b)));
        var om = host.Get<OptionManager>("OptionManager");
        // The manager's arrays have to hold the buttons in row order, four settings and then three
        // others; a swapped entry would show here by name.
        Assert.Equal(SlideOrder[..4], om.settingObj.Select(o => o!.Name));
        Assert.Equal(SlideOrder[4..], om.sysObj.Select(o => o!.Name));
    }

    [Theory]
    [InlineData(Key.Right)]
    [InlineData(Key.Tab)]
    public void The_keyboard_focus_starts_on_vibrate_and_moves_in_the_slide_order_and_Enter_presses(Key key)
    {
        using var game = Open();
        var host = game.Host;
        var focus = host.Get<FocusGroup>("OptionFocus");
        var seen = new List<string> { focus.Focused!.Name };
        // Six presses visit the remaining buttons, since the one focused at the start is already
        // in the list.
        for (int i = 1; i < SlideOrder.Length; i++)
        {
            host.PressKey(key);
            seen.Add(focus.Focused!.Name);
        }
        Assert.Equal(SlideOrder, seen);

        // The focus is on BackButton, index 6, so four steps to the left end at index 2,
        // LcdButton.
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        Assert.Equal("LcdButton", focus.Focused!.Name);
        host.PressKey(Key.Enter);
        Assert.True(game.PlayData.IsLcdOn());
        Assert.Equal(1, Count(host, "obj"));
    }

    [Theory]
    [InlineData("Option")]
    [InlineData("Vesk_Manual")]
    public void Escape_keeps_its_meaning_and_asks_whether_to_quit(string scene)
    {
        using var game = GameHost.Start(scene);
        game.Host.RunSeconds(0.5);
        game.Host.PressKey(Key.Escape);
        Assert.True(game.Host.Engine.Dialog.IsOpen);
        Assert.Equal(PlayData.QuitMessage, game.Host.Engine.Dialog.Message);
        // The question opens above the running scene; Escape alone does not leave it.
        Assert.Equal(scene, game.Host.Engine.Scene!.Name);
    }

    [Fact]
    public void Without_a_configured_address_the_privacy_button_shows_the_games_own_statement()
    {
        using var game = GameHost.Start("Option");
        var host = game.Host;
        host.RunSeconds(0.5);
        host.Tap("PrivacyButton");

        // This button plays obj at full volume, unlike the switches, which play it at 0.8.
        Assert.Equal(("obj", 1.0f), host.Sound.Played.Select(p => (p.Name, p.Volume)).Last());
        Assert.Empty(host.Platform.OpenedUrls);
        var notice = Assert.IsType<PrivacyNotice>(host.Engine.Overlays.Top);
        Assert.Contains("sends nothing", notice.Body);
        // The statement has to name each thing kept on the player's machine, so a change in what
        // is stored needs a change in its text and here.
        foreach (var kept in new[] { "prefs.json", "leaderboards.db", "your name", "window.txt", "zantora.log", "cache folder" }) Assert.Contains(kept, notice.Body);
        Assert.Contains(game.DataFolder, notice.Body);
        Assert.Contains("screenshots", notice.Body);
        // While it is open the screen takes no presses; Enter closes it.
        host.Tap("LcdButton", mayBeCovered: true);
        // The tap was aimed at a button beneath the statement and must not get through to it.
        Assert.False(game.PlayData.IsLcdOn());
        host.PressKey(Key.Enter);
        Assert.False(host.Engine.Overlays.AnyOpen);
        // Checked again because Enter also presses focused buttons: the key must be used up by
        // closing the statement.
        Assert.False(game.PlayData.IsLcdOn());
    }

    [Theory]
    [InlineData("https://zantora.example/privacy", true)]
    [InlineData("http://zantora.example/privacy?lang=en", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    public void A_configured_web_address_opens_in_the_browser_and_anything_else_shows_the_statement(string url, bool opens)
    {
        // In this raw string the doubled braces insert the url, while the single ones remain as
        // the braces of the JSON.
        using var assets = new AssetOverlay("Config").Write("Config/publisher.json", $$"""{ "privacyPolicyUrl": "{{url}}" }""");
        using var game = GameHost.Start(scene: "Option", assetRoot: assets.Root);
        var host = game.Host;
        host.RunSeconds(0.5);
        host.Tap("PrivacyButton");

        // Only the http and https addresses in the data reach the browser, and unchanged, query
        // included. The others must leave the list of opened addresses empty and show the
        // statement instead.
        Assert.Equal(opens ? new[] { url } : Array.Empty<string>(), host.Platform.OpenedUrls);
        Assert.Equal(!opens, host.Engine.Overlays.Top is PrivacyNotice);
    }

    [Fact]
    public void A_huge_privacy_address_that_cannot_be_opened_is_logged_cut_short()
    {
        // The prefix has 11 characters, so the whole address has 200,000 + 11 = 200,011, the
        // length that the log line must report.
        var url = "javascript:" + new string('a', 200_000);
        using var assets = new AssetOverlay("Config").Write("Config/publisher.json", $$"""{ "privacyPolicyUrl": "{{url}}" }""");
        using var game = GameHost.Start(scene: "Option", assetRoot: assets.Root);
        var host = game.Host;
        host.RunSeconds(0.5);
        host.Tap("PrivacyButton");
        var line = Assert.Single(host.Log.Lines, l => l.Contains("privacy address", StringComparison.Ordinal));
        // The limit covers the whole line, message and length note included, and not only the part
        // of the address that is quoted.
        Assert.True(line.Length < 300, $"a line of {line.Length} characters");
        Assert.Contains("(200011 characters)", line);
    }

    [Theory]
    [InlineData(GameManager.AppButton.allApp)]
    [InlineData(GameManager.AppButton.lumora)]
    [InlineData(GameManager.AppButton.zorvan)]
    public void Other_link_kinds_play_their_sound_and_open_nothing(GameManager.AppButton kind)
    {
        using var game = Open();
        var host = game.Host;
        // The existing button is given another kind, so the same tap runs through the same
        // component and only its kind decides the outcome.
        host.Get<AppButton>("PrivacyButton").appButton = kind;
        host.Tap("PrivacyButton");

        Assert.Equal(("obj", 1.0f), host.Sound.Played.Select(p => (p.Name, p.Volume)).Last());
        Assert.Empty(host.Platform.OpenedUrls);
        Assert.False(host.Engine.Overlays.AnyOpen);
    }

    [Fact]
    public void The_game_screen_entered_afterwards_shows_the_chosen_look_overlay_and_music()
    {
        using var game = Open();
        var host = game.Host;
        host.Tap("LcdButton");
        host.Tap("ReflectorButton");
        host.Tap("BgmButton");
        host.Tap("BackButton");
        // Longer than the 0.6 s delay after Back, so the title is ready to take the next tap.
        host.RunSeconds(0.7);
        Assert.Equal("PT_Title", host.Engine.Scene!.Name);
        host.Tap("PlayButton");
        host.RunSeconds(1.0);
        Assert.Equal("Vesk", host.Engine.Scene!.Name);

        // The same named object that the options show inside Preview is looked up here in the game
        // scene, and it must be on because the reflector was switched on.
        Assert.True(host.Find("Hanshaban").ActiveInHierarchy);
        // The colon is lit on the clock face: drawn in the aged colour at half strength.
        host.RunSeconds(1.0);
        var colon = host.Get<Image>("Colon").Color;
        // Alpha is set to 1 before comparing, so only the colour is tested and the half strength
        // of the drawing does not matter.
        Assert.Equal(new Color(0.62f, 0.39f, 0.19f), colon with { A = 1 });
        // The music is looked at only after a press of A and another half second, not on the clock
        // face itself.
        host.KeyDown(Key.A);
        host.KeyUp(Key.A);
        host.RunSeconds(0.5);
        Assert.True(AudioManagerOf(host).BgmSource!.IsPlaying);
        Assert.Equal("TRIBAL_MUSIC", AudioManagerOf(host).BgmSource!.Clip!.Name);
    }

    private static AudioManager AudioManagerOf(HeadlessHost host) => host.Get<AudioManager>("AudioManager");

    [Theory]
    [InlineData("en")]
    [InlineData("ja")]
    public void A_bullet_of_the_privacy_statement_that_wraps_continues_under_its_first_word(string language)
    {
        using var game = GameHost.Start("Option", systemLanguage: language);
        var host = game.Host;
        host.RunSeconds(0.5);
        host.Tap("PrivacyButton");
        // The renderer adds each piece of text it draws to this list. Marking a visual change
        // makes the next step draw again, even though the open statement has not changed since it
        // appeared.
        var texts = host.Renderer.Texts = new List<Zantora.Engine.Drawing.TextRun>();
        host.Engine.MarkVisualChange();
        host.Step();

        // The statement's lines, top to bottom: where each begins and what it says.
        var lines = texts.Where(r => r.Size == Overlay.BodySize && r.Length > 0).GroupBy(r => r.Y).OrderBy(g => g.Key)
            .Select(g => (X: g.Min(r => r.X), Text: string.Concat(g.OrderBy(r => r.X).Select(r => r.Text.Substring(r.Start, r.Length))))).ToList();
        // The first line of the statement is not a bullet, so its left edge serves as the margin.
        float margin = lines[0].X;
        // A continued line must be set in by exactly the width of the bullet sign and the space
        // after it.
        float hang = host.Renderer.MeasureText("・ ", Overlay.BodySize);
        int bullet = lines.FindIndex(l => l.Text.StartsWith("・ leaderboards.db", StringComparison.Ordinal));
        // A failed search gives -1, so this also guards the indexing that follows.
        Assert.True(bullet > 0, "no line of the statement begins with the rankings' bullet");
        Assert.Equal(margin, lines[bullet].X);
        // The test means something only while this bullet is too long for one line. A shorter text
        // or a wider panel would make the next line a new bullet, and this message then says why.
        Assert.False(lines[bullet + 1].Text.StartsWith('・'), "the rankings' bullet does not wrap");
        // Compared to three decimals because the indent is a sum of measured floating-point
        // widths.
        Assert.Equal(margin + hang, lines[bullet + 1].X, 3);
        Assert.Equal(margin, lines[bullet + 2].X);                          // the next bullet starts at the margin again
        // Expecting the next bullet at index + 2 also fixes the length of this one: it must fill
        // two lines, no more.
        Assert.StartsWith("・ ", lines[bullet + 2].Text);
    }
}
