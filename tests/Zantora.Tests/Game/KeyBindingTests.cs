/*
 * Checks that keys can be rebound, that the choice is kept between runs, and that unusable saved
 * choices fall back to the defaults. The first class calls Bind on the scene's KeyHelp component
 * or plants saved entries, then presses keys and reads PressCount on the on-screen element. The
 * second class goes through the overlay as a player would: choose an entry, enter the capturing
 * state, press the new key. Both rest on saved entries named by KEYBIND or PADBIND, the scene and
 * the element, and on the rule that taking another entry's key swaps the two.
 */
using Zantora.Engine.Input;
using Zantora.Engine.Storage;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>Bindings on the real game screen: a bound key presses the same on-screen key after a restart and the old one does not; kept bindings that cannot be used are ignored.</summary>
public sealed class KeyBindingTests
{
    /// <summary>
    /// Returns the component that owns the bindings, which is there whether or not the help is
    /// open. The helper of the same name in KeyHelpRemapTests returns the overlay instead.
    /// </summary>
    private static KeyHelp Help(GameHost g) => g.Host.Engine.FindObjectOfType<KeyHelp>()!;

    [Fact]
    public void A_bound_key_works_after_a_restart_and_the_old_one_does_not()
    {
        using var data = new TempDir("zantora-bind");
        // The inner block disposes of the first game before its prefs file is read and a second
        // game starts on the same folder, which is what makes this a restart.
        using (var game = GameHost.Start("Vesk", dataFolder: data.Path))
        {
            var help = Help(game);
            // The entry is looked up by element name, so the test does not depend on the order of
            // the list.
            Assert.True(help.Bind(help.Bindings.IndexOf("Key_Game_A"), Key.Q).Bound);
            Assert.True(help.Bind(help.Bindings.IndexOf("Key_L_Up"), Key.K).Bound);
            game.Host.Step();
            Assert.Contains("Q/B GAME", game.Host.Find("KeyHint").GetComponent<Text>()!.Value, StringComparison.Ordinal);
        }
        // The key is stored by its name as text, under an entry that includes the scene, so a
        // binding belongs to one screen.
        Assert.Contains("\"KEYBIND.Vesk.Key_Game_A\": \"Q\"", File.ReadAllText(Path.Combine(data.Path, PrefsStore.FileName)), StringComparison.Ordinal);

        using var again = GameHost.Start("Vesk", dataFolder: data.Path);
        var host = again.Host;
        host.Step();
        var gameA = host.Find("Key_Game_A");
        host.KeyDown(Key.Q);
        Assert.Equal(1, gameA.PressCount);
        host.KeyUp(Key.Q);
        Assert.Equal(0, gameA.PressCount);
        host.KeyDown(Key.A);
        Assert.Equal(0, gameA.PressCount);
        host.KeyUp(Key.A);
        Assert.Equal("F1 or ?: all keys  ·  Q/B GAME  ·  T TIME  ·  M MENU", host.Find("KeyHint").GetComponent<Text>()!.Value);

        // K moves the left player up once (it feeds the on-screen key only); F, the old second key, does nothing.
        var pl = host.Get<VeskPlayer.PlayerManager>("GameManager");
        // A game has to be running before the player can move, so GAME A is pressed and released
        // and 240 frames go by first.
        host.PointerDown("Key_Game_A");
        host.PointerUp("Key_Game_A");
        host.Step(240);
        // Puts the player on a known segment by hand. Moving up lowers the number by one, which is
        // why K must give start - 1 below.
        pl.playerStatus[0].segment = VeskDisplay.DisplayManager.Segment.Player_L_2;
        var start = pl.GetPlayerSegment(0);
        host.PressKey(Key.F);
        Assert.Equal(start, pl.GetPlayerSegment(0));
        host.PressKey(Key.K);
        Assert.Equal(start - 1, pl.GetPlayerSegment(0));
    }

    [Fact]
    public void Reset_to_defaults_removes_the_kept_bindings()
    {
        using var game = GameHost.Start(new GameHost.Options { Scene = "Vesk", RecordWrites = true });
        var help = Help(game);
        help.Bind(help.Bindings.IndexOf("Key_Game_A"), Key.B);      // a swap: two entries kept
        // Binding GAME A to B hands A to GAME B, so both entries are written. Sorting the names
        // keeps the assert independent of the order of the writes.
        Assert.Equal(["KEYBIND.Vesk.Key_Game_A", "KEYBIND.Vesk.Key_Game_B"], game.Prefs!.Writes.Select(w => w.Key).Where(k => k.Contains("BIND", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        game.Host.KeyDown(Key.A);
        Assert.Equal(1, game.Host.Find("Key_Game_B").PressCount);
        game.Host.KeyUp(Key.A);
        help.ResetToDefaults();
        // Reset deletes the entries and does not write the defaults into them, so nothing is left
        // to be read at the next start.
        Assert.False(game.Prefs.HasKey("KEYBIND.Vesk.Key_Game_A") || game.Prefs.HasKey("KEYBIND.Vesk.Key_Game_B"));
        game.Host.KeyDown(Key.A);
        Assert.Equal(1, game.Host.Find("Key_Game_A").PressCount);
    }

    [Fact]
    public void Kept_bindings_that_cannot_be_used_are_ignored_with_one_line_each()
    {
        using var game = GameHost.Start(new GameHost.Options
        {
            Scene = "Vesk",
            Saved = new Dictionary<string, object>
            {
                ["PLAYCOUNT"] = 3,
                ["KEYBIND.Vesk.Key_Game_A"] = "Nope",
                ["KEYBIND.Vesk.Key_Game_B"] = "A",                   // GAME A keeps A: a clash
                ["KEYBIND.Vesk.Key_Menu"] = "F1",
                ["PADBIND.Vesk.Key_Coin"] = "Q",
                ["KEYBIND.Vesk.Key_Acl"] = "K",                      // this one is fine
            },
        });
        var host = game.Host;
        var lines = host.Log.Lines.Where(l => l.Contains("key binding", StringComparison.Ordinal)).ToList();
        // Five bindings are saved and one is usable, which leaves four lines: "Nope" names no key,
        // A clashes with GAME A, F1 belongs to the help, and Q is not a pad button.
        Assert.Equal(4, lines.Count);
        Assert.All(lines, l => Assert.Contains("the default stays", l, StringComparison.Ordinal));
        host.Step();
        // The three refused keyboard entries must answer to their defaults A, B and M, while the
        // good one answers to K. A bad entry must not take the good one down with it.
        foreach (var (key, element) in new[] { (Key.A, "Key_Game_A"), (Key.B, "Key_Game_B"), (Key.M, "Key_Menu"), (Key.K, "Key_Acl") })
        {
            host.KeyDown(key);
            Assert.Equal(1, host.Find(element).PressCount);
            // Each key is released before the next goes down, so a count of 1 belongs to the key
            // under test.
            host.KeyUp(key);
        }
    }

    [Fact]
    public void A_kept_binding_of_the_wrong_type_is_one_line_from_the_store()
    {
        using var game = GameHost.Start(new GameHost.Options
        {
            Scene = "Vesk",
            Saved = new Dictionary<string, object> { ["PLAYCOUNT"] = 3, ["PADBIND.Vesk.Key_Time"] = 5 },
        });
        // The saved value is a number where a key name is expected. Exactly one line may name the
        // entry, so the store and the bindings must not both report it.
        Assert.Single(game.Host.Log.Lines, l => l.Contains("PADBIND.Vesk.Key_Time", StringComparison.Ordinal));
        game.Host.Step();
        Assert.DoesNotContain(game.Host.Log.Lines, l => l.Contains("failed", StringComparison.Ordinal));
    }
}

/// <summary>Changing keys in the key help, as a player does: with the keyboard alone, the pad alone and the mouse.</summary>
public sealed class KeyHelpRemapTests
{
    /// <summary>
    /// Gives null while the help is closed, which the tests use to tell a cancelled choice from a
    /// closed overlay.
    /// </summary>
    private static KeyHelpOverlay? Help(GameHost g) => g.Host.Engine.Overlays.Find<KeyHelpOverlay>();

    [Fact]
    public void With_the_keyboard_alone_an_entry_is_chosen_and_bound_and_Escape_cancels_a_choice()
    {
        using var game = GameHost.Start("Vesk");
        var host = game.Host;
        host.Step();
        host.PressKey(Key.F1);
        var help = Help(game)!;
        host.PressKey(Key.Enter);                   // the focus starts on GAME A's keyboard entry
        Assert.True(help.Capturing);
        host.PressKey(Key.Escape);                  // cancels the choice, the help stays
        Assert.False(help.Capturing);
        Assert.Same(help, Help(game));

        host.PressKey(Key.Enter);
        host.PressKey(Key.B);                       // GAME B's key: swapped
        Assert.Contains("swapped", help.Message, StringComparison.Ordinal);
        // Rows 0 and 1 are GAME A and GAME B, so the swap shows as B above A.
        Assert.Equal("B", help.Rows[0].Keyboard);
        Assert.Equal("A", help.Rows[1].Keyboard);
        host.PressKey(Key.Enter);
        host.PressKey(Key.F11);                     // window-wide: refused, nothing changes
        Assert.Contains("every screen", help.Message, StringComparison.Ordinal);
        Assert.Equal("B", help.Rows[0].Keyboard);

        // The refused F11 has also ended the choice. Were it still pending, Escape would only
        // cancel it and the help would stay open.
        host.PressKey(Key.Escape);
        Assert.Null(Help(game));
        host.KeyDown(Key.B);
        Assert.Equal(1, host.Find("Key_Game_A").PressCount);
        host.KeyUp(Key.B);
    }

    [Fact]
    public void With_the_pad_alone_a_button_is_bound_and_reset_gives_the_defaults_back()
    {
        var pads = new TestSupport.FakeGamepads();
        using var game = GameHost.Start("Vesk", gamepads: pads);
        var host = game.Host;
        pads.Connect(1, "Pad", PadButtonFamily.Xbox);
        host.Step();
        // Steps once after the down and once after the up, so the engine gets a frame with the
        // button held and another with it released.
        void Press(PadButton b) { pads.Down(1, b); host.Step(); pads.Up(1, b); host.Step(); }

        Press(PadButton.Start);                     // Select is TIME here: Start opens the help
        var help = Help(game)!;
        Press(PadButton.DpadRight);                 // to GAME A's pad entry
        Press(PadButton.South);
        Assert.True(help.Capturing);
        Press(PadButton.West);                      // X: the coin's button, swapped
        // Row 0 held LB and row 5, the coin, held X. Binding West to row 0 exchanges the two, and
        // the names follow the Xbox family the pad was connected with.
        Assert.Equal("X", help.Rows[0].Gamepad);
        Assert.Equal("LB", help.Rows[5].Gamepad);

        host.Tap("Reset");
        Assert.Equal("LB", help.Rows[0].Gamepad);
        Assert.Equal("X", help.Rows[5].Gamepad);
        Assert.True(host.Engine.FindObjectOfType<KeyHelp>()!.Bindings.AllDefault);
    }

    [Fact]
    public void With_the_mouse_an_entry_is_clicked_and_the_next_key_binds_it()
    {
        using var game = GameHost.Start("Vesk");
        var host = game.Host;
        host.Step();
        host.PressKey(Key.F1);
        var help = Help(game)!;
        // The number in the element's name is the row index, so Keys10 is read back as Rows[10].
        host.Tap("Keys10");                         // the practice miss
        Assert.True(help.Capturing);
        host.PressKey(Key.Q);
        Assert.Equal("Q", help.Rows[10].Keyboard);
        host.Tap("Close");
        Assert.Null(Help(game));
    }

    [Theory]
    [InlineData("en", "F1 or ?: all keys  ·  A/B GAME  ·  T TIME  ·  M MENU")]
    [InlineData("ja", "F1 か ?：すべてのキー  ·  A/B GAME  ·  T TIME  ·  M MENU")]
    public void The_hint_under_the_handheld_is_in_the_games_language(string language, string hint)
    {
        using var game = GameHost.Start("Vesk", systemLanguage: language);
        game.Host.Step();
        Assert.Equal(hint, game.Host.Find("KeyHint").GetComponent<Text>()!.Value);
    }
}
