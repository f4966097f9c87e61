using Zantora.Engine.Drawing;
using Zantora.Engine.Input;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// One level of the screen: objects on a canvas of their own, with their own pointer dispatch, keys that
/// press objects and keyboard focus. The scene is the bottom layer; windows opened over it are layers
/// above (<see cref="Screen"/>), built of the same objects and taking input the same way.
/// </summary>
public abstract class Layer
{
    private protected readonly Canvas canvas = new();
    private protected readonly PointerDispatcher pointers = new();
    private FocusGroup? focus;

    /// <summary>The keyboard focus group that has the keys in this layer (the one activated last), or null.</summary>
    public FocusGroup? KeyFocus => focus;

    internal float Scale => canvas.Scale;
    internal float OffsetX => canvas.OffsetX;
    internal float OffsetY => canvas.OffsetY;

    /// <summary>Lays the layer's objects out for the engine's window, when something changed.</summary>
    internal abstract void LayOut();

    private protected abstract KeyButton[] KeyButtons { get; }
    private protected abstract FocusGroup[] FocusGroups { get; }

    /// <summary>Notes which focus group has the keys: the active group activated last.</summary>
    internal void TrackFocus()
    {
        FocusGroup? top = null;
        var groups = FocusGroups;
        for (int i = 0; i < groups.Length; i++)
        {
            groups[i].Track();
            if (groups[i].ActivatedAt >= 0 && (top == null || groups[i].ActivatedAt > top.ActivatedAt)) top = groups[i];
        }
        focus = top;
    }

    /// <summary>The button events of this frame: pointers on the layer's objects, keys that press them, then the focus.</summary>
    internal virtual void TakeInput(InputState input)
    {
        pointers.Dispatch(input, canvas.Items);
        DeliverKeysAndFocus(input);
    }

    /// <summary>Keys that press the layer's objects, then the keyboard focus.</summary>
    private protected void DeliverKeysAndFocus(InputState input)
    {
        var keyButtons = KeyButtons;
        for (int i = 0; i < keyButtons.Length; i++) keyButtons[i].Deliver(input);
        TrackFocus();
        focus?.Deliver(input);
    }

    internal void Draw(IRenderer renderer)
    {
        LayOut();
        canvas.Draw(renderer);
        focus?.DrawRing(renderer, canvas.Scale);
    }

    internal RectF? RectOf(GameObject o)
    {
        LayOut();
        return canvas.RectOf(o);
    }

    internal GameObject? HitTest(float x, float y)
    {
        LayOut();
        return canvas.HitTest(x, y);
    }

    /// <summary>Lets go of every pointer press (a new scene, a closed window).</summary>
    internal void ForgetPointers() => pointers.Clear();
}
