/*
 * Checks that cutting long uniform runs out of a picture loses no pixel. NineSlice.Apply returns
 * the smaller picture and, for each axis, a NineSlice that knows where its run was; Pieces then
 * splits a span of the full picture into stretches and gives the atlas stretch for each. The tests
 * read sliced panels back through that mapping, or check the arithmetic of Pieces on plain
 * numbers.
 */
using RiffRivals.Desktop.Rendering;
using RiffRivals.Platform.UI;
using Xunit;

namespace RiffRivals.Desktop.Tests.Rendering;

public class NineSliceTests
{
    static readonly Color Dark = Color.Rgb(0x0d0717, 0.8f), Pink = Color.Rgb(0xff5fd2, 0.85f);

    /// <summary>Every pixel of the full picture, looked up through the pieces, reads what it read before.</summary>
    static void AssertSameAsFull(RgbaImage full, RgbaImage sliced, NineSlice x, NineSlice y)
    {
        // Three places are enough for an axis: before the run, inside it and after it.
        Span<(float f0, float f1, float a0, float a1)> xs = stackalloc (float, float, float, float)[3], ys = stackalloc (float, float, float, float)[3];
        int nx = x.Pieces(0, full.Width, xs), ny = y.Pieces(0, full.Height, ys);
        // Takes the pixel's centre, finds the half-open piece that holds it and scales into the
        // atlas. If 11 to 109 maps onto 11 to 12, pixel 60 gives 11 + 49.5 / 98 = 11.505, so atlas
        // pixel 11.
        static int Map(Span<(float f0, float f1, float a0, float a1)> pieces, int n, int at)
        {
            float c = at + 0.5f;
            for (int i = 0; i < n; i++)
            {
                var p = pieces[i];
                if (c >= p.f0 && c < p.f1) return (int)MathF.Floor(p.a0 + (c - p.f0) * (p.a1 - p.a0) / (p.f1 - p.f0));
            }
            throw new Xunit.Sdk.XunitException($"pixel {at} is in no piece");
        }
        for (int py = 0; py < full.Height; py++)
            for (int px = 0; px < full.Width; px++)
                Assert.Equal(full[px, py], sliced[Map(xs, nx, px), Map(ys, ny, py)]);
    }

    [Theory]
    [InlineData(734, 600, true, true)]    // a plain panel: both ways
    [InlineData(400, 120, true, false)]   // a bar, darker to the bottom: only sideways
    [InlineData(24, 300, false, true)]    // too narrow to gain sideways
    public void A_panel_keeps_its_corners_and_reads_the_same_everywhere(int w, int h, bool sideways, bool upright)
    {
        var drawing = new VectorDrawing(w, h);
        // One plain fill repeats both ways; the gradient in the other branch runs downwards, so
        // its rows differ and only columns can go.
        if (upright) drawing.RoundRect(3, 3, w - 6, h - 6, 30, Dark, Pink, 5);
        else drawing.RoundRect(3, 3, w - 6, h - 6, 30, Paint.Linear(Dark, Pink, new(0, 0), new(0, h)));
        var full = VectorRasterizer.Rasterize(drawing, w, h);
        var sliced = NineSlice.Apply(full, out var x, out var y);
        Assert.Equal(sideways, x.Any);
        Assert.Equal(upright, y.Any);
        Assert.Equal((w - x.Saved, h - y.Saved), (sliced.Width, sliced.Height));
        if (sideways && upright) Assert.True(sliced.Pixels.Length * 10 < full.Pixels.Length, $"{sliced.Width}x{sliced.Height} kept");
        AssertSameAsFull(full, sliced, x, y);
    }

    [Fact]
    public void A_picture_without_long_runs_is_kept_as_it_is()
    {
        var full = new RgbaImage(64, 64);
        // No neighbours match: a byte is 28 further on, modulo 251, than the one a pixel before,
        // and 35 further on than the one a row above.
        for (int i = 0; i < full.Pixels.Length; i++) full.Pixels[i] = (byte)(i * 7 % 251);
        Assert.Same(full, NineSlice.Apply(full, out var x, out var y));
        Assert.False(x.Any || y.Any);
    }

    [Theory]
    // (run at, run length, from, to) → pieces as (full from, full to, atlas from, atlas to)
    [InlineData(10, 100, 0f, 200f, "0 11 0 11|11 109 11 12|109 200 12 103")]
    [InlineData(10, 100, 50f, 60f, "50 60 11.398 11.5")]
    [InlineData(10, 100, 120f, 150f, "120 150 23 53")]
    [InlineData(0, 0, 5f, 25f, "5 25 5 25")]
    public void A_span_splits_at_the_run_and_maps_its_inside_onto_one_pixel(int at, int run, float from, float to, string expected)
    {
        Span<(float f0, float f1, float a0, float a1)> pieces = stackalloc (float, float, float, float)[3];
        // A run of 100 keeps a pixel at each end and one for the 98 between, so it saves 97. Hence
        // 50 maps to 11 + 39 / 98 = 11.398, and 120, past the run, to 120 - 97 = 23. A span gets
        // only the pieces it touches.
        int n = new NineSlice(at, run).Pieces(from, to, pieces);
        var got = string.Join("|", pieces[..n].ToArray().Select(p => FormattableString.Invariant($"{p.f0:0.####} {p.f1:0.####} {p.a0:0.####} {p.a1:0.####}")));
        Assert.Equal(expected, got);
    }
}
