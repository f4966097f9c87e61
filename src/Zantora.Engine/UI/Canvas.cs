using Zantora.Engine.Drawing;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// A canvas: trees of objects laid out at a reference size scaled to the window (letterboxed, keeping the
/// aspect), the window rectangle of every enabled graphic in draw order, hit testing, and drawing. An
/// object that fills the window (<see cref="RectTransform.FillsWindow"/>) covers the letterbox too.
/// </summary>
internal sealed class Canvas
{
    private static readonly Color PressedTint = new(0.72f, 0.72f, 0.72f, 1);
    private readonly List<DrawItem> items = new();
    private long laidVersion = -1;
    private int laidW, laidH;
    private float refH;
    private RectF window;

    public IReadOnlyList<DrawItem> Items => items;
    public float Scale { get; private set; } = 1;
    public float OffsetX { get; private set; }
    public float OffsetY { get; private set; }

    /// <summary>Lays the trees out again (first, then second) when something changed since the last layout.</summary>
    public void Update(IReadOnlyList<GameObject> first, IReadOnlyList<GameObject> second, float refW, float refH, long visualVersion, int windowW, int windowH)
    {
        if (laidVersion == visualVersion && laidW == windowW && laidH == windowH) return;
        this.refH = refH;
        Scale = MathF.Min(windowW / refW, windowH / refH);
        OffsetX = (windowW - refW * Scale) / 2;
        OffsetY = (windowH - refH * Scale) / 2;
        // The window in canvas units (y up), for objects placed against it.
        window = new RectF(-OffsetX / Scale, -OffsetY / Scale, windowW / Scale, windowH / Scale);
        items.Clear();
        var canvas = new RectF(0, 0, refW, refH);
        for (int i = 0; i < first.Count; i++) Lay(first[i], canvas, false);
        for (int i = 0; i < second.Count; i++) Lay(second[i], canvas, false);
        laidVersion = visualVersion;
        laidW = windowW;
        laidH = windowH;
    }

    /// <summary>Forgets the layout (a new scene).</summary>
    public void Invalidate() => laidVersion = -1;

    private void Lay(GameObject o, RectF parent, bool pressed)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var r = o.Rect.FillsWindow ? window : o.Rect.Resolve(parent);
        pressed |= o.ShowsPress && o.PressCount > 0;
        // Index loops: a foreach over the read-only list interfaces would box an enumerator per object per layout.
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Graphic g || !g.Enabled || g.IsDestroyed) continue;
            // A pressed key is drawn lowered; a backdrop over the whole window stays where it is (it would leave its edge uncovered).
            float lower = pressed && !o.Rect.FillsWindow ? 3 : 0;
            var screen = new RectF(OffsetX + r.X * Scale, OffsetY + (refH - r.Y - r.H + lower) * Scale, r.W * Scale, r.H * Scale);
            items.Add(new DrawItem(g, screen, pressed));
        }
        var children = o.Children;
        for (int i = 0; i < children.Count; i++) Lay(children[i], r, pressed);
    }

    public RectF? RectOf(GameObject o)
    {
        foreach (var it in items) if (it.Graphic.GameObject == o) return it.Rect;
        return null;
    }

    public GameObject? HitTest(float x, float y) => PointerDispatcher.HandlerAt(items, x, y);

    public void Draw(IRenderer renderer)
    {
        foreach (var it in items)
        {
            // A picture wholly outside the window (a panel waiting below the screen to slide in) is not
            // drawn: nothing of it would show, and its texture would be made and held for nothing.
            if (it.Graphic is Image && (it.Rect.X >= laidW || it.Rect.Y >= laidH || it.Rect.X + it.Rect.W <= 0 || it.Rect.Y + it.Rect.H <= 0)) continue;
            it.Graphic.DrawTint = it.Pressed ? PressedTint : Color.White;
            it.Graphic.Draw(renderer, it.Rect, Scale);
        }
    }
}
