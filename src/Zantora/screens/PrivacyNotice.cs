using Zantora.Engine;
using Zantora.Engine.Input;
using Zantora.Engine.Storage;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>
/// The game's own privacy statement, in a window over the screen with one button: what the game keeps,
/// where, and that nothing leaves the computer. Enter, Space, Escape, a pad's A or B or the button close it.
/// </summary>
public sealed class PrivacyNotice : Overlay
{
    public const string WindowSprite = "Image/Title/Window";

    // The window in canvas units (1280x720), its title bar and the text margins.
    private const float PanelW = 840, PanelH = 525, BarH = 63, Margin = 48;
    private const float TitleSize = 30, BodySize = 20, ButtonW = 180, ButtonH = 52;

    private static readonly Color Cream = Color.FromBytes(0xF6, 0xEE, 0xDC);
    private static readonly Color Ink = Color.FromBytes(0x2B, 0x2A, 0x33);
    private static readonly Color ButtonFace = Color.FromBytes(0xBF, 0x23, 0x33);

    private RectF button;

    public string Title { get; private set; } = "";
    public string Body { get; private set; } = "";
    public string ButtonLabel { get; private set; } = "";

    /// <summary>Opens the statement in the player's language on the running game.</summary>
    public static PrivacyNotice Show(GameEngine engine, bool english)
    {
        var folder = (engine.Prefs as PrefsStore)?.FilePath is { } file ? Path.GetDirectoryName(file) : null;
        var notice = new PrivacyNotice();
        notice.Title = english ? "Privacy" : "プライバシー";
        notice.ButtonLabel = english ? "OK" : "とじる";
        notice.Body = english ? EnglishBody(folder) : JapaneseBody(folder);
        engine.Overlays.Open(notice);
        return notice;
    }

    public static string EnglishBody(string? folder) =>
        "ZANTORA collects nothing about you and sends nothing anywhere.\n" +
        "\n" +
        "What it keeps stays on this computer:\n" +
        "・ your settings, best scores and coins (prefs.json) and the game's log (zantora.log), in the game's data folder" +
        (folder != null ? ":\n   " + folder : ".") + "\n" +
        "・ the screenshots you take (F12), as PNG files in the folder the game was started from.\n" +
        "\n" +
        "Nothing leaves this computer.";

    public static string JapaneseBody(string? folder) =>
        "ZANTORAはあなたについての情報を集めず、どこにも送信しません。\n" +
        "\n" +
        "保存するものは、すべてこのコンピューターの中に残ります。\n" +
        "・ 設定、最高得点、コイン（prefs.json）とゲームのログ（zantora.log）：ゲームのデータフォルダー" +
        (folder != null ? "\n   " + folder : "") + "\n" +
        "・ F12で撮ったスクリーンショット（PNGファイル）：ゲームを起動したフォルダー\n" +
        "\n" +
        "このコンピューターの外に出るものはありません。";

    protected override void HandleInput(InputState input, float scale)
    {
        if (input.GetActionDown(UiAction.Press) || input.GetActionDown(UiAction.Back))
        {
            Close();
            return;
        }
        foreach (var p in input.Pointers)
            if (input.WentDown(p) && button.Contains(p.Position.X, p.Position.Y)) { Close(); return; }
    }

    protected override void Draw(IRenderer r, int windowW, int windowH, float scale)
    {
        r.FillRect(new RectF(0, 0, windowW, windowH), new Color(0, 0, 0, 0.55f));
        float w = PanelW * scale, h = PanelH * scale;
        var panel = new RectF((windowW - w) / 2, (windowH - h) / 2, w, h);
        var sprite = Engine?.Resources.LoadSprite(WindowSprite);
        if (sprite != null) r.DrawSprite(sprite, panel, Color.White, false);
        else
        {
            r.FillRect(panel, Cream);
            r.FillRect(new RectF(panel.X, panel.Y, panel.W, BarH * scale), Ink);
        }

        float ts = TitleSize * scale;
        r.DrawText(new TextRun(Title, 0, Title.Length, panel.X + Margin * scale, panel.Y + (BarH * scale - ts) / 2 - 2 * scale, ts, Cream));

        float bs = BodySize * scale, y = panel.Y + (BarH + 30) * scale;
        foreach (var line in Text.WrapLines(r, Body, bs, panel.W - 2 * Margin * scale))
        {
            if (line.Length > 0) r.DrawText(new TextRun(line, 0, line.Length, panel.X + Margin * scale, y, bs, Ink));
            y += bs * 1.4f;
        }

        float bw = ButtonW * scale, bh = ButtonH * scale;
        button = new RectF(panel.X + (panel.W - bw) / 2, panel.Bottom - bh - 34 * scale, bw, bh);
        r.FillRect(new RectF(button.X - 3 * scale, button.Y - 3 * scale, button.W + 6 * scale, button.H + 6 * scale), new Color(1f, 0.82f, 0.3f, 1));
        r.FillRect(button, ButtonFace);
        float ls = 24 * scale, lw = r.MeasureText(ButtonLabel, ls);
        r.DrawText(new TextRun(ButtonLabel, 0, ButtonLabel.Length, button.X + (button.W - lw) / 2, button.Y + (button.H - ls) / 2, ls, Cream));
    }
}
