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
