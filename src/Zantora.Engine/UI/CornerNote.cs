using Zantora.Engine.Drawing;
using Zantora.Engine.Scenes;

namespace Zantora.Engine.UI;

/// <summary>
/// A short note in the top-right corner of the picture (clear of the buttons along the bottom), over the scene and every window, for a few
/// seconds of real time (it fades out at the end): "Saved ScreenShot….png". It takes no input and stops
/// nothing. It joins after the frame read-back, so a screenshot never shows it.
/// </summary>
public sealed class CornerNote : IDrawPhase, IRealTimePhase
{
    /// <summary>How long a note stays, in seconds, and the fade at its end.</summary>
    public const float ShowTime = 2.5f, FadeTime = 0.4f;
    // Canvas units: text size, distance from the corner, space round the text.
    private const float Size = 15, Margin = 12, PadX = 12, PadY = 7;
    private static readonly Color Back = new(0.1f, 0.09f, 0.11f, 0.82f);
    private static readonly Color Ink = Color.FromBytes(0xF6, 0xEE, 0xDC);

    private readonly GameEngine engine;
    private readonly Screen screen;
    private float left;

    private CornerNote(GameEngine engine)
    {
        this.engine = engine;
        screen = engine.Part<Screen>();
    }

    /// <summary>Makes the note a part of the engine (after its screen and frame read-back).</summary>
    public static void Install(GameEngine engine) => engine.AddPart(new CornerNote(engine));

    /// <summary>The note shown now, or null.</summary>
    public string? Text { get; private set; }

    /// <summary>Shows a note, replacing the one shown.</summary>
    public void Show(string text)
    {
        Text = text;
        left = ShowTime;
        engine.MarkVisualChange();
    }

    public void UpdateRealTime(float dt)
    {
        if (Text == null) return;
        left -= dt;
        if (left <= 0) Text = null;
        if (Text == null || left < FadeTime) engine.MarkVisualChange();
    }

    public void Draw(IRenderer renderer)
    {
        if (Text is not { } text) return;
        var layer = screen.Scene;
        float scale = layer.Scale, px = Size * scale;
        float alpha = Math.Clamp(left / FadeTime, 0, 1);
        float w = renderer.MeasureText(text, px) + 2 * PadX * scale, h = px + 2 * PadY * scale;
        // The picture's corner, inside the letterbox.
        float right = engine.WindowWidth - layer.OffsetX, top = layer.OffsetY;
        var box = new RectF(right - Margin * scale - w, top + Margin * scale, w, h);
        renderer.FillRect(box, Back.WithAlpha(Back.A * alpha));
        renderer.DrawText(new TextRun(text, 0, text.Length, box.X + PadX * scale, box.Y + PadY * scale, px, Ink.WithAlpha(alpha)));
    }
}
