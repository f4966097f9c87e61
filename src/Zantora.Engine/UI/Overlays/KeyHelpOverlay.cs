using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI.Overlays;

/// <summary>
/// The key help over the current screen: a table of keyboard keys, gamepad buttons and what they do.
/// F1, ?, Escape, Backspace, Enter, Space, a click or a pad's A, B, Select or Start close it; while it is open
/// the screen behind stands still. Its own texts (headings, close hint) are in English or Japanese.
/// </summary>
public sealed class KeyHelpOverlay : Overlay
{
    public const string CloseHint = "F1, ?, Escape or a pad's B closes this help";
    public const string CloseHintJapanese = "F1、?、Escape またはパッドの B で閉じます";
    public const float Width = 1040;
    private const float Row = 30, Margin = 36;

    private readonly bool english;

    public KeyHelpOverlay(string title, IEnumerable<string> lines, bool english = true)
    {
        this.english = english;
        Title = title.Length > 0 ? title : english ? "Keys" : "キー";
        Rows = lines.Select(l => l.Split('\t')).Select(p => (Get(p, 0), Get(p, 1), Get(p, 2))).ToList();
        static string Get(string[] p, int i) => i < p.Length ? p[i].Trim() : "";
    }

    public string Title { get; }
    /// <summary>The rows shown: keyboard keys, gamepad buttons, what they do.</summary>
    public IReadOnlyList<(string Keyboard, string Gamepad, string Action)> Rows { get; }

    // The help itself is what F1 shows: here F1 closes it.
    protected override bool HelpOverIt => false;

    protected override void ShadePressed() => Close();

    protected override void HandleKeys(InputState input)
    {
        if (input.GetKeyDown(Key.F1) || input.GetKeyDown(Key.Slash) || input.GetActionDown(UiAction.Press)
            || input.GetKeyDown(Key.PadSelect) || input.GetKeyDown(Key.PadStart)) { Close(); return; }
        base.HandleKeys(input);
    }

    protected override void Build(GameObject root)
    {
        AddShade(root);
        // A long list takes smaller rows so that the panel fits the canvas.
        float row = MathF.Min(Row, (ReferenceHeight * 0.96f - TitleBarHeight - 130) / Math.Max(1, Rows.Count + 1));
        float size = BodySize * row / Row, height = TitleBarHeight + 100 + row * (Rows.Count + 1);
        var panel = AddPanel(root, Width, height, Title);
        panel.Events.Add(new EventBinding(PointerEventKind.Down, Close));

        float x0 = Margin, x1 = 290, x2 = 560, y = TitleBarHeight + 18;
        AddText(panel, "KeyboardHead", english ? "Keyboard" : "キーボード", x0, y, x1 - x0, row, size * 0.8f, Accent, vertical: VerticalAlign.Middle);
        AddText(panel, "GamepadHead", english ? "Gamepad" : "ゲームパッド", x1, y, x2 - x1, row, size * 0.8f, Accent, vertical: VerticalAlign.Middle);
        AddText(panel, "DoesHead", english ? "What it does" : "動作", x2, y, Width - x2 - Margin, row, size * 0.8f, Accent, vertical: VerticalAlign.Middle);
        y += row;
        int n = 0;
        foreach (var (keyboard, gamepad, action) in Rows)
        {
            AddText(panel, $"Keys{n}", keyboard, x0, y, x1 - x0 - 8, row, size, Ink, vertical: VerticalAlign.Middle);
            AddText(panel, $"Pad{n}", gamepad, x1, y, x2 - x1 - 8, row, size, Ink, vertical: VerticalAlign.Middle);
            AddText(panel, $"Does{n}", action, x2, y, Width - x2 - Margin, row, size, Ink, vertical: VerticalAlign.Middle);
            y += row;
            n++;
        }
        AddText(panel, "Hint", english ? CloseHint : CloseHintJapanese, 0, height - 48, Width, 24, BodySize * 0.85f, Quiet, TextAlign.Center, VerticalAlign.Middle);
    }
}
