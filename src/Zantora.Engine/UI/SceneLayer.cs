using Zantora.Engine.Drawing;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>The scene's layer: its objects and those that survived from earlier scenes, drawn in that order.</summary>
internal sealed class SceneLayer(GameEngine engine) : Layer
{
    private IScenePointerFeed? feed;

    internal IScenePointerFeed? Feed
    {
        get => feed;
        set
        {
            feed = value;
            pointers.Observer = value == null ? null : value.OnPointer;
        }
    }

    /// <summary>A step of the scene's time begins: the feed is told, with the objects pointers hold.</summary>
    internal void BeginStep() => feed?.BeginStep(pointers.PressedObjects);

    internal override void TakeInput(Input.InputState input)
    {
        if (feed is { FeedsPointers: true }) { feed.FirePointerEvents(); DeliverKeysAndFocus(input); }
        else base.TakeInput(input);
    }

    internal override void LayOut()
    {
        var scene = engine.Scene;
        if (scene == null) return;
        canvas.Update(scene.Roots, engine.Survivors, scene.ReferenceWidth, scene.ReferenceHeight, engine.VisualVersion, engine.WindowWidth, engine.WindowHeight);
    }

    private protected override KeyButton[] KeyButtons => engine.ComponentsOf<KeyButton>();
    private protected override FocusGroup[] FocusGroups => engine.ComponentsOf<FocusGroup>();

    internal void SceneLoaded()
    {
        ForgetPointers();
        canvas.Invalidate();
    }

    /// <summary>Draws the scene's canvas alone (no focus ring) into a renderer that collects what a frame shows.</summary>
    internal void DrawCanvas(IRenderer renderer)
    {
        LayOut();
        canvas.Draw(renderer);
    }
}
