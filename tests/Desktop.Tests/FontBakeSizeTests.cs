/*
 * Pins the glyph size on both sides of each step: 72 up to height 1280, 108 from 1281 to 1920, 144
 * from 1921.
 */
using Xunit;

namespace Desktop.Tests;

public class FontBakeSizeTests
{
    [Theory]
    [InlineData(320, 72)]
    [InlineData(1000, 72)]
    [InlineData(1280, 72)]
    [InlineData(1281, 108)]
    [InlineData(1400, 108)]
    [InlineData(1920, 108)]
    [InlineData(1921, 144)]
    [InlineData(2560, 144)]
    [InlineData(4320, 144)]
    public void Glyphs_are_baked_for_the_height_of_the_view(int viewHeight, int size)
        => Assert.Equal(size, FontSet.BakeSizeFor(viewHeight));
}
