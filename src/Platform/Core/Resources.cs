namespace RiffRivals.Platform;

/// <summary>
/// Assets by path ("Characters/bf", "Materials/TransparencyUI", …). Content registers a factory
/// per path; the asset is built on first use and kept.
/// </summary>
public sealed class Resources
{
    readonly Dictionary<string, Func<object>> factories = new();
    readonly Dictionary<string, object> loaded = new();

    public void Register(string path, Func<object> factory)
    {
        factories[path] = factory;
        loaded.Remove(path);
    }

    public void Register(string path, object asset) { factories[path] = () => asset; loaded[path] = asset; }

    public bool Has(string path) => factories.ContainsKey(path);
    public IEnumerable<string> Paths => factories.Keys;

    /// <summary>The asset at a path, or null (logged) when there is none or it has another type.</summary>
    public T? Load<T>(string path) where T : class
    {
        if (!loaded.TryGetValue(path, out var asset))
        {
            if (!factories.TryGetValue(path, out var f))
            {
                Log.Warning($"Resources: nothing at '{path}'");
                return null;
            }
            asset = f();
            loaded[path] = asset;
        }
        if (asset is T t) return t;
        Log.Warning($"Resources: '{path}' is a {asset.GetType().Name}, not a {typeof(T).Name}");
        return null;
    }
}
