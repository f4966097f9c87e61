using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>Base of everything drawn on the canvas: a colour with alpha and whether it catches pointers.</summary>
public abstract class Graphic : Component
{
    private Color color = Color.White;

    public Color Color
    {
        get => color;
        set { if (color != value) { color = value; GameObject?.Engine?.MarkVisualChange(); ColorChanged?.Invoke(value); } }
    }

    /// <summary>Raised with the new colour whenever it changes (for graphics that follow this one).</summary>
    public event Action<Color>? ColorChanged;

    /// <summary>Whether pointer hit testing considers this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Extra tint applied while drawing (the pressed look of keys); white by default.</summary>
    public Color DrawTint { get; set; } = Color.White;

    /// <summary>Draws the graphic into its rectangle, given in window pixels.</summary>
    public abstract void Draw(IRenderer renderer, RectF rect, float scale);
}
