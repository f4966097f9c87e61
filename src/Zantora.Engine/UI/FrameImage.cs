namespace Zantora.Engine.UI;

/// <summary>
/// A drawn frame read back from the window: opaque RGB, four bytes a pixel in the order red, green,
/// blue and one unused byte, rows top first, no padding between rows.
/// </summary>
public sealed class FrameImage
{
    public const int BytesPerPixel = 4;

    public FrameImage(int width, int height, byte[] pixels)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a frame of {width}×{height} pixels");
        if (pixels.Length != width * height * BytesPerPixel) throw new ArgumentException($"{pixels.Length} bytes for a frame of {width}×{height} pixels", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * BytesPerPixel;
        return (Pixels[i], Pixels[i + 1], Pixels[i + 2]);
    }
}

/// <summary>A renderer that can read back the frame it is drawing, after everything has been drawn and before it is shown.</summary>
public interface IFrameReader
{
    FrameImage ReadFrame();
}
