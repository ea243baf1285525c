/*
 * Passes banner notices to subscribers: each method raises its matching event, because C# lets
 * only the declaring class invoke one.
 */
namespace RiffRivals.Platform.Services;

/// <summary>The six banner events.</summary>
public sealed class BannerEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdError>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdInfo>? OnAdExpandedEvent;
    public event Action<string, AdInfo>? OnAdCollapsedEvent;

    /// <summary>
    /// Does nothing without subscribers. Handlers run synchronously on the caller's thread, so the
    /// caller must already be on the frame loop; an exception in one skips the rest.
    /// </summary>
    public void Loaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    public void LoadFailed(string unit, AdError error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    public void Clicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    public void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
    public void Expanded(string unit, AdInfo info) => OnAdExpandedEvent?.Invoke(unit, info);
    public void Collapsed(string unit, AdInfo info) => OnAdCollapsedEvent?.Invoke(unit, info);
}
