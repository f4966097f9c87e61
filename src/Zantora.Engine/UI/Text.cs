using Zantora.Engine.Drawing;

namespace Zantora.Engine.UI;

public enum TextAlign { Left, Center, Right }

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text label with markup (see <see cref="RichText"/>), line breaks and tabs, in the shipped font.
/// With <see cref="WordWrap"/> a line wider than the rectangle continues on the next line: Latin text
/// breaks at spaces (a word wider than the whole line breaks where it must), Japanese text between any
/// two characters except before closing punctuation or after an opening bracket. With
/// <see cref="HangingIndent"/> the continued lines of a line that starts with a mark and a space (a bullet
/// "・ ") begin under its first word.
/// The layout is kept until the text, the size or the rectangle changes, so an unchanged label costs nothing.
/// </summary>
public class Text : Graphic
{
    private string text = "";
    private float fontSize = 24;
    private TextAlign alignment = TextAlign.Left;
    private VerticalAlign verticalAlign = VerticalAlign.Middle;
    private float lineSpacing = 1.2f;
    private bool wordWrap;

    private List<RichSpan>? spans;
    private readonly List<TextRun> layout = new();
    private RectF layoutRect;
    private float layoutScale = -1;
    private int layoutMetrics;

    public string Value
    {
        get => text;
        set { value ??= ""; if (text != value) { text = value; spans = null; Invalidate(); NotifyChanged(); } }
    }

    /// <summary>Scene setting "text".</summary>
    [Scenes.SceneField("text")]
    public string TextValue { get => Value; set => Value = value; }

    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; Invalidate(); } } }
    public TextAlign Alignment { get => alignment; set { alignment = value; Invalidate(); } }
    public VerticalAlign VerticalAlign { get => verticalAlign; set { verticalAlign = value; Invalidate(); } }
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; Invalidate(); } }

    /// <summary>Scene setting "wordWrap": break lines that are wider than the rectangle.</summary>
    [Scenes.SceneField("wordWrap")]
    public bool WordWrap { get => wordWrap; set { if (wordWrap != value) { wordWrap = value; Invalidate(); } } }

    /// <summary>
    /// Wrapped lines of a line that starts with marks and a space ("・ ", "- ", or only spaces) continue
    /// under its first word, not under the mark.
    /// </summary>
    public bool HangingIndent { get => hangingIndent; set { if (hangingIndent != value) { hangingIndent = value; Invalidate(); } } }
    private bool hangingIndent;

    /// <summary>A line too wide for the rectangle is cut and ends in an ellipsis (names in a table).</summary>
    public bool Ellipsis { get => ellipsis; set { if (ellipsis != value) { ellipsis = value; Invalidate(); } } }
    private bool ellipsis;

    private void Invalidate()
    {
        layoutScale = -1;
        GameObject?.Engine?.MarkVisualChange();
    }

    /// <summary>The characters shown, without markup.</summary>
    public string PlainText => string.Concat((spans ??= RichText.Parse(text)).Select(s => s.Text));

    public override void Draw(IRenderer renderer, RectF rect, float scale)
    {
        var tint = Color * DrawTint;
        if (tint.A <= 0f || text.Length == 0) return;
        if (scale != layoutScale || rect != layoutRect || renderer.TextMetricsVersion != layoutMetrics) Layout(renderer, rect, scale);
        for (int i = 0; i < layout.Count; i++)
        {
            var run = layout[i];
            // Runs without their own colour carry alpha -1 and take the label's colour, so fades need no new layout.
            var c = run.Color.A < 0 ? tint : new Color(run.Color.R * DrawTint.R, run.Color.G * DrawTint.G, run.Color.B * DrawTint.B, run.Color.A * tint.A);
            renderer.DrawText(run with { Color = c });
        }
    }

    private static readonly Color OwnColour = new(1, 1, 1, -1);

    private void Layout(IRenderer renderer, RectF rect, float scale)
    {
        spans ??= RichText.Parse(text);
        var shown = spans;
        if (ellipsis && rect.W > 0 && Cut(renderer, PlainText, rect.W, fontSize * scale) is { } cut) shown = RichText.Parse(cut);
        layout.Clear();
        layoutRect = rect;
        layoutScale = scale;
        layoutMetrics = renderer.TextMetricsVersion;

        // Split the spans into lines of pieces, measure each line, then place it.
        var lines = new List<List<(string s, int start, int len, Color? col, float size)>> { new() };
        foreach (var sp in shown)
        {
            int start = 0;
            for (int i = 0; i <= sp.Text.Length; i++)
            {
                if (i == sp.Text.Length || sp.Text[i] == '\n')
                {
                    if (i > start) lines[^1].Add((sp.Text, start, i - start, sp.Color, sp.Size > 0 ? sp.Size : fontSize));
                    if (i < sp.Text.Length) lines.Add(new());
                    start = i + 1;
                }
            }
        }
        var indents = new List<float>();
        if (wordWrap && rect.W > 0) lines = Wrap(lines, renderer, rect.W, scale, hangingIndent, indents);
        var heights = lines.Select(l => (l.Count == 0 ? fontSize : l.Max(p => p.size)) * lineSpacing * scale).ToList();
        float total = heights.Sum();
        float y = verticalAlign switch
        {
            VerticalAlign.Top => rect.Y,
            VerticalAlign.Bottom => rect.Bottom - total,
            _ => rect.Y + (rect.H - total) / 2,
        };
        for (int li = 0; li < lines.Count; li++)
        {
            var pieces = new List<(string s, int start, int len, Color col, float px, float x)>();
            float x = 0;
            foreach (var p in lines[li])
            {
                float px = p.size * scale;
                // A tab advances to the next stop, four spaces apart.
                int segStart = p.start, end = p.start + p.len;
                for (int i = p.start; i <= end; i++)
                {
                    if (i < end && p.s[i] != '\t') continue;
                    if (i > segStart)
                    {
                        pieces.Add((p.s, segStart, i - segStart, p.col ?? OwnColour, px, x));
                        x += renderer.MeasureText(p.s.AsSpan(segStart, i - segStart), px);
                    }
                    if (i < end)
                    {
                        float stop = renderer.MeasureText("    ", px);
                        if (stop > 0) x = (MathF.Floor(x / stop) + 1) * stop;
                    }
                    segStart = i + 1;
                }
            }
            float offset = alignment switch
            {
                TextAlign.Center => rect.X + (rect.W - x) / 2,
                TextAlign.Right => rect.Right - x,
                _ => rect.X,
            };
            if (alignment == TextAlign.Left && li < indents.Count) offset += indents[li];
            float lineH = heights[li];
            foreach (var p in pieces)
                layout.Add(new TextRun(p.s, p.start, p.len, offset + p.x, y + (lineH - p.px) / 2, p.px, p.col));
            y += lineH;
        }
    }

    // The text shortened to fit the width, ending in an ellipsis; null when it fits as it is.
    private static string? Cut(IRenderer r, string plain, float width, float size)
    {
        if (r.MeasureText(plain, size) <= width) return null;
        for (int n = plain.Length - 1; n > 0; n--)
        {
            if (char.IsHighSurrogate(plain[n - 1])) continue; // never split a character in two
            var cut = plain[..n] + "…";
            if (r.MeasureText(cut, size) <= width) return cut;
        }
        return "…";
    }

    // ---- word wrap ----

    private static List<List<(string s, int start, int len, Color? col, float size)>> Wrap(
        List<List<(string s, int start, int len, Color? col, float size)>> lines, IRenderer renderer, float maxWidth, float scale,
        bool hanging, List<float> indents)
    {
        var wrapped = new List<List<(string s, int start, int len, Color? col, float size)>>(lines.Count);
        var chars = new System.Text.StringBuilder();
        var widths = new List<float>();
        var owner = new List<int>(); // the piece each character belongs to
        foreach (var line in lines)
        {
            chars.Clear();
            widths.Clear();
            owner.Clear();
            var stops = new List<float>(line.Count);
            for (int pi = 0; pi < line.Count; pi++)
            {
                var p = line[pi];
                float px = p.size * scale;
                stops.Add(renderer.MeasureText("    ", px));
                for (int i = p.start; i < p.start + p.len; i++)
                {
                    // A surrogate pair is measured as one character; its second half takes no width.
                    bool pair = char.IsHighSurrogate(p.s[i]) && i + 1 < p.start + p.len;
                    chars.Append(p.s[i]);
                    owner.Add(pi);
                    widths.Add(p.s[i] == '\t' ? -1 : renderer.MeasureText(p.s.AsSpan(i, pair ? 2 : 1), px));
                    if (pair)
                    {
                        chars.Append(p.s[++i]);
                        owner.Add(pi);
                        widths.Add(0);
                    }
                }
            }
            var text = chars.ToString();
            // Tabs advance to the next stop of their own piece's size.
            float TabStop(int i) => stops[owner[i]];
            float hang = hanging ? HangWidth(text, widths, maxWidth) : 0;
            foreach (var (from, to) in BreakLine(text, widths, maxWidth, TabStop, hang))
            {
                indents.Add(from > 0 ? hang : 0);
                var visual = new List<(string s, int start, int len, Color? col, float size)>();
                int i = from;
                while (i < to)
                {
                    int pi = owner[i], j = i;
                    while (j < to && owner[j] == pi) j++;
                    var p = line[pi];
                    // Offset of character i inside its piece: count the piece's characters before it.
                    int first = owner.IndexOf(pi);
                    visual.Add((p.s, p.start + (i - first), j - i, p.col, p.size));
                    i = j;
                }
                wrapped.Add(visual);
            }
        }
        return wrapped;
    }

    /// <summary>
    /// Splits plain text into the lines it takes at a font size when no line may be wider than maxWidth
    /// (explicit line breaks stay), measured by the renderer: for drawing wrapped text outside a label.
    /// </summary>
    public static List<string> WrapLines(IRenderer renderer, string text, float size, float maxWidth)
    {
        var result = new List<string>();
        float stop = renderer.MeasureText("    ", size);
        foreach (var line in text.Split('\n'))
        {
            var widths = new List<float>(line.Length);
            for (int i = 0; i < line.Length; i++)
            {
                bool pair = char.IsHighSurrogate(line[i]) && i + 1 < line.Length;
                widths.Add(line[i] == '\t' ? -1 : renderer.MeasureText(line.AsSpan(i, pair ? 2 : 1), size));
                if (pair) { widths.Add(0); i++; }
            }
            foreach (var (from, to) in BreakLine(line, widths, maxWidth, _ => stop)) result.Add(line[from..to]);
        }
        return result;
    }

    // The width of a line's leading marks and spaces, up to its first word: where its continued lines begin.
    // None when the line does not start so, or when the marks would take half the line.
    private static float HangWidth(string text, IReadOnlyList<float> widths, float maxWidth)
    {
        int k = 0;
        while (k < text.Length && !char.IsLetterOrDigit(text[k]) && text[k] != '\t') k++;
        if (k == 0 || k >= text.Length || text[k - 1] != ' ') return 0;
        float w = 0;
        for (int i = 0; i < k; i++) w += Math.Max(0, widths[i]);
        return w < maxWidth / 2 ? w : 0;
    }

    /// <summary>
    /// The visual lines of one line of text as character ranges [from, to), greedily filled up to maxWidth
    /// (the lines after the first up to maxWidth - hang). Spaces at a break are dropped; a line always takes
    /// at least one character. Widths of -1 are tabs.
    /// </summary>
    internal static List<(int From, int To)> BreakLine(string text, IReadOnlyList<float> widths, float maxWidth, Func<int, float> tabStop, float hang = 0)
    {
        var result = new List<(int, int)>();
        int start = 0;
        while (true)
        {
            if (start > 0) maxWidth = Math.Max(1, maxWidth - hang);
            hang = 0;
            float x = 0;
            int lastBreak = -1, i = start;
            for (; i < text.Length; i++)
            {
                if (i > start && CanBreakBefore(text, i)) lastBreak = i;
                float w = widths[i];
                if (w < 0) { float s = tabStop(i); w = s > 0 ? (MathF.Floor(x / s) + 1) * s - x : 0; }
                // Spaces may hang past the edge: they are dropped at the break.
                if (x + w > maxWidth + 0.01f && i > start && text[i] != ' ' && !char.IsLowSurrogate(text[i])) break;
                x += w;
            }
            if (i >= text.Length) { result.Add((start, TrimEnd(text, start, text.Length))); return result; }
            int at = lastBreak > start ? lastBreak : i;
            result.Add((start, TrimEnd(text, start, at)));
            start = at;
            while (start < text.Length && text[start] == ' ') start++;
            if (start >= text.Length) return result;
        }
    }

    private static int TrimEnd(string text, int from, int to)
    {
        while (to > from && text[to - 1] == ' ') to--;
        return to;
    }

    /// <summary>Whether a line may break between text[i - 1] and text[i].</summary>
    private static bool CanBreakBefore(string text, int i)
    {
        char prev = text[i - 1], cur = text[i];
        if (char.IsLowSurrogate(cur) || cur == ' ') return false;
        if (prev == ' ') return true;
        if (IsClosing(cur) || IsOpening(prev)) return false;
        return IsWide(prev) || IsWide(cur) || char.IsHighSurrogate(cur) || char.IsLowSurrogate(prev);
    }

    // Japanese, Chinese and Korean characters and the full-width forms: a line may break on either side.
    private static bool IsWide(char c) =>
        c is >= '\u1100' and <= '\u11FF' or >= '\u2E80' and <= '\u9FFF' or >= '\uAC00' and <= '\uD7AF'
            or >= '\uF900' and <= '\uFAFF' or >= '\uFE30' and <= '\uFE4F' or >= '\uFF00' and <= '\uFFEF';

    // Characters that never begin a line: closing brackets, stops, commas and marks that end a phrase.
    private const string Closing = ")]}>,.!?:;%）］｝〉》」』】〕〗〙〛、。，．！？：；・ー～…‥々ゝゞヽヾぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ";
    private const string Opening = "([{<（［｛〈《「『【〔〖〘〚";

    private static bool IsClosing(char c) => Closing.Contains(c);
    private static bool IsOpening(char c) => Opening.Contains(c);
}
