using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// Lets keyboard keys press this object: a key going down fires the object's down and click events (a key
/// acts on the press, as a mouse press lights a button at once; a pointer still clicks on its release), going
/// up its up events; while a key or a pointer holds it, it is drawn pressed. Keys are delivered in the same
/// phase of the frame as pointer events, before any Update.
/// </summary>
public sealed class KeyButton : Component
{
    /// <summary>Scene setting: the keys that press this object.</summary>
    public List<Key> keys = new();
    private int held;

    protected internal override void Awake() => GameObject.ShowsPress = true;

    internal void Deliver(InputState input)
    {
        bool live = IsActiveAndEnabled && Started;
        if (!live && held == 0) return;
        foreach (var k in keys)
        {
            if (live && input.GetKeyDown(k))
            {
                held++;
                PointerDispatcher.Press(GameObject);
                PointerDispatcher.Fire(GameObject, PointerEventKind.Click);
            }
            // Let go also when the press has hidden the object (a window it closed), so it is not drawn
            // pressed when it comes back.
            else if (input.GetKeyUp(k) && held > 0)
            {
                held--;
                PointerDispatcher.Release(GameObject, fireUp: live, click: false);
            }
        }
    }
}
