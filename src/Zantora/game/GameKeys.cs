using Zantora.Engine.Input;

namespace Zantora;

/// <summary>
/// The game screen's keys, written once: which keyboard keys and gamepad buttons press each on-screen key,
/// the keys the player team reads itself (F V J N, and Z for a practice miss), and what each does. The
/// scene generator writes from this table the on-screen keys' default keys, the screen's bindable actions
/// (the key help, and what the player can bind other keys to), the hint under the handheld and the
/// README's table; the player team reads its own keys from it. A player's bindings feed other keys into
/// these defaults, so the scene and a replay always hear the keys named here.
/// </summary>
public static class GameKeys
{
    /// <summary>
    /// One on-screen key: its object in the scene, the component that turns a press into a call, its keys
    /// (<paramref name="Extra"/> are keyboard keys the player team reads itself), what it does (in English,
    /// and in Japanese for the key help of a Japanese game), and the short name the hint gives it (if any).
    /// </summary>
    public sealed record OnScreenKey(string Element, Type Adapter, Key[] Keys, Key[] Pad, string Label, string? Hint = null, Key[]? Extra = null,
        string Japanese = "")
    {
        /// <summary>Every default keyboard key of the action: the on-screen key's own, then the player team's.</summary>
        public Key[] AllKeys => [.. Keys, .. Extra ?? []];

        public BindableAction Action => new(Element, Label, AllKeys, Pad);
    }

    /// <summary>Keys the player team reads itself, besides the on-screen keys: the players' second keys.</summary>
    public static readonly Key LeftUpKey = Key.F, LeftDownKey = Key.V, RightUpKey = Key.J, RightDownKey = Key.N;

    /// <summary>The practice key: a miss at once.</summary>
    public static readonly Key PracticeMissKey = Key.Z;

    public static readonly OnScreenKey GameA = new("Key_Game_A", typeof(GameButton), [Key.A], [Key.PadL1], "GAME A (hold: best score, let go: start)", "GAME",
        Japanese: "GAME A（押す：最高得点、離す：スタート）");
    public static readonly OnScreenKey GameB = new("Key_Game_B", typeof(GameButton), [Key.B], [Key.PadR1], "GAME B (hold: best score, let go: start)", "GAME",
        Japanese: "GAME B（押す：最高得点、離す：スタート）");
    public static readonly OnScreenKey Time = new("Key_Time", typeof(GameButton), [Key.T], [Key.PadSelect], "TIME (on the clock, hold: coins)", "TIME",
        Japanese: "TIME（時計の表示で押し続ける：コイン）");
    public static readonly OnScreenKey Acl = new("Key_Acl", typeof(ActionButton), [Key.R], [Key.PadL2], "ACL (reset, lamp test)",
        Japanese: "ACL（リセット、ランプテスト）");
    public static readonly OnScreenKey Menu = new("Key_Menu", typeof(ActionButton), [Key.M], [Key.PadR2], "MENU (back to the title)", "MENU",
        Japanese: "MENU（タイトルに戻る）");
    public static readonly OnScreenKey Coin = new("Key_Coin", typeof(ActionButton), [Key.C], [Key.PadX], "COIN (a short video that pays a coin)",
        Japanese: "COIN（短い動画でコインがもらえる）");
    public static readonly OnScreenKey LeftUp = new("Key_L_Up", typeof(ActionButton), [Key.W], [Key.PadUp], "Left player up", Extra: [LeftUpKey],
        Japanese: "左のプレイヤー 上へ");
    public static readonly OnScreenKey LeftDown = new("Key_L_Down", typeof(ActionButton), [Key.S], [Key.PadDown], "Left player down", Extra: [LeftDownKey],
        Japanese: "左のプレイヤー 下へ");
    public static readonly OnScreenKey RightUp = new("Key_R_Up", typeof(ActionButton), [Key.Up], [Key.PadY], "Right player up", Extra: [RightUpKey],
        Japanese: "右のプレイヤー 上へ");
    public static readonly OnScreenKey RightDown = new("Key_R_Down", typeof(ActionButton), [Key.Down], [Key.PadA], "Right player down", Extra: [RightDownKey],
        Japanese: "右のプレイヤー 下へ");

    /// <summary>Every on-screen key of the handheld.</summary>
    public static readonly OnScreenKey[] OnScreen = [GameA, GameB, Time, Acl, Menu, Coin, LeftUp, LeftDown, RightUp, RightDown];

    /// <summary>The practice miss, an action without an on-screen key.</summary>
    public static readonly BindableAction Practice = new("Practice", "A miss at once (practice)", [PracticeMissKey], []);

    /// <summary>The game screen's actions, in the key help's order.</summary>
    public static readonly BindableAction[] Actions = [.. OnScreen.Select(k => k.Action), Practice];

    /// <summary>What the actions do in Japanese, in the order of <see cref="Actions"/>.</summary>
    public static readonly string[] ActionsJapanese = [.. OnScreen.Select(k => k.Japanese), "すぐにミス（練習）"];

    /// <summary>
    /// The hint under the handheld: where to find every key, then the main ones by the keyboard key they
    /// have (the given lookup: the player's bindings, else the defaults), keys with the same short name
    /// joined ("A/B GAME").
    /// </summary>
    public static string Hint(Func<string, IReadOnlyList<Key>>? keysOf = null, bool english = true)
    {
        keysOf ??= id => OnScreen.First(k => k.Element == id).Keys;
        var parts = OnScreen.Where(k => k.Hint != null).GroupBy(k => k.Hint!)
            .Select(g => string.Join("/", g.Select(k => keysOf(k.Element).FirstOrDefault()).Where(k => k != Key.None).Select(KeyNames.Show)) + " " + g.Key);
        return (english ? "F1 or ?: all keys  ·  " : "F1 か ?：すべてのキー  ·  ") + string.Join("  ·  ", parts);
    }
}
