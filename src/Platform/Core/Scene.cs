namespace RiffRivals.Platform;

/// <summary>The objects of one loaded scene.</summary>
public sealed class Scene
{
    public string name { get; }
    internal readonly List<SceneObject> roots = new();
    public ListView<SceneObject> Roots => new(roots);
    internal Scene(string name) { this.name = name; }
}

/// <summary>Code that builds a scene by name. Prepare does the slow work (it may yield progress 0..1
/// over several frames); Build creates the objects.</summary>
public interface ISceneDefinition
{
    string Name { get; }
    IEnumerable<float> Prepare(Runtime runtime);
    void Build(Runtime runtime);
}

/// <summary>A scene definition from two delegates.</summary>
public sealed class SceneDefinition : ISceneDefinition
{
    readonly Action<Runtime> build;
    readonly Func<Runtime, IEnumerable<float>>? prepare;
    public string Name { get; }
    public SceneDefinition(string name, Action<Runtime> build, Func<Runtime, IEnumerable<float>>? prepare = null)
    { Name = name; this.build = build; this.prepare = prepare; }
    public IEnumerable<float> Prepare(Runtime runtime) => prepare?.Invoke(runtime) ?? Array.Empty<float>();
    public void Build(Runtime runtime) => build(runtime);
}

/// <summary>An asynchronous scene change in progress.</summary>
public sealed class AsyncOperation
{
    internal IEnumerator<float>? steps;
    internal ISceneDefinition definition;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    internal AsyncOperation(ISceneDefinition definition) { this.definition = definition; }
}
