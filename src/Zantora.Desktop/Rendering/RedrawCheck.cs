using Raylib_cs;
using Zantora.Desktop.Native;
using Zantora.Engine.Platform;
using RColor = Raylib_cs.Color;

namespace Zantora.Desktop.Rendering;

/// <summary>
/// Checks a partial frame: the whole frame is drawn afresh into a picture of its own and compared with
/// the kept picture of the window (the renderer's own, or the back buffer); a difference is logged. Slow;
/// turned on by tests only.
/// </summary>
internal sealed unsafe class RedrawCheck(Log log) : IDisposable
{
    /// <summary>Set to 1 (by tests) to check every partial frame.</summary>
    public const string Variable = "ZANTORA_CHECK_REDRAW";
    public static bool Wanted => Environment.GetEnvironmentVariable(Variable) == "1";

    private RenderTexture2D target;
    private int targetWidth, targetHeight, framesChecked, framesDiffering;

    /// <summary>Draws the whole frame with drawAll and compares it with the kept picture (null: the back buffer; keptTopFirst: drawn upside down).</summary>
    public void Check(int width, int height, RColor clear, Action drawAll, RenderTexture2D? kept, bool keptTopFirst, FrameReadback readback, long frame)
    {
        if (targetWidth != width || targetHeight != height)
        {
            if (targetWidth > 0) Raylib.UnloadRenderTexture(target);
            target = ColorTarget.Load(width, height);
            (targetWidth, targetHeight) = (width, height);
        }
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(clear);
        drawAll();
        Raylib.EndTextureMode();
        var whole = Raylib.LoadImageFromTexture(target.Texture);
        framesChecked++;
        // Both pictures are read bottom row first (GL's order); a frame read from the window comes top first.
        Func<int, int, (byte R, byte G, byte B)> read;
        Raylib_cs.Image keptImage = default;
        if (kept is RenderTexture2D picture)
        {
            keptImage = Raylib.LoadImageFromTexture(picture.Texture);
            var data = (byte*)keptImage.Data;
            int w = width, h = height;
            bool topFirst = keptTopFirst;
            read = (x, row) => { int k = ((topFirst ? h - 1 - row : row) * w + x) * 4; return (data[k], data[k + 1], data[k + 2]); };
        }
        else
        {
            var screen = readback.Read(width, height);
            int h = height;
            read = (x, row) => screen.Pixel(x, h - 1 - row);
        }
        var b = new ReadOnlySpan<byte>(whole.Data, width * height * 4);
        for (int i = 0; i < b.Length; i += 4)
        {
            int x = i / 4 % width, row = i / 4 / width;
            var a = read(x, row);
            int d = Math.Abs(a.R - b[i]) + Math.Abs(a.G - b[i + 1]) + Math.Abs(a.B - b[i + 2]);
            if (d <= 6) continue;
            if (framesDiffering++ < 5) log.Warning($"partial redraw differs from the whole frame at ({x}, {height - 1 - row}) in frame {frame}");
            break;
        }
        if (kept != null) Raylib.UnloadImage(keptImage);
        Raylib.UnloadImage(whole);
    }

    public void Dispose()
    {
        if (targetWidth > 0) Raylib.UnloadRenderTexture(target);
        log.Info($"redraw check: {framesChecked} partial frames compared with whole ones, {framesDiffering} differed");
    }
}
