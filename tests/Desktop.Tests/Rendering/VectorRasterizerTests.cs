/*
 * Checks the software rasterizer that turns vector drawings into RGBA pixels, and the atlas rules
 * that choose the pixel size of a sprite and the height of a page. Most tests draw one or two
 * simple shapes and read single pixels whose coverage follows from the geometry. Others draw the
 * same picture by two routes and compare the bytes with a small tolerance. The sizing tests
 * rasterize nothing and only check the dimensions returned.
 */
using System.Numerics;
using RiffRivals.Desktop.Rendering;
using RiffRivals.Platform.UI;
using Xunit;

namespace RiffRivals.Desktop.Tests.Rendering;

public class VectorRasterizerTests
{
    static readonly Color Red = new(1, 0, 0);

    [Fact]
    public void A_filled_square_covers_exactly_its_pixels()
    {
        var d = new VectorDrawing(10, 10).Rect(2, 3, 4, 5, Red);
        var img = VectorRasterizer.Rasterize(d, 10, 10);
        for (int y = 0; y < 10; y++)
            for (int x = 0; x < 10; x++)
            {
                // The sides lie on pixel borders, so no pixel is partly covered: 2 + 4 = 6 is the
                // first column outside.
                bool inside = x >= 2 && x < 6 && y >= 3 && y < 8;
                Assert.Equal(inside ? 255 : 0, img[x, y].a);
                if (inside) Assert.Equal((255, 0, 0), (img[x, y].r, img[x, y].g, img[x, y].b));
            }
    }

    [Fact]
    public void An_edge_through_the_middle_of_a_pixel_is_half_covered()
    {
        var d = new VectorDrawing(4, 4).Rect(0, 0, 2.5f, 4, Red);
        var img = VectorRasterizer.Rasterize(d, 4, 4);
        Assert.Equal(255, img[1, 2].a);
        // The edge at 2.5 covers half of column 2, about 127 of 255.
        Assert.InRange(img[2, 2].a, 120, 135);
        Assert.Equal(0, img[3, 2].a);
    }

    [Fact]
    public void A_diagonal_edge_is_anti_aliased()
    {
        var d = new VectorDrawing(16, 16).Polygon(Red, null, 0, new(0, 0), new(16, 0), new(0, 16));
        var img = VectorRasterizer.Rasterize(d, 16, 16);
        // The slanted side is x + y = 16, which cuts each pixel (15 - i, i) from corner to corner
        // and leaves it about half covered. Four of the 16 may miss the range.
        var partial = Enumerable.Range(0, 16).Count(i => img[15 - i, i].a is > 20 and < 235);
        Assert.True(partial >= 12, $"{partial} partial pixels on the diagonal");
        Assert.Equal(255, img[2, 2].a);
        Assert.Equal(0, img[14, 14].a);
    }

    [Fact]
    public void A_gradient_runs_from_its_start_colour_to_its_end_colour()
    {
        var d = new VectorDrawing(100, 10).Rect(0, 0, 100, 10, Paint.Linear(new Color(1, 0, 0), new Color(0, 0, 1), new(0, 0), new(100, 0)));
        var img = VectorRasterizer.Rasterize(d, 100, 10);
        Assert.True(img[0, 5].r > 250 && img[0, 5].b < 5);
        Assert.True(img[99, 5].b > 250 && img[99, 5].r < 5);
        // Colour is taken near the pixel's centre: 50.5 of 100 leaves 0.495 red, about 126.
        Assert.InRange(img[50, 5].r, 120, 135);
    }

    [Fact]
    public void Resolution_scales_the_drawing_to_the_raster()
    {
        // Ten units on 40 pixels is a scale of 4, so the edge at 5 falls on column 20.
        var d = new VectorDrawing(10, 10).Rect(0, 0, 5, 10, Red);
        var img = VectorRasterizer.Rasterize(d, 40, 40);
        Assert.Equal(255, img[19, 20].a);
        Assert.Equal(0, img[21, 20].a);
    }

    [Fact]
    public void A_stroked_open_line_covers_its_path_and_a_round_cap()
    {
        var d = new VectorDrawing(20, 20).Line(Red, 4, new(4, 10), new(16, 10));
        var img = VectorRasterizer.Rasterize(d, 20, 20);
        Assert.Equal(255, img[10, 10].a);
        Assert.Equal(255, img[10, 8].a);
        Assert.Equal(0, img[10, 4].a);
        // The line starts at x = 4 and is 4 wide, so its cap is a half circle of radius 2 that
        // just reaches x = 2. Pixel (2, 10) is partly covered, while (2, 7) lies outside the
        // circle.
        Assert.True(img[2, 10].a > 100, "round cap reaches past the end");
        Assert.Equal(0, img[2, 7].a);
    }

    /// <summary>
    /// Filling that toggles at each crossing, or adds the two opposite directions up to zero, would
    /// leave a gap where the line runs twice.
    /// </summary>
    [Fact]
    public void Overlapping_parts_of_a_stroke_do_not_cancel()
    {
        // a line that doubles back on itself
        var d = new VectorDrawing(20, 20).Line(Red, 4, new(2, 10), new(18, 10), new(2, 10));
        var img = VectorRasterizer.Rasterize(d, 20, 20);
        Assert.Equal(255, img[10, 10].a);
    }

    [Fact]
    public void A_translucent_shape_over_another_blends()
    {
        var d = new VectorDrawing(4, 4).Rect(0, 0, 4, 4, new Color(0, 0, 1)).Rect(0, 0, 4, 4, new Color(1, 0, 0, 0.5f));
        var p = VectorRasterizer.Rasterize(d, 4, 4)[1, 1];
        Assert.Equal(255, p.a);
        // Half of the red over solid blue gives about 127 of each, and the alpha stays full.
        Assert.InRange(p.r, 125, 130);
        Assert.InRange(p.b, 125, 130);
    }

    /// <summary>
    /// The colour of a clear pixel matters when a texture is sampled with filtering: black there
    /// would blend into the edge as a dark fringe.
    /// </summary>
    [Fact]
    public void Transparent_pixels_next_to_paint_take_its_colour()
    {
        var d = new VectorDrawing(8, 8).Rect(0, 0, 4, 8, new Color(0, 1, 0));
        var img = VectorRasterizer.Rasterize(d, 8, 8);
        Assert.Equal(0, img[4, 4].a);
        Assert.Equal(255, img[4, 4].g);
    }

    [Fact]
    public void An_outline_is_drawn_over_the_fill()
    {
        var d = new VectorDrawing(20, 20).Rect(4, 4, 12, 12, new Color(0, 0, 1), new Color(1, 1, 1), 2);
        var img = VectorRasterizer.Rasterize(d, 20, 20);
        // A 2 wide outline is centred on the side at x = 4 and covers 3 to 5, so column 4 is white
        // although it belongs to the filled area.
        Assert.Equal((255, 255, 255), (img[4, 10].r, img[4, 10].g, img[4, 10].b));
        Assert.Equal((0, 0, 255), (img[10, 10].r, img[10, 10].g, img[10, 10].b));
    }

    [Fact]
    public void A_huge_sprite_is_capped_to_an_atlas_page_keeping_its_aspect()
    {
        var s = new Sprite("big", new VectorDrawing(8000, 2000), 1f);
        var (w, h) = SpriteAtlas.PixelSize(s, 1f);
        Assert.True(w <= SpriteAtlas.PageSize - 8);
        // One decimal place leaves room for rounding each side to whole pixels.
        Assert.Equal(4f, w / (float)h, 1);
    }

    [Fact]
    public void A_small_drawing_stretched_far_is_rasterized_at_its_shown_size()
    {
        var s = new Sprite("panel", new VectorDrawing(200, 200).RoundRect(2, 2, 196, 196, 26, Red, Color.White, 4), 1f);
        // Stretching 1.5 times keeps the drawing's own size. At 880×1000 the curved outline would
        // blur, so the shown size is used, each side on its own.
        Assert.Equal((200, 200), SpriteAtlas.PixelSize(s, 1f, new Vector2(300, 300)));
        Assert.Equal((880, 1000), SpriteAtlas.PixelSize(s, 1f, new Vector2(880, 1000)));
    }

    /// <summary>
    /// A rectangle that fills its drawing has no curve or outline to blur, so even 120 times the
    /// size needs no more pixels.
    /// </summary>
    [Fact]
    public void A_plain_rectangle_stretches_without_more_pixels()
    {
        var shade = new Sprite("shade", new VectorDrawing(16, 9).Rect(0, 0, 16, 9, Paint.Linear(Red, Color.Black, new(0, 0), new(0, 9))), 1f);
        Assert.Equal((16, 9), SpriteAtlas.PixelSize(shade, 1f, new Vector2(1920, 1080)));
    }

    [Fact]
    public void A_large_picture_rasterized_in_bands_matches_one_pass()
    {
        var d = new VectorDrawing(1400, 900)
            .Rect(0, 0, 1400, 900, Paint.Linear(Color.Rgb(0x3a1470), Color.Rgb(0x0a0618), new(0, 0), new(0, 900)))
            .Circle(700, 450, 380, Paint.Linear(Color.Rgb(0xff5fd2), Color.Rgb(0x5fd4ff), new(300, 0), new(1100, 900)), Color.Black, 12)
            .Line(Color.White, 9, new(100, 120), new(700, 860), new(1300, 80));
        // Bands split the work, so shapes crossing a band border must join without a seam. Of
        // about five million channel values, fewer than 504 may differ by more than 2.
        var one = VectorRasterizer.Rasterize(d, 1400, 900, bands: 1);
        var eight = VectorRasterizer.Rasterize(d, 1400, 900, bands: 8);
        int differ = 0;
        for (int i = 0; i < one.Pixels.Length; i++)
            if (Math.Abs(one.Pixels[i] - eight.Pixels[i]) > 2) differ++;
        Assert.True(differ < one.Pixels.Length / 10000, $"{differ} channel values differ");
    }

    [Theory]
    [InlineData(2.25f, 3.5f, 40.5f, 70.5f)]  // fractional sides, across strips of rows
    [InlineData(0, 0, 64, 100)]              // the whole picture
    [InlineData(-10, 90, 80, 30)]            // partly outside
    public void A_plain_box_fills_like_the_same_outline_drawn_with_an_extra_corner(float x, float y, float w, float h)
    {
        var tint = new Color(0.2f, 0.6f, 1f, 0.8f);
        var box = new VectorDrawing(64, 100).Rect(x, y, w, h, tint);
        // a point halfway along the top side makes it a general polygon of the same area
        var general = new VectorDrawing(64, 100).Polygon(tint, null, 0,
            new(x, y), new(x + w / 2, y), new(x + w, y), new(x + w, y + h), new(x, y + h));
        var a = VectorRasterizer.Rasterize(box, 64, 100);
        var b = VectorRasterizer.Rasterize(general, 64, 100);
        // Clear pixels are compared too, colour included. In the first case the box ends at 42.75
        // and 74, so both routes must agree on partly covered edges as well.
        for (int i = 0; i < a.Pixels.Length; i++)
            Assert.True(Math.Abs(a.Pixels[i] - b.Pixels[i]) <= 1, $"byte {i}: {a.Pixels[i]} vs {b.Pixels[i]}");
    }

    [Fact]
    public void Pictures_of_different_widths_in_turn_start_from_clean_buffers()
    {
        // The order matters: the wide picture comes first, so anything it left in a reused buffer
        // would show at (5, 5) in the narrow one.
        var wide = VectorRasterizer.Rasterize(new VectorDrawing(300, 40).Rect(0, 0, 300, 40, Red), 300, 40);
        Assert.Equal(255, wide[150, 20].a);
        var narrow = VectorRasterizer.Rasterize(new VectorDrawing(20, 20).Rect(15, 15, 5, 5, Red), 20, 20);
        Assert.Equal(0, narrow[5, 5].a);
        Assert.Equal(255, narrow[17, 17].a);
    }

    [Theory]
    [InlineData(3, 100, 100, 192)]     // one shelf of 102 rows and room over, in steps of 64
    [InlineData(40, 400, 300, 2048)]   // more than a page holds: a full page
    [InlineData(1, 2040, 1093, 1216)]  // a stage's back layer
    public void A_page_made_for_a_batch_is_as_tall_as_the_batch_needs(int count, int w, int h, int height)
    {
        // With a one-pixel border a 400×300 picture takes 402×302, so five fit across 2048 and 40
        // need eight rows, 2416 high, which is capped at the full page. The other two heights are
        // one step of 64 above the first multiple that holds the batch: 102 gives 128 + 64, and
        // 1095 gives 1152 + 64.
        Assert.Equal(height, SpriteAtlas.PageHeightFor(Enumerable.Repeat((w, h), count)));
    }
}
