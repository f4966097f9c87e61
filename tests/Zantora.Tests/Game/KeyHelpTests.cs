/*
 * Opens the key help over several screens and checks its content, its keys and its language. The
 * listing test gathers the keys from the KeyButton components in the live scene and looks each one
 * up in the rows, so an on-screen key added without a help line fails. The opening and closing
 * test compares engine time before and after a wait to show that play is halted. The language
 * tests set the saved LANGUAGE value, open the overlay and examine its title, rows, headings and
 * hint.
 */
using Zantora.Engine.Input;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;
using Zantora.Tests.TestSupport;

namespace Zantora.Tests.Game;

/// <summary>The key help over the game screen: F1 or ? opens it, it lists every key of the screen, and play waits under it.</summary>
public sealed class KeyHelpTests
{
    // How the help names a key of the scene's on-screen keys.
    private static readonly Dictionary<Key, string> GamepadNames = new()
    {
        [Key.PadL1] = "L1", [Key.PadR1] = "R1", [Key.PadL2] = "L2", [Key.PadR2] = "R2", [Key.PadSelect] = "Select",
        [Key.PadX] = "X", [Key.PadY] = "Y", [Key.PadA] = "A", [Key.PadUp] = "↑", [Key.PadDown] = "↓",
    };

    private static string KeyboardName(Key k) => k switch { Key.Up => "↑", Key.Down => "↓", _ => k.ToString() };

    /// <summary>
    /// Splits a column into whole words so that a short name has to match exactly: "F1 or ?" gives
    /// F1, or, and ?, and a search for F finds nothing.
    /// </summary>
    private static string[] Words(string column) => column.Split(new[] { ' ', '/', ',', '(', ')' }, StringSplitOptions.RemoveEmptyEntries);

    private static KeyHelpOverlay? Help(PlayKit kit) => kit.Host.Engine.Overlays.Find<KeyHelpOverlay>();

    [Fact]
    public void F1_on_the_game_screen_lists_every_key_of_its_on_screen_keys_and_the_common_ones()
    {
        using var kit = PlayKit.Open();
        kit.Press(Key.F1);
        var help = Assert.IsType<KeyHelpOverlay>(Help(kit));
        Assert.Equal("Game screen", help.Title);

        var keys = kit.Host.Engine.Roots.SelectMany(Descendants).SelectMany(o => o.Components.OfType<KeyButton>()).SelectMany(b => b.keys).ToList();
        // Guards the loop below, which would pass without checking anything if the scene walk
        // found no keys.
        Assert.Contains(Key.PadL1, keys);
        foreach (var key in keys)
        {
            // A key found in GamepadNames is looked for in the pad column, and any other in the
            // keyboard column. A new pad key therefore needs an entry in that table, or it is
            // sought among the keyboard names.
            bool pad = GamepadNames.TryGetValue(key, out var padName);
            bool listed = help.Rows.Any(r => pad ? Words(r.Gamepad).Contains(padName) : Words(r.Keyboard).Contains(KeyboardName(key)));
            Assert.True(listed, $"the help does not list {key}");
        }
        Assert.Contains(help.Rows, r => r.Keyboard == "Z");                        // the practice miss, read by the player team
        Assert.Contains(help.Rows, r => r.Keyboard == "Escape");
        Assert.Contains(help.Rows, r => r.Keyboard == "F1 or ?");
    }

    /// <summary>
    /// Yields the object itself and then its children, depth first.
    /// </summary>
    private static IEnumerable<Zantora.Engine.Scenes.GameObject> Descendants(Zantora.Engine.Scenes.GameObject o) =>
        new[] { o }.Concat(o.Children.SelectMany(Descendants));

    [Theory]
    [InlineData(Key.F1, Key.F1)]
    [InlineData(Key.Slash, Key.Slash)]
    [InlineData(Key.F1, Key.Escape)]
    [InlineData(Key.Slash, Key.Backspace)]
    [InlineData(Key.F1, Key.PadB)]
    public void The_help_opens_and_closes_with_its_keys_and_play_waits_under_it(Key open, Key close)
    {
        using var kit = PlayKit.Open();
        kit.StartGame(gameA: false);
        kit.StepUntil(() => kit.InPlay);
        kit.Press(open);
        Assert.NotNull(Help(kit));
        // Read after the help has opened. Five seconds of frames later the value must be exactly
        // the same, which shows the game's clock stopped and not merely slowed.
        double opened = kit.Host.Engine.Time.Time;
        kit.Press(Key.A);                                   // the help takes the keys: GAME A is not pressed
        kit.Host.RunSeconds(5);
        Assert.Equal(opened, kit.Host.Engine.Time.Time);
        Assert.Equal(0, kit.Host.Find("Key_Game_A").PressCount);

        kit.Press(close);
        Assert.Null(Help(kit));
        // Escape would open the quit dialog if it passed through to the screen, so a closed dialog
        // shows that the overlay consumed the key.
        Assert.False(kit.Host.Engine.Dialog.IsOpen, "the key that closed the help also reached the screen");
        kit.Host.Step(3);
        Assert.Null(Help(kit));                             // not opened again by the same press
        Assert.True(kit.InPlay);
        Assert.Empty(kit.Errors);
    }

    private static string HintOf(KeyHelpOverlay help) => help.Find("Hint")!.GetComponent<Text>()!.Value;

    // Japanese text: at least one kana or kanji.
    private static bool Japanese(string s) => s.Any(c => c is >= '\u3040' and <= '\u30FF' or >= '\u4E00' and <= '\u9FFF');

    [Theory]
    [InlineData("PT_Title", "タイトル画面")]
    [InlineData("Option", "設定")]
    [InlineData("Vesk_Manual", "説明書")]
    [InlineData("Vesk", "ゲーム画面")]
    public void In_a_Japanese_game_every_line_of_the_help_is_Japanese(string scene, string title)
    {
        using var game = GameHost.Start(new GameHost.Options { Scene = scene, Saved = new Dictionary<string, object> { ["LANGUAGE"] = 0 } });
        var host = game.Host;
        // The line is split at its tabs into keyboard, gamepad and action, with the gamepad left
        // empty here. It has to be added before F1 builds the rows, and the second string is the
        // Japanese version checked below.
        host.Engine.CommonKeyHelp.Add("F11\t\tFullscreen on / off", "F11\t\t全画面 オン / オフ");
        host.RunSeconds(0.5);
        host.PressKey(Key.F1);
        var help = Assert.IsType<KeyHelpOverlay>(host.Engine.Overlays.Top);

        Assert.Equal(title, help.Title);
        Assert.All(help.Rows, r => Assert.True(Japanese(r.Action), $"\"{r.Action}\" is not Japanese"));
        Assert.Contains(help.Rows, r => r.Keyboard == "Escape" && r.Action.StartsWith("戻る", StringComparison.Ordinal));
        Assert.Contains(help.Rows, r => r.Keyboard == "F11" && r.Action == "全画面 オン / オフ");
        Assert.True(Japanese(HintOf(help)));
        // The column headings are not part of Rows, so the overlay's objects are searched for
        // them. Objects without a Text give null, which matches none of the names.
        Assert.DoesNotContain(Descendants(help.Root!).Select(o => o.GetComponent<Text>()?.Value), v => v is "Keyboard" or "Gamepad" or "What it does");
    }

    [Fact]
    public void The_help_switches_language_with_the_setting()
    {
        using var game = GameHost.Start(new GameHost.Options { Scene = "Option", Saved = new Dictionary<string, object> { ["LANGUAGE"] = 0 } });
        var host = game.Host;
        host.RunSeconds(0.5);
        host.PressKey(Key.F1);
        Assert.Equal("設定", Assert.IsType<KeyHelpOverlay>(host.Engine.Overlays.Top).Title);
        // Closes the help first, since it takes the input while open and the language button lies
        // on the screen beneath it.
        host.PressKey(Key.F1);

        host.Tap("LanguageButton");
        host.PressKey(Key.F1);
        var help = Assert.IsType<KeyHelpOverlay>(host.Engine.Overlays.Top);
        Assert.Equal("Options", help.Title);
        Assert.Contains(help.Rows, r => r.Action == "Back to the title");
        Assert.Equal(KeyHelpOverlay.CloseHint, HintOf(help));
        Assert.DoesNotContain(help.Rows, r => Japanese(r.Action));
    }
}
