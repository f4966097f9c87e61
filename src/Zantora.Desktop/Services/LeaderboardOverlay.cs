using System.Globalization;
using Zantora.Engine;
using Zantora.Engine.Input;
using Zantora.Engine.UI;

namespace Zantora.Desktop.Services;

/// <summary>
/// The leaderboards drawn over the current screen: the boards side by side, each with its best entries
/// (place, name, score, date) and the newest one marked. Escape, a pad's B, a click outside the panel
/// or the close control close it; nothing behind it takes input meanwhile.
/// </summary>
public sealed class LeaderboardOverlay : Overlay
{
    public sealed record Board(string Title, IReadOnlyList<LeaderboardEntry> Entries);

    public const string Heading = "LEADERBOARDS  ·  ランキング";
    public const string Empty = "No scores yet  ·  記録なし";
    public const string Loading = "…";
    public const string Failure = "The leaderboards cannot be read just now.";

    private readonly string[] titles;
    private RectF panel, closeBox;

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
        Redraw();
    }

    internal void ShowFailure()
    {
        Failed = true;
        Redraw();
    }

    protected override void HandleInput(InputState input, float scale)
    {
        if (input.GetActionDown(UiAction.Back)) { Close(); return; }
        foreach (var p in input.Pointers)
        {
            if (!input.WentDown(p)) continue;
            if (closeBox.Contains(p.Position.X, p.Position.Y) || !panel.Contains(p.Position.X, p.Position.Y)) { Close(); return; }
        }
    }

    private static readonly Color Paper = new(0.965f, 0.933f, 0.863f, 1);
    private static readonly Color InkColor = new(0.10f, 0.10f, 0.11f, 1);
    private static readonly Color Soft = new(0.10f, 0.10f, 0.11f, 0.55f);
    private static readonly Color Red = new(0.749f, 0.137f, 0.2f, 1);
    private static readonly Color Mark = new(1f, 0.80f, 0.30f, 1);

    protected override void Draw(IRenderer r, int winW, int winH, float scale)
    {
        r.FillRect(new RectF(0, 0, winW, winH), new Color(0, 0, 0, 0.6f));
        float k = Math.Min(scale, Math.Min(winW / 1180f, winH / 660f));
        float w = 1100 * k, h = 600 * k;
        panel = new RectF((winW - w) / 2, (winH - h) / 2, w, h);
        r.FillRect(panel, Paper);
        r.FillRect(new RectF(panel.X, panel.Y, panel.W, 72 * k), Red);
        Text(r, Heading, panel.X + 28 * k, panel.Y + 20 * k, 32 * k, Color.White);

        float box = 48 * k;
        closeBox = new RectF(panel.Right - box - 12 * k, panel.Y + 12 * k, box, box);
        r.FillRect(closeBox, new Color(1, 1, 1, 0.9f));
        Centred(r, "×", closeBox.X + box / 2, closeBox.Y + 6 * k, 34 * k, Red);

        int n = Math.Max(1, titles.Length);
        float gap = 28 * k, colW = (panel.W - gap * (n + 1)) / n, top = panel.Y + 92 * k;
        for (int i = 0; i < titles.Length; i++)
        {
            float x = panel.X + gap + i * (colW + gap);
            DrawBoard(r, i < (Boards?.Count ?? 0) ? Boards![i] : null, titles[i], x, top, colW, k);
        }
    }

    private void DrawBoard(IRenderer r, Board? board, string title, float x, float y, float w, float k)
    {
        Centred(r, title, x + w / 2, y, 30 * k, Red);
        y += 46 * k;
        float rankX = x + 8 * k, nameX = x + 64 * k, scoreRight = x + w * 0.58f, dateX = x + w * 0.63f, size = 20 * k, row = 34 * k;
        Text(r, "RANK", rankX, y, 14 * k, Soft);
        Text(r, "NAME", nameX, y, 14 * k, Soft);
        Right(r, "SCORE", scoreRight, y, 14 * k, Soft);
        Text(r, "DATE", dateX, y, 14 * k, Soft);
        y += 24 * k;
        r.FillRect(new RectF(x, y, w, 2 * k), Soft);
        y += 8 * k;
        if (Failed && board == null) { Text(r, Failure, x + 8 * k, y + 8 * k, size, InkColor); return; }
        if (board == null) { Text(r, Loading, x + 8 * k, y + 8 * k, size, InkColor); return; }
        if (board.Entries.Count == 0) { Text(r, Empty, x + 8 * k, y + 8 * k, size, InkColor); return; }
        foreach (var e in board.Entries)
        {
            if (e.Newest) r.FillRect(new RectF(x, y, w, row), Mark);
            float ty = y + (row - size) / 2;
            Text(r, e.Rank.ToString(CultureInfo.InvariantCulture), rankX, ty, size, InkColor);
            Text(r, Fit(r, e.Player, scoreRight - 80 * k - nameX, size), nameX, ty, size, InkColor);
            Right(r, e.Score.ToString(CultureInfo.InvariantCulture), scoreRight, ty, size, InkColor);
            Text(r, DateText(e), dateX, ty, size * 0.85f, InkColor);
            if (e.Newest) Right(r, "NEW", x + w - 6 * k, ty + size * 0.1f, size * 0.7f, Red);
            y += row;
        }
    }

    // A name too long for its column is cut and ends in an ellipsis.
    private static string Fit(IRenderer r, string text, float width, float size)
    {
        if (r.MeasureText(text, size) <= width) return text;
        for (int n = text.Length - 1; n > 0; n--)
        {
            if (char.IsHighSurrogate(text[n - 1])) continue; // never split a character in two
            var cut = text[..n] + "…";
            if (r.MeasureText(cut, size) <= width) return cut;
        }
        return "…";
    }

    private static void Text(IRenderer r, string text, float x, float y, float size, Color c) =>
        r.DrawText(new TextRun(text, 0, text.Length, x, y, size, c));

    private static void Right(IRenderer r, string text, float right, float y, float size, Color c) =>
        Text(r, text, right - r.MeasureText(text, size), y, size, c);

    private static void Centred(IRenderer r, string text, float cx, float y, float size, Color c) =>
        Text(r, text, cx - r.MeasureText(text, size) / 2, y, size, c);
}
