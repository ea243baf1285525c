using System.Numerics;
using RiffRivals.Platform.UI;

namespace RiffRivals.Platform;

/// <summary>
/// A node of the scene graph. UI objects carry a LayoutRect and live in screen pixels (y up,
/// 0 at the bottom); world objects use the plain transform and are seen through the camera.
/// An object not attached to a runtime is a template.
/// </summary>
public sealed class SceneObject
{
    public string name;
    internal Runtime? runtime;
    internal Scene? scene;
    internal bool destroyed, survives;
    /// <summary>The tick in which the object joined a runtime.</summary>
    internal long bornTick;
    /// <summary>The pool this object goes back to when destroyed (null: destroyed for good).</summary>
    internal ObjectPool? pool;
    /// <summary>The template object this one was copied from, for a pooled copy's reset.</summary>
    internal SceneObject? copiedFrom;
    /// <summary>On a template: the pool of its copies made with Runtime.Spawn.</summary>
    internal ObjectPool? spawnPool;
    int incarnation;
    bool activeSelf = true;
    SceneObject? parentObject;
    readonly List<SceneObject> children = new();
    readonly List<Component> components = new();

    TickBlended localPos;
    public Vector3 localPosition
    {
        get => localPos.Get(runtime, this);
        set => localPos.Set(value, runtime);
    }
    public Vector3 localScale = Vector3.One;
    public LayoutRect? rect { get; private set; }

    public SceneObject(string name = "GameObject") { this.name = name; }

    /// <summary>An object that does not exist, for lists that keep the places of objects gone.</summary>
    public static readonly SceneObject Vacant = new("vacant") { destroyed = true };

    /// <summary>False once the object has been destroyed; readers of lists holding it skip it.</summary>
    public bool Exists => !destroyed;
    public bool IsLive => runtime != null && !destroyed;
    /// <summary>
    /// Counts the times a pooled object has gone back to its pool. Whoever keeps a reference to
    /// an object across frames compares this (or holds an <see cref="ObjectRef"/>) to tell the
    /// object it saw from a later reuse of the same instance.
    /// </summary>
    public int Incarnation => incarnation;
    /// <summary>On a template: copies made by Runtime.Spawn waiting in its pool to be reused.</summary>
    public int PooledCopies => spawnPool?.FreeCount ?? 0;
    public bool activeSelfFlag => activeSelf;
    public SceneObject? parent => parentObject;
    public ListView<SceneObject> Children => new(children);
    public int childCount => children.Count;
    public SceneObject GetChild(int i) => children[i];
    /// <summary>Makes room for this many children, so adding them later allocates nothing.</summary>
    public void ReserveChildren(int count) => children.EnsureCapacity(count);
    public ListView<Component> Components => new(components);
    public SceneObject root { get { var o = this; while (o.parentObject != null) o = o.parentObject; return o; } }

    public bool activeInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.parentObject) if (!o.activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        activeSelf = value;
        if (value && runtime != null && activeInHierarchy) runtime.AwakeTree(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component c)
    {
        c.sceneObject = this;
        components.Add(c);
        if (c is LayoutRect lr) rect = lr;
        if (runtime != null) runtime.Register(c, awakeNow: true);
        return c;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components) if (c is T t && !c.destroyedFlag) return t;
        return null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = true) where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var ch in children)
        {
            if (!includeInactive && !ch.activeSelf) continue;
            var found = ch.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public IEnumerable<T> GetComponentsInChildren<T>() where T : class
    {
        foreach (var c in components) if (c is T t) yield return t;
        foreach (var ch in children) foreach (var t in ch.GetComponentsInChildren<T>()) yield return t;
    }

    public SceneObject? Find(string childName)
    {
        foreach (var ch in children) if (ch.name == childName) return ch;
        foreach (var ch in children) { var f = ch.Find(childName); if (f != null) return f; }
        return null;
    }

    /// <summary>Attaches under a parent (null: a root of the parent's scene stays as it is).</summary>
    public void SetParent(SceneObject? newParent, int index = -1)
    {
        if (parentObject == newParent && index < 0) return;
        if (parentObject != null) parentObject.children.Remove(this);
        else scene?.roots.Remove(this);
        parentObject = newParent;
        if (newParent != null)
        {
            if (index < 0 || index > newParent.children.Count) newParent.children.Add(this);
            else newParent.children.Insert(index, this);
            if (newParent.runtime != null && runtime == null) newParent.runtime.Attach(this, newParent.scene);
            scene = newParent.scene;
        }
    }

    public void SetSiblingIndex(int index)
    {
        if (parentObject == null) return;
        parentObject.children.Remove(this);
        parentObject.children.Insert(Math.Clamp(index, 0, parentObject.children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>World position for world objects; screen pixels for UI objects.</summary>
    public Vector3 position
    {
        get
        {
            if (rect != null) { var p = rect.ScreenPosition; return new Vector3(p.X, p.Y, 0); }
            if (parentObject == null) return localPosition;
            return parentObject.position + parentObject.lossyScale * localPosition;
        }
        set
        {
            if (rect != null) { rect.ScreenPosition = new Vector2(value.X, value.Y); return; }
            if (parentObject == null) { localPosition = value; return; }
            var s = parentObject.lossyScale;
            localPosition = (value - parentObject.position) / new Vector3(s.X == 0 ? 1 : s.X, s.Y == 0 ? 1 : s.Y, s.Z == 0 ? 1 : s.Z);
        }
    }

    /// <summary>
    /// Where the object stood at a moment inside the tick: <paramref name="moment"/> ticks from the
    /// moment the tick's steps see (an input event's moment, <see cref="Input.KeyDownMoment"/>), on
    /// the line between its last two ticks' places that the drawing follows. At 0 the plain position.
    /// </summary>
    public Vector3 PositionAt(float moment)
    {
        if (runtime == null || moment == 0f) return position;
        var was = runtime.readMoment;
        runtime.readMoment = moment;
        try { return position; }
        finally { runtime.readMoment = was; }
    }

    public Vector3 lossyScale => parentObject == null ? localScale : parentObject.lossyScale * localScale;

    internal List<SceneObject> ChildList => children;
    internal List<Component> ComponentList => components;
    internal void ClearParentLink() { parentObject = null; }

    /// <summary>Leaves the runtime for a pool: looks destroyed to whoever still holds it.</summary>
    internal void Retire()
    {
        destroyed = true;
        incarnation++;
        runtime = null;
        scene = null;
    }

    /// <summary>A pooled copy back to its template's state, detached, as a fresh copy would be.</summary>
    internal void ResetFromTemplate(SceneObject template)
    {
        destroyed = false;
        survives = false;
        name = template.name;
        localPos = TickBlended.Of(template.localPosition);
        localScale = template.localScale;
        activeSelf = template.activeSelf;
    }

    public override string ToString() => name;
}
