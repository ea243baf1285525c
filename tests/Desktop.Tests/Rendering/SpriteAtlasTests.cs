/*
 * Checks that an image copied for the atlas gets a one-pixel border repeating its nearest edge
 * pixels, corners included, by comparing each output pixel with its clamped source.
 */
using RiffRivals.Desktop.Rendering;
using Xunit;

namespace RiffRivals.Desktop.Tests.Rendering;

public class SpriteAtlasTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 2)]
    [InlineData(2, 4)]
    public void An_image_is_placed_with_its_edge_pixels_copied_around_it(int w, int h)
    {
        var img = new RgbaImage(w, h);
        // At most 32 bytes are filled, up to 218, so no value repeats and a mixed-up pixel or
        // channel shows.
        for (int i = 0; i < img.Pixels.Length; i++) img.Pixels[i] = (byte)(i * 7 + 1);
        var dst = new byte[(w + 2) * (h + 2) * 4 + 8];
        SpriteAtlas.Extrude(img, dst);
        for (int y = 0; y < h + 2; y++)
            for (int x = 0; x < w + 2; x++)
            {
                int sx = Math.Clamp(x - 1, 0, w - 1), sy = Math.Clamp(y - 1, 0, h - 1);
                for (int c = 0; c < 4; c++)
                    Assert.Equal(img.Pixels[(sy * w + sx) * 4 + c], dst[(y * (w + 2) + x) * 4 + c]);
            }
    }
}
