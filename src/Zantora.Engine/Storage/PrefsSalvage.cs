using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zantora.Engine.Storage;

/// <summary>
/// Reads what can still be read from a saves file that is not whole JSON: every complete key of the top
/// object before a cut, the later value of a key given twice (as JSON readers commonly do), and the keys
/// around one that cannot be read. Each key, or stretch of text, that is not carried over is named once.
/// </summary>
internal static class PrefsSalvage
{
    private static readonly JsonDocumentOptions ValueOptions = new() { AllowDuplicateProperties = false };

    public sealed class Result
    {
        /// <summary>The keys carried over, in file order, each with its last readable value.</summary>
        public List<KeyValuePair<string, JsonNode?>> Kept { get; } = new();
        /// <summary>One line per key (or stretch of text) not carried over.</summary>
        public List<string> Lost { get; } = new();
    }

    public static Result Read(ReadOnlySpan<byte> bytes)
    {
        var result = new Result();
        var kept = new Dictionary<string, int>(StringComparer.Ordinal); // key → index in Kept
        int pos = 0;
        if (bytes.StartsWith("\xEF\xBB\xBF"u8)) pos = 3;
        SkipSpace(bytes, ref pos);
        if (pos >= bytes.Length) { result.Lost.Add("the file is empty"); return result; }
        if (bytes[pos] != '{') { result.Lost.Add("the file does not hold a JSON object"); return result; }
        pos++;
        while (true)
        {
            SkipSpace(bytes, ref pos);
            if (pos >= bytes.Length) { result.Lost.Add("the file ends before its last brace"); return result; }
            if (bytes[pos] == '}') { pos++; break; }
            int start = pos;
            string? key = null;
            int valueStart = -1;
            if (bytes[pos] == '"' && StringEnd(bytes, pos) is int keyEnd and > 0 && KeyOf(bytes[pos..keyEnd]) is { } name)
            {
                key = name;
                pos = keyEnd;
                SkipSpace(bytes, ref pos);
                if (pos < bytes.Length && bytes[pos] == ':') valueStart = ++pos;
            }
            // The value (or the stretch that is not a key and value) runs to the next comma or brace at this level.
            int end = ValueEnd(bytes, valueStart >= 0 ? valueStart : pos);
            if (end < 0)
            {
                result.Lost.Add(key != null ? $"\"{Cut(key)}\" is cut off at the end of the file" : $"the text from byte {start} on is cut off");
                return result;
            }
            if (key == null || valueStart < 0)
                result.Lost.Add(key != null ? $"\"{Cut(key)}\" has no value" : $"the text at byte {start} is not a key and a value");
            else
            {
                JsonNode? value = null;
                string? problem = null;
                try { value = JsonNode.Parse(bytes[valueStart..end], documentOptions: ValueOptions); }
                catch (Exception e) when (e is JsonException or ArgumentException) { problem = e.Message; }
                if (problem != null) result.Lost.Add($"\"{Cut(key)}\" has a value that cannot be read ({problem})");
                else if (kept.TryGetValue(key, out var at))
                {
                    result.Lost.Add($"\"{Cut(key)}\" is given twice; the later value is kept");
                    result.Kept[at] = new(key, value);
                }
                else
                {
                    kept[key] = result.Kept.Count;
                    result.Kept.Add(new(key, value));
                }
            }
            pos = end;
            if (bytes[pos] == '}') { pos++; break; }
            pos++; // the comma
        }
        SkipSpace(bytes, ref pos);
        if (pos < bytes.Length) result.Lost.Add($"the text after the closing brace (from byte {pos}) is ignored");
        return result;
    }

    private static void SkipSpace(ReadOnlySpan<byte> b, ref int pos)
    {
        while (pos < b.Length && b[pos] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n') pos++;
    }

    /// <summary>The index just after the string that starts at <paramref name="pos"/>, or -1 when it does not end.</summary>
    private static int StringEnd(ReadOnlySpan<byte> b, int pos)
    {
        for (int i = pos + 1; i < b.Length; i++)
        {
            if (b[i] == '\\') i++;
            else if (b[i] == '"') return i + 1;
        }
        return -1;
    }

    /// <summary>Where a value ends: the next comma or closing brace outside strings and brackets; -1 at the end of the file.</summary>
    private static int ValueEnd(ReadOnlySpan<byte> b, int pos)
    {
        int depth = 0;
        for (int i = pos; i < b.Length; i++)
        {
            switch (b[i])
            {
                case (byte)'"':
                    i = StringEnd(b, i);
                    if (i < 0) return -1;
                    i--;
                    break;
                case (byte)'{' or (byte)'[': depth++; break;
                case (byte)']': depth--; break;
                case (byte)'}':
                    if (depth == 0) return i;
                    depth--;
                    break;
                case (byte)',':
                    if (depth <= 0) return i;
                    break;
            }
        }
        return -1;
    }

    /// <summary>The key a quoted name stands for, or null when it is not a valid JSON string.</summary>
    private static string? KeyOf(ReadOnlySpan<byte> quoted)
    {
        try
        {
            var reader = new Utf8JsonReader(quoted);
            return reader.Read() && reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException) { return null; }
    }

    private static string Cut(string key) => key.Length <= 60 ? key : key[..60] + "…";
}
