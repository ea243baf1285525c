using System.Numerics;

namespace RiffRivals.Desktop.Rendering;

/// <summary>
/// BC3 (DXT5) block compression: each 4×4 block of RGBA pixels in 16 bytes, a quarter of the
/// plain pixels. The alpha is 8 bytes of its own (two levels and 3-bit indices), the colour a
/// BC1 block (two RGB565 ends and 2-bit indices). The software GL keeps such a texture
/// compressed in memory and samples it as fast as a plain one. Colour ends are fitted along the
/// block's main axis and refined by least squares; fully transparent pixels barely count, since
/// only their bleed colour is ever seen.
/// </summary>
public static class Bc3
{
    public const int BlockBytes = 16;

    /// <summary>Bytes of a w×h image in blocks (sides rounded up to whole blocks).</summary>
    public static int Size(int w, int h) => (w + 3) / 4 * ((h + 3) / 4) * BlockBytes;

    /// <summary>
    /// Compresses rgba (w×h pixels, rows top to bottom) into dst, block rows top to bottom, with a
    /// border of that many pixels around it copied from its edges: the blocks cover
    /// (w + 2·border) × (h + 2·border) pixels, and those past the right and bottom edges repeat
    /// the last column and row too.
    /// </summary>
    public static void Encode(ReadOnlySpan<byte> rgba, int w, int h, Span<byte> dst, int border = 0)
    {
        if (w <= 0 || h <= 0) return;
        if (rgba.Length < w * h * 4) throw new ArgumentException("fewer pixels than the size says", nameof(rgba));
        int ow = w + 2 * border, oh = h + 2 * border;
        if (dst.Length < Size(ow, oh)) throw new ArgumentException("room for fewer blocks than the size needs", nameof(dst));
        Span<uint> block = stackalloc uint[16];
        var px = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, uint>(rgba[..(w * h * 4)]);
        int bw = (ow + 3) / 4, bh = (oh + 3) / 4;
        for (int by = 0; by < bh; by++)
            for (int bx = 0; bx < bw; bx++)
            {
                for (int y = 0; y < 4; y++)
                {
                    int sy = Math.Clamp(by * 4 + y - border, 0, h - 1);
                    for (int x = 0; x < 4; x++) block[y * 4 + x] = px[sy * w + Math.Clamp(bx * 4 + x - border, 0, w - 1)];
                }
                EncodeBlock(block, dst.Slice((by * bw + bx) * BlockBytes, BlockBytes));
            }
    }

    /// <summary>One block: 16 pixels as little-endian RGBA words.</summary>
    internal static void EncodeBlock(ReadOnlySpan<uint> px, Span<byte> dst)
    {
        // most blocks of a picture are one colour (its clear margins, flat fills): no fitting
        uint first = px[0];
        bool plain = true;
        for (int i = 1; i < 16 && plain; i++) plain = px[i] == first;
        if (plain)
        {
            byte a = (byte)(first >> 24);
            ushort c = To565(new Vector3(first & 0xff, (first >> 8) & 0xff, (first >> 16) & 0xff));
            dst.Clear();
            dst[0] = a; dst[1] = a;
            dst[8] = (byte)c; dst[9] = (byte)(c >> 8); dst[10] = (byte)c; dst[11] = (byte)(c >> 8);
            return;
        }
        EncodeAlpha(px, dst[..8]);
        EncodeColour(px, dst[8..]);
    }

    static void EncodeAlpha(ReadOnlySpan<uint> px, Span<byte> dst)
    {
        int lo = 255, hi = 0, loInner = 255, hiInner = 0;
        for (int i = 0; i < 16; i++)
        {
            int a = (int)(px[i] >> 24);
            lo = Math.Min(lo, a); hi = Math.Max(hi, a);
            if (a != 0 && a != 255) { loInner = Math.Min(loInner, a); hiInner = Math.Max(hiInner, a); }
        }
        if (lo == hi)
        {
            // one alpha (solid, or clear around a bleed colour): index 0 everywhere
            dst.Clear();
            dst[0] = dst[1] = (byte)lo;
            return;
        }
        // eight levels between the extremes, or six between the inner values with 0 and 255 exact:
        // an anti-aliased edge over clear and solid pixels keeps both ends exact with the second
        Span<byte> eight = stackalloc byte[8], six = stackalloc byte[8];
        long errEight = AlphaBlock(px, (byte)hi, (byte)lo, eight);
        long errSix = long.MaxValue;
        if (lo == 0 || hi == 255)
        {
            if (loInner > hiInner) { loInner = lo; hiInner = lo; }
            errSix = AlphaBlock(px, (byte)loInner, (byte)hiInner, six);
        }
        (errSix < errEight ? six : eight).CopyTo(dst);
    }

    // a0 > a1: eight levels; a0 <= a1: six levels, then 0 and 255
    static long AlphaBlock(ReadOnlySpan<uint> px, byte a0, byte a1, Span<byte> dst)
    {
        Span<int> level = stackalloc int[8];
        level[0] = a0; level[1] = a1;
        if (a0 > a1)
            for (int k = 1; k <= 6; k++) level[k + 1] = ((7 - k) * a0 + k * a1) / 7;
        else
        {
            for (int k = 1; k <= 4; k++) level[k + 1] = ((5 - k) * a0 + k * a1) / 5;
            level[6] = 0; level[7] = 255;
        }
        ulong bits = 0;
        long err = 0;
        for (int i = 0; i < 16; i++)
        {
            int a = (int)(px[i] >> 24), best = 0, bestErr = int.MaxValue;
            for (int k = 0; k < 8; k++)
            {
                int e = Math.Abs(level[k] - a);
                if (e < bestErr) { bestErr = e; best = k; }
            }
            err += bestErr * bestErr;
            bits |= (ulong)best << (3 * i);
        }
        dst[0] = a0; dst[1] = a1;
        for (int b = 0; b < 6; b++) dst[2 + b] = (byte)(bits >> (8 * b));
        return err;
    }

    static void EncodeColour(ReadOnlySpan<uint> px, Span<byte> dst)
    {
        Span<Vector3> c = stackalloc Vector3[16];
        Span<float> wt = stackalloc float[16];
        float total = 0;
        var mean = Vector3.Zero;
        for (int i = 0; i < 16; i++)
        {
            uint p = px[i];
            c[i] = new Vector3(p & 0xff, (p >> 8) & 0xff, (p >> 16) & 0xff);
            // a clear pixel's colour shows only through filtering at an edge
            wt[i] = (p >> 24) == 0 ? 0.05f : 1f;
            total += wt[i];
            mean += c[i] * wt[i];
        }
        mean /= total;
        // the main axis of the colours, by a few rounds of power iteration on their covariance
        float xx = 0, xy = 0, xz = 0, yy = 0, yz = 0, zz = 0;
        for (int i = 0; i < 16; i++)
        {
            var d = c[i] - mean;
            xx += wt[i] * d.X * d.X; xy += wt[i] * d.X * d.Y; xz += wt[i] * d.X * d.Z;
            yy += wt[i] * d.Y * d.Y; yz += wt[i] * d.Y * d.Z; zz += wt[i] * d.Z * d.Z;
        }
        var axis = new Vector3(1, 1, 1);
        for (int k = 0; k < 4; k++)
        {
            axis = new Vector3(xx * axis.X + xy * axis.Y + xz * axis.Z, xy * axis.X + yy * axis.Y + yz * axis.Z, xz * axis.X + yz * axis.Y + zz * axis.Z);
            float len = axis.Length();
            if (len < 1e-6f) break;
            axis /= len;
        }
        float tMin = float.MaxValue, tMax = float.MinValue;
        for (int i = 0; i < 16; i++)
        {
            if (wt[i] < 1f) continue;
            float t = Vector3.Dot(c[i] - mean, axis);
            tMin = MathF.Min(tMin, t); tMax = MathF.Max(tMax, t);
        }
        if (tMin > tMax) tMin = tMax = 0; // nothing solid: any colour does
        var end0 = mean + axis * tMax;
        var end1 = mean + axis * tMin;

        Span<byte> best = stackalloc byte[8];
        long bestErr = ColourBlock(c, wt, end0, end1, best);
        // refine: the ends that best fit the chosen indices, by least squares
        Span<byte> trial = stackalloc byte[8];
        for (int round = 0; round < 1; round++)
        {
            if (!Refit(c, wt, best, out var r0, out var r1)) break;
            long e = ColourBlock(c, wt, r0, r1, trial);
            if (e >= bestErr) break;
            bestErr = e;
            trial.CopyTo(best);
        }
        best.CopyTo(dst);
    }

    static ushort To565(Vector3 v)
    {
        int r = Math.Clamp((int)MathF.Round(v.X * 31f / 255f), 0, 31);
        int g = Math.Clamp((int)MathF.Round(v.Y * 63f / 255f), 0, 63);
        int b = Math.Clamp((int)MathF.Round(v.Z * 31f / 255f), 0, 31);
        return (ushort)(r << 11 | g << 5 | b);
    }

    internal static Vector3 From565(ushort c)
    {
        int r = c >> 11, g = (c >> 5) & 63, b = c & 31;
        return new Vector3(r << 3 | r >> 2, g << 2 | g >> 4, b << 3 | b >> 2);
    }

    // the four-colour block nearest the pixels for these two ends; its weighted squared error
    static long ColourBlock(ReadOnlySpan<Vector3> c, ReadOnlySpan<float> wt, Vector3 e0, Vector3 e1, Span<byte> dst)
    {
        ushort q0 = To565(e0), q1 = To565(e1);
        // four colours need c0 > c1; equal ends make one colour
        if (q0 < q1) (q0, q1) = (q1, q0);
        Span<Vector3> pal = stackalloc Vector3[4];
        pal[0] = From565(q0); pal[1] = From565(q1);
        pal[2] = (2 * pal[0] + pal[1]) / 3; pal[3] = (pal[0] + 2 * pal[1]) / 3;
        uint bits = 0;
        float err = 0;
        if (q0 != q1)
            for (int i = 0; i < 16; i++)
            {
                int k = 0; float e = float.MaxValue;
                for (int j = 0; j < 4; j++)
                {
                    float d = Vector3.DistanceSquared(c[i], pal[j]);
                    if (d < e) { e = d; k = j; }
                }
                err += e * wt[i];
                bits |= (uint)k << (2 * i);
            }
        else
            for (int i = 0; i < 16; i++) err += Vector3.DistanceSquared(c[i], pal[0]) * wt[i];
        dst[0] = (byte)q0; dst[1] = (byte)(q0 >> 8);
        dst[2] = (byte)q1; dst[3] = (byte)(q1 >> 8);
        dst[4] = (byte)bits; dst[5] = (byte)(bits >> 8); dst[6] = (byte)(bits >> 16); dst[7] = (byte)(bits >> 24);
        return (long)err;
    }

    // least-squares ends for the indices of a block: each pixel is a·end0 + b·end1 with its index's weights
    static bool Refit(ReadOnlySpan<Vector3> c, ReadOnlySpan<float> wt, ReadOnlySpan<byte> block, out Vector3 e0, out Vector3 e1)
    {
        e0 = e1 = default;
        ushort q0 = (ushort)(block[0] | block[1] << 8), q1 = (ushort)(block[2] | block[3] << 8);
        if (q0 == q1) return false;
        uint bits = (uint)(block[4] | block[5] << 8 | block[6] << 16 | block[7] << 24);
        float aa = 0, ab = 0, bb = 0;
        Vector3 ax = default, bx = default;
        for (int i = 0; i < 16; i++)
        {
            int k = (int)(bits >> (2 * i)) & 3;
            float a = k switch { 0 => 1f, 1 => 0f, 2 => 2f / 3, _ => 1f / 3 };
            float b = 1 - a, w = wt[i];
            aa += w * a * a; ab += w * a * b; bb += w * b * b;
            ax += w * a * c[i]; bx += w * b * c[i];
        }
        float det = aa * bb - ab * ab;
        if (MathF.Abs(det) < 1e-6f) return false;
        e0 = Vector3.Clamp((ax * bb - bx * ab) / det, Vector3.Zero, new Vector3(255));
        e1 = Vector3.Clamp((bx * aa - ax * ab) / det, Vector3.Zero, new Vector3(255));
        return true;
    }

    /// <summary>Expands blocks back to RGBA pixels (w×h), as the GL samples them.</summary>
    internal static void Decode(ReadOnlySpan<byte> blocks, int w, int h, Span<byte> rgba)
    {
        int bw = (w + 3) / 4;
        Span<byte> a = stackalloc byte[8];
        Span<Vector3> pal = stackalloc Vector3[4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var blk = blocks.Slice((y / 4 * bw + x / 4) * BlockBytes, BlockBytes);
                int i = (y & 3) * 4 + (x & 3);
                a[0] = blk[0]; a[1] = blk[1];
                if (a[0] > a[1]) for (int k = 1; k <= 6; k++) a[k + 1] = (byte)(((7 - k) * a[0] + k * a[1]) / 7);
                else { for (int k = 1; k <= 4; k++) a[k + 1] = (byte)(((5 - k) * a[0] + k * a[1]) / 5); a[6] = 0; a[7] = 255; }
                ulong abits = 0;
                for (int b = 0; b < 6; b++) abits |= (ulong)blk[2 + b] << (8 * b);
                ushort q0 = (ushort)(blk[8] | blk[9] << 8), q1 = (ushort)(blk[10] | blk[11] << 8);
                pal[0] = From565(q0); pal[1] = From565(q1);
                pal[2] = (2 * pal[0] + pal[1]) / 3; pal[3] = (pal[0] + 2 * pal[1]) / 3;
                uint cbits = (uint)(blk[12] | blk[13] << 8 | blk[14] << 16 | blk[15] << 24);
                var col = pal[(int)(cbits >> (2 * i)) & 3];
                int o = (y * w + x) * 4;
                rgba[o] = (byte)col.X; rgba[o + 1] = (byte)col.Y; rgba[o + 2] = (byte)col.Z;
                rgba[o + 3] = a[(int)(abits >> (3 * i)) & 7];
            }
    }
}
