using System.Globalization;
using Zantora.Engine;
using Zantora.Engine.Scenes;
using Zantora.Engine.UI;
using Zantora.Engine.UI.Overlays;

namespace Zantora.Desktop.Services;

/// <summary>
/// The leaderboards drawn over the current screen: the boards side by side, each with its best entries
/// (place, name, score, date) and the newest one marked. A back key (Escape, a pad's B), a click outside the panel or the
/// close control close it; nothing behind it takes input meanwhile.
/// </summary>
public sealed class LeaderboardOverlay : Overlay
{
    public sealed record Board(string Title, IReadOnlyList<LeaderboardEntry> Entries);

    public const string Heading = "LEADERBOARDS  ·  ランキング";
    public const string Empty = "No scores yet  ·  記録なし";
    public const string Loading = "…";
    public const string Failure = "The leaderboards cannot be read just now.";

    private const float PanelW = 1100, PanelH = 600, Gap = 28, RowH = 34, Size = 20, HeadSize = 14;
    private static readonly Color Newest = new(1f, 0.80f, 0.30f, 1);

    private readonly string[] titles;

    public LeaderboardOverlay(string[] titles) => this.titles = titles;

    /// <summary>The dates are written in English (else in Japanese).</summary>
    public bool English { get; init; } = true;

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
        AddButton(panel, "Close", "×", PanelW - box - 8, (TitleBarHeight - box) / 2, box, box, Close, primary: true);

        int n = Math.Max(1, titles.Length);
        float colW = (PanelW - Gap * (n + 1)) / n;
        for (int i = 0; i < titles.Length; i++)
            AddBoard(panel, i, i < (Boards?.Count ?? 0) ? Boards![i] : null, titles[i], Gap + i * (colW + Gap), TitleBarHeight + 20, colW);
    }

    private void AddBoard(GameObject panel, int index, Board? board, string title, float x, float y, float w)
    {
        var column = Place(panel, $"Board{index}", x, y, w, PanelH - y - 20);
        AddText(column, "Title", title, 0, 0, w, 36, 30, Accent, TextAlign.Center, VerticalAlign.Middle);
        float rankX = 8, nameX = 64, scoreRight = w * 0.58f, dateX = w * 0.63f, top = 46;
        AddText(column, "Rank", "RANK", rankX, top, 50, 20, HeadSize, Quiet);
        AddText(column, "Name", "NAME", nameX, top, 120, 20, HeadSize, Quiet);
        AddText(column, "Score", "SCORE", scoreRight - 100, top, 100, 20, HeadSize, Quiet, TextAlign.Right);
        AddText(column, "Date", "DATE", dateX, top, 120, 20, HeadSize, Quiet);
        AddImage(column, "Rule", 0, top + 24, w, 2, Quiet);
        float rowY = top + 32;
        string? message = Failed && board == null ? Failure : board == null ? Loading : board.Entries.Count == 0 ? Empty : null;
        if (message != null) { AddText(column, "Message", message, 8, rowY + 8, w - 16, RowH, Size, Ink); return; }
        int r = 0;
        foreach (var e in board!.Entries)
        {
            var row = Place(column, $"Row{r++}", 0, rowY, w, RowH);
            if (e.Newest) row.AddComponent(new Image { Color = Newest, RaycastTarget = false });
            // One size and one middle line for every cell, so they share the row's baseline.
            AddText(row, "Rank", e.Rank.ToString(CultureInfo.InvariantCulture), rankX, 0, nameX - rankX, RowH, Size, Ink, vertical: VerticalAlign.Middle);
            AddText(row, "Name", e.Player, nameX, 0, scoreRight - 80 - nameX, RowH, Size, Ink, vertical: VerticalAlign.Middle).Ellipsis = true;
            AddText(row, "Score", e.Score.ToString(CultureInfo.InvariantCulture), scoreRight - 80, 0, 80, RowH, Size, Ink, TextAlign.Right, VerticalAlign.Middle);
            AddText(row, "Date", DateText(e), dateX, 0, w - dateX - 44, RowH, Size, Ink, vertical: VerticalAlign.Middle);
            if (e.Newest) AddText(row, "New", "NEW", w - 50, 0, 44, RowH, Size * 0.7f, Accent, TextAlign.Right, VerticalAlign.Middle);
            rowY += RowH;
        }
    }
}
