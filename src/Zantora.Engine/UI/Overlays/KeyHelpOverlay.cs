using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI.Overlays;

/// <summary>
/// The key help over the current screen: a table of keyboard keys, gamepad buttons and what they do.
/// F1, ?, Escape, Backspace, Enter, Space, a click or a pad's A, B, Select or Start close it; while it is open
/// the screen behind stands still.
/// </summary>
public sealed class KeyHelpOverlay : Overlay
{
    public const string CloseHint = "F1, ?, Escape or a pad's B closes this help";
    public const float Width = 1040;
    private const float Row = 30, Margin = 36;

    public KeyHelpOverlay(string title, IEnumerable<string> lines)
    {
        Title = title.Length > 0 ? title : "Keys";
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
        float height = TitleBarHeight + 110 + Row * Rows.Count;
        // A long list shrinks to fit the window's canvas.
        float fit = MathF.Min(1, ReferenceHeight * 0.96f / height);
        var panel = AddPanel(root, Width, height, Title);
        panel.Parent!.Rect.Scale = new System.Numerics.Vector2(fit, fit);
        panel.Events.Add(new EventBinding(PointerEventKind.Down, Close));

        float x0 = Margin, x1 = 290, x2 = 560, y = TitleBarHeight + 18;
        AddText(panel, "KeyboardHead", "Keyboard", x0, y, x1 - x0, Row, BodySize * 0.8f, Accent, vertical: VerticalAlign.Middle);
        AddText(panel, "GamepadHead", "Gamepad", x1, y, x2 - x1, Row, BodySize * 0.8f, Accent, vertical: VerticalAlign.Middle);
        y += Row;
        int n = 0;
        foreach (var (keyboard, gamepad, action) in Rows)
        {
            AddText(panel, $"Keys{n}", keyboard, x0, y, x1 - x0 - 8, Row, BodySize, Ink, vertical: VerticalAlign.Middle);
            AddText(panel, $"Pad{n}", gamepad, x1, y, x2 - x1 - 8, Row, BodySize, Ink, vertical: VerticalAlign.Middle);
            AddText(panel, $"Does{n}", action, x2, y, Width - x2 - Margin, Row, BodySize, Ink, vertical: VerticalAlign.Middle);
            y += Row;
            n++;
        }
        AddText(panel, "Hint", CloseHint, 0, height - 44, Width, 24, BodySize * 0.85f, Quiet, TextAlign.Center, VerticalAlign.Middle);
    }
}
