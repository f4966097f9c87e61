using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// Lets keyboard keys press this object exactly as a pointer would: a key going down fires the object's
/// down events, going up its up and click events; while a key or a pointer holds it, it is drawn pressed.
/// Keys are delivered in the same phase of the frame as pointer events, before any Update.
/// </summary>
public sealed class KeyButton : Component
{
    /// <summary>Scene setting: the keys that press this object.</summary>
    public List<Key> keys = new();
    private int held;

    protected internal override void Awake() => GameObject.ShowsPress = true;

    internal void Deliver(InputState input)
    {
        if (!IsActiveAndEnabled || !Started) return;
        foreach (var k in keys)
        {
            if (input.GetKeyDown(k))
            {
                held++;
                PointerDispatcher.Press(GameObject);
            }
            else if (input.GetKeyUp(k) && held > 0)
            {
                held--;
                PointerDispatcher.Release(GameObject, fireUp: true, click: true);
            }
        }
    }
}
