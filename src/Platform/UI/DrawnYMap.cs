namespace RiffRivals.Platform.UI;

/// <summary>
/// Where its object and everything under it are drawn, and where the pointer finds them: screen
/// y is stretched by <see cref="scale"/> about the line <see cref="line"/> (pixels), then, with
/// <see cref="mirrored"/>, turned over about the middle of the screen. What the game computes
/// (positions, distances, hits) stays where it is; only the picture and the pointer see the map.
/// Each object keeps its own height and way up; one marked <see cref="StretchesWithYMap"/>
/// is mapped edge by edge instead, so that it stretches and turns over with the map.
/// </summary>
public sealed class DrawnYMap : Component
{
    public float line;
    public float scale = 1f;
    public bool mirrored;
    /// <summary>The screen's height in pixels, for the turn about its middle.</summary>
    public float screenHeight;

    public bool IsIdentity => scale == 1f && !mirrored;

    public float Map(float y)
    {
        float s = line + scale * (y - line);
        return mirrored ? screenHeight - s : s;
    }

    /// <summary>A rectangle as drawn: moved by its centre, or, stretching, by its two edges; one
    /// that stretches or turns is drawn upside down (a negative height) when the map is mirrored.</summary>
    public ScreenRect Map(ScreenRect r, bool stretch, bool turn = false)
    {
        if (stretch)
        {
            float bottom = Map(r.y), top = Map(r.y + r.height);
            return new ScreenRect(r.x, bottom, r.width, top - bottom);
        }
        float centre = Map(r.y + r.height / 2);
        if (turn && mirrored) return new ScreenRect(r.x, centre + r.height / 2, r.width, -r.height);
        return new ScreenRect(r.x, centre - r.height / 2, r.width, r.height);
    }

    /// <summary>
    /// The map an object and its subtree are drawn through, from the one its parent's were
    /// (<paramref name="map"/>): its own where it has one (none for an identity map), with whether
    /// the object stretches or turns with it. Drawing and the pointer read it alike.
    /// </summary>
    public static DrawnYMap? Read(SceneObject o, DrawnYMap? map, out bool stretch, out bool turn)
    {
        stretch = false;
        turn = false;
        foreach (var c in o.Components)
        {
            if (c is DrawnYMap m && m.enabled) map = m.IsIdentity ? null : m;
            else if (c is StretchesWithYMap) stretch = true;
            else if (c is TurnsWithYMap) turn = true;
        }
        return map;
    }

    /// <summary>The map in force on an object: its own, or its nearest ancestor's.</summary>
    public static DrawnYMap? Of(SceneObject o)
    {
        for (var x = o; x != null; x = x.parent)
            if (x.GetComponent<DrawnYMap>() is { enabled: true } m) return m;
        return null;
    }
}

/// <summary>Marks an object that a <see cref="DrawnYMap"/> above it stretches and turns over (a hold trail's piece).</summary>
public sealed class StretchesWithYMap : Component { }

/// <summary>Marks a picture that a mirrored <see cref="DrawnYMap"/> turns upside down, keeping its size (a mark that points at the receptors).</summary>
public sealed class TurnsWithYMap : Component { }
