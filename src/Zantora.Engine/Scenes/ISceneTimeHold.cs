namespace Zantora.Engine.Scenes;

/// <summary>A part of the engine that can stop the scene's time (a modal window is open over it).</summary>
public interface ISceneTimeHold
{
    bool HoldsSceneTime { get; }
}
