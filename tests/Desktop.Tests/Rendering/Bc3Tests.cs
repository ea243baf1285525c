/*
 * Checks the BC3 texture coder by encoding small pictures, decoding them again and comparing the
 * bytes. BC3 is lossy and works on blocks of 4×4 pixels, so each test sets its own tolerance: none
 * for colours and alphas the format can hold, a few steps for mixed blocks, an rms bound for a
 * whole drawing. The size and refusal tests cover the buffer lengths a caller must provide.
 */
using RiffRivals.Desktop.Rendering;
using RiffRivals.Platform.UI;
using Xunit;

namespace RiffRivals.Desktop.Tests.Rendering;

public class Bc3Tests
{
    /// <summary>
    /// With a border the coded picture grows on both sides, so the result is (w + 2 × border)
    /// pixels wide and must be indexed with that width, not w.
    /// </summary>
    static byte[] RoundTrip(byte[] rgba, int w, int h, int border = 0)
    {
        int ow = w + 2 * border, oh = h + 2 * border;
        var blocks = new byte[Bc3.Size(ow, oh)];
        Bc3.Encode(rgba, w, h, blocks, border);
        var back = new byte[ow * oh * 4];
        Bc3.Decode(blocks, ow, oh, back);
        return back;
    }

    static byte[] Fill(int w, int h, Func<int, int, (byte r, byte g, byte b, byte a)> at)
    {
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b, a) = at(x, y);
                int i = (y * w + x) * 4;
                px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a;
            }
        return px;
    }

    [Theory]
    // colours RGB565 holds exactly come back exactly, with any alpha
    [InlineData(0, 0, 0, 255)]
    [InlineData(255, 255, 255, 255)]
    [InlineData(255, 0, 0, 128)]
    [InlineData(0, 0, 0, 0)]
    public void A_plain_block_comes_back_as_it_was(byte r, byte g, byte b, byte a)
    {
        var px = Fill(4, 4, (_, _) => (r, g, b, a));
        Assert.Equal(px, RoundTrip(px, 4, 4));
    }

    [Fact]
    public void Clear_and_solid_pixels_keep_their_alpha_exactly_beside_an_edge()
    {
        // an anti-aliased edge: clear, partly covered and solid pixels in one block
        var px = Fill(4, 4, (x, _) => (255, 255, 255, x switch { 0 => (byte)0, 1 => (byte)90, 2 => (byte)200, _ => (byte)255 }));
        var back = RoundTrip(px, 4, 4);
        // The tolerance of 12 is tight on purpose. Eight even alpha levels from 0 to 255 lie about
        // 36 apart, which would put 90 some 17 away from its nearest level. BC3's other mode, with
        // 0 and 255 fixed and the rest between two chosen ends, can meet it.
        for (int i = 0; i < 16; i++)
        {
            int a = px[i * 4 + 3], got = back[i * 4 + 3];
            if (a is 0 or 255) Assert.Equal(a, got);
            else Assert.InRange(got, a - 12, a + 12);
        }
    }

    [Fact]
    public void A_two_colour_outline_block_keeps_both_colours()
    {
        // a dark outline across a pink fill: the block's two colours are its two ends
        var px = Fill(4, 4, (x, y) => x + y < 3 ? ((byte)20, (byte)10, (byte)40, (byte)255) : ((byte)255, (byte)95, (byte)210, (byte)255));
        var back = RoundTrip(px, 4, 4);
        // Five-bit channels step by about 8, hence the margin.
        for (int i = 0; i < px.Length; i++) Assert.InRange(back[i], px[i] - 8, px[i] + 8);
    }

    [Fact]
    public void A_drawn_picture_stays_close_to_its_pixels_and_its_border_copies_its_edges()
    {
        // a panel with an outline, a gradient and a circle, 37×21 (not whole blocks)
        var d = new VectorDrawing(37, 21)
            .Rect(0, 0, 37, 21, new Color(0.05f, 0.03f, 0.09f))
            .Circle(18, 10, 7, new Color(1f, 0.37f, 0.82f));
        var img = VectorRasterizer.Rasterize(d, 37, 21);
        // Only the first Length bytes belong to the picture; the array itself may be longer.
        var px = img.Pixels.AsSpan(0, img.Length).ToArray();
        var back = RoundTrip(px, 37, 21, border: 1);
        double se = 0;
        int w = 39;
        for (int y = 0; y < 23; y++)
            for (int x = 0; x < w; x++)
                for (int c = 0; c < 4; c++)
                {
                    // Maps a bordered pixel to its source: x = 0 and x = 1 both read column 0, and
                    // x = 38 reads column 36.
                    int sx = Math.Clamp(x - 1, 0, 36), sy = Math.Clamp(y - 1, 0, 20);
                    double diff = back[(y * w + x) * 4 + c] - px[(sy * 37 + sx) * 4 + c];
                    se += diff * diff;
                }
        Assert.True(Math.Sqrt(se / (w * 23 * 4)) < 6, $"rms error {Math.Sqrt(se / (w * 23 * 4)):F1}");
    }

    [Theory]
    [InlineData(1, 1, 16)]
    [InlineData(4, 4, 16)]
    [InlineData(5, 4, 32)]
    [InlineData(9, 9, 144)]
    public void Size_counts_whole_blocks(int w, int h, int bytes) => Assert.Equal(bytes, Bc3.Size(w, h));

    [Fact]
    public void Too_little_room_is_refused()
    {
        // An 8×8 picture needs four blocks of 16 bytes, so 63 is one short. The next call has room
        // for the blocks but too few source pixels.
        Assert.Throws<ArgumentException>(() => Bc3.Encode(new byte[8 * 8 * 4], 8, 8, new byte[63]));
        Assert.Throws<ArgumentException>(() => Bc3.Encode(new byte[10], 8, 8, new byte[64]));
    }
}
