using System.Text.Json;
using System.Text.Json.Nodes;
using Zantora.Engine.Platform;

namespace Zantora.Engine.Storage;

/// <summary>
/// The key-value store as one human-readable JSON file. Every write replaces the file atomically (temp
/// file, flushed to disk, renamed over the old one), so a crash never leaves half a file. A file that
/// cannot be read whole is kept aside as "prefs.json.bad-&lt;time&gt;", and every key that can still be read
/// in it is carried over (each one that cannot is logged); a file larger than <see cref="MaxFileBytes"/>,
/// or anything but a regular file, is not read at all.
/// Without a path the store lives in memory only. A folder that cannot be made or written never stops
/// the game: the values live in memory, one line is logged and <see cref="SaveProblem"/> says why.
/// </summary>
public sealed class PrefsStore : IPrefs
{
    public const string FileName = "prefs.json";

    /// <summary>
    /// Milliseconds to wait between writing the temp file and renaming it (read once from this variable);
    /// tests use it to land a kill in the middle of a write. Unset, writes do not wait.
    /// </summary>
    public const string RenameDelayVariable = "ZANTORA_SAVE_RENAME_DELAY_MS";
    private static readonly int RenameDelayMs =
        int.TryParse(Environment.GetEnvironmentVariable(RenameDelayVariable), out var ms) && ms > 0 ? Math.Min(ms, 10_000) : 0;

    private static readonly JsonSerializerOptions WriteOptions = new() { WriteIndented = true };
    /// <summary>The largest saves file read: the game keeps a few dozen numbers in it, a few KB at most.</summary>
    public const long MaxFileBytes = 1 << 20;
    // A key given twice (at any depth) leaves it unclear which value is meant: such a file cannot be read.
    private static readonly JsonDocumentOptions ReadOptions = new() { AllowDuplicateProperties = false };
    private readonly Dictionary<string, JsonNode?> values = new(StringComparer.Ordinal);
    private readonly string? path;
    private readonly Log log;
    // The copy of the file kept aside this run, which holds every value as it was read.
    private string? keptAs;
    private readonly HashSet<string> toldWrongType = new(StringComparer.Ordinal);
    // Set when the file must not be written this run: its folder cannot be made or locked, or an
    // unreadable file could not be kept aside (writing would destroy it).
    private bool readOnly;

    /// <param name="cannotSave">Set when this run must not write the folder (another copy may own it): the
    /// file is read but never written, and this is the <see cref="SaveProblem"/>.</param>
    public PrefsStore(string? folder, Log log, string? cannotSave = null)
    {
        this.log = log;
        if (folder == null) return;
        if (cannotSave != null)
        {
            readOnly = true;
            CannotSave(cannotSave);
        }
        try
        {
            path = Path.Combine(Path.GetFullPath(folder), FileName);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            path ??= Path.Combine(folder, FileName);
            readOnly = true;
            CannotSave($"the data folder {folder} cannot be used ({e.Message})");
            return;
        }
        Load();
    }

    public string? FilePath => path;

    /// <summary>Why progress is not being saved this run, or null while every write has succeeded.</summary>
    public string? SaveProblem { get; private set; }

    /// <summary>Where the saves went when the usual place could not be used, for the player to be told; or null.</summary>
    public string? FolderNote { get; init; }

    /// <summary>Set once the player has been told about <see cref="SaveProblem"/> (or the folder note), so it is told only once.</summary>
    public bool SaveProblemTold { get; set; }

    private void CannotSave(string reason)
    {
        if (SaveProblem != null) return;
        SaveProblem = reason;
        log.Error($"{reason}; progress is not saved");
    }

    private void Load()
    {
        if (path == null || BoundedFile.SizeOf(path) == null) return;
        byte[] bytes;
        try { bytes = BoundedFile.ReadAll(path, MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Too large, or no permission: nothing in it is read, and it is kept aside whole.
            Unreadable(e.Message, move: true);
            return;
        }
        if (bytes.Length == 0)
        {
            Unreadable("it is empty, or not a regular file", move: true);
            return;
        }
        try
        {
            if (JsonNode.Parse(BoundedFile.WithoutBom(bytes).Span, documentOptions: ReadOptions) is not JsonObject obj) throw new JsonException("the top level is not an object");
            foreach (var (k, v) in obj) values[k] = v?.DeepClone();
            return;
        }
        catch (Exception e) when (e is JsonException or ArgumentException or InvalidOperationException)
        {
            // A defect somewhere (a key given twice, a value that cannot be read, a cut-off end): every key
            // that can still be read is carried over, and each one that cannot is named.
            var salvage = PrefsSalvage.Read(bytes);
            foreach (var (k, v) in salvage.Kept) values[k] = v;
            foreach (var lost in salvage.Lost) log.Error($"{FileName}: {lost}; not carried over");
            // Copied, not moved: the file stays where it is until the keys read from it are safely written.
            if (Unreadable(e.Message, move: false, carried: salvage.Kept.Count)) Save();
        }
    }

    /// <summary>
    /// Keeps a file that cannot be read whole aside, with one line; false when it cannot be kept aside
    /// (then nothing is written this run, as writing would destroy it).
    /// </summary>
    private bool Unreadable(string why, bool move, int carried = 0)
    {
        var (aside, error) = readOnly ? (null, "nothing is written this run") : KeepAside(move);
        if (aside != null)
        {
            log.Error(carried > 0
                ? $"{FileName} cannot be read whole ({why}); kept as {Path.GetFileName(aside)}, {carried} keys carried over"
                : $"{FileName} cannot be read ({why}); kept as {Path.GetFileName(aside)}, starting with defaults");
            return true;
        }
        if (readOnly && SaveProblem != null) log.Error($"{FileName} cannot be read whole ({why}); it is left as it is");
        readOnly = true;
        CannotSave($"{path} cannot be read ({why}) nor kept aside ({error}); it is left as it is");
        return false;
    }

    /// <summary>Copies (or moves) the current file to a time-stamped name beside it; the new name, or why it failed.</summary>
    private (string? Aside, string? Error) KeepAside(bool move)
    {
        if (path == null || !File.Exists(path)) return (null, "the file is gone");
        var stamp = $"{path}.bad-{DateTime.Now:yyyyMMdd-HHmmss}";
        var aside = stamp;
        for (int n = 2; File.Exists(aside); n++) aside = $"{stamp}-{n}";
        try
        {
            if (move) File.Move(path, aside); else File.Copy(path, aside);
            keptAs = aside;
            return (aside, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (null, e.Message);
        }
    }

    /// <summary>A copy kept aside earlier (by this run or a former one) that holds this very value under this key.</summary>
    private string? CopyHolding(string key, JsonNode? node)
    {
        try
        {
            foreach (var file in Directory.EnumerateFiles(Path.GetDirectoryName(path!)!, FileName + ".bad-*"))
            {
                try
                {
                    if (JsonNode.Parse(BoundedFile.ReadAll(file, MaxFileBytes)) is JsonObject o && o.TryGetPropertyValue(key, out var kept) && JsonNode.DeepEquals(kept, node))
                        return file;
                }
                catch (Exception) { } // an unreadable copy holds nothing usable
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return null;
    }

    /// <summary>
    /// A value of the wrong type reads as the default, with one line per key. The file is copied aside
    /// once per run, and not at all when an earlier copy already holds that value, so starting again and
    /// again adds no copies.
    /// </summary>
    private void WrongType(string key, JsonNode node, string wanted)
    {
        if (path == null || !toldWrongType.Add(key)) return;
        var line = $"{FileName}: \"{key}\" is not {wanted}; the default is used";
        if (readOnly) { log.Error(line); return; }
        if (keptAs == null && CopyHolding(key, node) is { } known) { log.Error($"{line} (the value is kept in {Path.GetFileName(known)})"); return; }
        if (keptAs != null) { log.Error($"{line} (the value is kept in {Path.GetFileName(keptAs)})"); return; }
        var (aside, error) = KeepAside(move: false);
        log.Error(aside != null ? $"{line} (file copied to {Path.GetFileName(aside)})" : $"{line} (the file could not be copied aside: {error})");
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        if (!values.TryGetValue(key, out var node) || node == null) return defaultValue;
        if (node is JsonValue v && v.TryGetValue<int>(out var i)) return i;
        if (node is JsonValue d && d.TryGetValue<double>(out var dbl) && dbl == Math.Floor(dbl) && dbl is >= int.MinValue and <= int.MaxValue) return (int)dbl;
        WrongType(key, node, "an integer");
        return defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        if (!values.TryGetValue(key, out var node) || node == null) return defaultValue;
        if (node is JsonValue v && v.TryGetValue<string>(out var s)) return s;
        WrongType(key, node, "a string");
        return defaultValue;
    }

    public void SetInt(string key, int value) { values[key] = JsonValue.Create(value); Save(); }
    public void SetString(string key, string value) { values[key] = JsonValue.Create(value); Save(); }
    public bool HasKey(string key) => values.ContainsKey(key);
    public void DeleteKey(string key) { if (values.Remove(key)) Save(); }

    private void Save()
    {
        if (path == null || readOnly) return;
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
            if (RenameDelayMs > 0) Thread.Sleep(RenameDelayMs);
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Logged once; later writes keep trying (the folder may become writable again) without a line each.
            try { File.Delete(tmp); } catch (Exception de) when (de is IOException or UnauthorizedAccessException) { }
            CannotSave($"{path} cannot be written ({e.Message})");
        }
    }
}
