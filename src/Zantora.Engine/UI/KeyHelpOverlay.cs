/*
 * Shows a modal table of keys over the scene until a key or pointer press closes it. The
 * constructor turns tab-separated lines into a title and rows once, so later changes to the source
 * lines do not reach an open help. Drawing works out the whole layout again from the window size
 * and scale on each call, and keeps nothing between frames.
 */
using Zantora.Engine.Input;

namespace Zantora.Engine.UI;

/// <summary>
/// The key help over the current screen: a table of keyboard keys, gamepad buttons and what they do.
/// F1, ?, Escape, Enter, Space, a click or a pad's A, B, Select or Start close it; while it is open the screen behind stands still.
/// </summary>
public sealed class KeyHelpOverlay : Overlay
{
    private static readonly Color Shade = new(0, 0, 0, 0.6f);
    private static readonly Color Border = new(0.85f, 0.7f, 0.35f, 1);
    private static readonly Color Panel = new(0.13f, 0.13f, 0.15f, 1);
    private static readonly Color Heading = new(0.96f, 0.93f, 0.86f, 1);
    private static readonly Color ColumnHead = new(0.85f, 0.7f, 0.35f, 1);
    private static readonly Color Body = new(0.93f, 0.93f, 0.93f, 1);
    private static readonly Color Quiet = new(0.65f, 0.65f, 0.68f, 1);
    public const string CloseHint = "F1, ?, Escape or a pad's B closes this help";

    public KeyHelpOverlay(string title, IEnumerable<string> lines)
    {
        Title = title.Length > 0 ? title : "Keys";
        // A line with fewer than three columns gets empty cells and parts past the third are
        // dropped: "F1\t\tHelp" gives ("F1", "", "Help"). ToList runs the query here, not at each
        // draw.
        Rows = lines.Select(l => l.Split('\t')).Select(p => (Get(p, 0), Get(p, 1), Get(p, 2))).ToList();
        static string Get(string[] p, int i) => i < p.Length ? p[i].Trim() : "";
    }

    public string Title { get; }
    /// <summary>The rows shown: keyboard keys, gamepad buttons, what they do.</summary>
    public IReadOnlyList<(string Keyboard, string Gamepad, string Action)> Rows { get; }

    protected internal override void HandleInput(InputState input, float scale)
    {
        if (input.GetKeyDown(Key.F1) || input.GetKeyDown(Key.Slash) || input.GetActionDown(UiAction.Back) || input.GetActionDown(UiAction.Press)
            || input.GetKeyDown(Key.PadSelect) || input.GetKeyDown(Key.PadStart)) { Close(); return; }
        // A press anywhere closes the help, as no position is tested.
        foreach (var p in input.Pointers)
            if (input.WentDown(p)) { Close(); return; }
    }

    protected internal override void Draw(IRenderer r, int winW, int winH, float scale)
    {
        r.FillRect(new RectF(0, 0, winW, winH), Shade);
        float row = 30 * scale, text = 20 * scale, head = 30 * scale;
        // At scale 1 the heading and column heads end 97 below the panel's top (22 + 45 + 30), so
        // the 150 leaves 53 under the last row for the hint.
        float w = 1040 * scale, h = (150 + 30 * Rows.Count) * scale;
        // A long list shrinks to fit the window.
        if (h > winH * 0.96f) { float f = winH * 0.96f / h; row *= f; text *= f; head *= f; h *= f; }
        var panel = new RectF((winW - w) / 2, (winH - h) / 2, w, h);
        // Drawn before the panel and 2 units larger on each side, so only a thin edge stays
        // visible.
        r.FillRect(new RectF(panel.X - 2 * scale, panel.Y - 2 * scale, panel.W + 4 * scale, panel.H + 4 * scale), Border);
        r.FillRect(panel, Panel);

        float x0 = panel.X + 36 * scale, x1 = panel.X + 290 * scale, x2 = panel.X + 560 * scale, y = panel.Y + 22 * scale;
        Line(r, Title, x0, y, head, Heading);
        y += head * 1.5f;
        Line(r, "Keyboard", x0, y, text * 0.8f, ColumnHead);
        Line(r, "Gamepad", x1, y, text * 0.8f, ColumnHead);
        y += row;
        foreach (var (keyboard, gamepad, action) in Rows)
        {
            Line(r, keyboard, x0, y, text, Body);
            Line(r, gamepad, x1, y, text, Body);
            Line(r, action, x2, y, text, Body);
            y += row;
        }
        // Measured at its drawn size so that it can be centred.
        float hintSize = text * 0.85f, hw = r.MeasureText(CloseHint, hintSize);
        Line(r, CloseHint, panel.X + (panel.W - hw) / 2, panel.Bottom - 38 * scale, hintSize, Quiet);
    }

    private static void Line(IRenderer r, string s, float x, float y, float size, Color c)
    {
        // Empty cells make no text run.
        if (s.Length > 0) r.DrawText(new TextRun(s, 0, s.Length, x, y, size, c));
    }
}
