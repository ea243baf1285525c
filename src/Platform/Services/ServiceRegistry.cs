namespace RiffRivals.Platform.Services;

/// <summary>The platform services of this run (preferences, device facts, ads, …) by interface.</summary>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> services = new();
    readonly List<IFrameService> frameServices = new();

    public void Add<T>(T service) where T : class
    {
        services[typeof(T)] = service;
        if (service is IFrameService f && !frameServices.Contains(f)) frameServices.Add(f);
    }

    public T Get<T>() where T : class =>
        services.TryGetValue(typeof(T), out var s) ? (T)s : throw new InvalidOperationException($"service {typeof(T).Name} is not set up");

    public T? TryGet<T>() where T : class => services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    internal void FrameStart(Runtime runtime)
    {
        foreach (var f in frameServices)
        {
            try { f.OnFrame(runtime); }
            catch (Exception e) { Log.Error($"{f.GetType().Name} failed: {e.Message}"); }
        }
    }
}

/// <summary>A service that delivers its results on the frame loop (called at the start of each frame).</summary>
public interface IFrameService
{
    void OnFrame(Runtime runtime);
}
