using System.Numerics;

namespace Zantora.Engine.Scenes;

/// <summary>
/// Placement of an object inside its parent, in canvas units. Anchors and pivot are fractions of the
/// parent's rectangle with (0,0) at its bottom-left; the anchored position is the offset of the pivot
/// from the anchor reference point, y pointing up.
/// </summary>
public sealed class RectTransform
{
    private readonly GameObject owner;
    private Vector2 anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), pivot = new(0.5f, 0.5f);
    private Vector2 anchoredPosition, sizeDelta = new(100, 100), scale = Vector2.One;

    internal RectTransform(GameObject owner) => this.owner = owner;

    public Vector2 AnchorMin { get => anchorMin; set { anchorMin = value; Changed(); } }
    public Vector2 AnchorMax { get => anchorMax; set { anchorMax = value; Changed(); } }
    public Vector2 Pivot { get => pivot; set { pivot = value; Changed(); } }
    public Vector2 AnchoredPosition { get => anchoredPosition; set { if (anchoredPosition != value) { anchoredPosition = value; Changed(); } } }
    public Vector2 SizeDelta { get => sizeDelta; set { sizeDelta = value; Changed(); } }
    /// <summary>Scale about the pivot; the drawn rectangle and the hit area follow it.</summary>
    public Vector2 Scale { get => scale; set { if (scale != value) { scale = value; Changed(); } } }

    /// <summary>
    /// Placed against the whole window instead of the canvas: a shade that dims, and catches the pointer,
    /// also in the bands beside or above a canvas of another shape. Its children are placed inside it.
    /// </summary>
    public bool FillsWindow { get => fillsWindow; set { if (fillsWindow != value) { fillsWindow = value; Changed(); } } }
    private bool fillsWindow;

    private void Changed() => owner.Engine?.MarkVisualChange();

    /// <summary>The rectangle in y-up canvas space given the parent's rectangle in the same space.</summary>
    public RectF Resolve(RectF parent)
    {
        float ax0 = parent.X + anchorMin.X * parent.W, ax1 = parent.X + anchorMax.X * parent.W;
        float ay0 = parent.Y + anchorMin.Y * parent.H, ay1 = parent.Y + anchorMax.Y * parent.H;
        float w = ax1 - ax0 + sizeDelta.X, h = ay1 - ay0 + sizeDelta.Y;
        float px = ax0 + (ax1 - ax0) * pivot.X + anchoredPosition.X;
        float py = ay0 + (ay1 - ay0) * pivot.Y + anchoredPosition.Y;
        float sw = w * scale.X, sh = h * scale.Y;
        return new RectF(px - pivot.X * sw, py - pivot.Y * sh, sw, sh);
    }
}
