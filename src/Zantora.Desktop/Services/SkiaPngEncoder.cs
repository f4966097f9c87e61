using SkiaSharp;
using Zantora.Engine.Drawing;
using Zantora.Engine.Platform;

namespace Zantora.Desktop.Services;

/// <summary>PNG encoding by Skia: the frame as opaque RGB, the unused fourth byte of each pixel left out.</summary>
public sealed unsafe class SkiaPngEncoder : IPngEncoder
{
    public byte[] EncodePng(FrameImage frame)
    {
        var type = frame.Order == PixelOrder.Bgrx ? SKColorType.Bgra8888 : SKColorType.Rgb888x;
        var info = new SKImageInfo(frame.Width, frame.Height, type, SKAlphaType.Opaque);
        fixed (byte* p = frame.Pixels)
        {
            using var pixmap = new SKPixmap(info, (IntPtr)p, frame.Width * FrameImage.BytesPerPixel);
            using var data = pixmap.Encode(SKEncodedImageFormat.Png, 100)
                ?? throw new InvalidOperationException("the picture could not be encoded as PNG");
            return data.ToArray();
        }
    }
}
