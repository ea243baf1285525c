using System.Numerics;

namespace RiffRivals.Platform.UI;

/// <summary>A fill: one colour or a linear gradient between two points (in drawing units).</summary>
public readonly record struct Paint(Color from, Color to, Vector2 start, Vector2 end, bool gradient)
{
    public static Paint Solid(Color c) => new(c, c, default, default, false);
    public static Paint Linear(Color from, Color to, Vector2 start, Vector2 end) => new(from, to, start, end, true);
    public static implicit operator Paint(Color c) => Solid(c);

    public Color At(Vector2 p)
    {
        if (!gradient) return from;
        var d = end - start;
        float len2 = d.LengthSquared();
        float t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - start, d) / len2, 0f, 1f);
        return Color.Lerp(from, to, t);
    }
}

/// <summary>One closed polygon of a drawing with its fill and optional outline.</summary>
public sealed record Shape(Vector2[] points, Paint? fill, Color? stroke = null, float strokeWidth = 0f, bool closed = true);

/// <summary>
/// A picture described as shapes, y down, in its own units (width × height). The window
/// rasterizes it once into an atlas; nothing here draws.
/// </summary>
public sealed class VectorDrawing
{
    public readonly float width, height;
    public readonly List<Shape> shapes = new();
    public VectorDrawing(float width, float height) { this.width = width; this.height = height; }

    public VectorDrawing Polygon(Paint? fill, Color? stroke, float strokeWidth, params Vector2[] pts)
    { shapes.Add(new Shape(pts, fill, stroke, strokeWidth)); return this; }

    public VectorDrawing Rect(float x, float y, float w, float h, Paint fill, Color? stroke = null, float strokeWidth = 0)
        => Polygon(fill, stroke, strokeWidth, new(x, y), new(x + w, y), new(x + w, y + h), new(x, y + h));

    public VectorDrawing RoundRect(float x, float y, float w, float h, float r, Paint fill, Color? stroke = null, float strokeWidth = 0)
    {
        r = MathF.Min(r, MathF.Min(w, h) / 2);
        var pts = new List<Vector2>();
        void Arc(float cx, float cy, float a0)
        {
            for (int i = 0; i <= 6; i++)
            {
                float a = a0 + i * MathF.PI / 2 / 6;
                pts.Add(new(cx + MathF.Cos(a) * r, cy + MathF.Sin(a) * r));
            }
        }
        Arc(x + w - r, y + r, -MathF.PI / 2);
        Arc(x + w - r, y + h - r, 0);
        Arc(x + r, y + h - r, MathF.PI / 2);
        Arc(x + r, y + r, MathF.PI);
        shapes.Add(new Shape(pts.ToArray(), fill, stroke, strokeWidth));
        return this;
    }

    public VectorDrawing Ellipse(float cx, float cy, float rx, float ry, Paint? fill, Color? stroke = null, float strokeWidth = 0, int segments = 40)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = i * MathF.Tau / segments;
            pts[i] = new(cx + MathF.Cos(a) * rx, cy + MathF.Sin(a) * ry);
        }
        shapes.Add(new Shape(pts, fill, stroke, strokeWidth));
        return this;
    }

    public VectorDrawing Circle(float cx, float cy, float r, Paint? fill, Color? stroke = null, float strokeWidth = 0)
        => Ellipse(cx, cy, r, r, fill, stroke, strokeWidth);

    /// <summary>An open stroked path (lines, outlines of hair, mouths, lightning).</summary>
    public VectorDrawing Line(Color color, float width, params Vector2[] pts)
    { shapes.Add(new Shape(pts, null, color, width, closed: false)); return this; }
}

/// <summary>A named picture: its drawing and its size in layout (or world) units.</summary>
public sealed class Sprite
{
    public readonly string name;
    public readonly VectorDrawing drawing;
    /// <summary>Size when drawn at scale 1, in layout units for the UI, world units × 100 for the world.</summary>
    public readonly float width, height;
    /// <summary>Rasterization density: pixels per drawing unit in the atlas.</summary>
    public readonly float resolution;
    public Sprite(string name, VectorDrawing drawing, float resolution = 1f)
    {
        this.name = name; this.drawing = drawing; width = drawing.width; height = drawing.height; this.resolution = resolution;
    }
    public override string ToString() => name;
}

/// <summary>A named look applied over an image (the transparent variant of missed trails, …).</summary>
public sealed class Material
{
    public readonly string name;
    public readonly Color tint;
    public Material(string name, Color tint) { this.name = name; this.tint = tint; }
    public override string ToString() => name;
}
