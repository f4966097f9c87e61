using Zantora.Engine;
using Zantora.Engine.Drawing;
using Zantora.Engine.UI;

namespace Zantora;

/// <summary>
/// An area that draws nothing, whatever its colour, yet takes pointer presses over its rectangle: it
/// catches touches where there is no picture and blocks the controls behind it.
/// </summary>
public sealed class InvisibleGraphic : Graphic
{
    public override void Draw(IRenderer renderer, RectF rect, float scale) { }
}
