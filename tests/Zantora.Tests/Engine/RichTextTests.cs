/*
 * Checks how RichText.Parse splits marked-up text into spans of colour and size, and how a Text
 * label uses the result. The parser cases are compared as strings made by Show; the label test
 * counts the runs that reach a NullRenderer.
 */
using Zantora.Engine;
using Zantora.Engine.Drawing;
using Zantora.Engine.UI;

namespace Zantora.Tests.Engine;

public sealed class RichTextTests
{
    /// <summary>
    /// Rounds before the cast, since a channel stored as a float can come back just under its whole
    /// number and truncation would then show one less.
    /// </summary>
    private static string Hex(Color c) =>
        $"#{(int)MathF.Round(c.R * 255):X2}{(int)MathF.Round(c.G * 255):X2}{(int)MathF.Round(c.B * 255):X2}";

    /// <summary>Spans as "text|colour|size", colour "-" for the label's own and size 0 for its own.</summary>
    private static string Show(string source) =>
        string.Join(" ; ", RichText.Parse(source).Select(s => $"{s.Text}|{(s.Color is Color c ? Hex(c) : "-")}|{s.Size}"));

    /// <summary>
    /// Closing a tag returns to the value around it: after size 20 closes inside size 40, "d" is 40
    /// again. Unknown tags, bad values and a close without an open stay in the text as written.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain|-|0")]
    [InlineData("<color=red>A</color>B", "A|#FF0000|0 ; B|-|0")]
    [InlineData("<color=#1A2B3C>x</color>", "x|#1A2B3C|0")]
    [InlineData("<color=\"white\">q</color>", "q|#FFFFFF|0")]
    [InlineData("a<size=40>b<size=20>c</size>d</size>e", "a|-|0 ; b|-|40 ; c|-|20 ; d|-|40 ; e|-|0")]
    [InlineData("<size=30><color=blue>x</color>y</size>", "x|#0000FF|30 ; y|-|30")]
    [InlineData("<b>bold</b>", "<b>bold</b>|-|0")]
    [InlineData("<color=nosuch>x</color>", "<color=nosuch>x</color>|-|0")]
    [InlineData("<size=-3>x</size>", "<size=-3>x</size>|-|0")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0|-|0")]
    [InlineData("a</color>", "a</color>|-|0")]
    [InlineData("<color=orange>ようこそ</color>、ザントラへ！\n二行目\tです", "ようこそ|#FFA500|0 ; 、ザントラへ！\n二行目\tです|-|0")]
    public void Markup_is_resolved_into_spans(string source, string expected) => Assert.Equal(expected, Show(source));

    [Fact]
    public void A_label_shows_its_text_without_markup_and_lays_out_one_run_per_line_piece()
    {
        var text = new Text { Value = "<color=yellow>スコア</color> 120\n<size=12>小さい</size>" };
        Assert.Equal("スコア 120\n小さい", text.PlainText);
        var renderer = new NullRenderer();
        renderer.BeginFrame(1280, 720, Color.Black);
        text.Draw(renderer, new RectF(0, 0, 400, 200), 1);
        // The colour change splits the first line into two runs and the second line adds one,
        // which makes 3.
        Assert.Equal(3, renderer.TextRunsDrawn);
    }
}
