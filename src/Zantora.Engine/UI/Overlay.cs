using Zantora.Engine.Input;

namespace Zantora.Engine.UI;

/// <summary>
/// A modal layer drawn by the engine over the scene (the quit dialog, the key help, the leaderboards,
/// the coin video). While any overlay is open, only the topmost one takes input, nothing behind it does,
/// and the scene's own time stands still: its updates, routines and tweens wait. Overlays keep running
/// on real frame time.
/// </summary>
public abstract class Overlay
{
    private OverlayStack? stack;

    public bool IsOpen => stack != null;

    /// <summary>The engine that shows this overlay; null while closed.</summary>
    protected GameEngine? Engine => stack?.Engine;

    internal void Attach(OverlayStack s) => stack = s;
    internal void Detach() => stack = null;

    /// <summary>Takes this frame's input; called only for the topmost overlay.</summary>
    protected internal virtual void HandleInput(InputState input, float scale) { }

    /// <summary>Once per frame while open, with the frame's real time.</summary>
    protected internal virtual void Update(float dt) { }

    protected internal abstract void Draw(IRenderer renderer, int windowWidth, int windowHeight, float scale);

    /// <summary>Called once when the overlay closes, whatever closed it.</summary>
    protected internal virtual void OnClosed() { }

    /// <summary>Takes the overlay off the screen.</summary>
    public void Close() => stack?.Close(this);

    /// <summary>Asks for a redraw (for overlays that animate).</summary>
    protected void Redraw() => stack?.Engine.MarkVisualChange();
}

/// <summary>The open overlays, bottom to top.</summary>
public sealed class OverlayStack
{
    private readonly List<Overlay> open = new();

    internal OverlayStack(GameEngine engine) => Engine = engine;

    internal GameEngine Engine { get; }

    public bool AnyOpen => open.Count > 0;
    public int Count => open.Count;
    public Overlay? Top => open.Count > 0 ? open[^1] : null;

    /// <summary>Shows an overlay on top of the others; one already open just stays where it is.</summary>
    public void Open(Overlay overlay)
    {
        if (overlay.IsOpen) return;
        overlay.Attach(this);
        open.Add(overlay);
        Engine.MarkVisualChange();
    }

    public void Close(Overlay overlay)
    {
        if (!open.Remove(overlay)) return;
        overlay.Detach();
        Engine.MarkVisualChange();
        overlay.OnClosed();
    }

    public T? Find<T>() where T : Overlay
    {
        foreach (var o in open) if (o is T t) return t;
        return null;
    }

    internal void HandleInput(InputState input, float scale) => Top?.HandleInput(input, scale);

    internal void Update(float dt)
    {
        for (int i = open.Count - 1; i >= 0; i--)
            if (i < open.Count) open[i].Update(dt);
    }

    internal void Draw(IRenderer renderer, int w, int h, float scale)
    {
        for (int i = 0; i < open.Count; i++) open[i].Draw(renderer, w, h, scale);
    }
}
