using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI.Overlays;

/// <summary>
/// The key help over the current screen: a table of keyboard keys, gamepad buttons and what they do. On a
/// screen with bindable actions each action's keyboard and gamepad entries are buttons: choosing one and
/// pressing a key (or a pad button) binds it, swapping it with the action of this screen that had it;
/// Escape, a click or <see cref="CaptureSeconds"/> without a key cancels. "Reset to defaults" gives every
/// action its default keys back. F1, ?, Escape, Backspace, a click beside the panel or a pad's B, Select or
/// Start close it (Enter, Space and a pad's A too where there is nothing to choose); while it is open the
/// screen behind stands still.
/// </summary>
public sealed class KeyHelpOverlay : Overlay
{
    public const string CloseHint = "F1, ?, Escape or a pad's B closes this help";
    public const string CloseHintJapanese = "F1、?、Escape またはパッドの B で閉じます";
    public const string BindHint = "Choose an entry, then press its key · F1, ?, Escape, F11, F12 and Tab stay as they are";
    public const string BindHintJapanese = "項目を選んでキーを押すと変わります · F1、?、Escape、F11、F12、Tab は変わりません";
    public const float Width = 1040;
    /// <summary>How long a chosen entry waits for its key.</summary>
    public const float CaptureSeconds = 5;
    private const float Row = 30, Margin = 36;
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    private readonly Func<List<string>> lines;
    private readonly KeyHelp? screen;
    private readonly bool english;
    private (int Action, BindingDevice Device)? capturing;
    private float captureLeft;
    private bool captureArmed;
    private string focusOn = "";
    private FocusGroup? focus;

    /// <param name="lines">The rows, "keyboard\tgamepad\twhat it does", as they stand now (asked again after each change).</param>
    /// <param name="screen">The screen's key help: its first rows are its actions, whose keys can be changed here.</param>
    /// <param name="english">The help's own texts (headings, hints, buttons) in English, else in Japanese.</param>
    public KeyHelpOverlay(string title, Func<List<string>> lines, bool english = true, KeyHelp? screen = null)
    {
        this.english = english;
        Title = title.Length > 0 ? title : english ? "Keys" : "キー";
        this.lines = lines;
        this.screen = screen is { Bindings.Actions.Count: > 0 } ? screen : null;
        Rows = Split(lines());
    }

    public KeyHelpOverlay(string title, IEnumerable<string> lines, bool english = true) : this(title, () => lines.ToList(), english) { }

    private static List<(string, string, string)> Split(List<string> lines) =>
        lines.Select(l => l.Split('\t')).Select(p => (Get(p, 0), Get(p, 1), Get(p, 2))).ToList();

    private static string Get(string[] p, int i) => i < p.Length ? p[i].Trim() : "";

    public string Title { get; }
    /// <summary>The rows shown: keyboard keys, gamepad buttons, what they do.</summary>
    public IReadOnlyList<(string Keyboard, string Gamepad, string Action)> Rows { get; private set; }

    /// <summary>What the last choice came to ("GAME A: Q", "F1 keeps its meaning…"), shown under the table.</summary>
    public string Message { get; private set; } = "";

    /// <summary>Whether an entry waits for its key.</summary>
    public bool Capturing => capturing != null;

    private int Bindable => screen?.Bindings.Actions.Count ?? 0;

    // The help itself is what F1 shows: here F1 closes it.
    protected override bool HelpOverIt => false;

    protected override void ShadePressed()
    {
        if (capturing != null) Cancel();
        else Close();
    }

    protected override void Back()
    {
        if (capturing != null) Cancel();
        else Close();
    }

    protected override void HandleKeys(InputState input)
    {
        if (capturing is { } c)
        {
            // The key that chose the entry went down in the same frame: the key to bind comes after it.
            if (!captureArmed) { captureArmed = true; return; }
            foreach (var p in input.Pointers) if (input.WentDown(p)) { Cancel(); return; }
            // Escape cancels; so does a pad's B while a keyboard key is awaited.
            if (input.GetKeyDown(Key.Escape) || c.Device == BindingDevice.Keyboard && input.GetKeyDown(Key.PadB)) { Cancel(); return; }
            foreach (var k in AllKeys)
                if (KeyNames.DeviceOf(k) == c.Device && input.GetKeyDown(k)) { Bind(c.Action, k); return; }
            return;
        }
        if (input.GetKeyDown(Key.F1) || input.GetKeyDown(Key.Slash) || input.GetKeyDown(Key.PadSelect) || input.GetKeyDown(Key.PadStart)
            || screen == null && input.GetActionDown(UiAction.Press)) { Close(); return; }
        base.HandleKeys(input);
    }

    protected internal override void Update(float dt)
    {
        if (capturing == null) return;
        captureLeft -= dt;
        if (captureLeft <= 0) Cancel();
    }

    /// <summary>Chooses an action's entry: the next key of that kind (keyboard key or pad button) is bound to it.</summary>
    public void Choose(int action, BindingDevice device)
    {
        if (screen == null || action < 0 || action >= Bindable) return;
        capturing = (action, device);
        captureLeft = CaptureSeconds;
        captureArmed = false;
        focusOn = CellName(action, device);
        string label = Short(screen.LabelOf(action, english));
        Message = (device, english) switch
        {
            (BindingDevice.Keyboard, true) => $"Press the key for \"{label}\" (Escape cancels)",
            (BindingDevice.Pad, true) => $"Press the pad button for \"{label}\" (Escape cancels)",
            (BindingDevice.Keyboard, false) => $"「{label}」のキーを押してください（Escape で取り消し）",
            _ => $"「{label}」のパッドのボタンを押してください（Escape で取り消し）",
        };
        Refresh();
    }

    private void Bind(int action, Key key)
    {
        string label = Short(screen!.LabelOf(action, english));
        var result = screen.Bind(action, key);
        capturing = null;
        if (!result.Bound) Message = english ? $"{KeyNames.Show(key)} cannot be bound: {result.Refused}" : $"{KeyNames.Show(key)} は割り当てられません（{result.Refused}）";
        else if (result.SwappedWith is { } other)
        {
            int them = screen.Bindings.IndexOf(other);
            var theirs = KeyNames.Show(screen.Bindings.Of(them, KeyNames.DeviceOf(key)));
            string other2 = Short(screen.LabelOf(them, english));
            Message = english
                ? $"{label}: {KeyNames.Show(key)} · swapped: {other2} now has {(theirs.Length > 0 ? theirs : "no key")}"
                : $"{label}: {KeyNames.Show(key)} · 入れ替え: {other2} は {(theirs.Length > 0 ? theirs : "キーなし")}";
        }
        else Message = $"{label}: {KeyNames.Show(key)}";
        Refresh();
    }

    private static string Short(string label) => label.Split(" (")[0].Split("（")[0];

    private void Cancel()
    {
        capturing = null;
        Message = "";
        Refresh();
    }

    /// <summary>Every action of the screen back to its default keys.</summary>
    public void ResetToDefaults()
    {
        if (screen == null) return;
        capturing = null;
        screen.ResetToDefaults();
        Message = english ? "Every key of this screen is back to its default" : "この画面のキーを初期設定に戻しました";
        focusOn = "Reset";
        Refresh();
    }

    private void Refresh()
    {
        Rows = Split(lines());
        Rebuild();
    }

    private static string CellName(int action, BindingDevice device) => (device == BindingDevice.Keyboard ? "Keys" : "Pad") + action;

    protected override void Build(GameObject root)
    {
        AddShade(root);
        int extra = screen != null ? 4 : 0; // the message line, the reset button and the desktop settings button
        // A long list takes smaller rows so that the panel fits the canvas.
        float row = MathF.Min(Row, (ReferenceHeight * 0.96f - TitleBarHeight - 130) / Math.Max(1, Rows.Count + 1 + extra));
        float size = BodySize * row / Row, height = TitleBarHeight + 100 + row * (Rows.Count + 1 + extra);
        var panel = AddPanel(root, Width, height, Title);
        if (screen == null) panel.Events.Add(new EventBinding(PointerEventKind.Down, Close));

        float x0 = Margin, x1 = 270, x2 = 510, y = TitleBarHeight + 18;
        AddText(panel, "KeyboardHead", english ? "Keyboard" : "キーボード", x0, y, x1 - x0, row, size * 0.8f, Accent, vertical: VerticalAlign.Middle);
        AddText(panel, "GamepadHead", english ? "Gamepad" : "ゲームパッド", x1, y, x2 - x1, row, size * 0.8f, Accent, vertical: VerticalAlign.Middle);
        AddText(panel, "DoesHead", english ? "What it does" : "動作", x2, y, Width - x2 - Margin, row, size * 0.8f, Accent, vertical: VerticalAlign.Middle);
        y += row;
        var cells = new List<GameObject>();
        int n = 0;
        foreach (var (keyboard, gamepad, action) in Rows)
        {
            if (n < Bindable)
            {
                cells.Add(Cell(panel, n, BindingDevice.Keyboard, keyboard, x0 - 8, y, x1 - x0 - 4, row, size));
                cells.Add(Cell(panel, n, BindingDevice.Pad, gamepad, x1 - 8, y, x2 - x1 - 4, row, size));
            }
            else
            {
                AddText(panel, $"Keys{n}", keyboard, x0, y, x1 - x0 - 8, row, size, Ink, vertical: VerticalAlign.Middle);
                AddText(panel, $"Pad{n}", gamepad, x1, y, x2 - x1 - 8, row, size, Ink, vertical: VerticalAlign.Middle);
            }
            AddText(panel, $"Does{n}", action, x2, y, Width - x2 - Margin, row, size, Ink, vertical: VerticalAlign.Middle);
            y += row;
            n++;
        }
        if (screen != null)
        {
            AddText(panel, "Message", Message, x0, y, Width - 2 * Margin, row, size, Accent, vertical: VerticalAlign.Middle);
            y += row;
            var reset = AddButton(panel, "Reset", english ? "Reset to defaults" : "初期設定に戻す", x0 - 8, y + 4, 240, row * 1.2f, ResetToDefaults, primary: false);
            SetLabelSize(reset, size);
            cells.Add(reset);
            var close = AddButton(panel, "Close", english ? "Close" : "閉じる", Width - Margin - 160 + 8, y + 4, 160, row * 1.2f, Close);
            SetLabelSize(close, size);
            cells.Add(close);
            var desktop = AddButton(panel, "DesktopSettings", english ? "Desktop settings…" : "デスクトップ設定…", x0 - 8, y + row * 1.2f + 14, 240, row * 1.2f,
                () => Engine?.OpenDesktopSettings(), primary: false);
            SetLabelSize(desktop, size);
            cells.Add(desktop);
            AddText(panel, "BindHint", english ? BindHint : BindHintJapanese, x0 + 250, y + 4, Width - x0 - 250 - Margin - 170, row * 1.2f, MathF.Max(15, size * 0.85f), Quiet, vertical: VerticalAlign.Middle, wrap: true, lineSpacing: 1.05f);
            focus = AddFocus(root, cells.FirstOrDefault(c => c.Name == focusOn) ?? cells[0], [.. cells]);
            // While an entry waits for its key, the arrows and Enter are keys to bind, not moves of the focus.
            focus.Enabled = capturing == null;
        }
        AddText(panel, "Hint", english ? CloseHint : CloseHintJapanese, 0, height - 48, Width, 24, BodySize * 0.85f, Quiet, TextAlign.Center, VerticalAlign.Middle);
    }

    private GameObject Cell(GameObject panel, int action, BindingDevice device, string text, float x, float y, float w, float h, float size)
    {
        bool waiting = capturing is { } c && c.Action == action && c.Device == device;
        var cell = AddButton(panel, CellName(action, device), waiting ? (device, english) switch { (BindingDevice.Keyboard, true) => "press a key…", (BindingDevice.Pad, true) => "press a button…", (BindingDevice.Keyboard, false) => "キーを押す…", _ => "ボタンを押す…" } : text.Length > 0 ? text : "—",
            x, y + 1.5f, w, h - 3, () => Choose(action, device), primary: waiting);
        SetLabelSize(cell, size);
        return cell;
    }

    private static void SetLabelSize(GameObject button, float size)
    {
        var label = button.Find("Label")?.GetComponent<Text>();
        if (label == null) return;
        label.FontSize = size;
    }
}
