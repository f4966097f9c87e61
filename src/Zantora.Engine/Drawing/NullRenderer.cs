namespace Zantora.Engine.Drawing;

/// <summary>
/// Renderer without output, for the headless host; counts what would be drawn. A frame read back is
/// the window filled with the frame's background colour.
/// </summary>
public sealed class NullRenderer : IRenderer, IFrameReader
{
    private int width = 1, height = 1;
    private Color clear;

    public int SpritesDrawn { get; private set; }
    public int TextRunsDrawn { get; private set; }
    public int Frames { get; private set; }

    public int FramesRead { get; private set; }

    /// <summary>Set by a test to be a renderer whose every frame shown costs a whole window.</summary>
    public bool ShowsWholeFrames { get; set; }

    /// <summary>When set, every text run of each frame is kept here (cleared as a frame begins): where the text went.</summary>
    public List<TextRun>? Texts { get; set; }

    public void BeginFrame(int windowWidth, int windowHeight, Color clear)
    {
        SpritesDrawn = 0;
        TextRunsDrawn = 0;
        Texts?.Clear();
        Frames++;
        width = Math.Max(1, windowWidth);
        height = Math.Max(1, windowHeight);
        this.clear = clear;
    }
    public void FillRect(RectF rect, Color color) { }
    public void DrawSprite(Sprite sprite, RectF rect, Color tint, bool flipX) => SpritesDrawn++;
    public void DrawText(in TextRun run)
    {
        TextRunsDrawn++;
        Texts?.Add(run);
    }

    /// <summary>A fixed-pitch estimate: half a size per Latin character, a full size per wide one.</summary>
    public float MeasureText(ReadOnlySpan<char> text, float size)
    {
        float w = 0;
        foreach (var c in text) w += c < 0x1100 ? size * 0.5f : size;
        return w;
    }

    public void EndFrame() { }

    public FrameImage ReadFrame()
    {
        FramesRead++;
        var pixels = new byte[width * height * FrameImage.BytesPerPixel];
        byte r = ToByte(clear.R), g = ToByte(clear.G), b = ToByte(clear.B);
        for (int i = 0; i < pixels.Length; i += FrameImage.BytesPerPixel)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
            pixels[i + 3] = 255;
        }
        return new FrameImage(width, height, pixels);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255), 0, 255);
}
