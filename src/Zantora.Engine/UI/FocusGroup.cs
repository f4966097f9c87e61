using System.Numerics;
using Zantora.Engine.Drawing;
using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// Keyboard and pad focus over a set of on-screen buttons. The arrow keys (a pad's D-pad or stick) move the focus to the nearest member in
/// their direction, Tab to the next in list order; Enter, Space or a pad's A presses the focused member: its down
/// and click events fire as the key goes down (a key acts on the press, as a key does; a pointer clicks on
/// its release), its up events as the key comes up, and it is drawn pressed meanwhile. A pointer pressing a member, or a mouse
/// moved over one (hover), moves the focus there too, so the ring also shows what a click would press. The engine draws a ring
/// round the focused member, above the scene. Of several active groups the one activated last has the
/// keys (a window opened over a screen takes them; closing it hands them back).
/// </summary>
public sealed class FocusGroup : Component
{
    /// <summary>Scene setting: the members' object names (or slash paths), in Tab order.</summary>
    public List<string> members = new();
    /// <summary>Scene setting: the member focused when the group starts; the first active one when empty.</summary>
    public string initial = "";
    /// <summary>Scene setting: keys that press the focused member.</summary>
    public List<Key> activateKeys = new() { Key.Enter, Key.Space, Key.PadA };
    /// <summary>Scene setting: whether the arrow keys move the focus (off where the screen gives them another meaning).</summary>
    public bool arrowKeys = true;

    private readonly List<GameObject> objects = new();
    private int focus = -1;
    private GameObject? pressed;
    private Key pressedBy;
    private bool wasActive;
    private long activatedAt;

    private sealed class Order
    {
        public long Next;
    }

    /// <summary>The focused member, or null.</summary>
    public GameObject? Focused => focus >= 0 && focus < objects.Count ? objects[focus] : null;

    private GameObject[]? given;

    /// <summary>The members as objects, for a group laid out in code (a window's buttons); replaces the names.</summary>
    public void SetMembers(params GameObject[] objects) => given = objects;

    protected internal override void Start()
    {
        objects.Clear();
        if (given != null)
        {
            foreach (var o in given) { objects.Add(o); o.ShowsPress = true; }
            focus = InitialOrFirst();
            return;
        }
        foreach (var name in members)
        {
            var o = FindObject(name);
            if (o == null) Engine.Log.Warning($"focus group on \"{GameObject.Path}\": no object \"{name}\"");
            else
            {
                objects.Add(o);
                // A member pressed by a key or a pointer is drawn pressed, as keys on the screen are.
                o.ShowsPress = true;
            }
        }
        focus = InitialOrFirst();
    }

    // A group that starts hidden (a closed window) picks its member when it is first shown.
    private int InitialOrFirst()
    {
        int i = objects.FindIndex(o => o.Name == initial || o.Path.EndsWith("/" + initial, StringComparison.Ordinal));
        return i >= 0 && Usable(objects[i]) ? i : FirstUsable();
    }

    /// <summary>Moves the focus to a member (by object); ignored for an object outside the group.</summary>
    public void SetFocus(GameObject member)
    {
        int i = objects.IndexOf(member);
        if (i < 0 || i == focus) return;
        focus = i;
        Engine.MarkVisualChange();
    }

    private static bool Usable(GameObject o) => !o.IsDestroyed && o.ActiveInHierarchy;

    private int FirstUsable() => objects.FindIndex(Usable);

    /// <summary>
    /// Notes whether the group is active this frame; a group that became active goes on top. A member its
    /// key pressed is let go when the key is, also when the press opened a window whose group took the keys.
    /// </summary>
    internal void Track()
    {
        bool active = IsActiveAndEnabled && Started;
        if (active && !wasActive) activatedAt = ++Engine.Shared<Order>().Next;
        wasActive = active;
        if (pressed != null && (!Engine.Input.GetKey(pressedBy) || !Usable(pressed)))
        {
            var p = pressed;
            pressed = null;
            PointerDispatcher.Release(p, fireUp: Usable(p), click: false);
        }
    }

    internal long ActivatedAt => wasActive ? activatedAt : -1;

    /// <summary>The button-event phase, for the group that has the keys.</summary>
    internal void Deliver(InputState input)
    {
        if (Focused is not { } f || !Usable(f)) { focus = InitialOrFirst(); Engine.MarkVisualChange(); }
        FollowPointer(input);
        if (pressed != null) return; // held: no moving on until it is let go (Track)
        foreach (var k in activateKeys)
            if (input.GetKeyDown(k) && Focused is { } target)
            {
                pressed = target;
                pressedBy = k;
                PointerDispatcher.Press(target);
                PointerDispatcher.Fire(target, PointerEventKind.Click);
                return;
            }
        if (input.GetKeyDown(Key.Tab)) Step(input.GetKey(Key.Shift) ? -1 : 1);
        else if (!arrowKeys) return;
        else if (input.GetActionDown(UiAction.Right)) Move(new Vector2(1, 0));
        else if (input.GetActionDown(UiAction.Left)) Move(new Vector2(-1, 0));
        else if (input.GetActionDown(UiAction.Down)) Move(new Vector2(0, 1));
        else if (input.GetActionDown(UiAction.Up)) Move(new Vector2(0, -1));
    }

    private void FollowPointer(InputState input)
    {
        var pointers = input.Pointers;
        for (int i = 0; i < pointers.Count; i++)
        {
            // A press, or a mouse moving without a button held (a held one is a drag of what it pressed).
            if (!input.WentDown(pointers[i]) && (pointers[i].Down || !input.Moved(pointers[i]))) continue;
            var hit = Engine.HitTest(pointers[i].Position.X, pointers[i].Position.Y);
            for (var o = hit; o != null; o = o.Parent)
                if (objects.Contains(o)) { SetFocus(o); return; }
        }
    }

    private void Step(int by)
    {
        if (objects.Count == 0) return;
        int start = focus < 0 ? (by > 0 ? -1 : 0) : focus;
        for (int n = 1; n <= objects.Count; n++)
        {
            int i = ((start + by * n) % objects.Count + objects.Count) % objects.Count;
            if (Usable(objects[i])) { focus = i; Engine.MarkVisualChange(); return; }
        }
    }

    // The nearest usable member whose centre lies in the direction (window coordinates, y down), within
    // a cone of three times as far sideways as along it: a member level with the focused one, far off
    // to the side, is no member below it. Sideways distance counts double, so a member in line wins
    // over a nearer one off to the side. With none in the direction the focus stays.
    private void Move(Vector2 dir)
    {
        if (Focused is not { } from || Engine.ScreenRectOf(from) is not { } fr) { Step(1); return; }
        var c = Centre(fr);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < objects.Count; i++)
        {
            if (i == focus || !Usable(objects[i]) || Engine.ScreenRectOf(objects[i]) is not { } r) continue;
            var d = Centre(r) - c;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f) continue;
            float side = MathF.Abs(dir.X != 0 ? d.Y : d.X);
            if (side > 3 * along) continue;
            float score = along + 2 * side;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best < 0) return;
        focus = best;
        Engine.MarkVisualChange();
    }

    private static Vector2 Centre(RectF r) => new(r.X + r.W / 2, r.Y + r.H / 2);

    /// <summary>Draws the focus ring round the focused member: a frame, or a rounded ring after its <see cref="FocusShape"/>.</summary>
    internal void DrawRing(IRenderer r, float scale)
    {
        if (Focused is not { } f || !Usable(f) || Engine.ScreenRectOf(f) is not { } rect) return;
        if (f.GetComponent<FocusShape>() is { } shape)
        {
            float g = 3.5f * scale, th = MathF.Max(2f, 3f * scale);
            var ring = new RectF(rect.X - g - th, rect.Y - g - th, rect.W + 2 * (g + th), rect.H + 2 * (g + th));
            float radius = (shape.radius < 0 ? MathF.Min(rect.W, rect.H) / 2 : shape.radius * scale) + g + th;
            var runs = rounded.Runs(ring, radius, th);
            float off = th * 0.6f;
            foreach (var (x, y, w, a) in runs) r.FillRect(new RectF(x + off, y + off, w, 1), FocusLook.Shadow.WithAlpha(FocusLook.Shadow.A * a));
            foreach (var (x, y, w, a) in runs) r.FillRect(new RectF(x, y, w, 1), FocusLook.Ring.WithAlpha(a));
            return;
        }
        float gap = 5 * scale, t = MathF.Max(2f, 3.5f * scale);
        var outer = new RectF(rect.X - gap - t, rect.Y - gap - t, rect.W + 2 * (gap + t), rect.H + 2 * (gap + t));
        Frame(r, new RectF(outer.X + t * 0.6f, outer.Y + t * 0.6f, outer.W, outer.H), t, FocusLook.Shadow);
        Frame(r, outer, t, FocusLook.Ring);
    }

    private readonly RoundedRing rounded = new();

    private static void Frame(IRenderer r, RectF o, float t, Color c)
    {
        r.FillRect(new RectF(o.X, o.Y, o.W, t), c);
        r.FillRect(new RectF(o.X, o.Bottom - t, o.W, t), c);
        r.FillRect(new RectF(o.X, o.Y + t, t, o.H - 2 * t), c);
        r.FillRect(new RectF(o.Right - t, o.Y + t, t, o.H - 2 * t), c);
    }
}
