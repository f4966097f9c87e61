using Raylib_cs;
using Zantora.Desktop.Rendering;

namespace Zantora.Tests.Desktop;

/// <summary>A region drawn again starts at the last call that paints all of it opaquely (no display needed).</summary>
public sealed class DamageTrackerTests
{
    private static DrawCommand Fill(float x, float y, float w, float h, byte alpha = 255) =>
        new() { Op = DrawOp.Fill, Bounds = new Rectangle(x, y, w, h), Dest = new Rectangle(x, y, w, h), Tint = new Color((byte)10, (byte)10, (byte)10, alpha) };

    [Theory]
    [InlineData(0, 0, 1280, 720, 255, 2)] // a shade over the whole window: what is under it is not drawn
    [InlineData(99.5f, 49.5f, 201, 101, 255, 2)] // covering the region exactly (its pixels' centres)
    [InlineData(0, 0, 1280, 720, 254, 0)] // not quite opaque: what is under it shows
    [InlineData(101, 50, 200, 100, 255, 0)] // leaves a column of the region uncovered
    [InlineData(0, 0, 250, 720, 255, 0)]
    public void A_region_is_drawn_from_the_last_opaque_fill_over_all_of_it(float x, float y, float w, float h, byte alpha, int expected)
    {
        var commands = new List<DrawCommand> { Fill(0, 0, 1280, 720), Fill(100, 50, 20, 20), Fill(x, y, w, h, alpha), Fill(120, 60, 10, 10, 128) };
        Assert.Equal(expected, DamageTracker.LastCovering(commands, new Rectangle(100, 50, 200, 100)));
    }
}
