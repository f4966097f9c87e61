using Zantora.Engine.Drawing;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// What the next frame of the scene draws at a window size, so a host can prepare it ahead (on other
/// threads): the pictures with their window rectangles (only those drawn, not a hidden, fully transparent
/// or off-screen one) and the text runs with their pixel sizes, laid out as the frame will and measured by
/// the given renderer.
/// </summary>
public sealed class FramePreview
{
    public List<(Sprite Sprite, RectF Rect)> Pictures { get; } = new();
    public List<(string Text, float Size)> Texts { get; } = new();

    /// <summary>Lays the scene out for that window size and collects what its frame draws (with overlays: the windows over the scene too).</summary>
    public static FramePreview Of(GameEngine engine, int windowWidth, int windowHeight, IRenderer measurer, bool overlays = false)
    {
        engine.SetWindow(windowWidth, windowHeight);
        var preview = new FramePreview();
        var collector = new Collector(preview, measurer);
        if (overlays) engine.Part<Screen>().Draw(collector);
        else engine.Part<Screen>().DrawSceneCanvas(collector);
        return preview;
    }

    /// <summary>Keeps the pictures and text runs of a frame and draws nothing.</summary>
    private sealed class Collector(FramePreview into, IRenderer measurer) : IRenderer
    {
        public void BeginFrame(int windowWidth, int windowHeight, Color clear) { }
        public void FillRect(RectF rect, Color color) { }
        public void DrawSprite(Sprite sprite, RectF rect, Color tint, bool flipX) => into.Pictures.Add((sprite, rect));
        public void DrawText(in TextRun run) => into.Texts.Add((run.Text.Substring(run.Start, run.Length), run.Size));
        public float MeasureText(ReadOnlySpan<char> text, float size) => measurer.MeasureText(text, size);
        public int TextMetricsVersion => measurer.TextMetricsVersion;
        public void EndFrame() { }
    }
}
