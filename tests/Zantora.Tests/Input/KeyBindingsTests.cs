using Zantora.Engine.Input;

namespace Zantora.Tests.Input;

/// <summary>The binding table of a screen: binding swaps instead of doubling a key, fixed keys stay, reset, the key map it makes, and kept bindings read back.</summary>
public sealed class KeyBindingsTests
{
    private static KeyBindings Game() => new(GameKeys.Actions);
    private static int Id(KeyBindings b, string id) => b.IndexOf(id);
    private static Key[] Keys(KeyBindings b, string id, BindingDevice d = BindingDevice.Keyboard) => [.. b.Of(Id(b, id), d)];

    [Fact]
    public void A_key_another_action_has_is_swapped_never_doubled()
    {
        var b = Game();
        var r = b.Bind(Id(b, "Key_Game_A"), Key.B);
        Assert.True(r.Bound);
        Assert.Equal("Key_Game_B", r.SwappedWith);
        Assert.Equal([Key.B], Keys(b, "Key_Game_A"));
        Assert.Equal([Key.A], Keys(b, "Key_Game_B"));

        // The left player's up had W and F: it gets J, and the right player's up gets W for its J.
        r = b.Bind(Id(b, "Key_L_Up"), Key.J);
        Assert.Equal("Key_R_Up", r.SwappedWith);
        Assert.Equal([Key.J], Keys(b, "Key_L_Up"));
        Assert.Equal([Key.Up, Key.W], Keys(b, "Key_R_Up"));

        r = b.Bind(Id(b, "Key_Coin"), Key.PadL1);                 // pad buttons swap among themselves
        Assert.Equal("Key_Game_A", r.SwappedWith);
        Assert.Equal([Key.PadX], Keys(b, "Key_Game_A", BindingDevice.Pad));
        Assert.Equal([Key.A], Keys(b, "Key_Game_B"));              // the keyboard keys are untouched by it
        foreach (var k in Enum.GetValues<Key>().Where(k => k != Key.None))
            Assert.True(b.Actions.Count(a => b.Of(b.IndexOf(a.Id), KeyNames.DeviceOf(k)).Contains(k)) <= 1, $"{k} serves two actions");
    }

    [Theory]
    [InlineData(Key.F1)]
    [InlineData(Key.Slash)]
    [InlineData(Key.Escape)]
    [InlineData(Key.F11)]
    [InlineData(Key.F12)]
    [InlineData(Key.Tab)]
    public void Window_wide_keys_are_never_bound(Key key)
    {
        var b = Game();
        var r = b.Bind(0, key);
        Assert.False(r.Bound);
        Assert.Contains("every screen", r.Refused);
        Assert.True(b.AllDefault);
    }

    [Fact]
    public void A_screens_own_fixed_keys_and_the_last_pad_button_for_the_help_are_refused()
    {
        var title = new KeyBindings([new BindableAction("Rankings", "Rankings", [Key.L], []), new BindableAction("Play", "Play", [], [Key.PadStart])], [Key.D1]);
        Assert.Contains("this screen", title.Bind(0, Key.D1).Refused);
        // Start plays here, so Select must stay for the key help.
        Assert.Contains("key help", title.Bind(0, Key.PadSelect).Refused);
        Assert.True(title.Bind(1, Key.PadSelect).Bound);          // Play on Select frees Start: fine
        Assert.Empty(title.Of(1, BindingDevice.Keyboard));
    }

    [Fact]
    public void Reset_gives_every_action_its_defaults_back()
    {
        var b = Game();
        b.Bind(Id(b, "Key_Game_A"), Key.Q);
        b.Bind(Id(b, "Key_Menu"), Key.PadY);
        long before = b.Version;
        b.Reset();
        Assert.True(b.AllDefault);
        Assert.True(b.Version > before);
    }

    [Fact]
    public void The_key_map_feeds_bound_keys_into_the_defaults_and_silences_the_old_ones()
    {
        var b = Game();
        Assert.True(b.ToRemap().IsIdentity);
        b.Bind(Id(b, "Key_Game_A"), Key.Q);
        b.Bind(Id(b, "Key_L_Up"), Key.K);                          // W (the on-screen key) and F (the player team's)
        var map = b.ToRemap();
        Assert.Equal([Key.Q], map.SourcesOf(Key.A));
        Assert.Equal([Key.K], map.SourcesOf(Key.W));
        Assert.Empty(map.SourcesOf(Key.F));                         // heard once, not twice
        Assert.Empty(map.SourcesOf(Key.Q));                         // Q is heard as A, not as itself
        Assert.Equal([Key.B], map.SourcesOf(Key.B));
        Assert.True(map.Feeds(Key.Q));
        Assert.False(map.Feeds(Key.A));

        // A pad button for an action without a pad default feeds its keyboard key.
        b.Bind(Id(b, "Practice"), Key.PadB);
        Assert.Equal([Key.PadB], b.ToRemap().SourcesOf(Key.Z));
    }

    [Fact]
    public void The_screen_hears_the_bound_key_and_overlays_hear_the_keys_as_pressed()
    {
        var b = Game();
        b.Bind(Id(b, "Key_Game_A"), Key.Q);
        var input = new InputState();
        input.SetRemap(b.ToRemap());
        input.SetKey(Key.Q, true);
        typeof(InputState).GetMethod("BeginFrame", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.Invoke(input, null);
        Assert.True(input.GetKeyDown(Key.A));
        Assert.False(input.GetKeyDown(Key.Q));
        Assert.True(input.GetSystemKeyDown(Key.Q));
    }

    [Fact]
    public void Kept_bindings_load_as_far_as_they_fit_together()
    {
        var b = Game();
        int a = Id(b, "Key_Game_A"), gb = Id(b, "Key_Game_B"), menu = Id(b, "Key_Menu"), time = Id(b, "Key_Time"), coin = Id(b, "Key_Coin");
        var refused = b.Load(
        [
            new(a, BindingDevice.Keyboard, [Key.B]),                 // a swapped pair: both entries hold
            new(gb, BindingDevice.Keyboard, [Key.A]),
            new(menu, BindingDevice.Keyboard, [Key.C]),              // C is still the coin's: back to M
            new(time, BindingDevice.Keyboard, [Key.F1]),             // fixed
            new(coin, BindingDevice.Pad, [Key.X]),                   // a keyboard key as a pad button
            new(Id(b, "Key_Acl"), BindingDevice.Keyboard, [Key.Q, Key.Q]),
            new(Id(b, "Key_L_Down"), BindingDevice.Pad, [Key.PadStart]), // Select is TIME's: none left for the help
            new(99, BindingDevice.Keyboard, [Key.K]),
        ]);
        Assert.Equal([Key.B], Keys(b, "Key_Game_A"));
        Assert.Equal([Key.A], Keys(b, "Key_Game_B"));
        Assert.Equal([Key.M], Keys(b, "Key_Menu"));
        Assert.Equal([Key.T], Keys(b, "Key_Time"));
        Assert.Equal([Key.PadDown], Keys(b, "Key_L_Down", BindingDevice.Pad));
        Assert.Equal(6, refused.Count);
        Assert.All(refused, r => Assert.False(string.IsNullOrEmpty(r.Why)));
    }

    [Theory]
    [InlineData("Q", true)]
    [InlineData("PadL1", true)]
    [InlineData("5", false)]
    [InlineData("A, B", false)]
    [InlineData("None", false)]
    [InlineData("Quit", false)]
    [InlineData("", false)]
    public void Key_names_are_names_only(string name, bool ok) => Assert.Equal(ok, KeyNames.TryParse(name, out _));
}
