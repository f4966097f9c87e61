namespace Zantora.Engine.Scenes;

/// <summary>A part of the engine updated once in every frame with the frame's real time, also while the scene's time stands still.</summary>
public interface IRealTimePhase
{
    void UpdateRealTime(float dt);
}
