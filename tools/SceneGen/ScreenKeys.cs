// The bindable actions of the front-end screens, written once: the scenes' key help and on-screen keys
// take their default keys from here, and so does the README's table of keys.
using Zantora.Engine.Input;

namespace SceneGen;

public static class ScreenKeys
{
    // The focus moves and presses with the keys of the menu actions (UiActionKeys, FocusGroup).
    public static readonly BindableAction FocusUp = new("FocusUp", "Move the focus up", [Key.Up], [Key.PadUp]);
    public static readonly BindableAction FocusDown = new("FocusDown", "Move the focus down", [Key.Down], [Key.PadDown]);
    public static readonly BindableAction FocusLeft = new("FocusLeft", "Move the focus left", [Key.Left], [Key.PadLeft]);
    public static readonly BindableAction FocusRight = new("FocusRight", "Move the focus right", [Key.Right], [Key.PadRight]);
    public static readonly BindableAction Press = new("Press", "Press the focused button", [Key.Enter, Key.Space], [Key.PadA]);

    /// <summary>Tab moves the focus in list order on every screen with a focus ring; it cannot be bound.</summary>
    public const string TabLine = "Tab / Shift+Tab\t\tMove the focus in order (back)";
    public const string TabLineJapanese = "Tab / Shift+Tab\t\tフォーカスを順に移動（戻る）";

    public static readonly BindableAction TitlePlay = new("Play", "Play the game", [], [Key.PadStart]);
    public static readonly BindableAction TitleRankings = new("Rankings", "Rankings (Arcade only)", [Key.L], []);
    public static readonly BindableAction TitleCloseWindow = new("CloseWindow", "Close the character window", [], [Key.PadB]);
    public static readonly Key[] CharacterKeys = [Key.D1, Key.D2, Key.D3, Key.D4, Key.D5, Key.D6, Key.D7];

    public static readonly BindableAction[] Title = [FocusUp, FocusDown, FocusLeft, FocusRight, Press, TitlePlay, TitleRankings, TitleCloseWindow];

    public static readonly BindableAction OptionsBack = new("Back", "Back to the title", [Key.Backspace], [Key.PadB]);
    public static readonly BindableAction[] Options = [FocusUp, FocusDown, FocusLeft, FocusRight, Press, OptionsBack];

    public static readonly BindableAction ManualPrev = new("PrevPage", "Previous page", [Key.Left, Key.PageUp], [Key.PadLeft]);
    public static readonly BindableAction ManualNext = new("NextPage", "Next page", [Key.Right, Key.PageDown], [Key.PadRight]);
    public static readonly BindableAction ManualBack = new("Back", "Back to the title", [Key.Backspace], [Key.PadB]);
    public static readonly BindableAction[] Manual = [ManualPrev, ManualNext, Press, ManualBack];

    // What the front-end screens' actions do, in Japanese, by action id.
    private static readonly Dictionary<string, string> JapaneseLabels = new()
    {
        ["FocusUp"] = "フォーカスを上へ",
        ["FocusDown"] = "フォーカスを下へ",
        ["FocusLeft"] = "フォーカスを左へ",
        ["FocusRight"] = "フォーカスを右へ",
        ["Press"] = "フォーカスのボタンを押す",
        ["Play"] = "ゲームを始める",
        ["Rankings"] = "ランキング（Arcadeのみ）",
        ["CloseWindow"] = "キャラクタの画面を閉じる",
        ["Back"] = "タイトルに戻る",
        ["PrevPage"] = "前のページ",
        ["NextPage"] = "次のページ",
    };

    /// <summary>What the actions do in Japanese, in their order; every action has its text.</summary>
    public static string[] Japanese(BindableAction[] actions) =>
        [.. actions.Select(a => JapaneseLabels.TryGetValue(a.Id, out var ja) ? ja : throw new KeyNotFoundException($"no Japanese text for the action \"{a.Id}\""))];

    /// <summary>An action's default keys, as an on-screen key's KeyButton lists them ("Left", "PadLeft").</summary>
    public static string[] Names(BindableAction a) => [.. a.Keys.Concat(a.Pad).Select(k => k.ToString())];
}
