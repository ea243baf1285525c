namespace RiffRivals.Game;

/// <summary>
/// Our own state of one run of the game (what the report tells, what the boot asked for), kept
/// with the runtime's services: a new runtime starts with none of the last one's. The singletons
/// the game names (`ManagementApp.instance` and the others) stay where they are.
/// </summary>
public sealed class RunState
{
    readonly Dictionary<Type, object> parts = new();
    // reads before any runtime exists (a test's set-up) go here
    static readonly RunState beforeAnyRuntime = new();

    /// <summary>The state of the current runtime.</summary>
    public static RunState Current => Runtime.HasCurrent ? Of(Runtime.Current) : beforeAnyRuntime;

    public static RunState Of(Runtime rt)
    {
        var state = rt.services.TryGet<RunState>();
        if (state == null) rt.services.Add(state = new RunState());
        return state;
    }

    /// <summary>One part of the run's state, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        if (!parts.TryGetValue(typeof(T), out var part)) parts[typeof(T)] = part = new T();
        return (T)part;
    }

    public void Set<T>(T part) where T : class => parts[typeof(T)] = part;
}
