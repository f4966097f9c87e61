namespace Zantora.Engine.Input;

/// <summary>What came of asking to bind a key: bound (perhaps taken from another action, which got this one's old key), or refused and why.</summary>
public readonly record struct BindResult(bool Bound, string? SwappedWith = null, string? Refused = null)
{
    public static BindResult Refuse(string why) => new(false, Refused: why);
}

/// <summary>
/// The keys of one screen's actions as the player has them: each action's keyboard keys and pad buttons,
/// starting from the defaults. No key serves two actions of the screen: binding a key another action
/// holds swaps it (that action gets this one's old key). Window-wide keys (<see cref="FixedKeys"/>) are
/// never bound, and Select or Start always stays free for the key help, so no binding can lock the
/// player out of this help, which also resets them all.
/// </summary>
public sealed class KeyBindings
{
    /// <summary>Keys that keep their meaning on every screen: help, back, fullscreen, screenshot, focus order.</summary>
    public static readonly IReadOnlyList<Key> FixedKeys = [Key.F1, Key.Slash, Key.Escape, Key.F11, Key.F12, Key.Tab, Key.Shift];

    private readonly BindableAction[] actions;
    private readonly List<Key>[] keys, pads;
    private readonly Key[] reserved;

    /// <param name="reserved">Keys of the screen that keep their meaning there (its number keys, say): never bound.</param>
    public KeyBindings(IEnumerable<BindableAction> actions, IEnumerable<Key>? reserved = null)
    {
        this.actions = actions.ToArray();
        this.reserved = reserved?.ToArray() ?? [];
        keys = this.actions.Select(a => a.Keys.ToList()).ToArray();
        pads = this.actions.Select(a => a.Pad.ToList()).ToArray();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < this.actions.Length; i++)
        {
            var a = this.actions[i];
            if (!ids.Add(a.Id)) throw new ArgumentException($"the action \"{a.Id}\" is given twice");
            if (a.Keys.Count + a.Pad.Count == 0) throw new ArgumentException($"the action \"{a.Id}\" has no default key");
            foreach (var d in new[] { BindingDevice.Keyboard, BindingDevice.Pad })
                foreach (var k in a.Defaults(d))
                    if (Usable(k, d) is { } why) throw new ArgumentException($"the action \"{a.Id}\" cannot have {k} by default: {why}");
        }
        foreach (var d in new[] { BindingDevice.Keyboard, BindingDevice.Pad })
            for (int i = 0; i < this.actions.Length; i++)
                if (Conflict(i, d) is { } other) throw new ArgumentException($"the actions \"{this.actions[other].Id}\" and \"{this.actions[i].Id}\" share a default key");
        if (HelpButtonProblem() is { } problem) throw new ArgumentException("the defaults leave " + problem);
    }

    public IReadOnlyList<BindableAction> Actions => actions;

    /// <summary>Goes up at every change, so what shows the keys knows when to look again.</summary>
    public long Version { get; private set; }

    public int IndexOf(string id) => Array.FindIndex(actions, a => a.Id == id);

    /// <summary>The keys an action has now on a device.</summary>
    public IReadOnlyList<Key> Of(int action, BindingDevice device) => List(action, device);

    public bool IsDefault(int action, BindingDevice device) => List(action, device).SequenceEqual(actions[action].Defaults(device));

    public bool AllDefault => Enumerable.Range(0, actions.Length).All(i => IsDefault(i, BindingDevice.Keyboard) && IsDefault(i, BindingDevice.Pad));

    private List<Key> List(int action, BindingDevice device) => device == BindingDevice.Keyboard ? keys[action] : pads[action];

    /// <summary>The action that has the key now, or -1.</summary>
    public int UserOf(Key key)
    {
        var d = KeyNames.DeviceOf(key);
        for (int i = 0; i < actions.Length; i++) if (List(i, d).Contains(key)) return i;
        return -1;
    }

    /// <summary>Why a key can never be bound on this device, or null.</summary>
    public string? Usable(Key key, BindingDevice device)
    {
        if (key == Key.None) return "it is no key";
        if (FixedKeys.Contains(key)) return $"{KeyNames.Show(key)} keeps its meaning on every screen";
        if (reserved.Contains(key)) return $"{KeyNames.Show(key)} keeps its meaning on this screen";
        if (KeyNames.DeviceOf(key) != device) return device == BindingDevice.Pad ? "it is a keyboard key, not a pad button" : "it is a pad button, not a keyboard key";
        return null;
    }

    /// <summary>
    /// Makes the key the action's one key on its device. A key another action has goes from it, and that
    /// action gets this one's first old key instead (a swap); the key it already has changes nothing.
    /// </summary>
    public BindResult Bind(int action, Key key)
    {
        var device = KeyNames.DeviceOf(key);
        if (Usable(key, device) is { } why) return BindResult.Refuse(why);
        var mine = List(action, device);
        if (mine.Count == 1 && mine[0] == key) return new BindResult(true);
        int other = UserOf(key);
        var before = Snapshot();
        Key? given = mine.FirstOrDefault(k => k != key) is var g && g != Key.None ? g : null;
        if (other >= 0 && other != action)
        {
            var theirs = List(other, device);
            int at = theirs.IndexOf(key);
            if (given is { } swapped && !theirs.Contains(swapped)) theirs[at] = swapped;
            else theirs.RemoveAt(at);
        }
        mine.Clear();
        mine.Add(key);
        if (HelpButtonProblem() is { } problem)
        {
            Restore(before);
            return BindResult.Refuse($"that would leave {problem}");
        }
        Version++;
        return new BindResult(true, other >= 0 && other != action ? actions[other].Id : null);
    }

    /// <summary>Every action back to its default keys.</summary>
    public void Reset()
    {
        for (int i = 0; i < actions.Length; i++)
        {
            keys[i].Clear(); keys[i].AddRange(actions[i].Keys);
            pads[i].Clear(); pads[i].AddRange(actions[i].Pad);
        }
        Version++;
    }

    /// <summary>One action's keys on one device, as kept in the saved data.</summary>
    public readonly record struct Kept(int Action, BindingDevice Device, IReadOnlyList<Key> Keys);

    /// <summary>
    /// Takes the kept keys, as far as they fit together: one that cannot be bound on its device, names a key
    /// twice, clashes with another action's key or leaves the key help without a pad button is left at
    /// the default, and comes back with the reason. The rest hold whatever order they are given in (a
    /// swapped pair is two entries).
    /// </summary>
    public List<(Kept Entry, string Why)> Load(IEnumerable<Kept> kept)
    {
        var refused = new List<(Kept, string)>();
        var applied = new List<Kept>();
        foreach (var e in kept)
        {
            string? why = e.Action < 0 || e.Action >= actions.Length ? "there is no such action" : null;
            foreach (var k in e.Keys) why ??= Usable(k, e.Device);
            if (why == null && e.Keys.Distinct().Count() != e.Keys.Count) why = "a key is given twice";
            if (why != null) { refused.Add((e, why)); continue; }
            var mine = List(e.Action, e.Device);
            mine.Clear();
            mine.AddRange(e.Keys);
            applied.Add(e);
        }
        // A kept entry that clashes goes back to the default, until none clashes (the defaults never do).
        for (bool again = true; again;)
        {
            again = false;
            foreach (var e in applied)
            {
                if (Conflict(e.Action, e.Device) is not { } other) continue;
                refused.Add((e, $"{actions[other].Id} has one of these keys"));
                applied.Remove(e);
                ResetOne(e.Action, e.Device);
                again = true;
                break;
            }
        }
        while (HelpButtonProblem() is { } problem && applied.FindLastIndex(e => e.Device == BindingDevice.Pad) is var last and >= 0)
        {
            refused.Add((applied[last], "it leaves " + problem));
            ResetOne(applied[last].Action, BindingDevice.Pad);
            applied.RemoveAt(last);
        }
        Version++;
        return refused;
    }

    private void ResetOne(int action, BindingDevice device)
    {
        var mine = List(action, device);
        mine.Clear();
        mine.AddRange(actions[action].Defaults(device));
    }

    /// <summary>The other action that shares a key with this one on the device, or null.</summary>
    public int? Conflict(int action, BindingDevice device)
    {
        foreach (var k in List(action, device))
            for (int j = 0; j < actions.Length; j++)
                if (j != action && List(j, device).Contains(k)) return j;
        return null;
    }

    // The pad opens the key help with Select, or Start where the screen takes Select: one must stay free.
    private string? HelpButtonProblem() =>
        UserOf(Key.PadSelect) >= 0 && UserOf(Key.PadStart) >= 0 ? "no pad button (Select or Start) for the key help" : null;

    private (Key[][], Key[][]) Snapshot() => (keys.Select(l => l.ToArray()).ToArray(), pads.Select(l => l.ToArray()).ToArray());

    private void Restore((Key[][] Keys, Key[][] Pads) s)
    {
        for (int i = 0; i < actions.Length; i++)
        {
            keys[i].Clear(); keys[i].AddRange(s.Keys[i]);
            pads[i].Clear(); pads[i].AddRange(s.Pads[i]);
        }
    }

    /// <summary>
    /// The key map that makes the screen hear the bound keys as its default ones: an action's n-th bound key
    /// feeds its n-th default key (a key beyond its defaults feeds the first default, of the other device
    /// when it has none on this one), and a default key no longer bound hears nothing.
    /// </summary>
    public KeyRemap ToRemap()
    {
        var remap = new KeyRemap();
        for (int i = 0; i < actions.Length; i++)
            foreach (var d in new[] { BindingDevice.Keyboard, BindingDevice.Pad })
            {
                if (IsDefault(i, d)) continue;
                var defaults = actions[i].Defaults(d);
                var fallback = defaults.Count > 0 ? defaults[0] : actions[i].Defaults(d == BindingDevice.Keyboard ? BindingDevice.Pad : BindingDevice.Keyboard)[0];
                foreach (var k in defaults) remap.Silence(k);
                var bound = List(i, d);
                for (int n = 0; n < bound.Count; n++) remap.Feed(n < defaults.Count ? defaults[n] : fallback, bound[n]);
            }
        return remap;
    }
}
