/*
 * Fills one page of a ShelfPacker with random rectangles, checking each against the page edges and
 * the ones before it, and checks that impossible sizes are refused.
 */
using Vorna.Engine.Fonts;

namespace Vorna.Engine.Tests.Fonts;

public sealed class ShelfPackerTests
{
    [Fact]
    public void Packed_rectangles_stay_on_the_page_and_never_overlap()
    {
        var packer = new ShelfPacker(256);
        // The fixed seed repeats the same rectangles, so a failure can be reproduced.
        var rng = new Random(3);
        var placed = new List<(int X, int Y, int W, int H)>();
        while (true)
        {
            var w = rng.Next(4, 40);
            var h = rng.Next(4, 40);
            // Stops at the first refusal, even if a smaller rectangle would still fit; the area
            // check below measures the page at that point.
            if (!packer.TryPack(w, h, out var x, out var y)) break;
            Assert.InRange(x, 0, 256 - w);
            Assert.InRange(y, 0, 256 - h);
            // Strict comparisons let neighbours share an edge.
            foreach (var p in placed)
                Assert.False(x < p.X + p.W && p.X < x + w && y < p.Y + p.H && p.Y < y + h, $"({x},{y},{w},{h}) overlaps {p}");
            placed.Add((x, y, w, h));
        }
        // Shelves waste some room, but a page should still be mostly used.
        Assert.True(placed.Sum(p => p.W * p.H) > 256 * 256 / 2, $"only {placed.Count} rectangles fitted");
    }

    [Theory]
    [InlineData(300, 10)]
    [InlineData(10, 300)]
    [InlineData(-1, 10)]
    public void A_rectangle_larger_than_the_page_is_refused(int w, int h)
    {
        Assert.False(new ShelfPacker(256).TryPack(w, h, out _, out _));
    }
}
