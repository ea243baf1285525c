using System.Numerics;

namespace RiffRivals.Desktop.Rendering;

/// <summary>Where the logical screen sits inside the window: scaled to fit, centred, black bars around.</summary>
public readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale)
{
    public static Letterbox Fit(int windowW, int windowH, int logicalW, int logicalH)
    {
        if (windowW <= 0 || windowH <= 0 || logicalW <= 0 || logicalH <= 0) return new(0, 0, 0, 0, 0);
        float scale = MathF.Min(windowW / (float)logicalW, windowH / (float)logicalH);
        float w = logicalW * scale, h = logicalH * scale;
        return new((windowW - w) / 2f, (windowH - h) / 2f, w, h, scale);
    }

    /// <summary>
    /// A window point (pixels, y down) as a logical screen point (pixels, y up, 0 at the bottom);
    /// null when it falls on a bar.
    /// </summary>
    public Vector2? ToLogical(Vector2 window, int logicalH)
    {
        if (Scale <= 0) return null;
        float x = (window.X - X) / Scale, yDown = (window.Y - Y) / Scale;
        if (x < 0 || yDown < 0 || x > Width / Scale || yDown > Height / Scale) return null;
        return new Vector2(x, logicalH - yDown);
    }

    /// <summary>As ToLogical, but a point on a bar is pulled to the nearest edge (a release must still arrive).</summary>
    public Vector2 ToLogicalClamped(Vector2 window, int logicalW, int logicalH)
    {
        if (Scale <= 0) return Vector2.Zero;
        float x = Math.Clamp((window.X - X) / Scale, 0, logicalW);
        float yDown = Math.Clamp((window.Y - Y) / Scale, 0, logicalH);
        return new Vector2(x, logicalH - yDown);
    }
}
