using Zantora.Engine.Drawing;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>Base of everything drawn on the canvas: a colour with alpha and whether it catches pointers.</summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;

    public Color Color
    {
        get => color;
        set
        {
            if (color == value) return;
            int levels = (int)MathF.Ceiling(255 * MathF.Max(MathF.Max(MathF.Abs(color.R - value.R), MathF.Abs(color.G - value.G)), MathF.Max(MathF.Abs(color.B - value.B), MathF.Abs(color.A - value.A))));
            color = value;
            GameObject?.Engine?.MarkColourStep(levels);
            Changed?.Invoke();
        }
    }

    /// <summary>Raised whenever what this graphic shows changes: its colour, picture or text (for graphics that follow it).</summary>
    public event Action? Changed;

    protected void NotifyChanged() => Changed?.Invoke();

    /// <summary>Whether pointer hit testing considers this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Extra tint applied while drawing (the pressed look of keys); white by default.</summary>
    public Color DrawTint { get; set; } = Color.White;

    /// <summary>Draws the graphic into its rectangle, given in window pixels.</summary>
    public abstract void Draw(IRenderer renderer, RectF rect, float scale);
}
