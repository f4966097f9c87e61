namespace Zantora.Engine.Drawing;

/// <summary>The order of the colour bytes in a pixel of a <see cref="FrameImage"/>; the fourth byte is unused.</summary>
public enum PixelOrder { Rgbx, Bgrx }

/// <summary>
/// A drawn frame read back from the window: opaque colour, four bytes a pixel (red, green and blue in
/// the given order, then one unused byte), rows top first, no padding between rows. Readers hand over
/// the order their window holds, so no time goes into reordering on the main loop.
/// </summary>
public sealed class FrameImage
{
    public const int BytesPerPixel = 4;

    public FrameImage(int width, int height, byte[] pixels, PixelOrder order = PixelOrder.Rgbx)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"a frame of {width}×{height} pixels");
        if (pixels.Length != width * height * BytesPerPixel) throw new ArgumentException($"{pixels.Length} bytes for a frame of {width}×{height} pixels", nameof(pixels));
        Width = width;
        Height = height;
        Pixels = pixels;
        Order = order;
    }

    public PixelOrder Order { get; }

    public int Width { get; }
    public int Height { get; }
    public byte[] Pixels { get; }

    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = (y * Width + x) * BytesPerPixel;
        return Order == PixelOrder.Rgbx ? (Pixels[i], Pixels[i + 1], Pixels[i + 2]) : (Pixels[i + 2], Pixels[i + 1], Pixels[i]);
    }
}

/// <summary>A renderer that can read back the frame it is drawing, after everything has been drawn and before it is shown.</summary>
public interface IFrameReader
{
    FrameImage ReadFrame();
}
