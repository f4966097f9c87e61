using Zantora.Engine.Scenes;

namespace Zantora.Engine.Replay;

/// <summary>The engine's replay layer, asked of it as a component or a host holds it.</summary>
public static class EngineReplay
{
    extension(GameEngine engine)
    {
        /// <summary>Records the games played, or plays one back.</summary>
        public ReplaySession Replay => engine.Part<ReplaySession>();
    }
}
