/*
 * Paints vector drawings into a float pixel buffer and saves it as PNG. Draw maps a drawing's
 * points to canvas pixels and passes fills, and strokes cut into polygons by StrokeParts, to Fill,
 * which works out coverage row by row and blends into px. Later calls paint over earlier ones, so
 * the caller's order decides what is on top. Save turns the premultiplied floats into plain bytes
 * for Png.Write, and Blit copies one canvas into another.
 */
using System.Numerics;
using RiffRivals.Platform.UI;

namespace RiffRivals.Tools.ArtPreview;

/// <summary>
/// A small software rasterizer for looking at drawings without a window: non-zero polygon fill
/// with 4 sub-scanlines and exact horizontal coverage, strokes as unions of quads and round joins.
/// </summary>
public sealed class Canvas
{
    public readonly int w, h;
    public readonly float[] px; // premultiplied rgba
    /// <summary>
    /// Without a background the buffer stays all zero, which is fully transparent.
    /// </summary>
    public Canvas(int w, int h, Color? background = null)
    {
        this.w = w; this.h = h; px = new float[w * h * 4];
        if (background is { } b) for (int i = 0; i < w * h; i++) { px[i * 4] = b.r * b.a; px[i * 4 + 1] = b.g * b.a; px[i * 4 + 2] = b.b * b.a; px[i * 4 + 3] = b.a; }
    }

    /// <summary>Draws a drawing with its top-left at (ox, oy) pixels, at s pixels per unit, optionally mirrored.</summary>
    public void Draw(VectorDrawing d, float ox, float oy, float s, bool mirror = false, float alpha = 1f)
    {
        Vector2 Map(Vector2 p) => new(ox + (mirror ? d.width - p.X : p.X) * s, oy + p.Y * s);
        foreach (var shape in d.shapes)
        {
            if (shape.points.Length == 0) continue;
            var pts = shape.points.Select(Map).ToArray();
            // The paint function gets canvas pixels, so Unmap takes them back to drawing units,
            // where the fill's colour is looked up.
            if (shape.fill is { } f && shape.closed && pts.Length >= 3)
                Fill([pts], p => f.At(Unmap(p)), alpha);
            // Drawn after the fill, so the stroke's inner half covers the fill's edge. Width 10 at
            // scale 0.5 gives radius 2.5.
            if (shape.stroke is { } sc && shape.strokeWidth > 0)
                Fill(StrokeParts(pts, shape.strokeWidth * s / 2, shape.closed), _ => sc, alpha);
        }
        Vector2 Unmap(Vector2 p) { var q = (p - new Vector2(ox, oy)) / s; return mirror ? new(d.width - q.X, q.Y) : q; }
    }

    /// <summary>
    /// Gives one quad per segment and one disc per point, the discs rounding both joins and ends.
    /// The pieces overlap, so they go to Fill together; filled one by one, a translucent stroke
    /// would darken where they meet.
    /// </summary>
    static List<Vector2[]> StrokeParts(Vector2[] pts, float r, bool closed)
    {
        var parts = new List<Vector2[]>();
        int n = pts.Length;
        int segs = closed ? n : n - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % n];
            var d = b - a;
            // Normalizing a zero-length segment gives NaN, and one such point makes Fill drop the
            // whole stroke.
            if (d.LengthSquared() < 1e-8f) continue;
            var nrm = Vector2.Normalize(new Vector2(-d.Y, d.X)) * r;
            parts.Add(Orient([a + nrm, b + nrm, b - nrm, a - nrm]));
        }
        // Larger discs get more sides: radius 2.5 gives 6, radius 8 gives 16, radius 20 gives 24.
        int seg = Math.Clamp((int)(r * 2), 6, 24);
        foreach (var p in pts)
        {
            var c = new Vector2[seg];
            for (int k = 0; k < seg; k++) c[k] = p + new Vector2(MathF.Cos(k * MathF.Tau / seg), MathF.Sin(k * MathF.Tau / seg)) * r;
            parts.Add(Orient(c));
        }
        return parts;
    }

    /// <summary>
    /// Reverses the array in place when its signed area is negative, so stroke pieces wind the same
    /// way. Opposite windings would cancel to zero where pieces overlap and leave holes.
    /// </summary>
    static Vector2[] Orient(Vector2[] p)
    {
        float a = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) a += (p[j].X - p[i].X) * (p[j].Y + p[i].Y);
        if (a < 0) Array.Reverse(p);
        return p;
    }

    const int Sub = 4;

    /// <summary>
    /// Treats the parts as one shape under the non-zero rule and blends it once per pixel. The
    /// paint function receives pixel centres in canvas coordinates.
    /// </summary>
    void Fill(List<Vector2[]> parts, Func<Vector2, Color> paint, float alpha)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        foreach (var p in parts) foreach (var v in p)
        {
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y)) return;
            minX = MathF.Min(minX, v.X); maxX = MathF.Max(maxX, v.X); minY = MathF.Min(minY, v.Y); maxY = MathF.Max(maxY, v.Y);
        }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(w - 1, (int)MathF.Ceiling(maxX));
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(h - 1, (int)MathF.Ceiling(maxY));
        if (x0 > x1 || y0 > y1) return;
        int bw = x1 - x0 + 1;
        var cover = new float[bw + 2];
        var xs = new List<(float x, int dir)>();
        for (int y = y0; y <= y1; y++)
        {
            Array.Clear(cover);
            bool any = false;
            for (int sub = 0; sub < Sub; sub++)
            {
                // Samples at 0.125, 0.375, 0.625 and 0.875 of the row.
                float sy = y + (sub + 0.5f) / Sub;
                xs.Clear();
                foreach (var p in parts)
                    for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
                    {
                        var a = p[j]; var b = p[i];
                        // A vertex exactly on the line counts as above it, so two edges meeting
                        // there are not both counted by mistake. Horizontal edges are skipped too,
                        // which keeps the division below from being by zero.
                        if ((a.Y <= sy) == (b.Y <= sy)) continue;
                        float x = a.X + (sy - a.Y) * (b.X - a.X) / (b.Y - a.Y);
                        xs.Add((x, b.Y > a.Y ? 1 : -1));
                    }
                if (xs.Count < 2) continue;
                xs.Sort((u, v) => u.x.CompareTo(v.x));
                int wind = 0;
                for (int k = 0; k < xs.Count - 1; k++)
                {
                    wind += xs[k].dir;
                    if (wind == 0) continue;
                    // Clamped only after the winding was updated, so crossings left of the canvas
                    // still count.
                    float sa = Math.Clamp(xs[k].x, x0, x1 + 1), sb = Math.Clamp(xs[k + 1].x, x0, x1 + 1);
                    if (sb <= sa) continue;
                    any = true;
                    int ia = (int)sa, ib = (int)sb;
                    // Whole and partial pixels add their width over Sub. A span from 2.25 to 4.5
                    // adds 0.75/4 to pixel 2, 1/4 to pixel 3 and 0.5/4 to pixel 4.
                    if (ia == ib) { cover[ia - x0] += (sb - sa) / Sub; continue; }
                    cover[ia - x0] += (ia + 1 - sa) / Sub;
                    for (int q = ia + 1; q < ib; q++) cover[q - x0] += 1f / Sub;
                    // A span clamped at the right edge has ib = x1 + 1, where no width is left to
                    // add.
                    if (ib <= x1) cover[ib - x0] += (sb - ib) / Sub;
                }
            }
            if (!any) continue;
            for (int x = x0; x <= x1; x++)
            {
                float cv = MathF.Min(1, cover[x - x0]);
                if (cv <= 0.001f) continue;
                var c = paint(new Vector2(x + 0.5f, y + 0.5f));
                float a = c.a * cv * alpha;
                int o = (y * w + x) * 4;
                // Source-over blending: the paint colour is multiplied by its alpha here, while px
                // is premultiplied already.
                px[o] = c.r * a + px[o] * (1 - a);
                px[o + 1] = c.g * a + px[o + 1] * (1 - a);
                px[o + 2] = c.b * a + px[o + 2] * (1 - a);
                px[o + 3] = a + px[o + 3] * (1 - a);
            }
        }
    }

    /// <summary>
    /// Clips to the canvas and blends like Fill, but on whole pixels without soft edges.
    /// </summary>
    public void FillRect(int x, int y, int rw, int rh, Color c)
    {
        for (int j = Math.Max(0, y); j < Math.Min(h, y + rh); j++)
            for (int i = Math.Max(0, x); i < Math.Min(w, x + rw); i++)
            {
                int o = (j * w + i) * 4; float a = c.a;
                px[o] = c.r * a + px[o] * (1 - a); px[o + 1] = c.g * a + px[o + 1] * (1 - a); px[o + 2] = c.b * a + px[o + 2] * (1 - a); px[o + 3] = a + px[o + 3] * (1 - a);
            }
    }

    public void Save(string path)
    {
        var rgba = new byte[w * h * 4];
        for (int i = 0; i < w * h; i++)
        {
            float a = px[i * 4 + 3];
            // PNG wants plain colour, so alpha is divided out: 0.25 stored at alpha 0.5 becomes
            // 0.5, byte 128. Alpha 0 gives black instead of dividing by zero.
            for (int k = 0; k < 3; k++) rgba[i * 4 + k] = (byte)Math.Clamp((int)MathF.Round((a > 0 ? px[i * 4 + k] / a : 0) * 255), 0, 255);
            rgba[i * 4 + 3] = (byte)Math.Clamp((int)MathF.Round(a * 255), 0, 255);
        }
        Png.Write(path, w, h, rgba);
    }
}

public static class CanvasExt
{
    /// <summary>
    /// Replaces destination pixels, alpha included, instead of blending; pixels outside the
    /// destination are dropped.
    /// </summary>
    public static void Blit(this Canvas dst, Canvas src, int ox, int oy)
    {
        for (int y = 0; y < src.h; y++)
            for (int x = 0; x < src.w; x++)
            {
                int tx = ox + x, ty = oy + y;
                if (tx < 0 || ty < 0 || tx >= dst.w || ty >= dst.h) continue;
                Array.Copy(src.px, (y * src.w + x) * 4, dst.px, (ty * dst.w + tx) * 4, 4);
            }
    }
}
