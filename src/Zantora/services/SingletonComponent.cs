using Zantora.Engine;
using Zantora.Engine.Scenes;

namespace Zantora;

/// <summary>
/// Base of a scene component of which one instance is wanted. <see cref="Instance"/> finds it on first
/// use (the first active T in the loaded scenes) and keeps it until its object is destroyed.
/// Derived classes call <c>base.Awake()</c> first so the lookup knows which game to search.
/// </summary>
public abstract class SingletonComponent<T> : Component where T : SingletonComponent<T>
{
    private static T? instance;
    // The running game the lookup searches: the one in which a T last woke. A stored instance from
    // another game (an earlier host in the same process) counts as gone.
    private static GameEngine? engine;

    /// <summary>The single T, found on first use; null (and an error line in the log) when none is loaded.</summary>
    public static T? Instance
    {
        get
        {
            if (instance != null && (instance.IsDestroyed || instance.GameObject.IsDestroyed || instance.GameObject.Engine != engine))
                instance = null;
            if (instance == null)
            {
                instance = engine?.FindObjectOfType<T>();
                if (instance == null) LogMissing();
            }
            return instance;
        }
    }

    private static void LogMissing()
    {
        var line = typeof(T).Name + "is nothing";
        if (engine != null) engine.Log.Error(line);
        else Console.Error.WriteLine(line); // nothing of this kind has woken yet: no game log to write to
    }

    protected override void Awake() => engine = Engine;
}
