/*
 * Draws the score rankings window and the consent question that comes before it. Build makes the
 * widgets from the current state: the asked flag, the tab in Current, the boards last handed over,
 * and the consent read from the services object. ShowLocal, ShowOnline, Answer and Show store
 * their change first and then call Rebuild, so a new field that affects the picture has to be set
 * before that call. The window loads no boards itself; they are passed in, and null stands for
 * boards that are not there. Consent and renaming are handed on to the services object.
 */
using System.Globalization;
using Zantora.Engine;
using Zantora.Engine.Input;
using Zantora.Engine.Online;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;

namespace Zantora.Desktop.Services;

/// <summary>
/// The rankings when a score server is configured. The first time, a short question: share the Arcade
/// scores online at the server's address? (No is the default.) Then two tabs: "Online" (each board's top
/// 10 and the player's own place, their rows marked; "offline" when the server does not answer in time)
/// and "This computer" (the boards kept here). Along the bottom: the display name (Change name) and
/// whether scores are shared (Share online / Stop sharing). Tab or the arrows move the focus; O and H
/// pick a tab; Escape closes.
/// </summary>
public sealed class RankingsOverlay : RankingsWindow
{
    public enum Tab { Online, ThisComputer }

    public const string Heading = "LEADERBOARDS  ·  ランキング";
    public const string OnlineTab = "Online", LocalTab = "This computer";
    public const string QuestionTitle = "Online rankings";
    public const string Offline = "offline: the server does not answer. The scores wait and are sent later.";
    public const string NotShared = "Your scores are not shared online.";
    public const string OfflineJapanese = "オフライン：サーバーが応答しません。得点は保存され、あとで送られます。";
    public const string NotSharedJapanese = "あなたの得点はオンラインで公開されていません。";

    private const float PanelW = 1100, PanelH = 620, Gap = 28, RowH = 30, Size = 19, HeadSize = 14, TabH = 44;
    /// <summary>
    /// Background of a highlighted row: the player's own entry on an online board, the entry
    /// flagged Newest on a local one.
    /// </summary>
    private static readonly Color Mine = new(1f, 0.80f, 0.30f, 1);

    private readonly OnlineGameServices services;
    private readonly string[] titles;
    private readonly Uri server;
    /// <summary>
    /// Once true it stays true for the life of the window, so the question cannot come back after
    /// an answer, even when sharing is switched off later.
    /// </summary>
    private bool asked;

    /// <summary>
    /// Agreed has three states: null means not answered and brings up the question, while false is
    /// an answer too and goes straight to the local boards. Only true starts on the online tab.
    /// </summary>
    internal RankingsOverlay(OnlineGameServices services, string[] titles, Uri server)
    {
        this.services = services;
        this.titles = titles;
        this.server = server;
        asked = services.Agreed != null;
        Current = services.Agreed == true ? Tab.Online : Tab.ThisComputer;
    }

    /// <summary>
    /// The port is shown only when it is not the usual one of the address's scheme: an https server
    /// on 443 shows the host alone, one on 8443 gets ":8443" after it. The invariant culture keeps
    /// the digits plain.
    /// </summary>
    private string Address => server.Host + (server.IsDefaultPort ? "" : ":" + server.Port.ToString(CultureInfo.InvariantCulture));

    /// <summary>The question, as the player reads it.</summary>
    public string Question => In(
        $"Share your Arcade scores online at {Address}?\nYour scores, a display name and a random key are sent; nothing else.",
        $"Arcade の得点を {Address} でオンライン公開しますか？\n送るのは得点、表示名、ランダムなキーだけです。");

    /// <summary>The question is shown (not answered yet).</summary>
    public bool Asking => !asked;
    public Tab Current { get; private set; }
    /// <summary>
    /// Matched to the titles by index. Null draws "…" in each column; a list shorter than the
    /// titles draws the failure text in the columns it does not reach.
    /// </summary>
    public IReadOnlyList<LeaderboardOverlay.Board>? LocalBoards { get; private set; }
    public IReadOnlyList<(string Title, BoardResponse Board)>? OnlineBoards { get; private set; }
    /// <summary>
    /// Read only while OnlineBoards is null, to choose between the offline text and "…".
    /// </summary>
    public OnlineStatus Status { get; private set; }

    internal void ShowLocal(LeaderboardOverlay.Board[]? boards)
    {
        LocalBoards = boards;
        Rebuild();
    }

    internal void ShowOnline(List<(string, BoardResponse)>? boards, OnlineStatus status)
    {
        OnlineBoards = boards;
        // Current must be settled before Rebuild, which draws the tab it names. Only the moment of
        // this call moves the player: choosing the online tab again afterwards stays there and
        // shows the offline text.
        Status = status;
        // A server that does not answer shows this computer's boards.
        if (boards == null && status == OnlineStatus.Offline && Current == Tab.Online) Current = Tab.ThisComputer;
        Rebuild();
    }

    public void Answer(bool agreed)
    {
        // The flag and the tab are set before the consent is passed on, so a rebuild during that
        // call would already draw the boards and not the question. The Rebuild at the end reads
        // the consent as it then stands.
        asked = true;
        Current = agreed ? Tab.Online : Tab.ThisComputer;
        services.SetAgreed(agreed);
        Rebuild();
    }

    public void Show(Tab tab)
    {
        Current = tab;
        Rebuild();
    }

    protected override void Back()
    {
        // Leaving the question counts as No and keeps the window open on the local boards; a
        // second Back closes it.
        if (!asked) { Answer(false); return; }
        Close();
    }

    /// <summary>
    /// While the question is open a press beside the panel does nothing, so it neither answers nor
    /// dismisses it.
    /// </summary>
    protected override void ShadePressed()
    {
        if (asked) Close();
    }

    protected override void Build(GameObject root)
    {
        AddShade(root);
        if (!asked) { BuildQuestion(root); return; }
        var panel = AddPanel(root, PanelW, PanelH, Heading);
        panel.Events.Add(new EventBinding(PointerEventKind.Down, () => { }));
        const float box = 44;
        var close = AddButton(panel, "Close", "×", PanelW - box - 8, (TitleBarHeight - box) / 2, box, box, Close, primary: true);

        float tabY = TitleBarHeight + 14;
        var onlineTab = AddButton(panel, "OnlineTab", In(OnlineTab, "オンライン"), Gap, tabY, 180, TabH, () => Show(Tab.Online), primary: Current == Tab.Online, Key.O);
        var localTab = AddButton(panel, "LocalTab", In(LocalTab, "このコンピューター"), Gap + 192, tabY, 220, TabH, () => Show(Tab.ThisComputer), primary: Current == Tab.ThisComputer, Key.H);

        float top = tabY + TabH + 16, bottom = PanelH - 64;
        // At least one column is assumed, so an empty title list does not divide by zero. The gaps
        // stand between the columns and at both edges: two titles give (1100 - 3 * 28) / 2 = 508
        // for each column.
        int n = Math.Max(1, titles.Length);
        float colW = (PanelW - Gap * (n + 1)) / n;
        if (Current == Tab.Online) BuildOnline(panel, top, colW);
        else
            for (int i = 0; i < titles.Length; i++)
                AddLocalBoard(panel, i, LocalBoards != null && i < LocalBoards.Count ? LocalBoards[i] : null, titles[i], Gap + i * (colW + Gap), top, colW);

        // The player's name and the sharing switch.
        bool sharing = services.Agreed == true;
        AddImage(panel, "Rule", Gap, bottom - 8, PanelW - 2 * Gap, 2, Quiet);
        string line = sharing ? In($"Shared online as {services.PlayerName}", $"{services.PlayerName} としてオンライン公開中") : In(NotShared, NotSharedJapanese);
        // The width leaves room for the two buttons: the text runs from 28 to 632, Change name
        // from 642 to 852 and the sharing button from 862 to 1072, one gap from the panel's edge.
        // A long name is cut with an ellipsis.
        AddText(panel, "Status", line, Gap, bottom, PanelW - 2 * Gap - 440, 48, Size, Ink, vertical: VerticalAlign.Middle).Ellipsis = true;
        var rename = AddButton(panel, "Rename", In("Change name", "名前を変更"), PanelW - Gap - 430, bottom, 210, 48, OpenNameEntry, primary: false);
        // The click asks for the opposite of the state read in this build; the label follows at
        // the next Rebuild.
        var share = AddButton(panel, "Share", sharing ? In("Stop sharing", "公開をやめる") : In("Share online", "オンライン公開"), PanelW - Gap - 210, bottom, 210, 48, () => services.SetAgreed(!sharing), primary: !sharing);
        AddFocus(root, Current == Tab.Online ? onlineTab : localTab, onlineTab, localTab, rename, share, close);
    }

    private void BuildQuestion(GameObject root)
    {
        const float w = 780, h = 330, bw = 170, bh = 52;
        var panel = AddPanel(root, w, h, In(QuestionTitle, "オンラインランキング"), "Question");
        AddText(panel, "Body", Question, 44, TitleBarHeight + 34, w - 88, 140, BodySize + 2, Ink, wrap: true, lineSpacing: 1.4f);
        // The two buttons lie 16 to either side of the panel's middle: No from 204 to 374, Yes
        // from 406 to 576.
        var no = AddButton(panel, "No", In("No", "いいえ"), w / 2 - bw - 16, h - bh - 36, bw, bh, () => Answer(false), primary: true, Key.N);
        var yes = AddButton(panel, "Yes", In("Yes", "はい"), w / 2 + 16, h - bh - 36, bw, bh, () => Answer(true), primary: false, Key.Y);
        AddFocus(root, no, no, yes);
    }

    private void BuildOnline(GameObject panel, float top, float colW)
    {
        // Without consent the online boards stay hidden, even if some were handed over earlier.
        // This test comes first, so the offline text is never shown to a player who does not
        // share.
        if (services.Agreed != true)
        {
            AddText(panel, "Message", In(NotShared + " Choose \"Share online\" to take part.", NotSharedJapanese + "参加するには「オンライン公開」を選んでください。"), Gap, top + 20, PanelW - 2 * Gap, 40, Size, Ink);
            return;
        }
        string? message = OnlineBoards == null ? (Status == OnlineStatus.Offline ? In(Offline, OfflineJapanese) : "…") : null;
        if (message != null) { AddText(panel, "Message", message, Gap, top + 20, PanelW - 2 * Gap, 40, Size, Ink); return; }
        // One column for each board received, at the width worked out from the titles; fewer
        // boards leave the right side empty.
        for (int i = 0; i < OnlineBoards!.Count; i++)
            AddOnlineBoard(panel, i, OnlineBoards[i].Title, OnlineBoards[i].Board, Gap + i * (colW + Gap), top, colW);
    }

    private void AddOnlineBoard(GameObject panel, int index, string title, BoardResponse board, float x, float y, float w)
    {
        // The column ends 80 above the panel's lower edge, at 540, which is 8 above the rule over
        // the name and the buttons.
        var column = Place(panel, $"Online{index}", x, y, w, PanelH - y - 80);
        AddText(column, "Title", title, 0, 0, w, 32, 26, Accent, TextAlign.Center, VerticalAlign.Middle);
        float rankX = 8, nameX = 70, scoreRight = w - 10, rowY = 40;
        Headings(column, rankX, nameX, scoreRight, rowY);
        rowY += 28;
        if (board.Top.Count == 0) { AddText(column, "Message", In("No scores yet", "記録なし"), 8, rowY + 6, w - 16, RowH, Size, Ink); return; }
        var me = board.You;
        int r = 0;
        foreach (var e in board.Top) rowY = Row(column, $"Row{r++}", e, e.PlayerId == me?.PlayerId, rankX, nameX, scoreRight, rowY, w);
        // The player's own entry is added below only when the top does not hold it, otherwise it
        // would appear twice. With ten rows and the player at rank 37, the rows end at 68 + 10 *
        // 30 = 368, the dots take 24, and the own row starts at 392 with its real rank.
        if (me != null && board.Top.All(e => e.PlayerId != me.PlayerId))
        {
            AddText(column, "Gap", "⋮", rankX, rowY, 40, RowH * 0.8f, Size, Quiet);
            rowY += RowH * 0.8f;
            Row(column, "You", me, true, rankX, nameX, scoreRight, rowY, w);
        }
    }

    /// <summary>
    /// Draws one entry at y and returns the y of the next, so callers chain the result. Local and
    /// online boards share it, and it reads only rank, name and score of the entry.
    /// </summary>
    private float Row(GameObject column, string name, BoardEntry e, bool mine, float rankX, float nameX, float scoreRight, float y, float w)
    {
        var row = Place(column, name, 0, y, w, RowH);
        if (mine) row.AddComponent(new Image { Color = Mine, RaycastTarget = false });
        AddText(row, "Rank", e.Rank.ToString(CultureInfo.InvariantCulture), rankX, 0, nameX - rankX, RowH, Size, Ink, vertical: VerticalAlign.Middle);
        AddText(row, "Name", Plain(e.Name), nameX, 0, scoreRight - 90 - nameX, RowH, Size, Ink, vertical: VerticalAlign.Middle).Ellipsis = true;
        AddText(row, "Score", e.Score.ToString(CultureInfo.InvariantCulture), scoreRight - 90, 0, 90, RowH, Size, Ink, TextAlign.Right, VerticalAlign.Middle);
        return y + RowH;
    }

    private void Headings(GameObject column, float rankX, float nameX, float scoreRight, float y)
    {
        AddText(column, "RankHead", In("RANK", "順位"), rankX, y, 60, 20, HeadSize, Quiet);
        AddText(column, "NameHead", In("NAME", "名前"), nameX, y, 120, 20, HeadSize, Quiet);
        AddText(column, "ScoreHead", In("SCORE", "得点"), scoreRight - 100, y, 100, 20, HeadSize, Quiet, TextAlign.Right);
        // Callers set scoreRight 10 short of the column's width, so adding 10 makes the rule span
        // the column. It ends 24 below y, and the first row starts at 28.
        AddImage(column, "HeadRule", 0, y + 22, scoreRight + 10, 2, Quiet);
    }

    private void AddLocalBoard(GameObject panel, int index, LeaderboardOverlay.Board? board, string title, float x, float y, float w)
    {
        var column = Place(panel, $"Local{index}", x, y, w, PanelH - y - 80);
        AddText(column, "Title", title, 0, 0, w, 32, 26, Accent, TextAlign.Center, VerticalAlign.Middle);
        float rankX = 8, nameX = 70, scoreRight = w - 10, rowY = 40;
        Headings(column, rankX, nameX, scoreRight, rowY);
        rowY += 28;
        // The order matters: no list at all means still waiting, a list without this board means
        // it could not be read, and only a board that is there can be tested for having no
        // entries.
        string? message = board == null ? (LocalBoards == null ? "…" : In(LeaderboardOverlay.Failure, LeaderboardOverlay.FailureJapanese)) : board.Entries.Count == 0 ? LeaderboardOverlay.Empty : null;
        if (message != null) { AddText(column, "Message", message, 8, rowY + 6, w - 16, RowH, Size, Ink); return; }
        int r = 0;
        // Local entries are wrapped as BoardEntry to go through Row; the empty player id is not
        // used there. The highlight follows Newest, not the player, and at most 11 rows are drawn.
        foreach (var e in board!.Entries.Take(11))
            rowY = Row(column, $"Row{r++}", new BoardEntry(e.Rank, "", e.Player, e.Score, e.Achieved), e.Newest, rankX, nameX, scoreRight, rowY, w);
    }

    private void OpenNameEntry()
    {
        // Without an engine there is no overlay stack, and the click does nothing. The language
        // goes both to the new window and to Rename, which gives the reason when a name is not
        // accepted.
        var stack = Engine?.Overlays;
        stack?.Open(new NameEntry(services.PlayerName, (string name, out string why) => services.Rename(name, English, out why)) { English = English });
    }

    // Names come from the server: no markup of the label is taken from them.
    private static string Plain(string name) => name.Replace('<', '‹').Replace('>', '›');
}
