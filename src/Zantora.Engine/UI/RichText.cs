using System.Globalization;
using System.Text;

namespace Zantora.Engine.UI;

/// <summary>A piece of text with its markup resolved. Colour null means the label's own colour; size 0 its own size.</summary>
public readonly record struct RichSpan(string Text, Color? Color, float Size);

/// <summary>
/// Parses the label markup: <c>&lt;color=NAME|#RRGGBB&gt;…&lt;/color&gt;</c> and <c>&lt;size=N&gt;…&lt;/size&gt;</c>,
/// nestable. Line breaks and tabs stay in the text. A tag that is not understood is kept as literal text.
/// </summary>
public static class RichText
{
    public static List<RichSpan> Parse(string source)
    {
        var spans = new List<RichSpan>();
        var colors = new Stack<Color>();
        var sizes = new Stack<float>();
        var sb = new StringBuilder();
        int i = 0;
        void Flush()
        {
            if (sb.Length == 0) return;
            spans.Add(new RichSpan(sb.ToString(), colors.Count > 0 ? colors.Peek() : null, sizes.Count > 0 ? sizes.Peek() : 0));
            sb.Clear();
        }
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '<')
            {
                int end = source.IndexOf('>', i + 1);
                if (end > i)
                {
                    var tag = source.AsSpan(i + 1, end - i - 1);
                    if (TryTag(tag, colors, sizes, Flush)) { i = end + 1; continue; }
                }
            }
            sb.Append(c);
            i++;
        }
        Flush();
        return spans;
    }

    private static bool TryTag(ReadOnlySpan<char> tag, Stack<Color> colors, Stack<float> sizes, Action flush)
    {
        if (tag.SequenceEqual("/color"))
        {
            if (colors.Count == 0) return false;
            flush(); colors.Pop(); return true;
        }
        if (tag.SequenceEqual("/size"))
        {
            if (sizes.Count == 0) return false;
            flush(); sizes.Pop(); return true;
        }
        if (tag.StartsWith("color="))
        {
            var value = tag[6..].Trim('"').ToString();
            if (!Color.TryParse(value, out var col)) return false;
            flush(); colors.Push(col); return true;
        }
        if (tag.StartsWith("size="))
        {
            if (!float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var size) || size <= 0) return false;
            flush(); sizes.Push(size); return true;
        }
        return false;
    }
}
