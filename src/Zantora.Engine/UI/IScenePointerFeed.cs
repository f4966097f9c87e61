using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// What watches, or stands in for, the pointers of the scene (a game recorded or played back): told of each
/// step of the scene's time before its input, of every press and release a pointer makes on an object, and
/// while it feeds the pointers itself the scene's own pointers are not dispatched.
/// </summary>
public interface IScenePointerFeed
{
    /// <summary>Whether it fires the scene's pointer events this step instead of the pointers.</summary>
    bool FeedsPointers { get; }

    /// <summary>A step of the scene's time begins (before its button events); the objects pointers hold now.</summary>
    void BeginStep(IEnumerable<GameObject> held);

    void FirePointerEvents();

    void OnPointer(GameObject target, bool press, bool click);
}
