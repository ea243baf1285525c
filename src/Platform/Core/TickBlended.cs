using System.Numerics;

namespace RiffRivals.Platform;

/// <summary>
/// A value the game moves during ticks that also remembers where it stood at the end of the
/// previous tick, so a window drawing between two ticks can show it part of the way along.
/// The game always reads and writes the plain value; only drawing sees the blend.
/// </summary>
internal struct TickBlended
{
    Vector3 current, previous;
    long stamp;

    public readonly Vector3 Value => current;

    public static TickBlended Of(Vector3 value) => new() { current = value, previous = value };

    public void Set(Vector3 value, Runtime? rt)
    {
        if (rt == null) previous = value;
        else if (stamp != rt.frameCount) { previous = current; stamp = rt.frameCount; }
        current = value;
    }

    /// <summary>The plain value, or while the runtime draws, the blend between the last two ticks.</summary>
    public readonly Vector3 Get(Runtime? rt, SceneObject? owner)
    {
        if (rt is { readMoment: { } m } && !rt.drawing) return At(rt, owner, m);
        if (rt == null || !rt.drawing || stamp != rt.frameCount || rt.drawAlpha >= 1f) return current;
        // an object born in the last tick has no earlier place to come from
        if (owner != null && owner.bornTick == rt.frameCount) return current;
        return Vector3.Lerp(previous, current, rt.drawAlpha);
    }

    /// <summary>
    /// Where it stood <paramref name="moment"/> ticks after the moment the tick's steps see (the
    /// end of the tick before): on the line through its last two places, the drawing's line, which
    /// is exact for what moves a steady step a tick.
    /// </summary>
    readonly Vector3 At(Runtime rt, SceneObject? owner, float moment)
    {
        if (owner != null && owner.bornTick == stamp) return current;
        // moved in the tick before: its two places stand for the two ticks before this one
        if (stamp == rt.frameCount - 1) return Vector3.Lerp(previous, current, 1 + moment);
        // moved already in this tick: its places stand for the tick before and this one
        if (stamp == rt.frameCount) return Vector3.Lerp(previous, current, moment);
        return current;
    }
}
