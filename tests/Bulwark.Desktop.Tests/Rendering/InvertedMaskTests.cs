using Bulwark.Desktop.Rendering;
using Bulwark.Engine;

namespace Bulwark.Desktop.Tests.Rendering;

public sealed class InvertedMaskTests
{
    private static readonly Rect Area = new(0, 0, 100, 50);

    [Theory]
    [InlineData(40, 10, 20, 20, 4)]      // a hole inside: a frame of four pieces
    [InlineData(-10, -10, 30, 30, 2)]    // over a corner: below it and to its right
    [InlineData(0, 0, 100, 20, 1)]       // across the top: the band below
    [InlineData(200, 200, 10, 10, 1)]    // elsewhere: the whole area
    [InlineData(-5, -5, 200, 200, 0)]    // covering everything: nothing
    public void The_outside_is_the_area_less_the_hole_without_overlaps(float x, float y, float w, float h, int pieces)
    {
        var hole = new Rect(x, y, w, h);
        Span<Rect> parts = stackalloc Rect[4];

        var n = InvertedMask.Outside(Area, hole, parts);

        Assert.Equal(pieces, n);
        var clipped = Area.Intersect(hole);
        var expected = Area.Width * Area.Height - clipped.Width * clipped.Height;
        var sum = 0f;
        for (var i = 0; i < n; i++)
        {
            sum += parts[i].Width * parts[i].Height;
            Assert.True(parts[i].Intersect(hole).Width * parts[i].Intersect(hole).Height < 1e-3f, "a piece covers the hole");
            for (var j = 0; j < i; j++)
                Assert.True(parts[i].Intersect(parts[j]).Width * parts[i].Intersect(parts[j]).Height < 1e-3f, "pieces overlap");
        }
        Assert.Equal(expected, sum, 2);
    }
}
