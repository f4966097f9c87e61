using Zantora.Engine.Input;
using Zantora.Engine.Online;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;

namespace Zantora.Desktop.Services;

/// <summary>Takes a new name, or says why it is refused; true when it was taken.</summary>
public delegate bool NameTaker(string name, out string reason);

/// <summary>
/// A small window to type the display name of the online rankings: typing adds, Backspace deletes,
/// Enter keeps it, Escape leaves it as it was. A pad spells it as an arcade does: up and down turn the last
/// character through the letters and digits, right adds one, left takes the last away, A keeps the name and
/// B leaves it. A name the server would refuse is refused here with the reason.
/// </summary>
public sealed class NameEntry : RankingsWindow
{
    private const float W = 640, H = 300;
    /// <summary>The characters a pad turns through, in order (then round again).</summary>
    public const string PadLetters = "ABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789 -_.";
    public const string Hint = "Enter keeps it, Escape does not. Pad: up/down letter, right adds, left deletes, A keeps, B does not.";
    public const string HintJapanese = "Enter で決定、Escape で取り消し。パッド：上下で文字、右で追加、左で削除、A で決定、B で取り消し。";
    private readonly NameTaker take;
    private Text? field, note;

    public NameEntry(string name, NameTaker take)
    {
        Value = name;
        this.take = take;
    }

    public string Value { get; private set; }

    public string Problem { get; private set; } = "";

    protected override bool HelpOverIt => false;

    protected override void Build(GameObject root)
    {
        AddShade(root);
        var panel = AddPanel(root, W, H, In("Display name", "表示名"));
        AddImage(panel, "Field", 44, TitleBarHeight + 34, W - 88, 52, Overlay.Paper);
        AddImage(panel, "FieldLine", 44, TitleBarHeight + 84, W - 88, 2, Ink);
        field = AddText(panel, "Value", Shown(), 52, TitleBarHeight + 34, W - 104, 52, 26, Ink, vertical: VerticalAlign.Middle);
        note = AddText(panel, "Note", Problem.Length > 0 ? Problem : In($"1 to {DisplayName.MaxLength} characters. {Hint}", $"1～{DisplayName.MaxLength} 文字。{HintJapanese}"), 44, TitleBarHeight + 96, W - 88, 40, 16, Problem.Length > 0 ? Accent : Quiet, wrap: true);
        AddButton(panel, "Cancel", In("Cancel", "キャンセル"), W / 2 - 186, H - 52 - 30, 170, 52, Close, primary: false);
        AddButton(panel, "Ok", "OK", W / 2 + 16, H - 52 - 30, 170, 52, Keep, primary: true);
    }

    // Keys are for typing here: no focus ring takes Space or the arrows.
    protected override void HandleKeys(InputState input)
    {
        if (input.GetKeyDown(Key.Escape) || input.GetKeyDown(Key.PadB)) { Close(); return; }
        if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.PadA) || input.GetKeyDown(Key.PadStart)) { Keep(); return; }
        string before = Value;
        if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.PadLeft)) Value = WithoutLast(Value);
        foreach (var c in input.TypedText)
            if (!char.IsControl(c) && Value.Length < 4 * DisplayName.MaxLength) Value += c;
        if (input.GetKeyDown(Key.PadRight) && Value.Length < DisplayName.MaxLength) Value += PadLetters[0];
        if (input.GetKeyDown(Key.PadUp)) Turn(+1);
        if (input.GetKeyDown(Key.PadDown)) Turn(-1);
        if (Value != before && field != null)
        {
            field.Value = Shown();
            Redraw();
        }
    }

    private static string WithoutLast(string s)
    {
        var info = new System.Globalization.StringInfo(s);
        return info.LengthInTextElements <= 1 ? "" : info.SubstringByTextElements(0, info.LengthInTextElements - 1);
    }

    // The last character turns to the next (or the one before) in the pad's letters; one the pad does not
    // have starts again from the first; an empty name gets its first letter.
    private void Turn(int by)
    {
        if (Value.Length == 0) { Value = PadLetters[by > 0 ? 0 : ^1].ToString(); return; }
        int at = PadLetters.IndexOf(char.ToUpperInvariant(Value[^1]), StringComparison.Ordinal);
        int next = at < 0 ? 0 : (at + by + PadLetters.Length) % PadLetters.Length;
        Value = WithoutLast(Value) + PadLetters[next];
    }

    private string Shown() => Value.Replace('<', '‹').Replace('>', '›') + "|";

    private void Keep()
    {
        if (take(Value, out var reason)) { Close(); return; }
        Problem = In("Not taken: ", "使えません：") + reason;
        if (note != null)
        {
            note.Value = Problem;
            note.Color = Accent;
        }
        Redraw();
    }
}
