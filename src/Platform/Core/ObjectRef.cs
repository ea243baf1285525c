namespace RiffRivals.Platform;

/// <summary>
/// A reference to one life of a scene object: it stops existing when the object is destroyed or
/// goes back to its pool, and stays gone when the pool hands the same instance out again.
/// </summary>
public readonly struct ObjectRef
{
    public readonly SceneObject Object;
    readonly int incarnation;

    public ObjectRef(SceneObject o) { Object = o; incarnation = o.Incarnation; }

    public bool Exists => Object.Exists && Object.Incarnation == incarnation;

    /// <summary>True for this very life of <paramref name="o"/>.</summary>
    public bool Is(SceneObject? o) => o != null && ReferenceEquals(o, Object) && o.Incarnation == incarnation;
}
