using Raylib_cs;
using Zantora.Engine.Drawing;
using RColor = Raylib_cs.Color;

namespace Zantora.Desktop.Rendering;

internal enum DrawOp : byte { Fill, Sprite, Text }

/// <summary>One recorded drawing call, with the window region it touches.</summary>
internal struct DrawCommand
{
    public DrawOp Op;
    public Rectangle Bounds;
    public RColor Tint;
    public Texture2D Texture;
    public Rectangle Source, Dest;
    public TextRun Run;

    public readonly bool SameAs(in DrawCommand o) => Same(Tint, o.Tint) && SameApartFromTint(o);

    /// <summary>The same call but for its colour (a figure's level, a fading text).</summary>
    public readonly bool SameApartFromTint(in DrawCommand o) =>
        Op == o.Op && Same(Bounds, o.Bounds) && Op switch
        {
            DrawOp.Sprite => Texture.Id == o.Texture.Id && Same(Source, o.Source) && Same(Dest, o.Dest),
            DrawOp.Text => Run.Start == o.Run.Start && Run.Length == o.Run.Length && Run.X == o.Run.X && Run.Y == o.Run.Y && Run.Size == o.Run.Size
                       && (ReferenceEquals(Run.Text, o.Run.Text) || Run.Text.AsSpan(Run.Start, Run.Length).SequenceEqual(o.Run.Text.AsSpan(o.Run.Start, o.Run.Length))),
            _ => true,
        };

    /// <summary>The largest difference of one colour channel, in levels of 255.</summary>
    public static int TintDifference(in RColor a, in RColor b) =>
        Math.Max(Math.Max(Math.Abs(a.R - b.R), Math.Abs(a.G - b.G)), Math.Max(Math.Abs(a.B - b.B), Math.Abs(a.A - b.A)));

    // Raylib's rectangle and colour have only Equals(object): comparing through it boxes both, and a
    // frame compares every drawing call with the last frame's.
    public static bool Same(in Rectangle a, in Rectangle b) => a.X == b.X && a.Y == b.Y && a.Width == b.Width && a.Height == b.Height;
    public static bool Same(in RColor a, in RColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;
}
