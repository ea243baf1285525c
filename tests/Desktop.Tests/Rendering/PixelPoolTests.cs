using RiffRivals.Desktop.Rendering;
using RiffRivals.Platform.UI;
using Xunit;

namespace RiffRivals.Desktop.Tests.Rendering;

public class PixelPoolTests
{
    [Theory]
    [InlineData(1000, new[] { 500, 3000, 1500, 1200 }, 1200)] // the snuggest that fits
    [InlineData(1000, new[] { 999, 5000 }, 5000)]            // a big one rather than a new one
    [InlineData(1000, new[] { 999 }, -1)]                     // too small: a new one
    [InlineData(1000, new[] { 1000 }, 1000)]
    public void Rent_takes_the_snuggest_array_that_fits(int asked, int[] kept, int expected)
    {
        var pool = new PixelPool();
        foreach (var n in kept) pool.Return(new byte[n]);
        var got = pool.Rent(asked);
        Assert.Equal(expected < 0 ? asked : expected, got.Length);
        Assert.Equal(expected < 0 ? kept.Length : kept.Length - 1, pool.FreeCount);
    }

    [Fact]
    public void A_picture_painted_into_a_used_array_is_the_same_as_one_in_a_new_array()
    {
        // a panel with a long plain middle is sliced; the full picture's array goes back to the pool
        var d = new VectorDrawing(200, 60).Rect(0, 0, 200, 60, Color.Rgb(0x0d0717, 0.8f)).Rect(20, 10, 30, 20, new Color(1, 0, 0));
        var fresh = NineSlice.Apply(VectorRasterizer.Rasterize(d, 200, 60), out var fx, out var fy);

        var pool = new PixelPool();
        var junk = new byte[200 * 60 * 4 + 64];
        Array.Fill(junk, (byte)0xAB);
        pool.Return(junk);
        var full = VectorRasterizer.Rasterize(d, 200, 60, pool);
        Assert.Same(junk, full.Pixels);
        var sliced = NineSlice.Apply(full, out var x, out var y, pool);

        Assert.Equal((fx, fy), (x, y));
        Assert.Equal((fresh.Width, fresh.Height), (sliced.Width, sliced.Height));
        Assert.Equal(fresh.Pixels, sliced.Pixels.AsSpan(0, sliced.Length).ToArray());
        Assert.Equal(1, pool.FreeCount);
    }
}
