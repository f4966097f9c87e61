using System.Globalization;
using System.Text;

namespace Zantora.Engine.Online;

/// <summary>
/// The names players show on the online rankings: 1 to <see cref="MaxLength"/> characters (as a reader
/// counts them), no control, format or other invisible characters (which could hide or reorder text), no
/// line breaks, no &lt; or &gt; (label markup), no blank at either end and no run of blanks. The client and the server check alike.
/// </summary>
public static class DisplayName
{
    public const int MaxLength = 20;

    /// <summary>The name as it would be stored (trimmed, blanks collapsed, composed), or null and the reason (in English).</summary>
    public static string? Check(string? name, out string reason) => Check(name, english: true, out reason);

    /// <summary>The name as it would be stored, or null and the reason, in English or else in Japanese (the player's language).</summary>
    public static string? Check(string? name, bool english, out string reason)
    {
        reason = "";
        if (name == null) { reason = english ? "no name" : "名前がありません"; return null; }
        string n;
        try { n = name.Normalize(NormalizationForm.FormC); }
        catch (ArgumentException) { reason = english ? "the name is not valid text" : "名前が正しい文字列ではありません"; return null; }
        var b = new StringBuilder(n.Length);
        bool blank = false;
        foreach (var rune in n.EnumerateRunes())
        {
            var cat = Rune.GetUnicodeCategory(rune);
            if (rune.Value == ' ' || cat == UnicodeCategory.SpaceSeparator && rune.Value != 0x3000)
            {
                blank = b.Length > 0;
                continue;
            }
            if (cat is UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator
                or UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned
                || rune.Value is 0x115F or 0x1160 or 0x3164 or 0xFFA0 or 0x3000 || rune.Value is >= 0xFE00 and <= 0xFE0F || rune.Value >= 0xE0000)
            {
                reason = english ? $"the name holds an invisible or control character (U+{rune.Value:X4})" : $"名前に見えない文字か制御文字があります（U+{rune.Value:X4}）";
                return null;
            }
            if (rune.Value is '<' or '>')
            {
                reason = english ? "the name holds < or >, which mark up text" : "名前に < か > があります（文字の飾りに使う記号です）";
                return null;
            }
            if (blank) b.Append(' ');
            blank = false;
            b.Append(rune.ToString());
        }
        var result = b.ToString();
        if (result.Length == 0) { reason = english ? "the name is empty" : "名前が空です"; return null; }
        int length = new StringInfo(result).LengthInTextElements;
        if (length > MaxLength) { reason = english ? $"the name is {length} characters long; at most {MaxLength}" : $"名前が {length} 文字あります。{MaxLength} 文字までです"; return null; }
        return result;
    }

    /// <summary>A name made usable: one too long is cut, one that <see cref="Check(string?, out string)"/> still refuses becomes the fallback.</summary>
    public static string OrDefault(string? name, string fallback)
    {
        if (name != null)
        {
            var info = new StringInfo(name.Trim());
            if (info.LengthInTextElements > MaxLength) name = info.SubstringByTextElements(0, MaxLength);
        }
        return Check(name, out _) ?? fallback;
    }
}
