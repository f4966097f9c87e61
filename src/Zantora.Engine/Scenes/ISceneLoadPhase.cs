namespace Zantora.Engine.Scenes;

/// <summary>A part of the engine told when a scene is about to replace the current one, and when it has loaded (its objects woke and started).</summary>
public interface ISceneLoadPhase
{
    void SceneLoading() { }

    void SceneLoaded(SceneDefinition scene);
}
