using System.Text;

namespace FontGen;

/// <summary>
/// The text of every string and character literal in a C# source: regular, verbatim, interpolated and raw
/// strings, escapes decoded. Comments are skipped. The code inside an interpolation hole is scanned for
/// literals of its own; the holes of raw strings are kept with their text (only the characters matter).
/// </summary>
internal static class CSharpLiterals
{
    public static List<string> Read(string source)
    {
        var found = new List<string>();
        int i = 0;
        Code(source, ref i, found, inHole: false);
        return found;
    }

    /// <summary>Scans code up to the end, or in a hole up to its closing brace (left at i).</summary>
    private static void Code(string s, ref int i, List<string> found, bool inHole)
    {
        int depth = 0;
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '/' && At(s, i + 1) == '/') { while (i < s.Length && s[i] != '\n') i++; continue; }
            if (c == '/' && At(s, i + 1) == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                i = end < 0 ? s.Length : end + 2;
                continue;
            }
            if (c == '\'') { found.Add(CharLiteral(s, ref i)); continue; }
            if (StringStart(s, i, out int dollars, out bool verbatim, out int quotes, out int start))
            {
                i = start;
                if (quotes >= 3) found.Add(Raw(s, ref i, quotes));
                else found.Add(Quoted(s, ref i, verbatim, dollars > 0, found));
                continue;
            }
            if (c == '{') depth++;
            else if (c == '}')
            {
                if (inHole && depth == 0) return;
                depth--;
            }
            i++;
        }
    }

    private static char At(string s, int i) => i < s.Length ? s[i] : '\0';

    /// <summary>Whether a string literal starts at i: its $ count, @, the opening quotes, and where its text starts.</summary>
    private static bool StringStart(string s, int i, out int dollars, out bool verbatim, out int quotes, out int start)
    {
        int j = i;
        dollars = 0;
        verbatim = false;
        quotes = 0;
        start = i;
        // A $ or @ that continues an identifier is not a prefix.
        if (i > 0 && (char.IsLetterOrDigit(s[i - 1]) || s[i - 1] == '_') && s[i] != '"') return false;
        while (j < s.Length && (s[j] == '$' || (s[j] == '@' && !verbatim)))
        {
            if (s[j] == '$') dollars++; else verbatim = true;
            j++;
        }
        int first = j;
        while (j < s.Length && s[j] == '"') { quotes++; j++; }
        if (quotes == 0) return false;
        // "" is an empty string and a verbatim string is never raw: the text starts after the first quote.
        if (quotes == 2 || verbatim) { quotes = 1; j = first + 1; }
        start = j;
        return true;
    }

    private static string CharLiteral(string s, ref int i)
    {
        var sb = new StringBuilder();
        i++;
        while (i < s.Length && s[i] != '\'' && s[i] != '\n')
        {
            if (s[i] == '\\') Escape(s, ref i, sb);
            else sb.Append(s[i++]);
        }
        i++;
        return sb.ToString();
    }

    /// <summary>A regular or verbatim string from its text to past its closing quote.</summary>
    private static string Quoted(string s, ref int i, bool verbatim, bool interpolated, List<string> found)
    {
        var sb = new StringBuilder();
        while (i < s.Length)
        {
            char c = s[i];
            if (c == '"')
            {
                if (verbatim && At(s, i + 1) == '"') { sb.Append('"'); i += 2; continue; }
                i++;
                break;
            }
            if (!verbatim && c == '\\') { Escape(s, ref i, sb); continue; }
            if (!verbatim && c == '\n') break; // unterminated: the line ends it
            if (interpolated && c == '{')
            {
                if (At(s, i + 1) == '{') { sb.Append('{'); i += 2; continue; }
                i++;
                Code(s, ref i, found, inHole: true);
                i++;
                continue;
            }
            if (interpolated && c == '}' && At(s, i + 1) == '}') { sb.Append('}'); i += 2; continue; }
            sb.Append(c);
            i++;
        }
        return sb.ToString();
    }

    /// <summary>A raw string from its text to past its closing quotes.</summary>
    private static string Raw(string s, ref int i, int quotes)
    {
        var close = new string('"', quotes);
        int end = s.IndexOf(close, i, StringComparison.Ordinal);
        if (end < 0) end = s.Length;
        var text = s[i..end];
        i = Math.Min(s.Length, end + quotes);
        return text;
    }

    private static void Escape(string s, ref int i, StringBuilder sb)
    {
        char e = At(s, i + 1);
        i += 2;
        switch (e)
        {
            case 'u': sb.Append((char)Hex(s, ref i, 4, 4)); break;
            case 'x': sb.Append((char)Hex(s, ref i, 1, 4)); break;
            case 'U':
                {
                    int v = Hex(s, ref i, 8, 8);
                    if (v is >= 0 and <= 0x10FFFF and not (>= 0xD800 and <= 0xDFFF)) sb.Append(char.ConvertFromUtf32(v));
                    break;
                }
            case 'n': sb.Append('\n'); break;
            case 't': sb.Append('\t'); break;
            case 'r': sb.Append('\r'); break;
            case '0': sb.Append('\0'); break;
            case 'a': sb.Append('\a'); break;
            case 'b': sb.Append('\b'); break;
            case 'f': sb.Append('\f'); break;
            case 'v': sb.Append('\v'); break;
            case 'e': sb.Append('\u001B'); break;
            default: sb.Append(e); break; // \' \" \\
        }
    }

    private static int Hex(string s, ref int i, int min, int max)
    {
        int v = 0, n = 0;
        while (n < max && i < s.Length && Uri.IsHexDigit(s[i])) { v = v * 16 + Convert.ToInt32(s[i].ToString(), 16); i++; n++; }
        return n >= min ? v : 0;
    }
}
