namespace Zantora.Engine.UI;

/// <summary>Renderer without output, for the headless host; counts what would be drawn.</summary>
public sealed class NullRenderer : IRenderer
{
    public int SpritesDrawn { get; private set; }
    public int TextRunsDrawn { get; private set; }
    public int Frames { get; private set; }

    public void BeginFrame(int windowWidth, int windowHeight, Color clear) { SpritesDrawn = 0; TextRunsDrawn = 0; Frames++; }
    public void FillRect(RectF rect, Color color) { }
    public void DrawSprite(Sprite sprite, RectF rect, Color tint, bool flipX) => SpritesDrawn++;
    public void DrawText(in TextRun run) => TextRunsDrawn++;

    /// <summary>A fixed-pitch estimate: half a size per Latin character, a full size per wide one.</summary>
    public float MeasureText(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var c in text) w += c < 0x1100 ? size * 0.5f : size;
        return w;
    }

    public void EndFrame() { }
}
