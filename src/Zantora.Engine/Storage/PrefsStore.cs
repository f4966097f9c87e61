using System.Text.Json;
using System.Text.Json.Nodes;
using Zantora.Engine.Platform;

namespace Zantora.Engine.Storage;

/// <summary>
/// The key-value store as one human-readable JSON file. Every write replaces the file atomically (temp
/// file, flushed to disk, renamed over the old one), so a crash never leaves half a file. A file that
/// cannot be read is kept aside as "prefs.json.bad-&lt;time&gt;" and the game starts from defaults.
/// Without a path the store lives in memory only.
/// </summary>
public sealed class PrefsStore : IPrefs
{
    public const string FileName = "prefs.json";
    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log log;
    private bool keptAside;

    public PrefsStore(string? folder, Log log)
    {
        this.log = log;
        if (folder == null) return;
        Directory.CreateDirectory(folder);
        path = Path.Combine(folder, FileName);
        Load();
    }

    public string? FilePath => path;

    private void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            var text = File.ReadAllText(path);
            if (JsonNode.Parse(text) is not JsonObject obj) throw new JsonException("the top level is not an object");
            foreach (var (k, v) in obj) values[k] = v?.DeepClone();
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or System.Text.DecoderFallbackException)
        {
            values.Clear();
            var aside = KeepAside(move: true);
            log.Error($"{FileName} cannot be read ({e.Message}); kept as {Path.GetFileName(aside)}, starting with defaults");
        }
    }

    /// <summary>Copies (or moves) the current file to a time-stamped name beside it, once per run.</summary>
    private string? KeepAside(bool move)
    {
        if (path == null || !File.Exists(path)) return null;
        var aside = $"{path}.bad-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.bad-{DateTime.Now:yyyyMMdd-HHmmss}-{n}";
        try
        {
            if (move) File.Move(path, aside); else File.Copy(path, aside);
            keptAside = true;
        }
        catch (IOException e) { log.Error($"{FileName} could not be kept aside: {e.Message}"); }
        return aside;
    }

    private void WrongType(string key, string wanted)
    {
        if (keptAside) return;
        var aside = KeepAside(move: false);
        log.Error($"{FileName}: \"{key}\" is not {wanted}; the default is used (file copied to {Path.GetFileName(aside)})");
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var node) || node == null) return defaultValue;
        if (node is JsonValue v && v.TryGetValue<int>(out var i)) return i;
        if (node is JsonValue d && d.TryGetValue<double>(out var dbl) && dbl == Math.Floor(dbl) && dbl is >= int.MinValue and <= int.MaxValue) return (int)dbl;
        WrongType(key, "an integer");
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var node) || node == null) return defaultValue;
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        WrongType(key, "a string");
        return defaultValue;
    }

    public void SetInt(string key, int value) { values[key] = JsonValue.Create(value); Save(); }
    public void SetString(string key, string value) { values[key] = JsonValue.Create(value); Save(); }
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) { if (values.Remove(key)) Save(); }

    private void Save()
    {
        if (path == null) return;
        var obj = new JsonObject();
        foreach (var (k, v) in values) obj[k] = v?.DeepClone();
        var tmp = path + ".tmp";
        try
        {
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using var writer = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                obj.WriteTo(writer, WriteOptions);
                writer.Flush();
                fs.Flush(flushToDisk: true);
            }
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"{FileName} could not be written: {e.Message}");
        }
    }
}
