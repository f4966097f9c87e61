using System.Runtime.InteropServices;
using Raylib_cs;
using Zantora.Engine.Drawing;

namespace Zantora.Desktop.Native;

/// <summary>
/// Reads the drawn back buffer into a frame image. The system's GL library is asked directly where it
/// can be (one read into the picture's own memory, then the rows put top first); elsewhere the window
/// library's screen read serves, which copies the picture once more.
/// </summary>
internal sealed unsafe class FrameReadback
{
    private const int GlBgra = 0x80E1, GlUnsignedByte = 0x1401;
    private readonly delegate* unmanaged<int, int, int, int, int, int, void*, void> readPixels;

    public FrameReadback()
    {
        foreach (var name in new[] { "libGL.so.1", "libGL.so", "opengl32.dll", "/System/Library/Frameworks/OpenGL.framework/OpenGL" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            if (NativeLibrary.TryGetExport(lib, "glReadPixels", out var read))
            {
                // Rows of four-byte pixels are always 4-aligned, so the default pack alignment fits.
                readPixels = (delegate* unmanaged<int, int, int, int, int, int, void*, void>)read;
                return;
            }
        }
    }

    public FrameImage Read(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        var pixels = new byte[width * height * FrameImage.BytesPerPixel];
        if (readPixels != null)
        {
            // The window's own byte order (blue first) comes back without a conversion pass.
            fixed (byte* p = pixels) readPixels(0, 0, width, height, GlBgra, GlUnsignedByte, p);
            FlipRows(pixels, width * FrameImage.BytesPerPixel, height);
            return new FrameImage(width, height, pixels, PixelOrder.Bgrx);
        }
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Format != PixelFormat.UncompressedR8G8B8A8 || image.Width != width || image.Height != height)
            {
                if (image.Width <= 0 || image.Height <= 0) throw new InvalidOperationException("the screen could not be read");
                width = image.Width;
                height = image.Height;
                pixels = new byte[width * height * FrameImage.BytesPerPixel];
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            }
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
        }
        finally { Raylib.UnloadImage(image); }
        return new FrameImage(width, height, pixels);
    }

    // GL counts rows from the bottom; the picture's rows run top first.
    private static void FlipRows(byte[] pixels, int stride, int height)
    {
        var row = new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = pixels.AsSpan(top * stride, stride);
            var b = pixels.AsSpan(bottom * stride, stride);
            a.CopyTo(row);
            b.CopyTo(a);
            row.CopyTo(b);
        }
    }
}
