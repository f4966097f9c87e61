namespace Zantora.Engine.Scenes;

/// <summary>A part of the engine told at the very end of each frame, after the destroys, before a pending scene change.</summary>
public interface IFrameEndPhase
{
    /// <param name="sceneRan">Whether the scene's time ran in this frame.</param>
    void FrameEnded(bool sceneRan);
}
