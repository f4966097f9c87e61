using System.Numerics;
using Raylib_cs;

namespace Zantora.Desktop.Rendering;

/// <summary>
/// Has the graphics driver make, as soon as the window exists, the drawing code the first frame needs. A
/// software driver compiles that code at the first draw with each kind of texture sampling (~50 ms each
/// where its shader cache is empty), and the kind includes whether the texture's sides are powers of two:
/// glyph atlases never are, Raylib's own 1×1 texture for fills is. Fills are drawn with a 3×3 grey-and-alpha
/// texture instead, sampled as the glyph atlases are (nearest, repeating), so fills and text share their
/// code; the figures' (bilinear, clamped) is made for each kind of side their textures have in the first
/// frame (most have none a power of two; the title's 128-pixel icons have both). All of it is made here,
/// while the first frame's figures are still being read on other threads. The draws go into the back
/// buffer, which the first frame covers whole before it is shown.
/// </summary>
internal static class ShaderWarmUp
{
    /// <summary>The figures' textures of most screens: no side a power of two.</summary>
    public static readonly IReadOnlyCollection<(bool Width, bool Height)> UsualFigures = new[] { (false, false) };

    /// <summary>Makes the code for fills, text and figure textures of these kinds (whether each side is a power of two).</summary>
    public static unsafe void Run(IReadOnlyCollection<(bool Width, bool Height)> figures)
    {
        var white = stackalloc uint[16];
        for (int i = 0; i < 16; i++) white[i] = 0xFFFFFFFF;
        var image = new Image { Data = white, Width = 3, Height = 3, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        // Kept as long as the window: every fill samples its middle pixel, white and opaque.
        var fills = Raylib.LoadTextureFromImage(image with { Format = PixelFormat.UncompressedGrayAlpha });
        if (fills.Id != 0) Raylib.SetShapesTexture(fills, new Rectangle(1, 1, 1, 1));
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 3, 3), Color.Black);
        Rlgl.DrawRenderBatchActive();
        foreach (var (powW, powH) in figures)
        {
            int w = powW ? 4 : 3, h = powH ? 4 : 3;
            var figure = Raylib.LoadTextureFromImage(image with { Width = w, Height = h });
            Raylib.SetTextureFilter(figure, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(figure, TextureWrap.Clamp);
            Raylib.DrawTexturePro(figure, new Rectangle(0, 0, w, h), new Rectangle(0, 0, w, h), Vector2.Zero, 0, Color.White);
            Rlgl.DrawRenderBatchActive();
            Raylib.UnloadTexture(figure);
        }
    }
}
