namespace RiffRivals.Platform.Services;

/// <summary>The events every full-screen format has: a load that ends well or not, a showing that
/// is displayed or fails, clicks, and the moment it is closed.</summary>
public abstract class FullscreenAdEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdError>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdError, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;

    public void Loaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    public void LoadFailed(string unit, AdError error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    public void Displayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    public void DisplayFailed(string unit, AdError error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    public void Clicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    public void Hidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
}
