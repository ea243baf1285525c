using System.Numerics;
using System.Runtime.CompilerServices;
using RiffRivals.Platform.UI;

namespace RiffRivals.Desktop.Rendering;

/// <summary>
/// RGBA pixels, 8 bits a channel, rows top to bottom, colours not premultiplied. The first
/// Width × Height × 4 bytes of Pixels are the picture; an array lent by a pool may run on past them.
/// </summary>
public sealed class RgbaImage
{
    public readonly int Width, Height;
    public readonly byte[] Pixels;
    public RgbaImage(int width, int height) { Width = width; Height = height; Pixels = new byte[width * height * 4]; }
    RgbaImage(int width, int height, byte[] pixels) { Width = width; Height = height; Pixels = pixels; }

    /// <summary>A picture in an array from the pool (its old content still there), or a new one without a pool.</summary>
    public static RgbaImage Lent(int width, int height, PixelPool? pool) =>
        pool == null ? new RgbaImage(width, height) : new RgbaImage(width, height, pool.Rent(width * height * 4));

    public int Length => Width * Height * 4;
    public (byte r, byte g, byte b, byte a) this[int x, int y]
    {
        get { int i = (y * Width + x) * 4; return (Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]); }
    }
}

/// <summary>
/// Turns a vector drawing into pixels: polygons filled by the non-zero rule, 4 sub-scanlines a
/// pixel with exact horizontal coverage, solid or linear-gradient paint, strokes as quads with
/// round joins. The picture is painted a strip of rows at a time in buffers each thread keeps,
/// so a large stage costs its final pixels and little else.
/// </summary>
public static class VectorRasterizer
{
    const int SubScanlines = 4;
    /// <summary>Rows painted together; the working buffers hold this many rows of the widest picture.</summary>
    const int StripRows = 32;

    /// <summary>Pictures at least this many pixels are rasterized in strips on several cores.</summary>
    const int BandedAbovePixels = 1_000_000;

    /// <summary>A shape's fill or outline in raster pixels, with the rows it spans.</summary>
    readonly record struct Layer(List<Vector2[]> polys, Paint paint, float top, float bottom, (float x0, float y0, float x1, float y1)? rect);

    /// <summary>Working buffers: premultiplied colour and coverage of one strip, edges, crossings, the bleed's marks.</summary>
    internal sealed class Scratch
    {
        public float[]? acc, cov, crossX;
        public int[]? crossDir;
        public uint[]? filled; // a bit a pixel
        public readonly List<(float x0, float y0, float x1, float y1, int dir)> edges = new();
        public readonly List<int> active = new();
        public readonly List<(int i, byte r, byte g, byte b)> next = new();
    }

    // a set of buffers per core at most is kept between pictures; any more are left to the collector
    static readonly System.Collections.Concurrent.ConcurrentBag<Scratch> spare = new();
    static Scratch Rent() => spare.TryTake(out var s) ? s : new Scratch();
    static void Return(Scratch s) { if (spare.Count < Environment.ProcessorCount) spare.Add(s); }

    /// <summary>
    /// Lets the kept buffers go once a batch of pictures is made: sized for the widest picture,
    /// a set per core, they are memory a scene would otherwise hold for nothing.
    /// </summary>
    public static void DropSpareBuffers()
    {
        spare.Clear();
        Volatile.Write(ref widestAhead, 0);
    }

    /// <param name="pool">Where the picture's pixels are lent from, if anywhere.</param>
    public static RgbaImage Rasterize(VectorDrawing drawing, int width, int height, PixelPool? pool = null) =>
        Rasterize(drawing, width, height, width * height >= BandedAbovePixels ? Math.Clamp(height / 128, 1, Environment.ProcessorCount) : 1, pool);

    internal static RgbaImage Rasterize(VectorDrawing drawing, int width, int height, int bands, PixelPool? pool = null)
    {
        var img = RgbaImage.Lent(Math.Max(1, width), Math.Max(1, height), pool);
        // rows nothing paints are never written: a lent array starts clear like a new one
        if (pool != null) Array.Clear(img.Pixels, 0, img.Length);
        if (drawing.width <= 0 || drawing.height <= 0) return img;
        float sx = img.Width / drawing.width, sy = img.Height / drawing.height;
        var layers = Layers(drawing, sx, sy);
        if (layers.Count == 0) return img;
        int strips = (img.Height + StripRows - 1) / StripRows;
        var boxes = new (int x0, int y0, int x1, int y1)[strips];
        bands = Math.Clamp(bands, 1, strips);
        if (bands == 1)
        {
            var scratch = Rent();
            for (int t = 0; t < strips; t++) boxes[t] = RasterizeRows(layers, img, t * StripRows, Math.Min(img.Height, (t + 1) * StripRows), sx, sy, scratch);
            Return(scratch);
        }
        else Parallel.For(0, strips, RiffRivals.Platform.BackgroundWork.Options(bands), Rent,
            (t, _, scratch) => { boxes[t] = RasterizeRows(layers, img, t * StripRows, Math.Min(img.Height, (t + 1) * StripRows), sx, sy, scratch); return scratch; },
            Return);
        var painted = (x0: int.MaxValue, y0: int.MaxValue, x1: 0, y1: 0);
        foreach (var b in boxes)
        {
            if (b.x1 <= b.x0 || b.y1 <= b.y0) continue;
            painted = (Math.Min(painted.x0, b.x0), Math.Min(painted.y0, b.y0), Math.Max(painted.x1, b.x1), Math.Max(painted.y1, b.y1));
        }
        if (painted.x1 <= painted.x0) return img;
        var bleed = Rent();
        Bleed(img, passes: 2, painted, bleed);
        Return(bleed);
        return img;
    }

    /// <summary>Every fill and outline of the drawing in raster pixels, in drawing order.</summary>
    static List<Layer> Layers(VectorDrawing drawing, float sx, float sy)
    {
        var layers = new List<Layer>(drawing.shapes.Count);
        foreach (var shape in drawing.shapes)
        {
            if (shape.points.Length == 0) continue;
            var pts = new Vector2[shape.points.Length];
            for (int i = 0; i < pts.Length; i++) pts[i] = new Vector2(shape.points[i].X * sx, shape.points[i].Y * sy);
            if (shape.closed && shape.fill is { } fill && pts.Length >= 3)
                layers.Add(Spanning([pts], fill, UprightRect(pts)));
            if (shape.stroke is { } stroke && shape.strokeWidth > 0)
            {
                float halfPx = shape.strokeWidth * 0.5f * (sx + sy) * 0.5f;
                layers.Add(Spanning(StrokePolygons(pts, halfPx, shape.closed), stroke, null));
            }
        }
        return layers;
    }

    static Layer Spanning(List<Vector2[]> polys, Paint paint, (float, float, float, float)? rect)
    {
        float top = float.MaxValue, bottom = float.MinValue;
        foreach (var poly in polys)
            foreach (var p in poly) { top = MathF.Min(top, p.Y); bottom = MathF.Max(bottom, p.Y); }
        return new Layer(polys, paint, top, bottom, rect);
    }

    /// <summary>The box of a four-corner polygon whose sides are all horizontal or vertical; null for anything else.</summary>
    internal static (float x0, float y0, float x1, float y1)? UprightRect(Vector2[] p)
    {
        if (p.Length != 4) return null;
        for (int i = 0; i < 4; i++)
        {
            var a = p[i]; var b = p[(i + 1) % 4];
            if (a.X != b.X && a.Y != b.Y) return null;
        }
        float x0 = MathF.Min(MathF.Min(p[0].X, p[1].X), MathF.Min(p[2].X, p[3].X)), x1 = MathF.Max(MathF.Max(p[0].X, p[1].X), MathF.Max(p[2].X, p[3].X));
        float y0 = MathF.Min(MathF.Min(p[0].Y, p[1].Y), MathF.Min(p[2].Y, p[3].Y)), y1 = MathF.Max(MathF.Max(p[0].Y, p[1].Y), MathF.Max(p[2].Y, p[3].Y));
        if (x1 <= x0 || y1 <= y0) return null;
        return (x0, y0, x1, y1);
    }

    /// <summary>Rasterizes rows [r0, r1) of the picture into the image; returns the painted box.</summary>
    static (int x0, int y0, int x1, int y1) RasterizeRows(List<Layer> layers, RgbaImage img, int r0, int r1, float sx, float sy, Scratch scratch)
    {
        int w = img.Width, h = r1 - r0;
        if (h <= 0) return default;
        // sized at once for the widest picture of the batch: grown picture by picture, each set
        // of strips left its smaller arrays behind for the collector
        int widest = Math.Max(w, Volatile.Read(ref widestAhead));
        var acc = Buffer(ref scratch.acc, w * h * 4, widest * StripRows * 4);
        var cov = Buffer(ref scratch.cov, w * h, widest * StripRows);
        Array.Clear(acc, 0, w * h * 4);
        Array.Clear(cov, 0, w * h);
        var painted = (x0: int.MaxValue, y0: int.MaxValue, x1: 0, y1: 0);
        foreach (var layer in layers)
        {
            if (layer.bottom <= r0 || layer.top >= r1) continue;
            var b = layer.rect is { } rect ? RectCoverage(rect, cov, w, h, r0) : Coverage(layer.polys, cov, w, h, r0, scratch);
            if (b.x1 <= b.x0 || b.y1 <= b.y0) continue;
            Paint(acc, cov, w, b, layer.paint, sx, sy, r0);
            painted = (Math.Min(painted.x0, b.x0), Math.Min(painted.y0, b.y0), Math.Max(painted.x1, b.x1), Math.Max(painted.y1, b.y1));
        }
        if (painted.x1 <= painted.x0) return default;
        Resolve(acc, img, r0, h);
        return (painted.x0, painted.y0 + r0, painted.x1, painted.y1 + r0);
    }

    static T[] Buffer<T>(ref T[]? buffer, int length, int atLeast = 0)
    {
        if (buffer == null || buffer.Length < length) buffer = new T[Math.Max(Math.Max(length, atLeast), (buffer?.Length ?? 0) * 3 / 2)];
        return buffer;
    }

    static int widestAhead;

    /// <summary>The widest picture of the batch about to be made, so the strips' buffers are made that wide at once.</summary>
    public static void ExpectWidth(int width)
    {
        for (int seen = Volatile.Read(ref widestAhead); width > seen; seen = Volatile.Read(ref widestAhead))
            if (Interlocked.CompareExchange(ref widestAhead, width, seen) == seen) break;
    }

    /// <summary>Composites paint through the coverage in the box, clearing the coverage as it goes.</summary>
    // runs rarely but over many pixels: compile it optimized from the first call
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Paint(float[] acc, float[] cov, int w, (int x0, int y0, int x1, int y1) box, Paint paint, float sx, float sy, int rowOffset)
    {
        var solid = paint.from;
        for (int y = box.y0; y < box.y1; y++)
        {
            for (int x = box.x0; x < box.x1; x++)
            {
                int i = y * w + x;
                float c = cov[i];
                if (c <= 0) continue;
                cov[i] = 0;
                if (c > 1) c = 1;
                var col = paint.gradient ? paint.At(new Vector2((x + 0.5f) / sx, (y + rowOffset + 0.5f) / sy)) : solid;
                float a = col.a * c;
                int j = i * 4;
                float keep = 1 - a;
                acc[j] = col.r * a + acc[j] * keep;
                acc[j + 1] = col.g * a + acc[j + 1] * keep;
                acc[j + 2] = col.b * a + acc[j + 2] * keep;
                acc[j + 3] = a + acc[j + 3] * keep;
            }
        }
    }

    /// <summary>
    /// An upright rectangle's coverage is the overlap of each pixel with it, worked out directly:
    /// the panels and backdrops of plain boxes need no scanlines.
    /// </summary>
    // runs rarely but over many pixels: compile it optimized from the first call
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (int x0, int y0, int x1, int y1) RectCoverage((float x0, float y0, float x1, float y1) r, float[] cov, int w, int h, int rowOffset)
    {
        float top = r.y0 - rowOffset, bottom = r.y1 - rowOffset;
        int row0 = Math.Max(0, (int)MathF.Floor(top)), row1 = Math.Min(h, (int)MathF.Ceiling(bottom));
        int col0 = Math.Max(0, (int)MathF.Floor(r.x0)), col1 = Math.Min(w, (int)MathF.Ceiling(r.x1));
        if (row1 <= row0 || col1 <= col0) return default;
        for (int row = row0; row < row1; row++)
        {
            float cy = MathF.Min(row + 1, bottom) - MathF.Max(row, top);
            int rowBase = row * w;
            for (int col = col0; col < col1; col++)
            {
                float cx = MathF.Min(col + 1, r.x1) - MathF.Max(col, r.x0);
                cov[rowBase + col] += cx * cy;
            }
        }
        return (col0, row0, col1, row1);
    }

    /// <summary>
    /// Adds the coverage (0..1) of the union of polygons to cov, whose row 0 is the picture's row
    /// rowOffset; returns the touched box (in cov's rows).
    /// </summary>
    // runs rarely but over many pixels: compile it optimized from the first call
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static (int x0, int y0, int x1, int y1) Coverage(List<Vector2[]> polys, float[] cov, int w, int h, int rowOffset, Scratch scratch)
    {
        var edges = scratch.edges;
        edges.Clear();
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        float stripTop = rowOffset, stripBottom = rowOffset + h;
        foreach (var poly in polys)
        {
            for (int i = 0; i < poly.Length; i++)
            {
                var a = poly[i]; var b = poly[(i + 1) % poly.Length];
                if (a.Y == b.Y) continue;
                // only edges crossing the strip matter
                if (MathF.Max(a.Y, b.Y) <= stripTop || MathF.Min(a.Y, b.Y) >= stripBottom) continue;
                minX = MathF.Min(minX, MathF.Min(a.X, b.X)); maxX = MathF.Max(maxX, MathF.Max(a.X, b.X));
                minY = MathF.Min(minY, MathF.Min(a.Y, b.Y)); maxY = MathF.Max(maxY, MathF.Max(a.Y, b.Y));
                a.Y -= rowOffset; b.Y -= rowOffset;
                edges.Add(a.Y < b.Y ? (a.X, a.Y, b.X, b.Y, 1) : (b.X, b.Y, a.X, a.Y, -1));
            }
        }
        if (edges.Count == 0) return default;
        minY -= rowOffset; maxY -= rowOffset;
        int row0 = Math.Max(0, (int)MathF.Floor(minY)), row1 = Math.Min(h, (int)MathF.Ceiling(maxY));
        int col0 = Math.Max(0, (int)MathF.Floor(minX)), col1 = Math.Min(w, (int)MathF.Ceiling(maxX) + 1);
        edges.Sort(static (p, q) => p.y0.CompareTo(q.y0));
        var xs = Buffer(ref scratch.crossX, edges.Count);
        var dirs = Buffer(ref scratch.crossDir, edges.Count);
        // edges crossing the current sub-scanline; sub-scanlines only go down, so edges join and leave once
        var active = scratch.active;
        active.Clear();
        int nextEdge = 0;
        const float weight = 1f / SubScanlines;
        for (int row = row0; row < row1; row++)
        {
            int rowBase = row * w;
            for (int s = 0; s < SubScanlines; s++)
            {
                float y = row + (s + 0.5f) * weight;
                while (nextEdge < edges.Count && edges[nextEdge].y0 <= y) active.Add(nextEdge++);
                int n = 0;
                for (int a = 0; a < active.Count; a++)
                {
                    var e = edges[active[a]];
                    if (y >= e.y1) { active[a] = active[^1]; active.RemoveAt(active.Count - 1); a--; continue; }
                    float x = e.x0 + (y - e.y0) * (e.x1 - e.x0) / (e.y1 - e.y0);
                    // insertion keeps the crossings sorted; there are only a few per line
                    int k = n++;
                    while (k > 0 && xs[k - 1] > x) { xs[k] = xs[k - 1]; dirs[k] = dirs[k - 1]; k--; }
                    xs[k] = x; dirs[k] = e.dir;
                }
                int wind = 0;
                float start = 0;
                for (int k = 0; k < n; k++)
                {
                    int before = wind;
                    wind += dirs[k];
                    if (before == 0 && wind != 0) start = xs[k];
                    else if (before != 0 && wind == 0) AddSpan(cov, rowBase, w, start, xs[k], weight);
                }
            }
        }
        return (col0, row0, col1, row1);
    }

    // runs rarely but over many pixels: compile it optimized from the first call
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void AddSpan(float[] cov, int rowBase, int w, float xa, float xb, float weight)
    {
        xa = Math.Clamp(xa, 0, w); xb = Math.Clamp(xb, 0, w);
        if (xb <= xa) return;
        int ia = (int)xa, ib = (int)xb;
        if (ia == ib) { cov[rowBase + ia] += (xb - xa) * weight; return; }
        cov[rowBase + ia] += (ia + 1 - xa) * weight;
        for (int i = ia + 1; i < ib; i++) cov[rowBase + i] += weight;
        if (ib < w) cov[rowBase + ib] += (xb - ib) * weight;
    }

    /// <summary>A stroke as quads per segment plus round joins and caps, all wound the same way so their union fills.</summary>
    internal static List<Vector2[]> StrokePolygons(Vector2[] pts, float half, bool closed)
    {
        var polys = new List<Vector2[]>();
        int segs = closed ? pts.Length : pts.Length - 1;
        for (int i = 0; i < segs; i++)
        {
            var a = pts[i]; var b = pts[(i + 1) % pts.Length];
            var d = b - a;
            float len = d.Length();
            if (len < 1e-4f) continue;
            var n = new Vector2(-d.Y, d.X) / len * half;
            polys.Add(Oriented([a + n, b + n, b - n, a - n]));
        }
        int sides = Math.Clamp((int)(half * 2.5f), 8, 32);
        foreach (var p in pts)
        {
            var c = new Vector2[sides];
            for (int k = 0; k < sides; k++)
            {
                float t = k * MathF.Tau / sides;
                c[k] = p + new Vector2(MathF.Cos(t), MathF.Sin(t)) * half;
            }
            polys.Add(Oriented(c));
        }
        return polys;
    }

    static Vector2[] Oriented(Vector2[] poly)
    {
        float area = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        if (area < 0) Array.Reverse(poly);
        return poly;
    }

    // runs rarely but over many pixels: compile it optimized from the first call
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void Resolve(float[] acc, RgbaImage img, int row0, int rows)
    {
        var px = img.Pixels;
        int offset = row0 * img.Width * 4;
        for (int i = 0; i < img.Width * rows; i++)
        {
            int j = i * 4;
            float a = acc[j + 3];
            if (a <= 0) continue;
            px[offset + j] = ToByte(acc[j] / a);
            px[offset + j + 1] = ToByte(acc[j + 1] / a);
            px[offset + j + 2] = ToByte(acc[j + 2] / a);
            px[offset + j + 3] = ToByte(a);
        }
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>
    /// Fully transparent pixels take their neighbours' colour so bilinear filtering at an edge does
    /// not blend towards black.
    /// </summary>
    // runs rarely but over many pixels: compile it optimized from the first call
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Bleed(RgbaImage img, int passes, (int x0, int y0, int x1, int y1) painted, Scratch scratch)
    {
        int w = img.Width, h = img.Height;
        var px = img.Pixels;
        // a bit a pixel: a bool a pixel was a megabyte for a stage, per thread
        var filled = Buffer(ref scratch.filled, (w * h + 31) / 32);
        Array.Clear(filled, 0, (w * h + 31) / 32);
        for (int i = 0; i < w * h; i++) if (px[i * 4 + 3] > 0) filled[i >> 5] |= 1u << (i & 31);
        // only pixels near paint can change
        int bx0 = Math.Max(0, painted.x0 - passes), by0 = Math.Max(0, painted.y0 - passes);
        int bx1 = Math.Min(w, painted.x1 + passes), by1 = Math.Min(h, painted.y1 + passes);
        var next = scratch.next;
        for (int pass = 0; pass < passes; pass++)
        {
            next.Clear();
            for (int y = by0; y < by1; y++)
                for (int x = bx0; x < bx1; x++)
                {
                    int i = y * w + x;
                    if ((filled[i >> 5] & (1u << (i & 31))) != 0) continue;
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx, ny = y + dy;
                            if ((dx | dy) == 0 || nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                            int k = ny * w + nx;
                            if ((filled[k >> 5] & (1u << (k & 31))) == 0) continue;
                            r += px[k * 4]; g += px[k * 4 + 1]; b += px[k * 4 + 2]; n++;
                        }
                    if (n > 0) next.Add((i, (byte)(r / n), (byte)(g / n), (byte)(b / n)));
                }
            if (next.Count == 0) break;
            foreach (var (i, r, g, b) in next)
            {
                px[i * 4] = r; px[i * 4 + 1] = g; px[i * 4 + 2] = b;
                filled[i >> 5] |= 1u << (i & 31);
            }
        }
    }
}
