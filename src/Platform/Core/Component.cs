using System.Collections.Concurrent;
using System.Reflection;

namespace RiffRivals.Platform;

/// <summary>
/// Base of every scene component. The engine calls Awake when the component is created in a live
/// scene, Start before its first frame step, Update once per frame, OnApplicationQuit when the
/// process quits and OnDestroy when its object goes away.
/// </summary>
public abstract class Component
{
    public SceneObject sceneObject { get; internal set; } = null!;
    public bool enabled = true;
    internal bool awoken, started, destroyedFlag;
    internal long order;
    /// <summary>On a pooled copy: the template's component it was copied from.</summary>
    internal Component? copiedFrom;

    public bool IsDestroyed => destroyedFlag;
    public Runtime runtime => sceneObject.runtime ?? Runtime.Current;
    public SceneObject gameObject => sceneObject;
    public string name => sceneObject.name;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy after instantiation so it can drop state it must not share.</summary>
    protected internal virtual void OnCloned() { }

    /// <summary>
    /// Called on a pooled copy handed out again, after its fields were set back to the template's
    /// (those marked <see cref="KeepOnReuseAttribute"/> left as they were). By default the same as
    /// after a fresh copy.
    /// </summary>
    protected internal virtual void OnReused() => OnCloned();

    public Routine StartRoutine(IEnumerator<Wait> routine, string? name = null)
        => runtime.routines.Start(routine, this, name ?? GetType().Name);

    /// <summary>Starts a routine that nothing waits on or stops by itself; cheaper than StartRoutine
    /// for things started many times a second (a reusable body costs nothing once it is warm).</summary>
    public void Launch(IEnumerator<Wait> routine, string name) => runtime.routines.Launch(routine, this, name);

    public void StopAllRoutines() => runtime.routines.StopOwnedBy(this);

    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    internal Component CloneShallow() => (Component)MemberwiseClone();

    static readonly ConcurrentDictionary<Type, bool> updates = new();
    internal bool HasUpdate => updates.GetOrAdd(GetType(), static t =>
        t.GetMethod(nameof(Update), BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!
            .DeclaringType != typeof(Component));

    static readonly ConcurrentDictionary<Type, FieldInfo[]> refFields = new();
    /// <summary>Fields that may point into an instantiated tree and must be remapped on the copy.</summary>
    internal static FieldInfo[] ReferenceFields(Type t) => refFields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var ty = type; ty != null && ty != typeof(Component); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (typeof(SceneObject).IsAssignableFrom(f.FieldType) || typeof(Component).IsAssignableFrom(f.FieldType))
                    list.Add(f);
        return list.ToArray();
    });
}
