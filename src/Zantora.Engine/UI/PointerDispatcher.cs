using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// Turns pointer changes into the down, up and click events bound to objects. The hit is the topmost
/// raycast target under the pointer (reverse draw order); the event goes to the nearest object from the
/// hit upwards that has bindings. Each pointer is followed on its own, so several can press at once.
/// </summary>
internal sealed class PointerDispatcher
{
    private readonly Dictionary<int, GameObject> pressed = new();
    private readonly List<int> gone = new();

    /// <summary>Told of every press (down) and release (with whether it clicks) a pointer makes: the replay recorder.</summary>
    public Action<GameObject, bool, bool>? Observer { get; set; }

    /// <summary>The objects pointers hold down now.</summary>
    public Dictionary<int, GameObject>.ValueCollection PressedObjects => pressed.Values;

    public void Dispatch(InputState input, IReadOnlyList<DrawItem> items)
    {
        // Index loops: foreach over the read-only list would box an enumerator every frame (the desktop always has the mouse).
        var pointers = input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            var p = pointers[i];
            bool was = input.WasDown(p.Id);
            if (p.Down && !was)
            {
                var target = HandlerAt(items, p.Position.X, p.Position.Y);
                if (target == null) continue;
                pressed[p.Id] = target;
                Observer?.Invoke(target, true, false);
                Press(target);
            }
            else if (!p.Down && was) Release(p.Id, HandlerAt(items, p.Position.X, p.Position.Y));
        }
        // Touches that vanished count as released where they were.
        gone.Clear();
        foreach (var id in pressed.Keys)
        {
            bool present = false;
            for (int i = 0; i < pointers.Count; i++) if (pointers[i].Id == id && pointers[i].Down) { present = true; break; }
            if (!present) gone.Add(id);
        }
        foreach (var id in gone) Release(id, null);
    }

    private void Release(int id, GameObject? over)
    {
        if (!pressed.Remove(id, out var target)) return;
        Observer?.Invoke(target, false, over == target);
        Release(target, fireUp: true, click: over == target);
    }

    /// <summary>An object goes down under a pointer, key or focus: drawn pressed, its down events fire.</summary>
    public static void Press(GameObject target)
    {
        target.PressCount++;
        target.Engine?.MarkVisualChange();
        Fire(target, PointerEventKind.Down);
    }

    /// <summary>The object is let go: no longer drawn pressed; its up events, then its click events, fire as asked.</summary>
    public static void Release(GameObject target, bool fireUp, bool click)
    {
        target.PressCount = Math.Max(0, target.PressCount - 1);
        target.Engine?.MarkVisualChange();
        if (fireUp) Fire(target, PointerEventKind.Up);
        if (click) Fire(target, PointerEventKind.Click);
    }

    public static void Fire(GameObject target, PointerEventKind kind)
    {
        if (target.IsDestroyed) return;
        foreach (var b in target.Events)
            if (b.Kind == kind) b.Invoke(target);
    }

    public static GameObject? HandlerAt(IReadOnlyList<DrawItem> items, float x, float y)
    {
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var it = items[i];
            if (!it.Graphic.RaycastTarget || !it.Rect.Contains(x, y)) continue;
            for (var o = it.Graphic.GameObject; o != null; o = o.Parent)
                if (o.Events.Count > 0) return o;
            return null; // the topmost target catches the pointer even without a handler
        }
        return null;
    }

    public void Clear() => pressed.Clear();
}

/// <summary>A graphic with its rectangle in window pixels, in draw order.</summary>
internal readonly record struct DrawItem(Graphic Graphic, RectF Rect, bool Pressed);
