using System.Numerics;
using Raylib_cs;

namespace Zantora.Desktop.Rendering;

/// <summary>
/// Has the graphics driver make, as soon as the window exists, the drawing code the first frame needs. A
/// software driver compiles that code at the first draw with each kind of texture sampling (~50 ms each
/// where its shader cache is empty), and the kind includes whether the texture's sides are powers of two:
/// figures and glyph atlases are not, Raylib's own 1×1 texture for fills is. Fills are drawn with a 3×3
/// white texture instead, sampled as the glyph atlases are (nearest, repeating), so fills and text share
/// their code and the first frame needs two kinds, not three: that one, and the figures' (bilinear,
/// clamped). Both are made here, while the game is still being prepared on other threads. The draws go
/// into the back buffer, which the first frame covers whole before it is shown.
/// </summary>
internal static class ShaderWarmUp
{
    public static unsafe void Run()
    {
        var white = stackalloc uint[9];
        for (int i = 0; i < 9; i++) white[i] = 0xFFFFFFFF;
        var image = new Image { Data = white, Width = 3, Height = 3, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Kept as long as the window: every fill samples its middle pixel, white and opaque.
        var fills = Raylib.LoadTextureFromImage(image with { Format = PixelFormat.UncompressedGrayAlpha });
        if (fills.Id != 0) Raylib.SetShapesTexture(fills, new Rectangle(1, 1, 1, 1));
        var figure = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(figure, TextureFilter.Bilinear);
        Raylib.SetTextureWrap(figure, TextureWrap.Clamp);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 3, 3), Color.Black);
        Rlgl.DrawRenderBatchActive();
        Raylib.DrawTexturePro(figure, new Rectangle(0, 0, 3, 3), new Rectangle(0, 0, 3, 3), Vector2.Zero, 0, Color.White);
        Rlgl.DrawRenderBatchActive();
        Raylib.UnloadTexture(figure);
    }
}
