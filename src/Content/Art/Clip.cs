/*
 * Builds a new drawing of the source's size and copies in only what lies between (0, 0) and
 * (width, height). ToBounds sends closed shapes through Polygon, which trims them side by side
 * with Cut, and open ones through Polyline, which keeps the stretches of inside points. One open
 * line can therefore come out as several shapes, still in drawing order.
 */
namespace RiffRivals.Content.Art;

/// <summary>
/// Cuts every shape of a drawing to its own rectangle, so nothing spills into a neighbour in the
/// atlas and the builders may overhang freely (icons crop a whole figure, stages run off the edges).
/// </summary>
public static class Clip
{
    public static VectorDrawing ToBounds(VectorDrawing src)
    {
        var dst = new VectorDrawing(src.width, src.height);
        foreach (var s in src.shapes)
        {
            if (s.closed)
            {
                var pts = Polygon(s.points, src.width, src.height);
                // Cutting can leave nothing, or a sliver flat against the border; both are dropped
                // here.
                if (pts.Length >= 3 && Area(pts) > 0.01f) dst.shapes.Add(s with { points = pts });
            }
            else
                foreach (var run in Polyline(s.points, src.width, src.height))
                    dst.shapes.Add(s with { points = run });
        }
        return dst;
    }

    static float Area(Vector2[] p)
    {
        float a = 0;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++) a += (p[j].X - p[i].X) * (p[j].Y + p[i].Y);
        return MathF.Abs(a) / 2;
    }

    static Vector2[] Polygon(Vector2[] pts, float w, float h)
    {
        bool inside = true;
        foreach (var p in pts) if (p.X < 0 || p.Y < 0 || p.X > w || p.Y > h) { inside = false; break; }
        // A shape wholly inside skips the cutting and gets back the very array it came with.
        if (inside) return pts;
        var poly = pts.ToList();
        // Each pass trims the result of the one before, so a corner cut by one side is still
        // tested against the next.
        poly = Cut(poly, p => p.X >= 0, (a, b) => Lerp(a, b, (0 - a.X) / (b.X - a.X)));
        poly = Cut(poly, p => p.X <= w, (a, b) => Lerp(a, b, (w - a.X) / (b.X - a.X)));
        poly = Cut(poly, p => p.Y >= 0, (a, b) => Lerp(a, b, (0 - a.Y) / (b.Y - a.Y)));
        poly = Cut(poly, p => p.Y <= h, (a, b) => Lerp(a, b, (h - a.Y) / (b.Y - a.Y)));
        return poly.ToArray();
    }

    static Vector2 Lerp(Vector2 a, Vector2 b, float t) => a + (b - a) * t;

    static List<Vector2> Cut(List<Vector2> poly, Func<Vector2, bool> keep, Func<Vector2, Vector2, Vector2> cross)
    {
        var res = new List<Vector2>(poly.Count + 4);
        for (int i = 0; i < poly.Count; i++)
        {
            var a = poly[i]; var b = poly[(i + 1) % poly.Count];
            bool ka = keep(a), kb = keep(b);
            if (ka) res.Add(a);
            // The two ends differ only when the edge crosses the side, so the divisor in cross is
            // not zero. From X = -2 to X = 6 against X >= 0, t is 2 / 8 = 0.25.
            if (ka != kb) res.Add(cross(a, b));
        }
        return res;
    }

    static IEnumerable<Vector2[]> Polyline(Vector2[] pts, float w, float h)
    {
        bool In(Vector2 p) => p.X >= 0 && p.Y >= 0 && p.X <= w && p.Y <= h;
        var run = new List<Vector2>();
        for (int i = 0; i < pts.Length; i++)
        {
            if (In(pts[i])) { run.Add(pts[i]); continue; }
            // Leaving the rectangle ends the run; a lone point makes no line and is dropped.
            if (run.Count >= 2) yield return run.ToArray();
            run.Clear();
        }
        if (run.Count >= 2) yield return run.ToArray();
    }
}
