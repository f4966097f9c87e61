namespace Zantora.Engine.Input;

/// <summary>
/// Which keys the screen hears as which: a key the screen listens to (a default key of an action) is fed by
/// the keys bound to that action instead of by itself, and a key bound to an action feeds only that.
/// Keys it does not name are heard as they are. Overlays and the window-wide keys always hear the keys
/// as they are (<see cref="InputState"/>), and so does the recorder: a replay records the keys the screen
/// heard, whatever they were bound to.
/// </summary>
public sealed class KeyRemap
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    // Per key the screen listens to: the keys that feed it, or null when it is heard as it is.
    private readonly Key[]?[] sources = new Key[]?[KeyCount];
    // Keys that feed another key, and so are not heard as themselves.
    private readonly bool[] feeds = new bool[KeyCount];

    /// <summary>The key is no longer heard by itself; only what is fed into it.</summary>
    public void Silence(Key heard) => sources[(int)heard] ??= [];

    /// <summary>Pressing <paramref name="pressed"/> is heard as <paramref name="heard"/>.</summary>
    public void Feed(Key heard, Key pressed)
    {
        var s = sources[(int)heard] ?? [];
        if (!s.Contains(pressed)) sources[(int)heard] = [.. s, pressed];
        feeds[(int)pressed] = true;
    }

    /// <summary>Whether this map changes anything at all.</summary>
    public bool IsIdentity => sources.All(s => s == null) && !feeds.Any(f => f);

    /// <summary>The keys pressed that the screen hears as this key.</summary>
    public IReadOnlyList<Key> SourcesOf(Key heard) => sources[(int)heard] ?? (feeds[(int)heard] ? [] : [heard]);

    /// <summary>Whether a key pressed is heard as another key.</summary>
    public bool Feeds(Key pressed) => feeds[(int)pressed];

    /// <summary>What the screen hears from the keys held: heard[k] from the held keys that feed k.</summary>
    internal void Apply(bool[] pressed, bool[] heard)
    {
        for (int k = 0; k < pressed.Length; k++)
        {
            var s = sources[k];
            if (s == null) { heard[k] = pressed[k] && !feeds[k]; continue; }
            bool down = false;
            for (int i = 0; i < s.Length && !down; i++) down = pressed[(int)s[i]];
            heard[k] = down;
        }
    }
}
