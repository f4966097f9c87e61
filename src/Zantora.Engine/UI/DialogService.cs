using Zantora.Engine.Input;

namespace Zantora.Engine.UI;

/// <summary>
/// A modal two-choice dialog drawn over the scene. While it is open the scene gets no pointer or key input
/// and its time stands still.
/// Keys: Y accepts, N declines, Escape or a pad's B closes (an answer of false), Tab, ← → or the D-pad move
/// the focus, Enter, Space or A take the focused button. The mouse clicks the buttons. A notice has one
/// button, which only closes it.
/// </summary>
public sealed class DialogService : Overlay
{
    private readonly OverlayStack overlays;

    internal DialogService(OverlayStack overlays) => this.overlays = overlays;

    private string message = "";
    private string[] lines = Array.Empty<string>();
    // Accept, decline, close.
    private readonly string[] labels = { "Yes", "No", "Close" };
    private Action<bool>? callback;
    private int focus; // 0 accept, 1 decline, 2 close
    private readonly RectF[] buttons = new RectF[3];
    private RectF panel;
    private bool notice;
    private string noticeLabel = "OK";

    public string Message => message;
    public int Focus => focus;

    public void SetLabels(string acceptLabel, string declineLabel, string closeLabel)
    {
        labels[0] = acceptLabel;
        labels[1] = declineLabel;
        labels[2] = closeLabel;
    }

    public void Show(string text, Action<bool> onAnswer)
    {
        message = text;
        lines = text.Split('\n');
        callback = onAnswer;
        focus = 1; // No: Enter right after the back key must not quit
        notice = false;
        overlays.Open(this);
    }

    /// <summary>A message with one button; Enter, Space, Escape, a pad's A or B or a click on it closes it, then onClose runs.</summary>
    public void ShowNotice(string text, string buttonLabel, Action? onClose = null)
    {
        Show(text, _ => onClose?.Invoke());
        notice = true;
        noticeLabel = buttonLabel;
    }

    public bool IsNotice => IsOpen && notice;

    /// <summary>Answers the open dialog as a player would; false when none is open.</summary>
    public bool Answer(bool result)
    {
        if (!IsOpen) return false;
        overlays.Close(this);
        var cb = callback;
        callback = null;
        cb?.Invoke(result);
        return true;
    }

    protected internal override void HandleInput(InputState input, float scale)
    {
        if (notice)
        {
            if (input.GetActionDown(UiAction.Press) || input.GetActionDown(UiAction.Back)) { Answer(true); return; }
            foreach (var p in input.Pointers)
                if (input.WentDown(p) && buttons[0].Contains(p.Position.X, p.Position.Y)) { Answer(true); return; }
            return;
        }
        if (input.GetKeyDown(Key.Y)) { Answer(true); return; }
        if (input.GetKeyDown(Key.N)) { Answer(false); return; }
        if (input.GetActionDown(UiAction.Back)) { Answer(false); return; }
        if (input.GetKeyDown(Key.Tab) || input.GetActionDown(UiAction.Right)) focus = (focus + 1) % 3;
        if (input.GetActionDown(UiAction.Left)) focus = (focus + 2) % 3;
        if (input.GetActionDown(UiAction.Press)) { Answer(focus == 0); return; }
        foreach (var p in input.Pointers)
        {
            if (!input.WentDown(p)) continue;
            for (int i = 0; i < 3; i++)
                if (buttons[i].Contains(p.Position.X, p.Position.Y)) { Answer(i == 0); return; }
        }
    }

    protected internal override void Draw(IRenderer r, int winW, int winH, float scale)
    {
        r.FillRect(new RectF(0, 0, winW, winH), new Color(0, 0, 0, 0.55f));
        float w = 620 * scale, h = MathF.Max(250, 130 + 39 * lines.Length) * scale;
        panel = new RectF((winW - w) / 2, (winH - h) / 2, w, h);
        r.FillRect(new RectF(panel.X - 2 * scale, panel.Y - 2 * scale, panel.W + 4 * scale, panel.H + 4 * scale), new Color(0.85f, 0.85f, 0.85f, 1));
        r.FillRect(panel, new Color(0.16f, 0.16f, 0.18f, 1));
        float size = 26 * scale, y = panel.Y + 36 * scale;
        // A long line (a folder path) is drawn smaller so it stays inside the panel.
        float widest = 0;
        foreach (var line in lines) widest = MathF.Max(widest, r.MeasureText(line, size));
        if (widest > panel.W - 40 * scale) size *= (panel.W - 40 * scale) / widest;
        foreach (var line in lines)
        {
            float lw = r.MeasureText(line, size);
            r.DrawText(new TextRun(line, 0, line.Length, panel.X + (panel.W - lw) / 2, y, size, Color.White));
            y += size * 1.5f;
        }
        int count = notice ? 1 : 3;
        float bw = 170 * scale, bh = 56 * scale, gap = 20 * scale;
        float bx = panel.X + (panel.W - (count * bw + (count - 1) * gap)) / 2, by = panel.Bottom - bh - 28 * scale;
        for (int i = 0; i < count; i++)
        {
            string label = notice ? noticeLabel : labels[i];
            var b = new RectF(bx + i * (bw + gap), by, bw, bh);
            buttons[i] = b;
            if (i == focus) r.FillRect(new RectF(b.X - 3 * scale, b.Y - 3 * scale, b.W + 6 * scale, b.H + 6 * scale), new Color(1f, 0.8f, 0.3f, 1));
            r.FillRect(b, i == 0 ? new Color(0.75f, 0.14f, 0.2f, 1) : new Color(0.35f, 0.35f, 0.38f, 1));
            float ts = 24 * scale, tw = r.MeasureText(label, ts);
            r.DrawText(new TextRun(label, 0, label.Length, b.X + (b.W - tw) / 2, b.Y + (b.H - ts) / 2, ts, Color.White));
        }
    }
}
