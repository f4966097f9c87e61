using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI.Overlays;

/// <summary>
/// A modal two-choice dialog drawn over the scene. While it is open the scene gets no pointer or key input
/// and its time stands still.
/// Keys: Y accepts, N declines, Escape, Backspace or a pad's B closes (an answer of false), Tab, the arrows or
/// the D-pad move the focus, Enter, Space or A take the focused button. The mouse clicks the buttons. A
/// notice has one button, which only closes it.
/// </summary>
public sealed class DialogService : Overlay
{
    public const string Title = "ZANTORA";
    public const float Width = 620, MinHeight = 250, LineSize = 26;

    private readonly OverlayStack overlays;
    private string message = "";
    // Accept, decline, close.
    private readonly string[] labels = { "Yes", "No", "Close" };
    private Action<bool>? callback;
    private bool notice;
    private string noticeLabel = "OK";

    internal DialogService(OverlayStack overlays) => this.overlays = overlays;

    public string Message => message;

    /// <summary>The focused button: 0 accept, 1 decline, 2 close (a notice's one button is 0).</summary>
    public int Focus => Root?.GetComponent<FocusGroup>()?.Focused?.Name switch { "Yes" or "Ok" => 0, "No" => 1, "Close" => 2, _ => -1 };

    public void SetLabels(string acceptLabel, string declineLabel, string closeLabel)
    {
        labels[0] = acceptLabel;
        labels[1] = declineLabel;
        labels[2] = closeLabel;
    }

    public void Show(string text, Action<bool> onAnswer)
    {
        if (IsOpen) overlays.Close(this);
        message = text;
        callback = onAnswer;
        notice = false;
        overlays.Open(this);
    }

    /// <summary>A message with one button; Enter, Space, Escape, a pad's A or B or a click on it closes it, then onClose runs.</summary>
    public void ShowNotice(string text, string buttonLabel, Action? onClose = null)
    {
        if (IsOpen) overlays.Close(this);
        message = text;
        callback = _ => onClose?.Invoke();
        notice = true;
        noticeLabel = buttonLabel;
        overlays.Open(this);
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

    protected override void Back() => Answer(notice);

    protected override void Build(GameObject root)
    {
        AddShade(root);
        int lines = message.Split('\n').Length;
        float height = MathF.Max(MinHeight, 130 + 39 * lines) + TitleBarHeight;
        var panel = AddPanel(root, Width, height, Title);
        // A long line (a folder path) wraps inside the panel.
        AddText(panel, "Message", message, 24, TitleBarHeight + 24, Width - 48, height - TitleBarHeight - 120, LineSize, Ink,
            TextAlign.Center, VerticalAlign.Top, wrap: true, lineSpacing: 1.5f);

        const float bw = 170, bh = 56, gap = 20;
        float by = height - bh - 28;
        if (notice)
        {
            var ok = AddButton(panel, "Ok", noticeLabel, (Width - bw) / 2, by, bw, bh, () => Answer(true));
            AddFocus(root, ok, ok);
            return;
        }
        float bx = (Width - (3 * bw + 2 * gap)) / 2;
        var yes = AddButton(panel, "Yes", labels[0], bx, by, bw, bh, () => Answer(true), primary: true, Key.Y);
        var no = AddButton(panel, "No", labels[1], bx + bw + gap, by, bw, bh, () => Answer(false), primary: false, Key.N);
        var close = AddButton(panel, "Close", labels[2], bx + 2 * (bw + gap), by, bw, bh, () => Answer(false), primary: false);
        // No has the focus: Enter right after the back key must not quit.
        AddFocus(root, no, yes, no, close);
    }
}
