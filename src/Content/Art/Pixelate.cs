/*
 * Apply works in three passes over a grid of palette indices, where 0 means empty: it samples each
 * cell with Sample, optionally fills empty cells beside the silhouette with the outline colour,
 * then merges cells into rectangles. Sample paints the shapes in order at one point, using Inside
 * for filled shapes and NearLine for open lines, and blends them with Over. The source drawing is
 * only read.
 */
namespace RiffRivals.Content.Art;

/// <summary>
/// Turns a smooth drawing into chunky pixel art made of squares: samples the drawing at the centre
/// of each cell, snaps colours to a few levels, rings the silhouette with an outline and merges
/// equal neighbours into rectangles so the result stays a few hundred shapes at most.
/// </summary>
public static class Pixelate
{
    public static VectorDrawing Apply(VectorDrawing src, float cell, Color? outline = null, int levels = 12)
    {
        int cols = (int)MathF.Ceiling(src.width / cell), rows = (int)MathF.Ceiling(src.height / cell);
        var grid = new int[cols, rows];
        // Index 0 is reserved for empty cells, so Key hands out indices from 1.
        var palette = new List<Color> { Color.Clear };
        var index = new Dictionary<(int, int, int, int), int>();
        int Key(Color c)
        {
            int Q(float v) => (int)MathF.Round(Math.Clamp(v, 0, 1) * levels);
            // Nearly opaque counts as opaque. With 12 levels an alpha of 0.95 would otherwise
            // round to 11 / 12 and leave the cell slightly see-through.
            var k = (Q(c.r), Q(c.g), Q(c.b), c.a >= 0.95f ? levels : Q(c.a));
            if (!index.TryGetValue(k, out int i))
            {
                i = palette.Count;
                palette.Add(new Color(k.Item1 / (float)levels, k.Item2 / (float)levels, k.Item3 / (float)levels, k.Item4 / (float)levels));
                index[k] = i;
            }
            return i;
        }

        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                var p = new Vector2((x + 0.5f) * cell, (y + 0.5f) * cell);
                var c = Sample(src, p, cell * 0.5f);
                // Cells less than 45% covered become empty, which gives the silhouette a hard
                // edge.
                grid[x, y] = c.a < 0.45f ? 0 : Key(c);
            }

        if (outline is { } o)
        {
            int oi = Key(o);
            // Neighbours are read from a copy; otherwise fresh outline cells would count as figure
            // and the ring would spread across the grid.
            var copy = (int[,])grid.Clone();
            for (int y = 0; y < rows; y++)
                for (int x = 0; x < cols; x++)
                {
                    if (copy[x, y] != 0) continue;
                    bool edge = (x > 0 && copy[x - 1, y] != 0) || (x < cols - 1 && copy[x + 1, y] != 0)
                             || (y > 0 && copy[x, y - 1] != 0) || (y < rows - 1 && copy[x, y + 1] != 0);
                    if (edge) grid[x, y] = oi;
                }
        }

        var dst = new VectorDrawing(src.width, src.height);
        var used = new bool[cols, rows];
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                int c = grid[x, y];
                if (c == 0 || used[x, y]) continue;
                // Grows the rectangle right as far as the colour runs, then down while whole rows
                // match. Used cells are skipped so no cell is painted twice.
                int x1 = x;
                while (x1 + 1 < cols && grid[x1 + 1, y] == c && !used[x1 + 1, y]) x1++;
                int y1 = y;
                while (y1 + 1 < rows && RowMatches(grid, used, x, x1, y1 + 1, c)) y1++;
                for (int yy = y; yy <= y1; yy++) for (int xx = x; xx <= x1; xx++) used[xx, yy] = true;
                // The last column or row may overhang: a width of 100 with cells of 6 gives 17
                // columns ending at 102, trimmed here to 100.
                float w = MathF.Min((x1 + 1) * cell, src.width) - x * cell, h = MathF.Min((y1 + 1) * cell, src.height) - y * cell;
                dst.Rect(x * cell, y * cell, w, h, palette[c]);
            }
        return dst;
    }

    static bool RowMatches(int[,] g, bool[,] used, int x0, int x1, int y, int c)
    {
        for (int x = x0; x <= x1; x++) if (g[x, y] != c || used[x, y]) return false;
        return true;
    }

    /// <summary>The colour the drawing shows at p; open lines count at least half a cell wide.</summary>
    public static Color Sample(VectorDrawing d, Vector2 p, float minHalfLine)
    {
        Color acc = Color.Clear;
        foreach (var s in d.shapes)
        {
            // Closed shapes count by their fill alone; a stroke is looked at only on open lines.
            if (s.closed && s.fill is { } f && Inside(s.points, p)) acc = Over(acc, f.At(p));
            if (!s.closed && s.stroke is { } sc && NearLine(s.points, p, MathF.Max(s.strokeWidth / 2, minHalfLine))) acc = Over(acc, sc);
        }
        return acc;
    }

    static Color Over(Color dst, Color src)
    {
        float a = src.a + dst.a * (1 - src.a);
        // Nothing visible on either side; returning here avoids dividing by zero below.
        if (a <= 0) return Color.Clear;
        return new((src.r * src.a + dst.r * dst.a * (1 - src.a)) / a,
                   (src.g * src.a + dst.g * dst.a * (1 - src.a)) / a,
                   (src.b * src.a + dst.b * dst.a * (1 - src.a)) / a, a);
    }

    public static bool Inside(Vector2[] pts, Vector2 p)
    {
        bool inside = false;
        for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
        {
            var a = pts[i]; var b = pts[j];
            // Even-odd test: each edge crossed to the right of p flips the answer. Level edges
            // fail the first check, so the division never meets zero.
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X) inside = !inside;
        }
        return inside;
    }

    static bool NearLine(Vector2[] pts, Vector2 p, float r)
    {
        for (int i = 0; i + 1 < pts.Length; i++)
        {
            var a = pts[i]; var ab = pts[i + 1] - a;
            // A segment of no length is treated as its first point, which avoids dividing by zero.
            float t = ab.LengthSquared() < 1e-9f ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            if (Vector2.DistanceSquared(a + ab * t, p) <= r * r) return true;
        }
        return false;
    }
}
