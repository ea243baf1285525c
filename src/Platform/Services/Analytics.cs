namespace RiffRivals.Platform.Services;

/// <summary>Custom events for the analytics service.</summary>
public interface IAnalytics
{
    void CustomEvent(string name, IReadOnlyDictionary<string, object?> data);
}

/// <summary>Analytics that keeps what it is told (tests, runs without an analytics file).</summary>
public sealed class RecordingAnalytics : IAnalytics
{
    public readonly List<(string name, Dictionary<string, object?> data)> events = new();
    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data) => events.Add((name, new Dictionary<string, object?>(data)));
}
