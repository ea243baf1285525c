using System.Runtime.InteropServices;

namespace RiffRivals.Desktop.Rendering;

/// <summary>
/// One axis of a nine-sliced picture: a run of identical columns (or rows), kept in the atlas as
/// three, the middle one stretched over the run when drawn. A panel is mostly such runs (its straight edges and a
/// plain or top-to-bottom fill), so it costs its corners rather than its area. Full-picture
/// pixels [At, At + Run) become atlas pixels [At, At + 3); the pixels after move back by Run − 3.
/// </summary>
public readonly record struct NineSlice(int At, int Run)
{
    /// <summary>Runs shorter than this are kept as they are: too little to gain.</summary>
    public const int MinRun = 32;

    public bool Any => Run > 0;

    /// <summary>Atlas pixels saved along this axis.</summary>
    public int Saved => Any ? Run - 3 : 0;

    /// <summary>
    /// Splits a span [from, to) of the full picture (from &lt; to) into pieces that each map
    /// linearly to the atlas: (full from, full to, atlas from, atlas to), atlas values relative to
    /// the picture's corner there. Returns how many pieces (1 to 3) were written.
    /// </summary>
    public int Pieces(float from, float to, Span<(float f0, float f1, float a0, float a1)> pieces)
    {
        if (!Any)
        {
            pieces[0] = (from, to, from, to);
            return 1;
        }
        // full → atlas: 1:1 up to At + 1, the run's inside onto one pixel, then shifted back
        float b0 = At + 1, b1 = At + Run - 1;
        int n = 0;
        if (from < b0) { float e = MathF.Min(to, b0); pieces[n++] = (from, e, from, e); }
        if (to > b0 && from < b1)
        {
            float s = MathF.Max(from, b0), e = MathF.Min(to, b1);
            float k = 1f / (b1 - b0);
            pieces[n++] = (s, e, b0 + (s - b0) * k, b0 + (e - b0) * k);
        }
        if (to > b1) { float s = MathF.Max(from, b1); pieces[n++] = (s, to, s - Saved, to - Saved); }
        return n;
    }

    /// <summary>The longest run of identical neighbouring columns of an image, if long enough.</summary>
    public static NineSlice Columns(RgbaImage img)
    {
        int w = img.Width, h = img.Height;
        if (w < MinRun) return default;
        var px = MemoryMarshal.Cast<byte, uint>(img.Pixels.AsSpan(0, img.Length));
        // same[c]: column c equals column c + 1 on every row so far
        var same = new bool[w - 1];
        Array.Fill(same, true);
        for (int y = 0; y < h; y++)
        {
            var row = px.Slice(y * w, w);
            for (int c = 0; c < w - 1; c++)
                if (same[c] && row[c] != row[c + 1]) same[c] = false;
        }
        return Longest(same);
    }

    /// <summary>The longest run of identical neighbouring rows of an image, if long enough.</summary>
    public static NineSlice Rows(RgbaImage img)
    {
        int w = img.Width, h = img.Height;
        if (h < MinRun) return default;
        var px = MemoryMarshal.Cast<byte, uint>(img.Pixels.AsSpan(0, img.Length));
        var same = new bool[h - 1];
        for (int y = 0; y < h - 1; y++) same[y] = px.Slice(y * w, w).SequenceEqual(px.Slice((y + 1) * w, w));
        return Longest(same);
    }

    static NineSlice Longest(bool[] same)
    {
        int bestAt = 0, bestRun = 0;
        for (int i = 0; i < same.Length;)
        {
            if (!same[i]) { i++; continue; }
            int j = i;
            while (j < same.Length && same[j]) j++;
            // same[i..j) true: pixels i..j are all alike, j − i + 1 of them
            if (j - i + 1 > bestRun) (bestAt, bestRun) = (i, j - i + 1);
            i = j;
        }
        return bestRun >= MinRun ? new NineSlice(bestAt, bestRun) : default;
    }

    /// <summary>
    /// The image with its longest runs of alike columns and rows kept as three each. With a pool,
    /// the sliced copy is lent from it and the full picture's pixels go back to it.
    /// </summary>
    public static RgbaImage Apply(RgbaImage img, out NineSlice x, out NineSlice y, PixelPool? pool = null)
    {
        x = Columns(img);
        y = Rows(img);
        if (!x.Any && !y.Any) return img;
        int w = img.Width - x.Saved, h = img.Height - y.Saved;
        var outImg = RgbaImage.Lent(w, h, pool);
        var src = MemoryMarshal.Cast<byte, uint>(img.Pixels.AsSpan(0, img.Length));
        var dst = MemoryMarshal.Cast<byte, uint>(outImg.Pixels.AsSpan(0, outImg.Length));
        for (int r = 0; r < h; r++)
        {
            int sr = y.Any && r >= y.At + 3 ? r + y.Saved : r;
            var from = src.Slice(sr * img.Width, img.Width);
            var to = dst.Slice(r * w, w);
            if (!x.Any) { from.CopyTo(to); continue; }
            from[..(x.At + 3)].CopyTo(to);
            from[(x.At + x.Run)..].CopyTo(to[(x.At + 3)..]);
        }
        pool?.Return(img.Pixels);
        return outImg;
    }
}
