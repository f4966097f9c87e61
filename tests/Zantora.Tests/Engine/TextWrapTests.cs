using Zantora.Engine;
using Zantora.Engine.Drawing;
using Zantora.Engine.UI;

namespace Zantora.Tests.Engine;

/// <summary>Word wrap of text labels: Latin at spaces, Japanese between characters but not before closing punctuation.</summary>
public sealed class TextWrapTests
{
    /// <summary>Keeps every run drawn; measures as the headless renderer does (half a size per Latin character, a full size per wide one).</summary>
    private sealed class RunRecorder : IRenderer
    {
        private readonly NullRenderer measure = new();
        public List<TextRun> Runs { get; } = new();
        /// <summary>Widens every character by this factor (a font whose glyphs arrived).</summary>
        public float Widen { get; set; } = 1;
        public int TextMetricsVersion { get; set; }
        public void BeginFrame(int windowWidth, int windowHeight, Color clear) => Runs.Clear();
        public void FillRect(RectF rect, Color color) { }
        public void DrawSprite(Sprite sprite, RectF rect, Color tint, bool flipX) { }
        public void DrawText(in TextRun run) => Runs.Add(run);
        public float MeasureText(ReadOnlySpan<char> text, float size) => measure.MeasureText(text, size) * Widen;
        public void EndFrame() { }

        /// <summary>The drawn lines, top to bottom, each as its runs' text joined; lines are 12 apart (size 10, spacing 1.2).</summary>
        public List<string> Lines()
        {
            if (Runs.Count == 0) return new();
            float top = Runs.Min(r => r.Y);
            var byLine = Runs.GroupBy(r => (int)MathF.Round((r.Y - top) / 12)).ToDictionary(g => g.Key,
                g => string.Concat(g.OrderBy(r => r.X).Select(r => r.Text.Substring(r.Start, r.Length))));
            return Enumerable.Range(0, byLine.Keys.Max() + 1).Select(i => byLine.GetValueOrDefault(i, "")).ToList();
        }
    }

    private static (RunRecorder Renderer, Text Label) Draw(string value, float width, bool wrap = true, TextAlign align = TextAlign.Left)
    {
        var label = new Text { Value = value, FontSize = 10, WordWrap = wrap, Alignment = align };
        var r = new RunRecorder();
        label.Draw(r, new RectF(0, 0, width, 400), 1);
        return (r, label);
    }

    // Latin characters are 5 wide and Japanese ones 10 at size 10.
    [Theory]
    [InlineData("aaa bbb ccc", 40, "aaa bbb|ccc")]
    [InlineData("aaa bbb ccc", 35, "aaa bbb|ccc")] // exactly full
    [InlineData("aaa   bbb", 20, "aaa|bbb")] // the spaces at a break are dropped
    [InlineData("abcdefghij klm", 25, "abcde|fghij|klm")] // a word wider than the line breaks where it must
    [InlineData("one\n\ntwo three", 30, "one||two|three")] // explicit breaks and empty lines stay
    [InlineData("あいうえおかき", 50, "あいうえお|かき")]
    [InlineData("あいうえ。かき", 40, "あいう|え。かき")] // never a line that begins with the full stop
    [InlineData("あいう、えお", 30, "あい|う、え|お")]
    [InlineData("「あいう」です", 30, "「あい|う」で|す")] // the bracket stays with what it opens and closes
    [InlineData("GAME_Aキーを押す", 50, "GAME_Aキー|を押す")] // the Latin word stays whole, a break beside Japanese
    [InlineData("at Arcadeモード", 50, "at Arcade|モード")]
    public void Lines_wider_than_the_label_continue_on_the_next_line(string text, float width, string expected)
    {
        var (r, _) = Draw(text, width);
        Assert.Equal(expected, string.Join("|", r.Lines()));
        Assert.Equal(expected, string.Join("|", Text.WrapLines(r, text, 10, width)));
    }

    [Fact]
    public void Without_word_wrap_a_long_line_stays_one_line()
    {
        var (r, _) = Draw("aaa bbb ccc ddd", 20, wrap: false);
        Assert.Equal(new[] { "aaa bbb ccc ddd" }, r.Lines());
    }

    [Fact]
    public void A_coloured_span_keeps_its_colour_on_the_next_line_and_each_line_is_aligned_by_itself()
    {
        var (r, _) = Draw("ab <color=#FF0000>cd efg</color> h", 32, align: TextAlign.Right);
        Assert.Equal(new[] { "ab cd", "efg h" }, r.Lines());
        var red = r.Runs.Where(run => run.Color.R == 1 && run.Color.G == 0).Select(run => run.Text.Substring(run.Start, run.Length)).ToList();
        Assert.Equal(new[] { "cd", "efg" }, red);
        // Right-aligned: both lines end at the right edge (5 characters, 25 wide, in 32).
        Assert.All(r.Runs.GroupBy(run => run.Y), line => Assert.Equal(32, line.Max(run => run.X + run.Length * 5), 3));
    }

    [Fact]
    public void A_wrapped_label_lays_out_again_when_its_rectangle_narrows()
    {
        var label = new Text { Value = "aaa bbb ccc", FontSize = 10, WordWrap = true };
        var r = new RunRecorder();
        label.Draw(r, new RectF(0, 0, 100, 100), 1);
        Assert.Equal(new[] { "aaa bbb ccc" }, r.Lines());
        r.BeginFrame(0, 0, Color.Black);
        label.Draw(r, new RectF(0, 0, 20, 100), 1);
        Assert.Equal(new[] { "aaa", "bbb", "ccc" }, r.Lines());
    }

    [Fact]
    public void A_label_lays_out_again_when_the_renderer_reports_new_text_measures()
    {
        var label = new Text { Value = "aaa bbb ccc", FontSize = 10, WordWrap = true };
        var r = new RunRecorder();
        label.Draw(r, new RectF(0, 0, 60, 100), 1);
        Assert.Equal(new[] { "aaa bbb ccc" }, r.Lines());
        r.BeginFrame(0, 0, Color.Black);
        r.Widen = 2;
        r.TextMetricsVersion++;
        label.Draw(r, new RectF(0, 0, 60, 100), 1);
        Assert.Equal(new[] { "aaa", "bbb", "ccc" }, r.Lines());
    }
}
