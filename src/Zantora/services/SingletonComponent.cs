using Zantora.Engine.Scenes;

namespace Zantora;

/// <summary>
/// Base of a scene component of which one instance is wanted. <see cref="Instance"/> finds it on first
/// use (the first active T in the running game's loaded scenes) and keeps it until its object is
/// destroyed. The instance is kept per running game, so several games in one process never share one.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private sealed class Slot
    {
        public T? Instance;
    }

    /// <summary>The single T of the running game, found on first use; null (and an error line in the log) when none is loaded.</summary>
    public static T? Instance
    {
        get
        {
            var engine = GameEngine.Current;
            if (engine == null)
            {
                Console.Error.WriteLine(typeof(T).Name + "is nothing"); // no game runs on this thread: no game log to write to
                return null;
            }
            var slot = engine.Shared<Slot>();
            if (slot.Instance != null && (slot.Instance.IsDestroyed || slot.Instance.GameObject.IsDestroyed)) slot.Instance = null;
            if (slot.Instance == null)
            {
                slot.Instance = engine.FindObjectOfType<T>();
                if (slot.Instance == null) engine.Log.Error(typeof(T).Name + "is nothing");
            }
            return slot.Instance;
        }
    }
}
