using System.Numerics;
using RiffRivals.Desktop.Rendering;
using Xunit;

namespace RiffRivals.Desktop.Tests.Rendering;

public class LetterboxTests
{
    [Theory]
    // same aspect: fills the window
    [InlineData(1280, 720, 1920, 1080, 0, 0, 1280, 720)]
    // wider window: bars left and right
    [InlineData(1600, 720, 1920, 1080, 160, 0, 1280, 720)]
    // taller window: bars above and below
    [InlineData(1280, 1000, 1920, 1080, 0, 140, 1280, 720)]
    // a portrait game in a landscape window
    [InlineData(1280, 720, 1080, 1920, 437.5f, 0, 405, 720)]
    public void Fits_keeping_the_aspect_centred(int ww, int wh, int lw, int lh, float x, float y, float w, float h)
    {
        var b = Letterbox.Fit(ww, wh, lw, lh);
        Assert.Equal(x, b.X, 3);
        Assert.Equal(y, b.Y, 3);
        Assert.Equal(w, b.Width, 3);
        Assert.Equal(h, b.Height, 3);
    }

    [Theory]
    // window top-left of the picture is the logical top-left: y = height (y up)
    [InlineData(160, 0, 0, 1080)]
    // window bottom-right corner of the picture
    [InlineData(1440, 720, 1920, 0)]
    // centre
    [InlineData(800, 360, 960, 540)]
    public void Window_points_map_to_logical_pixels_with_y_up(float mx, float my, float lx, float ly)
    {
        var b = Letterbox.Fit(1600, 720, 1920, 1080);
        var p = b.ToLogical(new Vector2(mx, my), 1080);
        Assert.NotNull(p);
        Assert.Equal(lx, p.Value.X, 2);
        Assert.Equal(ly, p.Value.Y, 2);
    }

    [Fact]
    public void A_point_on_a_bar_is_outside_but_clamps_to_the_edge()
    {
        var b = Letterbox.Fit(1600, 720, 1920, 1080);
        Assert.Null(b.ToLogical(new Vector2(50, 360), 1080));
        var c = b.ToLogicalClamped(new Vector2(50, 360), 1920, 1080);
        Assert.Equal(new Vector2(0, 540), c);
    }

    [Fact]
    public void A_minimised_window_maps_nothing()
    {
        var b = Letterbox.Fit(0, 0, 1920, 1080);
        Assert.Null(b.ToLogical(new Vector2(10, 10), 1080));
    }
}

public class ShelfPackerTests
{
    [Fact]
    public void Placed_rectangles_stay_inside_and_never_overlap()
    {
        var packer = new ShelfPacker(256, 256, padding: 1);
        var rng = new Random(3);
        var placed = new List<(int x, int y, int w, int h)>();
        for (int i = 0; i < 200; i++)
        {
            int w = rng.Next(1, 60), h = rng.Next(1, 60);
            if (!packer.TryAdd(w, h, out var x, out var y)) continue;
            Assert.InRange(x, 0, 256 - w);
            Assert.InRange(y, 0, 256 - h);
            foreach (var p in placed)
                Assert.False(x < p.x + p.w && p.x < x + w && y < p.y + p.h && p.y < y + h, $"({x},{y},{w},{h}) overlaps {p}");
            placed.Add((x, y, w, h));
        }
        Assert.True(placed.Count > 20);
    }

    [Fact]
    public void A_full_page_or_an_oversized_rectangle_is_refused()
    {
        var packer = new ShelfPacker(64, 64, padding: 2);
        Assert.False(packer.TryAdd(64, 10, out _, out _));
        Assert.True(packer.TryAdd(60, 60, out var x, out var y));
        Assert.Equal((2, 2), (x, y));
        Assert.False(packer.TryAdd(10, 10, out _, out _));
    }

    [Fact]
    public void Small_sprites_share_a_shelf()
    {
        var packer = new ShelfPacker(128, 128, padding: 1);
        Assert.True(packer.TryAdd(20, 20, out var x1, out var y1));
        Assert.True(packer.TryAdd(20, 18, out var x2, out var y2));
        Assert.Equal(y1, y2);
        Assert.True(x2 >= x1 + 20);
    }
}
