using Zantora.Engine.Drawing;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// Reads back the next frame drawn, after the scene and the windows over it and before it is shown, and
/// hands it to the callbacks waiting for it (on the main loop, during that frame's drawing).
/// </summary>
public sealed class FrameReadBack : IDrawPhase
{
    private readonly GameEngine engine;
    private readonly List<Action<FrameImage?>> waiting = new();

    private FrameReadBack(GameEngine engine) => this.engine = engine;

    /// <summary>Makes the read-back a part of the engine; it joins after the screen, so it reads what the screen drew.</summary>
    public static void Install(GameEngine engine) => engine.AddPart(new FrameReadBack(engine));

    /// <summary>
    /// The next frame with a renderer is drawn for it even when nothing changed; the callback gets null when
    /// the renderer cannot read its frames.
    /// </summary>
    public void ReadNext(Action<FrameImage?> onRead)
    {
        waiting.Add(onRead);
        engine.MarkVisualChange();
    }

    public void Draw(IRenderer renderer)
    {
        if (waiting.Count == 0) return;
        FrameImage? frame = null;
        if (renderer is IFrameReader reader)
        {
            try { frame = reader.ReadFrame(); }
            catch (Exception e) { engine.Log.Error($"the frame cannot be read back: {e.GetType().Name}: {e.Message}"); }
        }
        // Every reader asking for this frame gets the same picture; a callback may ask for the next one.
        var readers = waiting.ToArray();
        waiting.Clear();
        foreach (var onRead in readers)
        {
            try { onRead(frame); }
            catch (Exception e) { engine.Log.Error($"frame read-back: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
