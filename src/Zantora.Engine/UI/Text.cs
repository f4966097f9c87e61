namespace Zantora.Engine.UI;

public enum VerticalAlign { Top, Middle, Bottom }

/// <summary>
/// A text label with markup (see <see cref="RichText"/>), line breaks and tabs, in the shipped font.
/// The layout is kept until the text, the size or the rectangle changes, so an unchanged label costs nothing.
/// </summary>
public class Text : Graphic
{
    private string text = "";
    private float fontSize = 24;
    private TextAlign alignment = TextAlign.Left;
    private VerticalAlign verticalAlign = VerticalAlign.Middle;
    private float lineSpacing = 1.2f;

    private List<RichSpan>? spans;
    private readonly List<TextRun> layout = new();
    private RectF layoutRect;
    private float layoutScale = -1;

    public string Value
    {
        get => text;
        set { value ??= ""; if (text != value) { text = value; spans = null; Invalidate(); } }
    }

    /// <summary>Scene setting "text".</summary>
    [Scenes.SceneField("text")]
    public string TextValue { get => Value; set => Value = value; }

    public float FontSize { get => fontSize; set { if (fontSize != value) { fontSize = value; Invalidate(); } } }
    public TextAlign Alignment { get => alignment; set { alignment = value; Invalidate(); } }
    public VerticalAlign VerticalAlign { get => verticalAlign; set { verticalAlign = value; Invalidate(); } }
    public float LineSpacing { get => lineSpacing; set { lineSpacing = value; Invalidate(); } }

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
        if (scale != layoutScale || rect != layoutRect) Layout(renderer, rect, scale);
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
        layout.Clear();
        layoutRect = rect;
        layoutScale = scale;

        // Split the spans into lines of pieces, measure each line, then place it.
        var lines = new List<List<(string s, int start, int len, Color? col, float size)>> { new() };
        foreach (var sp in spans)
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
            float lineH = heights[li];
            foreach (var p in pieces)
                layout.Add(new TextRun(p.s, p.start, p.len, offset + p.x, y + (lineH - p.px) / 2, p.px, p.col));
            y += lineH;
        }
    }
}
