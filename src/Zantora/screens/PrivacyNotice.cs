using Zantora.Engine.Online;
using Zantora.Engine.Scenes;
using Zantora.Engine.Storage;
using Zantora.Engine.UI.Overlays;

namespace Zantora;

/// <summary>
/// The game's own privacy statement, in a window over the screen with one button: what the game keeps,
/// where, and that nothing leaves the computer, unless the publisher runs online rankings and the player
/// agreed to share Arcade scores with them: then what is sent, and where. Enter, Space, Escape, a pad's A or B or the button close it.
/// </summary>
public sealed class PrivacyNotice : Overlay
{
    // The window in canvas units (1280x720) and the text margin.
    private const float PanelW = 840, PanelH = 580, Margin = 48, ButtonW = 180, ButtonH = 52;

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
        var server = ServerAddress.Parse(PublisherConfig.Of(engine).OnlineServer, out _);
        notice.Body = server == null ? (english ? EnglishBody(folder) : JapaneseBody(folder))
            : english ? EnglishOnlineBody(folder, server.Host, OnlineConsent.Of(engine.Prefs, server) == true)
            : JapaneseOnlineBody(folder, server.Host, OnlineConsent.Of(engine.Prefs, server) == true);
        engine.Overlays.Open(notice);
        return notice;
    }

    public static string EnglishBody(string? folder) =>
        "ZANTORA collects nothing about you and sends nothing anywhere.\n" +
        "\n" +
        "What it keeps stays on this computer, in the game's data folder" + (folder != null ? ":\n   " + folder : ".") + "\n" +
        "・ prefs.json: your settings, best scores and coins\n" +
        "・ leaderboards.db: the rankings, each score with your name on this computer, and the games behind them\n" +
        "・ window.txt: where the window was; zantora.log: the game's log\n" +
        "Pictures of the figures made for your screen are kept in the cache folder, and the screenshots you take (F12) as PNG files in the folder the game was started from.\n" +
        "\n" +
        "Nothing leaves this computer.";

    public static string JapaneseBody(string? folder) =>
        "ZANTORAはあなたについての情報を集めず、どこにも送信しません。\n" +
        "\n" +
        "保存するものは、すべてこのコンピューターのゲームのデータフォルダーに残ります" + (folder != null ? "：\n   " + folder : "。") + "\n" +
        "・ prefs.json：設定、最高得点、コイン\n" +
        "・ leaderboards.db：ランキング（得点とこのコンピューターでのあなたの名前、そのゲームの記録）\n" +
        "・ window.txt：ウィンドウの位置　zantora.log：ゲームのログ\n" +
        "画面に合わせて作った図はキャッシュフォルダーに、F12で撮ったスクリーンショット（PNGファイル）はゲームを起動したフォルダーに保存されます。\n" +
        "\n" +
        "このコンピューターの外に出るものはありません。";

    /// <summary>The statement when the publisher runs online rankings at the host.</summary>
    public static string EnglishOnlineBody(string? folder, string host, bool agreed) =>
        "ZANTORA collects nothing about you. Only the online rankings send anything, and only if you agree.\n" +
        "\n" +
        "Kept on this computer: your settings, best scores and coins (prefs.json), the log (zantora.log), the rankings and the " +
        "scores waiting to be sent (leaderboards.db) and the key (online-key.p8), in the data folder" + (folder != null ? " " + folder : "") + "; the screenshots you take (F12).\n" +
        "\n" +
        $"Online rankings at {host}: asked the first time you open the rankings, and changed there at any time. If you agree, " +
        "your Arcade scores (the replays of the games that set them), a display name and a random key made for this computer " +
        $"are sent to {host}; nothing else. " + (agreed ? "You share your scores." : "You do not share your scores.");

    public static string JapaneseOnlineBody(string? folder, string host, bool agreed) =>
        "ZANTORAはあなたについての情報を集めません。送信するのはオンラインランキングだけで、あなたが同意したときだけです。\n" +
        "\n" +
        "このコンピューターに保存するもの：設定、最高得点、コイン（prefs.json）、ログ（zantora.log）、ランキングと送信待ちの得点（leaderboards.db）、キー（online-key.p8）：データフォルダー" +
        (folder != null ? " " + folder : "") + "。F12で撮ったスクリーンショット。\n" +
        "\n" +
        $"オンラインランキング（{host}）：はじめてランキングを開いたときに聞きます。あとからランキングで変えられます。同意すると、" +
        $"アーケードの得点（その得点のリプレイ）、表示名、このコンピューターのために作ったランダムなキーを{host}に送信します。それ以外は送りません。" +
        (agreed ? "いまは送信しています。" : "いまは送信していません。");

    protected override void Build(GameObject root)
    {
        AddShade(root);
        var panel = AddPanel(root, PanelW, PanelH, Title);
        // A bullet's wrapped lines hang under its first word.
        AddText(panel, "Body", Body, Margin, TitleBarHeight + 30, PanelW - 2 * Margin, PanelH - TitleBarHeight - 30 - ButtonH - 50, BodySize, Ink,
            wrap: true, lineSpacing: 1.4f).HangingIndent = true;
        var ok = AddButton(panel, "Ok", ButtonLabel, (PanelW - ButtonW) / 2, PanelH - ButtonH - 34, ButtonW, ButtonH, Close);
        AddFocus(root, ok, ok);
    }
}
