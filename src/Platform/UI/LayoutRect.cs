using System.Numerics;

namespace RiffRivals.Platform.UI;

/// <summary>Pixel rectangle on screen, y up, 0 at the bottom edge.</summary>
public readonly record struct ScreenRect(float x, float y, float width, float height)
{
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;
    public Vector2 Center => new(x + width / 2, y + height / 2);
}

/// <summary>
/// The rectangle of a UI object: anchors in the parent's rectangle, a pivot, an anchored
/// position and a size in layout units (1080 units = the screen height).
/// </summary>
public sealed class LayoutRect : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    TickBlended anchored;
    public Vector2 anchoredPosition
    {
        get { var v = anchored.Get(sceneObject?.runtime, sceneObject); return new Vector2(v.X, v.Y); }
        set => anchored.Set(new Vector3(value, 0), sceneObject?.runtime);
    }
    public Vector2 sizeDelta = new(100, 100);

    public Vector2 anchor { set { anchorMin = anchorMax = value; } }

    /// <summary>Width and height in layout units.</summary>
    public Vector2 Size
    {
        get
        {
            var p = ParentSizeUnits();
            return new(sizeDelta.X + (anchorMax.X - anchorMin.X) * p.X, sizeDelta.Y + (anchorMax.Y - anchorMin.Y) * p.Y);
        }
    }
    public float width => Size.X;
    public float height => Size.Y;

    /// <summary>Pixels per layout unit for this object's position (canvas scale × ancestors' scale).</summary>
    float UnitScale()
    {
        float s = RuntimeScale();
        for (var o = sceneObject.parent; o != null; o = o.parent) s *= o.localScale.Y;
        return s;
    }

    float RuntimeScale() => sceneObject.runtime != null ? sceneObject.runtime.canvasScale : (Runtime.HasCurrent ? Runtime.Current.canvasScale : 1f);

    LayoutRect? ParentRect => sceneObject.parent?.rect;

    Vector2 ParentSizeUnits()
    {
        var pr = ParentRect;
        if (pr != null) return pr.Size;
        var rt = sceneObject.runtime ?? (Runtime.HasCurrent ? Runtime.Current : null);
        float s = RuntimeScale();
        return rt == null ? new(1920, 1080) : new(rt.screenWidth / s, rt.screenHeight / s);
    }

    ScreenRect ParentPixels()
    {
        var pr = ParentRect;
        if (pr != null) return pr.PixelRect;
        var rt = sceneObject.runtime ?? (Runtime.HasCurrent ? Runtime.Current : null);
        return rt == null ? new(0, 0, 1920, 1080) : new(0, 0, rt.screenWidth, rt.screenHeight);
    }

    /// <summary>The pivot's position on screen, in pixels.</summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var pp = ParentPixels();
            float k = UnitScale();
            var refPoint = new Vector2(
                pp.x + (anchorMin.X + (anchorMax.X - anchorMin.X) * pivot.X) * pp.width,
                pp.y + (anchorMin.Y + (anchorMax.Y - anchorMin.Y) * pivot.Y) * pp.height);
            return refPoint + anchoredPosition * k;
        }
        set
        {
            float k = UnitScale();
            if (k == 0) return;
            anchoredPosition += (value - ScreenPosition) / k;
        }
    }

    /// <summary>The drawn rectangle in pixels (own scale included).</summary>
    public ScreenRect PixelRect
    {
        get
        {
            float k = UnitScale();
            var size = Size * k * new Vector2(sceneObject.localScale.X, sceneObject.localScale.Y);
            var p = ScreenPosition;
            return new(p.X - pivot.X * size.X, p.Y - pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Corners in pixels: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = PixelRect;
        return new[] { new Vector2(r.x, r.y), new Vector2(r.x, r.y + r.height), new Vector2(r.x + r.width, r.y + r.height), new Vector2(r.x + r.width, r.y) };
    }
}

/// <summary>Root of a UI tree. Higher sort orders draw later (on top).</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
}
