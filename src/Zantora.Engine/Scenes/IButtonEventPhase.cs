using Zantora.Engine.Input;

namespace Zantora.Engine.Scenes;

/// <summary>
/// A part of the engine that takes the frame's button events (pointers and keys that press objects,
/// keyboard focus, windows over the scene), in the order the parts joined the engine.
/// </summary>
public interface IButtonEventPhase
{
    /// <param name="sceneRuns">Whether the scene's time runs this frame; when it stands still the scene takes no input.</param>
    void DeliverButtonEvents(InputState input, bool sceneRuns);
}
