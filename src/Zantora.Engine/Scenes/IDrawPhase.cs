using Zantora.Engine.Drawing;

namespace Zantora.Engine.Scenes;

/// <summary>A part of the engine that draws into the frame, after the parts that joined before it.</summary>
public interface IDrawPhase
{
    void Draw(IRenderer renderer);
}
