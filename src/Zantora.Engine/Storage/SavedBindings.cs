using Zantora.Engine.Input;
using Zantora.Engine.Platform;

namespace Zantora.Engine.Storage;

/// <summary>
/// A screen's key bindings in the saved data: one string per action and device that differs from the
/// default, "KEYBIND.&lt;screen&gt;.&lt;action&gt;" (keyboard keys) and "PADBIND.&lt;screen&gt;.&lt;action&gt;" (pad buttons),
/// the keys by name and space separated ("Q", "PadL1"; empty for none). A kept value that cannot be used
/// is ignored with one log line and the default stays.
/// </summary>
public static class SavedBindings
{
    public const string KeyboardPrefix = "KEYBIND.", PadPrefix = "PADBIND.";
    private const string Unreadable = "\u0000";

    public static string KeyOf(string screen, string action, BindingDevice device) =>
        (device == BindingDevice.Keyboard ? KeyboardPrefix : PadPrefix) + screen + "." + action;

    /// <summary>Reads the screen's kept bindings into the table (which starts from the defaults).</summary>
    public static void Load(KeyBindings bindings, string screen, IPrefs prefs, Log log)
    {
        var kept = new List<KeyBindings.Kept>();
        var names = new Dictionary<KeyBindings.Kept, (string Key, string Value)>();
        for (int i = 0; i < bindings.Actions.Count; i++)
            foreach (var device in new[] { BindingDevice.Keyboard, BindingDevice.Pad })
            {
                var key = KeyOf(screen, bindings.Actions[i].Id, device);
                if (!prefs.HasKey(key)) continue;
                var value = prefs.GetString(key, Unreadable);
                if (value == Unreadable) continue; // not a string: the store has said so
                Key[] keys;
                try { keys = KeyNames.ParseList(value); }
                catch (FormatException e)
                {
                    log.Warning($"key binding \"{key}\" = \"{Shown(value)}\" is ignored ({e.Message}); the default stays");
                    continue;
                }
                var entry = new KeyBindings.Kept(i, device, keys);
                kept.Add(entry);
                names[entry] = (key, value);
            }
        foreach (var (entry, why) in bindings.Load(kept))
            log.Warning($"key binding \"{names[entry].Key}\" = \"{Shown(names[entry].Value)}\" is ignored ({why}); the default stays");
    }

    /// <summary>Writes what differs from the kept data: a changed action's keys, and removes those back at the default.</summary>
    public static void Save(KeyBindings bindings, string screen, IPrefs prefs)
    {
        for (int i = 0; i < bindings.Actions.Count; i++)
            foreach (var device in new[] { BindingDevice.Keyboard, BindingDevice.Pad })
            {
                var key = KeyOf(screen, bindings.Actions[i].Id, device);
                if (bindings.IsDefault(i, device))
                {
                    if (prefs.HasKey(key)) prefs.DeleteKey(key);
                    continue;
                }
                var value = KeyNames.FormatList(bindings.Of(i, device));
                if (!prefs.HasKey(key) || prefs.GetString(key, Unreadable) != value) prefs.SetString(key, value);
            }
    }

    // A value as the log shows it: short, without control characters.
    private static string Shown(string value)
    {
        var clean = new string(value.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return clean.Length > 40 ? clean[..40] + "…" : clean;
    }
}
