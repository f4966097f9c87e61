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
/// the engine derives "went down this frame" from the previous frame.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] heldBefore = new bool[KeyCount];
    private readonly bool[] raw = new bool[KeyCount];
    private readonly bool[] pressedLatch = new bool[KeyCount];
    private readonly List<PointerState> pointers = new();
    private readonly List<PointerState> pointersBefore = new();
    private readonly List<PointerState> rawPointers = new();

    /// <summary>Host side: the key is now down or up. A press and release within one frame still counts as a press.</summary>
    public void SetKey(Key key, bool down)
    {
        raw[(int)key] = down;
        if (down) pressedLatch[(int)key] = true;
    }

    /// <summary>Host side: the pointers currently known (down or hovering).</summary>
    public void SetPointers(IEnumerable<PointerState> current)
    {
        rawPointers.Clear();
        rawPointers.AddRange(current);
    }

    public void SetPointer(int id, Vector2 position, bool down)
    {
        for (int i = 0; i < rawPointers.Count; i++)
            if (rawPointers[i].Id == id) { rawPointers[i] = new PointerState { Id = id, Position = position, Down = down }; return; }
        rawPointers.Add(new PointerState { Id = id, Position = position, Down = down });
    }

    public void RemovePointer(int id) => rawPointers.RemoveAll(p => p.Id == id);

    /// <summary>Engine side, at the start of a frame.</summary>
    internal void BeginFrame()
    {
        for (int i = 0; i < KeyCount; i++)
        {
            heldBefore[i] = held[i];
            held[i] = raw[i] || (pressedLatch[i] && !heldBefore[i]);
            pressedLatch[i] = false;
        }
        pointersBefore.Clear();
        pointersBefore.AddRange(pointers);
        pointers.Clear();
        pointers.AddRange(rawPointers);
    }

    /// <summary>Set while a modal dialog has the input: the scene then sees no key and no pointer.</summary>
    public bool Blocked { get; internal set; }

    /// <summary>The key went down in this frame (key repeat does not count).</summary>
    public bool GetKeyDown(Key key) => !Blocked && RawKeyDown(key);
    public bool GetKeyUp(Key key) => !Blocked && !held[(int)key] && heldBefore[(int)key];
    public bool GetKey(Key key) => !Blocked && held[(int)key];

    internal bool RawKeyDown(Key key) => held[(int)key] && !heldBefore[(int)key];

    public IReadOnlyList<PointerState> Pointers => pointers;

    internal bool WasDown(int id)
    {
        foreach (var p in pointersBefore) if (p.Id == id) return p.Down;
        return false;
    }

    /// <summary>Whether anything changed since the previous frame (keys or pointers).</summary>
    public bool ChangedThisFrame
    {
        get
        {
            for (int i = 0; i < KeyCount; i++) if (held[i] != heldBefore[i]) return true;
            if (pointers.Count != pointersBefore.Count) return true;
            for (int i = 0; i < pointers.Count; i++)
                if (pointers[i].Down != pointersBefore[i].Down || pointers[i].Position != pointersBefore[i].Position) return true;
            return false;
        }
    }
}
