using Zantora.Engine.Input;

namespace Zantora;

/// <summary>
/// The game screen's keys, written once: which keyboard keys and gamepad buttons press each on-screen key,
/// the keys the player team reads itself (F V J N, and Z for a practice miss), the key help's lines and the
/// hint under the handheld. The scene generator writes the on-screen keys' bindings, the help and the hint
/// from this table; the player team reads its own keys from it.
/// </summary>
public static class GameKeys
{
    /// <summary>One on-screen key: its object in the scene, the component that turns a press into a call, and its keys.</summary>
    public sealed record OnScreenKey(string Element, Type Adapter, Key[] Keys, Key[] Pad);

    /// <summary>One line of the key help: the keys it names, what they do, and the short name the hint gives them (if any).</summary>
    public sealed record HelpLine(OnScreenKey[] Keys, Key[] Extra, string Action, string? Hint = null, string? PadNote = null);

    public static readonly OnScreenKey GameA = new("Key_Game_A", typeof(GameButton), [Key.A], [Key.PadL1]);
    public static readonly OnScreenKey GameB = new("Key_Game_B", typeof(GameButton), [Key.B], [Key.PadR1]);
    public static readonly OnScreenKey Time = new("Key_Time", typeof(GameButton), [Key.T], [Key.PadSelect]);
    public static readonly OnScreenKey Acl = new("Key_Acl", typeof(ActionButton), [Key.R], [Key.PadL2]);
    public static readonly OnScreenKey Menu = new("Key_Menu", typeof(ActionButton), [Key.M], [Key.PadR2]);
    public static readonly OnScreenKey Coin = new("Key_Coin", typeof(ActionButton), [Key.C], [Key.PadX]);
    public static readonly OnScreenKey LeftUp = new("Key_L_Up", typeof(ActionButton), [Key.W], [Key.PadUp]);
    public static readonly OnScreenKey LeftDown = new("Key_L_Down", typeof(ActionButton), [Key.S], [Key.PadDown]);
    public static readonly OnScreenKey RightUp = new("Key_R_Up", typeof(ActionButton), [Key.Up], [Key.PadY]);
    public static readonly OnScreenKey RightDown = new("Key_R_Down", typeof(ActionButton), [Key.Down], [Key.PadA]);

    /// <summary>Every on-screen key of the handheld.</summary>
    public static readonly OnScreenKey[] OnScreen = [GameA, GameB, Time, Acl, Menu, Coin, LeftUp, LeftDown, RightUp, RightDown];

    /// <summary>Keys the player team reads itself, besides the on-screen keys: the players' second keys.</summary>
    public static readonly Key LeftUpKey = Key.F, LeftDownKey = Key.V, RightUpKey = Key.J, RightDownKey = Key.N;

    /// <summary>The practice key: a miss at once.</summary>
    public static readonly Key PracticeMissKey = Key.Z;

    /// <summary>The key help of the game screen, in this order.</summary>
    public static readonly HelpLine[] Help =
    [
        new([GameA], [], "GAME A (hold: best score, let go: start)", "GAME"),
        new([GameB], [], "GAME B (hold: best score, let go: start)", "GAME"),
        new([Time], [], "TIME (on the clock, hold: coins)", "TIME"),
        new([Acl], [], "ACL (reset, lamp test)"),
        new([Menu], [], "MENU (back to the title)", "MENU"),
        new([Coin], [], "COIN", PadNote: "left button"),
        new([LeftUp, LeftDown], [LeftUpKey, LeftDownKey], "Left player up / down"),
        new([RightUp, RightDown], [RightUpKey, RightDownKey], "Right player up / down", PadNote: "top / bottom"),
        new([], [PracticeMissKey], "A miss at once (practice)"),
    ];

    /// <summary>A keyboard key as the help and the hint name it ("A", "↑").</summary>
    public static string KeyName(Key key) => key switch
    {
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Left => "←",
        Key.Right => "→",
        _ => key.ToString(),
    };

    /// <summary>A gamepad button as the help names it (the common layout's names: L1, Y, D-pad ↑).</summary>
    public static string PadName(Key key) => key switch
    {
        Key.PadUp => "D-pad ↑",
        Key.PadDown => "D-pad ↓",
        Key.PadLeft => "D-pad ←",
        Key.PadRight => "D-pad →",
        Key.PadSelect => "Select / Back",
        Key.PadStart => "Start",
        _ => key.ToString()[3..],
    };

    /// <summary>The key help's lines, "keyboard\tgamepad\twhat it does".</summary>
    public static string[] HelpLines() => Help.Select(HelpText).ToArray();

    private static string HelpText(HelpLine line)
    {
        string keyboard = string.Join(" / ", line.Keys.SelectMany(k => k.Keys).Select(KeyName));
        string extra = string.Join(" / ", line.Extra.Select(KeyName));
        if (keyboard.Length == 0) keyboard = extra;
        else if (extra.Length > 0) keyboard += ", or " + extra;
        var pads = line.Keys.SelectMany(k => k.Pad).ToArray();
        string pad = pads.All(p => p is Key.PadUp or Key.PadDown) && pads.Length == 2
            ? "D-pad ↑ / ↓"
            : string.Join(" / ", pads.Select(PadName));
        if (line.PadNote != null) pad += $" ({line.PadNote})";
        return $"{keyboard}\t{pad}\t{line.Action}";
    }

    /// <summary>
    /// The hint under the handheld: where to find every key, then the main ones, keys with the same short
    /// name joined ("A/B GAME").
    /// </summary>
    public static string Hint()
    {
        var parts = Help.Where(l => l.Hint != null).GroupBy(l => l.Hint!)
            .Select(g => string.Join("/", g.SelectMany(l => l.Keys).SelectMany(k => k.Keys).Select(KeyName)) + " " + g.Key);
        return "F1 or ?: all keys  ·  " + string.Join("  ·  ", parts);
    }
}
