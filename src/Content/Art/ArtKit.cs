/*
 * Builds vector shapes and records them in a VectorDrawing, with colours blended by small helpers.
 * Geo turns shape parameters into plain arrays of points, knowing nothing of transforms or
 * colours. Pen takes those points, maps them through its current matrix, passes colours through
 * its current filter and hands the result to the drawing. Matrix and filter apply at the moment of
 * each draw call, so they must be set before drawing and affect nothing already recorded. Drawing
 * methods return the pen, so calls chain.
 */
namespace RiffRivals.Content.Art;

/// <summary>Colour helpers shared by every drawing.</summary>
public static class Tone
{
    public static Color Hex(int rgb, float a = 1f) => Color.Rgb(rgb, a);
    /// <summary>
    /// Alpha gets its own linear blend, which does not clamp t.
    /// </summary>
    public static Color Mix(Color a, Color b, float t) => Color.Lerp(a, b, t) with { a = a.a + (b.a - a.a) * t };
    /// <summary>
    /// The target takes c's own alpha, so lightening never changes transparency; Dark and Grey do
    /// the same.
    /// </summary>
    public static Color Light(Color c, float t = 0.3f) => Mix(c, Color.White with { a = c.a }, t);
    public static Color Dark(Color c, float t = 0.3f) => Mix(c, new Color(0.05f, 0.02f, 0.12f, c.a), t);
    public static Color Grey(Color c, float t)
    {
        // The weights add up to 1, so a grey input keeps its brightness; pure red gives 0.3.
        float l = c.r * 0.3f + c.g * 0.59f + c.b * 0.11f;
        return Mix(c, new Color(l, l, l, c.a), t);
    }
    public static readonly Color Ink = Hex(0x1b1030);
}

/// <summary>
/// Draws into a <see cref="VectorDrawing"/> through a transform stack (translate, rotate, scale,
/// mirror) and an optional colour filter, so one body builder serves every pose, size and facing.
/// </summary>
public sealed class Pen
{
    public readonly VectorDrawing d;
    /// <summary>
    /// Maps local points to drawing coordinates. Each new transform is multiplied in front, so the
    /// latest call acts on points first: after Translate(248, 146).Scale(2.5f), the point (10, 0)
    /// lands at (273, 146).
    /// </summary>
    Matrix3x2 m = Matrix3x2.Identity;
    readonly Stack<Matrix3x2> saved = new();
    /// <summary>
    /// Pushed and popped together with the matrices, so both stacks keep the same depth.
    /// </summary>
    readonly Stack<Func<Color, Color>?> savedFilters = new();
    /// <summary>Applied to every colour drawn (miss tint, ghost copies, night shading).</summary>
    public Func<Color, Color>? filter;

    public Pen(VectorDrawing d) { this.d = d; }

    public Pen Push() { saved.Push(m); savedFilters.Push(filter); return this; }
    /// <summary>
    /// Restores the filter too, undoing one set since the matching Push. A Pop without a Push
    /// throws, as the stack is empty.
    /// </summary>
    public Pen Pop() { m = saved.Pop(); filter = savedFilters.Pop(); return this; }
    public Pen Translate(float x, float y) { m = Matrix3x2.CreateTranslation(x, y) * m; return this; }
    public Pen Translate(Vector2 p) => Translate(p.X, p.Y);
    public Pen Rotate(float degrees) { m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * m; return this; }
    public Pen Scale(float sx, float sy) { m = Matrix3x2.CreateScale(sx, sy) * m; return this; }
    public Pen Scale(float s) => Scale(s, s);

    public Vector2 T(Vector2 p) => Vector2.Transform(p, m);
    /// <summary>
    /// Stroke width follows the square root of the area scale, so Scale(4, 1) doubles it. The
    /// absolute value is needed because mirroring makes the determinant negative.
    /// </summary>
    float W(float w) => w * MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
    Color C(Color c) => filter is null ? c : filter(c);
    /// <summary>
    /// Gradient end points go through the same matrix as the shape, so the gradient moves and turns
    /// with it.
    /// </summary>
    Paint P(Paint p) => p.gradient
        ? Paint.Linear(C(p.from), C(p.to), T(p.start), T(p.end))
        : Paint.Solid(C(p.from));

    public Pen Poly(Paint? fill, Color? stroke, float sw, params Vector2[] pts)
    {
        // Transformed into a new array, leaving the caller's points as they were.
        var t = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) t[i] = T(pts[i]);
        d.Polygon(fill is { } f ? P(f) : null, stroke is { } s ? C(s) : null, stroke is null ? 0 : W(sw), t);
        return this;
    }

    public Pen Fill(Paint fill, params Vector2[] pts) => Poly(fill, null, 0, pts);

    public Pen Line(Color c, float w, params Vector2[] pts)
    {
        var t = new Vector2[pts.Length];
        for (int i = 0; i < pts.Length; i++) t[i] = T(pts[i]);
        d.Line(C(c), W(w), t);
        return this;
    }

    public Pen Ellipse(float cx, float cy, float rx, float ry, Paint? fill, Color? stroke = null, float sw = 0, int seg = 28)
        => Poly(fill, stroke, sw, Geo.Ellipse(cx, cy, rx, ry, seg));
    /// <summary>
    /// The segment count looks at the radius before scaling, so a small circle drawn under a large
    /// Scale still has 16 sides.
    /// </summary>
    public Pen Circle(float cx, float cy, float r, Paint? fill, Color? stroke = null, float sw = 0)
        => Ellipse(cx, cy, r, r, fill, stroke, sw, r < 12 ? 16 : 28);
    public Pen Circle(Vector2 c, float r, Paint? fill, Color? stroke = null, float sw = 0) => Circle(c.X, c.Y, r, fill, stroke, sw);
    public Pen Rect(float x, float y, float w, float h, Paint? fill, Color? stroke = null, float sw = 0)
        => Poly(fill, stroke, sw, new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h));
    public Pen RoundRect(float x, float y, float w, float h, float r, Paint? fill, Color? stroke = null, float sw = 0)
        => Poly(fill, stroke, sw, Geo.RoundRect(x, y, w, h, r));
    /// <summary>A thick segment with round ends, as one polygon (limbs, handles).</summary>
    public Pen Capsule(Vector2 a, Vector2 b, float r, Paint? fill, Color? stroke = null, float sw = 0)
        => Poly(fill, stroke, sw, Geo.Capsule(a, b, r));
}

/// <summary>Point lists for the shapes the builders use.</summary>
public static class Geo
{
    public static Vector2 V(float x, float y) => new(x, y);
    /// <summary>Unit direction by angle from straight down, positive turning toward +x.</summary>
    public static Vector2 Dir(float degrees)
    {
        float a = degrees * MathF.PI / 180f;
        return new(MathF.Sin(a), MathF.Cos(a));
    }
    /// <summary>
    /// Positive degrees turn +x toward +y, the opposite sense to Dir: Dir(90) is (1, 0), but Rot of
    /// (0, 1) by 90 is (-1, 0).
    /// </summary>
    public static Vector2 Rot(Vector2 v, float degrees)
    {
        float a = degrees * MathF.PI / 180f, c = MathF.Cos(a), s = MathF.Sin(a);
        return new(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    public static Vector2[] Ellipse(float cx, float cy, float rx, float ry, int seg = 28)
    {
        var p = new Vector2[seg];
        for (int i = 0; i < seg; i++)
        {
            // Divides by seg, so the last point stops one step short of the first instead of
            // repeating it.
            float a = i * MathF.Tau / seg;
            p[i] = new(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return p;
    }

    /// <summary>Part of an ellipse from angle a0 to a1 (degrees, 0 = +x, 90 = down).</summary>
    public static Vector2[] Arc(float cx, float cy, float rx, float ry, float a0, float a1, int seg = 12)
    {
        // Both ends are included, hence one point more than seg, which must be at least 1.
        var p = new Vector2[seg + 1];
        for (int i = 0; i <= seg; i++)
        {
            float a = (a0 + (a1 - a0) * i / seg) * MathF.PI / 180f;
            p[i] = new(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        return p;
    }

    public static Vector2[] RoundRect(float x, float y, float w, float h, float r)
    {
        // Limits the radius to half the shorter side, so corners cannot overlap: a 100 by 20 box
        // asked for 50 gets 10.
        r = MathF.Max(0.01f, MathF.Min(r, MathF.Min(w, h) / 2));
        var pts = new List<Vector2>(24);
        // Four quarter arcs of six points each; the straight edges are just the joins between
        // them.
        pts.AddRange(Arc(x + w - r, y + r, r, r, -90, 0, 5));
        pts.AddRange(Arc(x + w - r, y + h - r, r, r, 0, 90, 5));
        pts.AddRange(Arc(x + r, y + h - r, r, r, 90, 180, 5));
        pts.AddRange(Arc(x + r, y + r, r, r, 180, 270, 5));
        return pts.ToArray();
    }

    public static Vector2[] Capsule(Vector2 a, Vector2 b, float r)
    {
        var d = b - a;
        // Points closer than 0.001 count as having no direction, and the two half circles then
        // form a round dot.
        float ang = d.LengthSquared() < 1e-6f ? 0 : MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
        var pts = new List<Vector2>(18);
        pts.AddRange(Arc(b.X, b.Y, r, r, ang - 90, ang + 90, 8));
        pts.AddRange(Arc(a.X, a.Y, r, r, ang + 90, ang + 270, 8));
        return pts.ToArray();
    }

    /// <summary>A star or burst with n points alternating between radii r0 and r1.</summary>
    public static Vector2[] Star(float cx, float cy, int n, float r0, float r1, float rotDeg = -90)
    {
        var p = new Vector2[n * 2];
        for (int i = 0; i < n * 2; i++)
        {
            // Points are 180 / n degrees apart, with even ones on r0; the default rotation puts
            // the first at the top.
            float a = (rotDeg + i * 180f / n) * MathF.PI / 180f;
            float r = i % 2 == 0 ? r0 : r1;
            p[i] = new(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r);
        }
        return p;
    }

    /// <summary>A quadratic curve sampled into points (hair locks, tails, swooshes).</summary>
    public static Vector2[] Curve(Vector2 a, Vector2 ctrl, Vector2 b, int seg = 10)
    {
        var p = new Vector2[seg + 1];
        for (int i = 0; i <= seg; i++)
        {
            // The cast avoids integer division, which would give 0 until the last point.
            float t = i / (float)seg, u = 1 - t;
            p[i] = u * u * a + 2 * u * t * ctrl + t * t * b;
        }
        return p;
    }

    /// <summary>A tapering ribbon along a curve: width w0 at a, w1 at b.</summary>
    public static Vector2[] Ribbon(Vector2 a, Vector2 ctrl, Vector2 b, float w0, float w1, int seg = 10)
    {
        var c = Curve(a, ctrl, b, seg);
        var left = new Vector2[c.Length];
        var right = new Vector2[c.Length];
        for (int i = 0; i < c.Length; i++)
        {
            // Inner points take their direction from both neighbours, the ends from their only
            // one. This needs seg of at least 1.
            var tan = i == 0 ? c[1] - c[0] : i == c.Length - 1 ? c[i] - c[i - 1] : c[i + 1] - c[i - 1];
            // Normalizing a zero vector would give NaN points, so coinciding neighbours fall back
            // to +x.
            if (tan.LengthSquared() < 1e-9f) tan = new(1, 0);
            tan = Vector2.Normalize(tan);
            var n = new Vector2(-tan.Y, tan.X);
            // Half the local width, as each side is offset separately: from 18 to 58, the middle
            // gets 19 either way.
            float w = (w0 + (w1 - w0) * i / (c.Length - 1)) / 2;
            left[i] = c[i] + n * w;
            right[i] = c[i] - n * w;
        }
        // The outline goes out along one side and back along the other; unreversed, it would cross
        // itself.
        Array.Reverse(right);
        return [.. left, .. right];
    }

    /// <summary>A deterministic pseudo-random stream, so every build of a drawing is identical.</summary>
    public sealed class Rng(int seed)
    {
        /// <summary>
        /// The added 1 keeps seed 0 from starting at zero, a state the shifts in Next could never
        /// leave.
        /// </summary>
        uint s = (uint)seed * 2654435761u + 1;
        public float Next()
        {
            s ^= s << 13; s ^= s >> 17; s ^= s << 5;
            // The low 24 bits over 2^24 fit a float exactly, so the result is at least 0 and below
            // 1.
            return (s & 0xFFFFFF) / (float)0x1000000;
        }
        public float Range(float a, float b) => a + (b - a) * Next();
    }
}
