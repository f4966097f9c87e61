using Raylib_cs;
using Zantora.Desktop.Native;

namespace Zantora.Desktop.Rendering;

/// <summary>Render targets the renderer keeps pictures of the window in.</summary>
internal static class ColorTarget
{
    /// <summary>
    /// A render target with a colour buffer only: nothing is drawn with depth, and the depth buffer the
    /// window library would add costs as much memory as the picture itself (15 MB at 2560×1440).
    /// windowByteOrder: held in the byte order of a window's pixels where the driver can be asked for it
    /// (see <see cref="FramebufferBlit.WindowByteOrder"/>).
    /// </summary>
    public static unsafe RenderTexture2D Load(int w, int h, bool windowByteOrder = false)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        if (fbo == 0) return Raylib.LoadRenderTexture(w, h);
        Rlgl.EnableFramebuffer(fbo);
        uint texture = Rlgl.LoadTexture(null, w, h, PixelFormat.UncompressedR8G8B8A8, 1);
        if (windowByteOrder) FramebufferBlit.WindowByteOrder(texture, w, h);
        Rlgl.FramebufferAttach(fbo, texture, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            Rlgl.UnloadTexture(texture);
            return Raylib.LoadRenderTexture(w, h);
        }
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new Texture2D { Id = texture, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 },
        };
    }
}
