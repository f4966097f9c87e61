/*
 * Drives the character chooser on a headless title scene with taps, keys and raw pointer input,
 * then compares the selection held in PlayData with the icons, texts, rank button, sounds and
 * leaderboard calls. StartTitle gives a test its own running title. The icons sit in a sliding
 * window, so tests that tap them first go through OpenWindow, while number keys choose without it.
 * Variants are numbered 0 to 6, and that number links the key, the icon's name, the entry in Names
 * and the stored value. Time passes only through steps and RunSeconds, so waits must outlast the
 * slide or scene change they cover.
 */
using System.Numerics;
using Zantora.Engine.Input;
using Zantora.Engine.UI;
using Zantora.Tests.TestSupport;
using static Zantora.Tests.Game.TitleTests;

namespace Zantora.Tests.Game;

/// <summary>Choosing a character variant on the title: the window, its icons, the texts, the rank button.</summary>
public sealed class CharacterSelectionTests
{
    /// <summary>
    /// Indexed by variant number, so the order matters. The same strings serve as the English
    /// display names and as the last part of the sprite paths, so a changed entry affects both
    /// kinds of check.
    /// </summary>
    private static readonly string[] Names = { "Default", "Tsuno", "Kiba", "Shippo", "Hane", "Girl", "Arcade" };

    /// <summary>
    /// Leaves the window at rest: the run after the tap outlasts the slide, so icons can be tapped
    /// at their final places. It asserts nothing itself, and a test that cares about the position
    /// checks it afterwards.
    /// </summary>
    private static void OpenWindow(GameHost game)
    {
        game.Host.Tap("CharButton");
        game.Host.RunSeconds(0.25);
    }

    /// <summary>
    /// Collects the indices of icons whose colour equals SelectedColor exactly, in ascending order.
    /// Comparing the result with a one-element array therefore proves both that this icon is
    /// highlighted and that no second one is.
    /// </summary>
    private static int[] Highlighted(GameHost game) =>
        Enumerable.Range(0, 7).Where(i => game.Host.Get<Image>("Char" + i).Color == CharButton.SelectedColor).ToArray();

    [Theory]
    [InlineData(0, false)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, false)]
    [InlineData(6, false)]
    [InlineData(6, true)]
    public void Choosing_a_variant_highlights_its_icon_alone_and_shows_its_name_scores_and_rank_button(int variant, bool withNumberKey)
    {
        using var game = StartTitle();
        var host = game.Host;
        // The number keys are consecutive, so variant 4 becomes D1 + 4 = D5. This route leaves the
        // window closed, which the last assertion relies on.
        if (withNumberKey) host.PressKey(Key.D1 + variant);
        else
        {
            OpenWindow(game);
            host.Tap("Char" + variant);
        }

        Assert.Equal(variant, game.PlayData.GetSelectCharacterNum());
        Assert.Equal(new[] { variant }, Highlighted(game));
        // Highlighted only shows that the other six are not in the selected colour; this pins them
        // to the one unselected colour.
        Assert.All(Enumerable.Range(0, 7).Where(i => i != variant),
            i => Assert.Equal(CharButton.UnselectedColor, host.Get<Image>("Char" + i).Color));
        Assert.Equal(Names[variant], TextOf(game, "RuleTitle/Text"));
        Assert.Equal(Names[variant], TextOf(game, "CharButton/CharText"));
        Assert.Equal("Image/Body/Warbo/" + Names[variant], host.Get<Image>("CharButton/CharImage").Sprite?.Path);
        Assert.Equal("GAME A\t:\t0\nGAME B\t:\t0", TextOf(game, "HiScoreText"));
        // Variant 6, Arcade, is the one that brings the rank button out; the cases below 6 prove
        // it stays hidden.
        Assert.Equal(variant == 6, host.Find("RankButton").ActiveSelf);
        Assert.Contains(host.Sound.Played, p => p.Name == "obj" && p.Volume == 0.8f);
        // The window stays as it was: open after an icon press, closed after a number key.
        Assert.Equal(withNumberKey ? -500f : 0f, host.Find("CharacterWindow").Rect.AnchoredPosition.Y);
    }

    [Fact]
    public void Each_icon_shows_its_variants_picture_and_name_and_choosing_it_again_repeats_the_sound()
    {
        using var game = StartTitle();
        var host = game.Host;
        for (int i = 0; i < 7; i++)
        {
            Assert.Equal("Image/Body/Warbo/" + Names[i], host.Get<Image>($"Char{i}Image").Sprite?.Path);
            Assert.Equal(Names[i], TextOf(game, $"Char{i}Text"));
        }
        OpenWindow(game);
        // The second tap changes nothing in the selection, so a count of two sounds shows that
        // choosing the current variant again is still handled as a choice.
        host.Tap("Char2");
        host.Tap("Char2");
        Assert.Equal(2, host.Sound.Played.Count(p => p.Name == "obj"));
        Assert.Equal(new[] { 2 }, Highlighted(game));
    }

    [Fact]
    public void The_high_scores_shown_are_the_selected_variants()
    {
        using var game = StartTitle();
        var host = game.Host;
        // D4 selects variant 3, and the two scores are stored for whichever variant is selected at
        // that moment. The flag picks the game: true for GAME A, false for GAME B.
        host.PressKey(Key.D4);
        game.PlayData.SetHiscore(120, 6, true);
        game.PlayData.SetHiscore(88, 6, false);
        // Variant 0 has no scores, so zeros here show that the 120 and 88 were not stored for all
        // variants together. Going back to variant 3 must bring them up again.
        host.PressKey(Key.D1);
        Assert.Equal("GAME A\t:\t0\nGAME B\t:\t0", TextOf(game, "HiScoreText"));
        host.PressKey(Key.D4);
        Assert.Equal("GAME A\t:\t120\nGAME B\t:\t88", TextOf(game, "HiScoreText"));
    }

    [Theory]
    [InlineData("en", "Hane", "The Kraken's speed is down 10%.", "Select Character")]
    [InlineData("ja", "Hane", "クラーケンの速度が10%ダウン", "キャラクタの選択")]
    public void Variant_4_shows_its_rule_line_on_the_title_and_in_the_window(string language, string name, string rule, string windowTitle)
    {
        using var game = StartTitle(language);
        OpenWindow(game);
        // Both the title and the window carry the rule line and the name, so one choice has to
        // refresh texts in two places.
        game.Host.Tap("Char4");

        Assert.Equal(rule, TextOf(game, "RuleText"));
        Assert.Equal(rule, TextOf(game, "CharacterWindow/CharMessage"));
        Assert.Equal(name, TextOf(game, "RuleTitle/Text"));
        Assert.Equal(name, TextOf(game, "CharButton/CharText"));
        Assert.Equal(windowTitle, TextOf(game, "CharacterWindow/Popup/BarTitle"));
    }

    [Fact]
    public void All_seven_rule_lines_are_the_games_own_in_both_languages()
    {
        using var en = StartTitle("en");
        // The query has a side effect, a key press per element, so ToArray is needed: it runs the
        // presses once and in order, and keeps the texts. Left lazy, each later use of lines would
        // press the keys again.
        var lines = Enumerable.Range(0, 7).Select(i => { en.Host.PressKey(Key.D1 + i); return TextOf(en, "RuleText"); }).ToArray();
        Assert.Equal(RuleText.VeskRule_En, lines);
        // Comparing with the game's own table cannot notice a wrong table. These two literals pin
        // its first and last entries independently.
        Assert.Equal("Clear all misses with 200 and 500 pts.", lines[0]);
        Assert.Equal("Ranking mode to compete for scores.", lines[6]);
        using var ja = StartTitle("ja");
        ja.Host.PressKey(Key.D2);
        Assert.Equal("300点でミスオールクリアまたはチャンスタイム", TextOf(ja, "RuleText"));
    }

    [Fact]
    public void While_a_scene_change_is_pending_icon_presses_are_ignored_but_the_window_still_opens_and_closes()
    {
        using var game = StartTitle();
        var host = game.Host;
        // Makes the scene change pending. All that follows has to fit in before the new scene
        // arrives: about 0.45 seconds of running plus the frames of the presses. The final
        // assertion on the scene name confirms that the title was still there.
        host.Tap("PlayButton");
        OpenWindow(game);
        Assert.Equal(0f, host.Find("CharacterWindow").Rect.AnchoredPosition.Y);
        // Tries both routes to a choice, icon 3 and the key for variant 4. The selection must stay
        // at the initial 0, and the choosing sound must be absent.
        host.Tap("Char3");
        host.PressKey(Key.D5);

        Assert.Equal(0, game.PlayData.GetSelectCharacterNum());
        Assert.DoesNotContain(host.Sound.Played, p => p.Name == "obj");
        host.Tap("CloseButton");
        host.RunSeconds(0.2);
        Assert.Equal(-500f, host.Find("CharacterWindow").Rect.AnchoredPosition.Y);
        // One sound for opening and one for closing, so both actions were really carried out while
        // the change was pending.
        Assert.Equal(2, host.Sound.Played.Count(p => p.Name == "card-turn-over1"));
        Assert.Equal("PT_Title", host.Engine.Scene!.Name);
    }

    [Fact]
    public void The_window_slides_up_to_0_and_down_to_minus_500_and_blocks_the_title_while_open()
    {
        using var game = StartTitle();
        var host = game.Host;
        var window = host.Find("CharacterWindow");
        Assert.Equal(-500f, window.Rect.AnchoredPosition.Y);
        host.Tap("CharButton");
        // Few enough frames to catch the window on its way. The strict bounds reject a window that
        // has not moved as well as one that jumps straight to 0.
        host.Step(3);
        float y = window.Rect.AnchoredPosition.Y;
        Assert.True(y > -500 && y < 0, $"mid-slide at {y}");
        host.RunSeconds(0.2);
        Assert.Equal(Vector2.Zero, window.Rect.AnchoredPosition);

        // Tap throws when something else lies over its target, and the message names what covers
        // it. That makes the exception the proof that the title is blocked.
        var covered = Assert.Throws<InvalidOperationException>(() => host.Tap("PlayButton"));
        Assert.Contains("CharWindowBlocker", covered.Message);
        host.Tap("CloseButton");
        host.RunSeconds(0.2);
        Assert.Equal(new Vector2(0, -500), window.Rect.AnchoredPosition);
        // The same tap that threw before now has to succeed, which shows that the blocker went
        // away with the window.
        host.Tap("PlayButton");
        Assert.Contains(host.Sound.Played, p => p.Name == "got");
    }

    [Fact]
    public void A_click_beside_the_open_window_closes_it()
    {
        using var game = StartTitle();
        var host = game.Host;
        OpenWindow(game);
        // The top-left corner: the invisible backdrop, over the title's own pictures.
        host.Engine.Input.SetPointer(7, new Vector2(20, 20), true);
        // Press and release each get a frame, so the game sees the pointer go down and then up at
        // one spot. Raw pointer input is used because Tap aims at a named element, not at a free
        // position.
        host.Step();
        host.Engine.Input.SetPointer(7, new Vector2(20, 20), false);
        host.Step();
        host.RunSeconds(0.2);
        Assert.Equal(-500f, host.Find("CharacterWindow").Rect.AnchoredPosition.Y);
        Assert.False(host.Find("CharWindowBlocker").ActiveSelf);
    }

    [Fact]
    public void The_keyboard_opens_the_window_on_the_selected_icon_chooses_with_the_arrows_and_returns_to_the_title_when_it_closes()
    {
        using var game = StartTitle();
        var host = game.Host;
        // Selects variant 2 first, so that focus starting on Char2 cannot be mistaken for focus
        // starting on the first icon.
        host.PressKey(Key.D3);          // Kiba
        host.PressKey(Key.Tab);         // from PLAY round to the character button
        host.PressKey(Key.Enter);
        host.RunSeconds(0.25);
        Assert.Equal(0f, host.Find("CharacterWindow").Rect.AnchoredPosition.Y);
        Assert.Equal("Char2", host.Get<FocusGroup>("CharWindowBlocker").Focused?.Name);

        // The arrow moves the focus from Char2 to Char3 and Enter makes the choice, hence the
        // expected 3.
        host.PressKey(Key.Right);
        host.PressKey(Key.Enter);
        Assert.Equal(3, game.PlayData.GetSelectCharacterNum());
        host.PressKey(Key.Up);          // the close control, top right
        host.PressKey(Key.Enter);
        host.RunSeconds(0.25);
        Assert.Equal(-500f, host.Find("CharacterWindow").Rect.AnchoredPosition.Y);

        // The title's keys again: the focus is back on PLAY (Enter alone plays); Tab goes round to the character button, which opens the window anew.
        Assert.Equal("PlayButton", host.Get<FocusGroup>("TitleFocus").Focused?.Name);
        host.PressKey(Key.Tab);
        host.PressKey(Key.Enter);
        host.RunSeconds(0.25);
        Assert.Equal(0f, host.Find("CharacterWindow").Rect.AnchoredPosition.Y);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void Without_Arcade_the_rank_button_is_away_and_the_leaderboards_do_nothing(int variant)
    {
        using var game = StartTitle();
        var host = game.Host;
        host.PressKey(Key.D1 + variant);
        // Cleared after the variant is chosen, so calls made while the title started or the choice
        // was handled do not count.
        host.GameServices.Calls.Clear();
        host.PressKey(Key.L);
        // Calls the manager directly as well, past the key and the hidden button, to show that the
        // method itself does nothing without Arcade.
        host.Get<GameTitleManager>("GameTitleManager").ShowLeaderBoard();
        host.Step();
        Assert.False(host.Find("RankButton").ActiveSelf);
        Assert.DoesNotContain(host.Sound.Played, p => p.Name == "hit");
        Assert.Empty(host.GameServices.Calls);
    }

    [Fact]
    public void With_Arcade_every_press_of_the_rank_button_or_L_reports_and_opens_the_leaderboards()
    {
        using var game = StartTitle();
        var host = game.Host;
        // D7 selects variant 6, which must happen before the scores are stored, because they go to
        // the selected variant.
        host.PressKey(Key.D7);
        game.PlayData.SetHiscore(120, 6, true);
        game.PlayData.SetHiscore(45, 6, false);
        host.GameServices.Calls.Clear();
        host.Tap("RankButton");
        // Signed out: each call signs in first, and nothing waits for it.
        Assert.Equal(new[] { "authenticate", "report 120 zantora.game_a", "report 45 zantora.game_b", "show" }, host.GameServices.Calls);
        host.GameServices.Calls.Clear();
        host.PressKey(Key.L);
        // No "authenticate" this time: the first press signed in, and that state lasts. The scores
        // are reported again although they have not changed.
        Assert.Equal(new[] { "report 120 zantora.game_a", "report 45 zantora.game_b", "show" }, host.GameServices.Calls);
        Assert.Equal(2, host.Sound.Played.Count(p => p.Name == "hit" && p.Volume == 1.0f));
    }

    [Theory]
    [InlineData(42, 6)]
    [InlineData(-3, 0)]
    public void A_selected_variant_outside_the_table_is_read_as_the_nearest_one(int stored, int shown)
    {
        // Starts in the game scene rather than on the title, so the bad number can be written to
        // the field before the title loads and reads it.
        using var game = GameHost.Start("Vesk");
        game.PlayData.selectCharacterNum = stored;
        game.Host.Load("PT_Title");
        game.Host.RunSeconds(0.35);

        // The nearest valid number is expected: 42 comes down to 6 and -3 goes up to 0. Icon, name
        // and rank button must all follow the corrected value.
        Assert.Equal(shown, game.PlayData.GetSelectCharacterNum());
        Assert.Equal(new[] { shown }, Highlighted(game));
        Assert.Equal(Names[shown], TextOf(game, "RuleTitle/Text"));
        Assert.Equal(shown == 6, game.Host.Find("RankButton").ActiveSelf);
        // Passing the same out-of-range number as a button index must neither throw nor move the
        // selection off the corrected variant.
        game.Host.Get<GameTitleManager>("GameTitleManager").PushCharacterButton(stored);
        Assert.Equal(shown, game.PlayData.GetSelectCharacterNum());
    }

    [Fact]
    public void The_selected_variant_is_kept_from_one_title_to_the_next()
    {
        using var game = StartTitle();
        var host = game.Host;
        host.PressKey(Key.D5);
        host.Tap("PlayButton");
        // Long enough for the scene change to finish. The title is then loaded again in the same
        // running game, so this covers keeping the choice between scenes, not across a restart.
        host.RunSeconds(0.9);
        Assert.Equal("Vesk", host.Engine.Scene!.Name);
        host.Load("PT_Title");
        host.RunSeconds(0.35);
        Assert.Equal(new[] { 4 }, Highlighted(game));
        Assert.Equal("Hane", TextOf(game, "CharButton/CharText"));
    }
}
