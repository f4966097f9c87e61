namespace Zantora.Engine.Drawing;

/// <summary>A run of text in one colour and size, placed on the screen by the engine's text layout.</summary>
public readonly record struct TextRun(string Text, int Start, int Length, float X, float Y, float Size, Color Color);

/// <summary>Draws the frame. Coordinates are window pixels, top-left origin.</summary>
public interface IRenderer
{
    void BeginFrame(int windowWidth, int windowHeight, Color clear);
    /// <summary>Fill the canvas area (inside the letterbox) with a colour.</summary>
    void FillRect(RectF rect, Color color);
    void DrawSprite(Sprite sprite, RectF rect, Color tint, bool flipX);
    void DrawText(in TextRun run);
    /// <summary>Width in pixels of a piece of text at a font size in pixels.</summary>
    float MeasureText(ReadOnlySpan<char> text, float size);
    /// <summary>Changes whenever text may measure differently (a font that grew); labels then lay out again.</summary>
    int TextMetricsVersion => 0;
    void EndFrame();
    /// <summary>Whether the frame just ended was kept off the screen (its only changes were steps of colour too small to see yet); the engine draws again at the pace of fades.</summary>
    bool FrameHeld => false;
    /// <summary>Whether each frame shown costs a copy of the whole window (the screen cannot take changed regions alone); larger steps of colour are then drawn at a slower pace.</summary>
    bool ShowsWholeFrames => false;
}
