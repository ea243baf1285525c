/*
 * Checks the packer that finds places for rectangles on a fixed page. Random rectangles test what
 * must hold for any input: they stay inside the page, keep their padding and never overlap. Small
 * hand-made cases then fix the exact positions, the refusals and how densely a page fills. Random
 * sizes come from fixed seeds, so a failure repeats.
 */
using RiffRivals.Desktop.Rendering;
using Xunit;

namespace RiffRivals.Desktop.Tests.Rendering;

public class SkylinePackerTests
{
    [Theory]
    [InlineData(3, 256, 1, 60)]
    [InlineData(11, 512, 2, 200)]
    [InlineData(5, 2048, 1, 400)]
    public void Placed_rectangles_stay_inside_and_never_overlap(int seed, int size, int padding, int maxSide)
    {
        var packer = new SkylinePacker(size, size, padding);
        var rng = new Random(seed);
        var placed = new List<(int x, int y, int w, int h)>();
        for (int i = 0; i < 300; i++)
        {
            int w = rng.Next(1, maxSide), h = rng.Next(1, maxSide);
            // asking first places nothing and agrees with the placing
            bool room = packer.HasRoom(w, h);
            // The second call would differ if the first had reserved the place.
            Assert.Equal(room, packer.HasRoom(w, h));
            Assert.Equal(room, packer.TryAdd(w, h, out var x, out var y));
            // A refusal does not end the run, since a smaller rectangle may still fit later.
            if (!room) continue;
            Assert.InRange(x, padding, size - padding - w);
            Assert.InRange(y, padding, size - padding - h);
            // padding on every side: grown by it, no two rectangles meet
            foreach (var p in placed)
                Assert.False(x < p.x + p.w + padding && p.x < x + w + padding && y < p.y + p.h + padding && p.y < y + h + padding,
                    $"({x},{y},{w},{h}) overlaps {p}");
            placed.Add((x, y, w, h));
            // The used height includes the padding below the lowest rectangle.
            Assert.True(packer.UsedHeight >= y + h + padding);
        }
        // Keeps the test from passing with a packer that refuses nearly everything.
        Assert.True(placed.Count > 20);
    }

    [Fact]
    public void A_full_page_or_an_oversized_rectangle_is_refused()
    {
        var packer = new SkylinePacker(64, 64, padding: 2);
        Assert.False(packer.TryAdd(64, 10, out _, out _));
        // Padding of 2 on both sides leaves 60 of the 64 pixels, so this one fills the page and
        // the 64 wide one could not fit.
        Assert.True(packer.TryAdd(60, 60, out var x, out var y));
        Assert.Equal((2, 2), (x, y));
        Assert.False(packer.TryAdd(10, 10, out _, out _));
    }

    [Fact]
    public void A_short_picture_fills_the_room_beside_a_taller_one_before_a_new_row()
    {
        var packer = new SkylinePacker(128, 256, padding: 1);
        Assert.True(packer.TryAdd(60, 100, out _, out _));
        Assert.True(packer.TryAdd(60, 40, out var x2, out var y2));
        Assert.True(packer.TryAdd(60, 40, out var x3, out var y3));
        // the second sits beside the first, the third under the second, still beside the first
        Assert.Equal((62, 1), (x2, y2));
        // 62 is 1 + 60 + 1 across and 42 is 1 + 40 + 1 down. The third ends at row 82, above the
        // first one's end at 101, so the used height stays 102.
        Assert.Equal((62, 42), (x3, y3));
        Assert.Equal(102, packer.UsedHeight);
    }

    [Fact]
    public void Many_glyph_sized_pictures_fill_most_of_a_page()
    {
        var packer = new SkylinePacker(512, 512, padding: 1);
        var rng = new Random(9);
        long area = 0;
        while (true)
        {
            int w = rng.Next(8, 40), h = rng.Next(20, 44);
            if (!packer.TryAdd(w, h, out _, out _)) break;
            // Neighbours share their padding, so each picture counts one extra pixel per
            // direction, not two.
            area += (long)(w + 1) * (h + 1);
        }
        Assert.True(area > 0.8 * 512 * 512, $"only {area * 100 / (512 * 512)} % of the page used");
    }
}
