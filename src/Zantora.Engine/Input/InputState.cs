using System.Numerics;

namespace Zantora.Engine.Input;

/// <summary>A pointer (mouse or one touch) as the host reports it, in window pixels.</summary>
public struct PointerState
{
    public int Id;
    public Vector2 Position;
    public bool Down;
}

/// <summary>
/// Keyboard and pointer state of the current frame. The host writes the raw state before the frame;
/// the engine derives "went down this frame" from the previous frame. A press that begins and ends
/// between two frames still counts: it is down for one frame and up in the next.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] heldBefore = new bool[KeyCount];
    private readonly bool[] raw = new bool[KeyCount];
    // Presses not yet seen by a frame. Each becomes a frame with the key down; two in a row get a frame
    // with the key up between them, so every press is a "went down" of its own, however quick.
    private readonly int[] pendingPresses = new int[KeyCount];
    // Keys the scene saw held when a modal layer took the input, and which were let go meanwhile: the
    // scene gets their release in its first frame back, so nothing stays pressed behind a dialog.
    private readonly bool[] heldWhenBlocked = new bool[KeyCount];
    private readonly bool[] releaseOnReturn = new bool[KeyCount];
    private readonly List<PointerState> pointers = new();
    private readonly List<PointerState> pointersBefore = new();
    private readonly List<PointerState> rawPointers = new();
    private readonly List<int> pointerPressLatch = new();
    private readonly List<int> pointerReleaseDue = new();
    private bool blocked;
    // Characters typed since the last frame (text entry), and those of this frame.
    private readonly System.Text.StringBuilder typedPending = new();
    private string typed = "";
    // While a replay plays, the keys the scene sees come from the recording, not from the host.
    private bool replaying;
    private readonly bool[] replayHeld = new bool[KeyCount];
    private readonly bool[] replayDown = new bool[KeyCount];
    private readonly bool[] replayUp = new bool[KeyCount];
    // The keys as the screen hears them through its bindings (the same arrays as held and heldBefore without any).
    private KeyRemap? remap;
    private readonly bool[] heardNow = new bool[KeyCount];
    private readonly bool[] heardBefore = new bool[KeyCount];
    private bool[] sceneHeld, sceneHeldBefore;

    public InputState()
    {
        sceneHeld = held;
        sceneHeldBefore = heldBefore;
    }

    /// <summary>
    /// The screen's key bindings: from the next frame on the scene hears the keys through this map, while
    /// overlays and window-wide keys hear them as they are. Null hears every key as itself.
    /// </summary>
    public void SetRemap(KeyRemap? map)
    {
        remap = map == null || map.IsIdentity ? null : map;
        sceneHeld = remap == null ? held : heardNow;
        sceneHeldBefore = remap == null ? heldBefore : heardBefore;
        ApplyRemap();
    }

    /// <summary>The screen's key bindings now; null when every key is heard as itself.</summary>
    public KeyRemap? Remap => remap;

    /// <summary>The keys pressed that the screen hears as this one (itself without bindings).</summary>
    public IReadOnlyList<Key> PressedAs(Key heard) => remap?.SourcesOf(heard) ?? [heard];

    private void ApplyRemap()
    {
        if (remap == null) return;
        remap.Apply(held, heardNow);
        remap.Apply(heldBefore, heardBefore);
    }

    /// <summary>Host side: the key is now down or up. Every press counts, also several within one frame.</summary>
    public void SetKey(Key key, bool down)
    {
        int k = (int)key;
        if (down && !raw[k] && pendingPresses[k] < MaxPendingPresses) pendingPresses[k]++;
        raw[k] = down;
    }

    private const int MaxPendingPresses = 8;

    /// <summary>Host side: characters typed (text entry, as the keyboard layout gives them).</summary>
    public void AddTypedText(string text)
    {
        if (typedPending.Length + text.Length <= 64) typedPending.Append(text);
    }

    /// <summary>The characters typed in this frame (for text entry); empty for the scene while a modal layer has the input.</summary>
    public string TypedText => Hidden ? "" : typed;

    /// <summary>Host side: the pointers currently known (down or hovering).</summary>
    public void SetPointers(IEnumerable<PointerState> current)
    {
        rawPointers.Clear();
        foreach (var p in current) SetPointer(p.Id, p.Position, p.Down);
    }

    /// <summary>Host side: a pointer's position and button. A down then up before the next frame is kept as a click.</summary>
    public void SetPointer(int id, Vector2 position, bool down)
    {
        if (down && !pointerPressLatch.Contains(id)) pointerPressLatch.Add(id);
        for (int i = 0; i < rawPointers.Count; i++)
            if (rawPointers[i].Id == id) { rawPointers[i] = new PointerState { Id = id, Position = position, Down = down }; return; }
        rawPointers.Add(new PointerState { Id = id, Position = position, Down = down });
    }

    public void RemovePointer(int id) => rawPointers.RemoveAll(p => p.Id == id);

    /// <summary>
    /// Host side, when the player's input moves from one engine to another (a replay shown, then left): the
    /// keys held on the other count as held here since before this frame, so the key that made the move
    /// does not press anything on arrival.
    /// </summary>
    public void CarryHeldKeys(InputState from)
    {
        for (int i = 0; i < KeyCount; i++)
        {
            raw[i] = held[i] = heldBefore[i] = from.raw[i];
            pendingPresses[i] = 0;
        }
        ApplyRemap();
    }

    /// <summary>Engine side, at the start of a frame.</summary>
    internal void BeginFrame()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            heldBefore[i] = held[i];
            if (held[i] && pendingPresses[i] > 0) held[i] = false;          // let go before the next press
            else if (!held[i] && pendingPresses[i] > 0) { held[i] = true; pendingPresses[i]--; }
            else held[i] = raw[i];
            releaseOnReturn[i] = false;
        }
        ApplyRemap();
        pointersBefore.Clear();
        pointersBefore.AddRange(pointers);
        pointers.Clear();
        for (int i = 0; i < rawPointers.Count; i++)
        {
            var p = rawPointers[i];
            int due = pointerReleaseDue.IndexOf(p.Id);
            if (due >= 0) pointerReleaseDue.RemoveAt(due);
            else if (!p.Down && pointerPressLatch.Contains(p.Id) && !WasDown(p.Id))
            {
                // Pressed and let go since the last frame: down now, up in the next frame.
                p.Down = true;
                pointerReleaseDue.Add(p.Id);
            }
            pointers.Add(p);
        }
        pointerPressLatch.Clear();
        typed = typedPending.Length == 0 ? "" : typedPending.ToString();
        typedPending.Clear();
    }

    /// <summary>Set while a modal layer has the input: the scene then sees no key and no pointer.</summary>
    public bool Blocked
    {
        get => blocked;
        internal set
        {
            if (blocked == value) return;
            blocked = value;
            if (blocked) Array.Copy(sceneHeldBefore, heldWhenBlocked, KeyCount);
            else
                for (int i = 0; i < KeyCount; i++)
                    releaseOnReturn[i] = heldWhenBlocked[i] && !sceneHeld[i] && !sceneHeldBefore[i];
        }
    }

    /// <summary>Set while the engine hands this frame's input to an overlay, which sees it whatever blocks the scene.</summary>
    internal bool OverlayPass { get; set; }

    private bool Hidden => blocked && !OverlayPass;

    // The scene hears the keys through its bindings; an overlay or a window-wide key hears them as they are.
    private bool[] Now => OverlayPass ? held : sceneHeld;
    private bool[] Before => OverlayPass ? heldBefore : sceneHeldBefore;

    /// <summary>The key went down in this frame (key repeat does not count).</summary>
    public bool GetKeyDown(Key key) => replaying ? replayDown[(int)key] : !Hidden && Now[(int)key] && !Before[(int)key];
    public bool GetKeyUp(Key key) => replaying ? replayUp[(int)key]
        : !Hidden && (!Now[(int)key] && Before[(int)key] || releaseOnReturn[(int)key] && !OverlayPass);
    public bool GetKey(Key key) => replaying ? replayHeld[(int)key] : !Hidden && Now[(int)key];

    /// <summary>
    /// A window-wide key (back, help) went down in this frame, as pressed: the screen's bindings do not
    /// apply to it. Nothing while a modal layer has the input or a replay plays.
    /// </summary>
    public bool GetSystemKeyDown(Key key) => !replaying && !Hidden && RawKeyDown(key);

    /// <summary>
    /// The host's own key went down this frame, also while a replay feeds the scene its recorded keys
    /// (the replay's controls read the player's keys so).
    /// </summary>
    public bool HostKeyDown(Key key) => RawKeyDown(key);

    /// <summary>Whether the key was held in the previous frame (before this frame's input) as the screen heard it, whatever blocks the scene.</summary>
    internal bool WasHeld(Key key) => sceneHeldBefore[(int)key];

    /// <summary>
    /// From now on the keys read come from a recording: bit i of the masks is keys[i] (held, gone down,
    /// let go in this step); every other key reads as up.
    /// </summary>
    internal void SetReplayed(ReadOnlySpan<Key> keys, ulong heldMask, ulong downMask, ulong upMask)
    {
        replaying = true;
        for (int i = 0; i < keys.Length; i++)
        {
            int k = (int)keys[i];
            replayHeld[k] = (heldMask >> i & 1) != 0;
            replayDown[k] = (downMask >> i & 1) != 0;
            replayUp[k] = (upMask >> i & 1) != 0;
        }
    }

    internal bool RawKeyDown(Key key) => held[(int)key] && !heldBefore[(int)key];

    /// <summary>A key of the menu action went down in this frame (<see cref="UiActionKeys"/>).</summary>
    public bool GetActionDown(UiAction action)
    {
        var keys = UiActionKeys.Of(action);
        for (int i = 0; i < keys.Count; i++) if (GetKeyDown(keys[i])) return true;
        return false;
    }

    /// <summary>
    /// What the connected pad has printed on its buttons (the one used last), for naming them on screen;
    /// null without a pad. The host's pad layer sets it.
    /// </summary>
    public PadButtonFamily? PadButtons { get; set; }

    public IReadOnlyList<PointerState> Pointers => pointers;

    internal bool WasDown(int id)
    {
        foreach (var p in pointersBefore) if (p.Id == id) return p.Down;
        return false;
    }

    /// <summary>
    /// The pointer is somewhere else than in the last frame: a mouse moved. A pointer new in this frame has
    /// not (a mouse resting over a button as the game starts takes no focus from the keys).
    /// </summary>
    public bool Moved(in PointerState p)
    {
        foreach (var b in pointersBefore) if (b.Id == p.Id) return b.Position != p.Position;
        return false;
    }

    /// <summary>The pointer went down in this frame.</summary>
    public bool WentDown(in PointerState p) => p.Down && !WasDown(p.Id);

    /// <summary>The pointer was let go in this frame.</summary>
    public bool WentUp(in PointerState p) => !p.Down && WasDown(p.Id);

    /// <summary>
    /// Whether anything that can change the picture changed since the previous frame: a key, or a
    /// pointer going down or up. A pointer merely moving changes nothing drawn.
    /// </summary>
    public bool ChangedThisFrame
    {
        get
        {
            for (int i = 0; i < KeyCount; i++) if (held[i] != heldBefore[i]) return true;
            for (int i = 0; i < pointers.Count; i++) if (pointers[i].Down != WasDown(pointers[i].Id)) return true;
            return false;
        }
    }
}
