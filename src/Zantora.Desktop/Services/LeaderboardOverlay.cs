using System.Globalization;
using Zantora.Engine;
using Zantora.Engine.Input;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;

namespace Zantora.Desktop.Services;

/// <summary>
/// The leaderboards drawn over the current screen: the boards side by side, each with its best entries
/// (place, name, score, date) and the newest one marked. A back key (Escape, a pad's B), a click outside the panel or the
/// close control close it; nothing behind it takes input meanwhile. The player's own entries whose game was
/// kept are marked ▶ and take the focus: Enter, Space, a pad's A or a click plays the game in the window;
/// E, a pad's X or the row's ⇩ control saves its replay as a file (<see cref="Play"/>, <see cref="Export"/>).
/// </summary>
public sealed class LeaderboardOverlay : RankingsWindow
{
    public sealed record Board(string Title, IReadOnlyList<LeaderboardEntry> Entries);

    public const string Heading = "LEADERBOARDS  ·  ランキング";
    public const string Empty = "No scores yet  ·  記録なし";
    public const string Loading = "…";
    public const string Failure = "The leaderboards cannot be read just now.";
    public const string FailureJapanese = "ランキングを今は読み込めません。";
    public const string Hint = "Enter or A: play a game marked ▶   ·   E or X: save its replay   ·   Escape or B: close";
    public const string HintJapanese = "Enter / A：▶ 印のゲームを再生   ·   E / X：リプレイを保存   ·   Escape / B：閉じる";
    public const string ChooseFirst = "Choose one of your games marked ▶ first.";
    public const string ChooseFirstJapanese = "先に ▶ 印の自分のゲームを選んでください。";
    public const string PlayMark = "▶", ExportLabel = "⇩";

    private const float PanelW = 1100, PanelH = 600, Gap = 28, RowH = 34, Size = 20, HeadSize = 14;
    private static readonly Color Newest = new(1f, 0.80f, 0.30f, 1);

    private readonly string[] titles;

    private Text? noteText;
    private string note = "";
    // The row that had the focus, kept when the boards are built again.
    private string? focusedRow;

    public LeaderboardOverlay(string[] titles) => this.titles = titles;

    /// <summary>The local player: only their own entries can be played.</summary>
    public string? Player { get; init; }

    /// <summary>Plays an entry's kept game; null: games cannot be played here.</summary>
    public Action<LeaderboardEntry>? Play { get; init; }

    /// <summary>Saves an entry's kept game as a replay file; null: replays cannot be saved here.</summary>
    public Action<LeaderboardEntry>? Export { get; init; }

    /// <summary>Whether an entry's game can be played and saved from the display.</summary>
    public bool Replayable(LeaderboardEntry e) => e.ReplayId != null && e.Player == Player && Play != null;

    /// <summary>The short line under the boards (where a saved replay went); empty for none.</summary>
    public string Note => note;

    /// <summary>The entry whose row has the focus, or null.</summary>
    public LeaderboardEntry? FocusedEntry => Root?.GetComponent<FocusGroup>()?.Focused is { } f && rows.TryGetValue(f, out var e) ? e : null;

    private readonly Dictionary<GameObject, LeaderboardEntry> rows = new();

    internal void ShowNote(string text)
    {
        note = text;
        if (noteText != null) noteText.Value = text;
        Redraw();
    }

    protected override void HandleKeys(InputState input)
    {
        if (input.GetKeyDown(Key.E) || input.GetKeyDown(Key.PadX))
        {
            if (FocusedEntry is { } e) Export?.Invoke(e);
            else ShowNote(In(ChooseFirst, ChooseFirstJapanese));
        }
        focusedRow = Root?.GetComponent<FocusGroup>()?.Focused?.Path;
        base.HandleKeys(input);
    }

    /// <summary>The keys of the display, for the key help opened over it.</summary>
    protected override (string Title, IReadOnlyList<string> Lines)? OwnKeyHelp(bool english) => english
        ? ("Rankings",
        [
            "↑ ↓ ← → / Tab\tD-pad\tChoose one of your games (marked ▶)",
            "Enter / Space\tA\tPlay the chosen game in the window",
            "E\tX\tSave its replay beside the screenshots",
            "Escape\tB\tClose the rankings",
        ])
        : ("ランキング",
        [
            "↑ ↓ ← → / Tab\tD-pad\t自分のゲーム（▶ 印）を選ぶ",
            "Enter / Space\tA\t選んだゲームをウィンドウで再生",
            "E\tX\tそのリプレイをスクリーンショットと同じ場所に保存",
            "Escape\tB\tランキングを閉じる",
        ]);
    /// <summary>An entry's date as the list shows it.</summary>
    public string DateText(LeaderboardEntry e) => LeaderboardDates.Format(e.Achieved, English);

    /// <summary>The boards as last read; null until they have been read.</summary>
    public IReadOnlyList<Board>? Boards { get; private set; }
    public bool Failed { get; private set; }

    internal void ShowBoards(Board[] boards)
    {
        Boards = boards;
        Failed = false;
        Rebuild();
    }

    internal void ShowFailure()
    {
        Failed = true;
        Rebuild();
    }

    protected override void ShadePressed() => Close();

    protected override void Build(GameObject root)
    {
        AddShade(root);
        var panel = AddPanel(root, PanelW, PanelH, Heading);
        // The panel itself catches presses, so only the shade beside it closes the display.
        panel.Events.Add(new EventBinding(PointerEventKind.Down, () => { }));
        const float box = 44;
        var close = AddButton(panel, "Close", "×", PanelW - box - 8, (TitleBarHeight - box) / 2, box, box, Close, primary: true);

        rows.Clear();
        int n = Math.Max(1, titles.Length);
        float colW = (PanelW - Gap * (n + 1)) / n;
        for (int i = 0; i < titles.Length; i++)
            AddBoard(panel, i, i < (Boards?.Count ?? 0) ? Boards![i] : null, titles[i], Gap + i * (colW + Gap), TitleBarHeight + 20, colW);
        AddReplayControls(root, panel, close);
    }

    // The focus over the playable rows (the one focused before, else the newest, else the first) and the
    // close control, when there is a row to play (else Enter keeps doing nothing); the hint and the note.
    private void AddReplayControls(GameObject root, GameObject panel, GameObject close)
    {
        var playable = rows.Keys.ToArray();
        if (playable.Length > 0)
        {
            var initial = playable.FirstOrDefault(r => r.Path == focusedRow) ?? playable.FirstOrDefault(r => rows[r].Newest) ?? playable[0];
            // Rows of both boards share names: the group finds its first member by the board and the row.
            var group = new FocusGroup { initial = $"{initial.Parent!.Name}/{initial.Name}" };
            group.SetMembers([.. playable, close]);
            root.AddComponent(group);
        }
        noteText = AddText(panel, "Note", note, 24, PanelH - 84, PanelW - 48, 44, 16, Accent, TextAlign.Center, VerticalAlign.Middle, wrap: true, lineSpacing: 1.1f);
        AddText(panel, "Hint", In(Hint, HintJapanese), 0, PanelH - 36, PanelW, 24, 16, Quiet, TextAlign.Center, VerticalAlign.Middle);
    }

    private void AddBoard(GameObject panel, int index, Board? board, string title, float x, float y, float w)
    {
        var column = Place(panel, $"Board{index}", x, y, w, PanelH - y - 20);
        AddText(column, "Title", title, 0, 0, w, 36, 30, Accent, TextAlign.Center, VerticalAlign.Middle);
        float rankX = 8, nameX = 64, scoreRight = w * 0.52f, dateX = w * 0.56f, top = 46;
        AddText(column, "Rank", In("RANK", "順位"), rankX, top, 50, 20, HeadSize, Quiet);
        AddText(column, "Name", In("NAME", "名前"), nameX, top, 120, 20, HeadSize, Quiet);
        AddText(column, "Score", In("SCORE", "得点"), scoreRight - 100, top, 100, 20, HeadSize, Quiet, TextAlign.Right);
        AddText(column, "Date", In("DATE", "日付"), dateX, top, 120, 20, HeadSize, Quiet);
        AddImage(column, "Rule", 0, top + 24, w, 2, Quiet);
        float rowY = top + 32;
        string? message = Failed && board == null ? In(Failure, FailureJapanese) : board == null ? Loading : board.Entries.Count == 0 ? Empty : null;
        if (message != null) { AddText(column, "Message", message, 8, rowY + 8, w - 16, RowH, Size, Ink); return; }
        int r = 0;
        foreach (var e in board!.Entries)
        {
            var row = Place(column, $"Row{r++}", 0, rowY, w, RowH);
            bool replayable = Replayable(e);
            if (e.Newest || replayable) row.AddComponent(new Image { Color = e.Newest ? Newest : new Color(0, 0, 0, 0), RaycastTarget = replayable });
            if (replayable) AddReplayRow(row, e, w);
            // One size and one middle line for every cell, so they share the row's baseline.
            AddText(row, "Rank", e.Rank.ToString(CultureInfo.InvariantCulture), rankX, 0, nameX - rankX, RowH, Size, Ink, vertical: VerticalAlign.Middle);
            AddText(row, "Name", e.Player, nameX, 0, scoreRight - 80 - nameX, RowH, Size, Ink, vertical: VerticalAlign.Middle).Ellipsis = true;
            AddText(row, "Score", e.Score.ToString(CultureInfo.InvariantCulture), scoreRight - 80, 0, 80, RowH, Size, Ink, TextAlign.Right, VerticalAlign.Middle);
            AddText(row, "Date", DateText(e), dateX, 0, w - dateX - 44, RowH, Size, Ink, vertical: VerticalAlign.Middle);
            if (e.Newest) AddText(row, "New", "NEW", w - 50 - (replayable ? ExportW : 0), 0, 44, RowH, Size * 0.7f, Accent, TextAlign.Right, VerticalAlign.Middle);
            rowY += RowH;
        }
    }

    private const float ExportW = 34;

    // A row of the player's own game: it plays when pressed (it is in the focus), marked ▶ after the place; its ⇩ control saves the replay.
    private void AddReplayRow(GameObject row, LeaderboardEntry e, float w)
    {
        rows[row] = e;
        row.Events.Add(new EventBinding(PointerEventKind.Click, () => Play?.Invoke(e)));
        AddText(row, "Play", PlayMark, 36, 0, 24, RowH, 16, Accent, vertical: VerticalAlign.Middle);
        var export = AddButton(row, "Export", ExportLabel, w - ExportW, 3, ExportW - 4, RowH - 6, () => Export?.Invoke(e), primary: false);
        export.GetComponentInChildren<Text>()!.FontSize = 18;
    }
}
