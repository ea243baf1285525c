namespace RiffRivals.Platform.Services;

/// <summary>What the mediation layer tells about one ad: its unit, the network that served it, where it showed.</summary>
public sealed record AdInfo(string adUnitIdentifier, string networkName, string placement = "", double revenue = 0);

/// <summary>Why a load or a showing failed.</summary>
public sealed record AdError(int code, string message);

/// <summary>The reward of a rewarded ad (label and amount, as the ad unit is set up).</summary>
public sealed record AdReward(string label, int amount);

/// <summary>What the mediation layer reports once it is ready.</summary>
public sealed record AdSdkConfiguration(bool isSuccessfullyInitialized, string countryCode = "");

public enum BannerPosition { TopCenter, BottomCenter }

/// <summary>The six banner events.</summary>
public sealed class BannerEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdError>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdInfo>? OnAdExpandedEvent;
    public event Action<string, AdInfo>? OnAdCollapsedEvent;

    public void Loaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    public void LoadFailed(string unit, AdError error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    public void Clicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    public void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
    public void Expanded(string unit, AdInfo info) => OnAdExpandedEvent?.Invoke(unit, info);
    public void Collapsed(string unit, AdInfo info) => OnAdCollapsedEvent?.Invoke(unit, info);
}

/// <summary>The six interstitial events.</summary>
public sealed class InterstitialEvents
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

/// <summary>The eight rewarded-ad events.</summary>
public sealed class RewardedEvents
{
    public event Action<string, AdInfo>? OnAdLoadedEvent;
    public event Action<string, AdError>? OnAdLoadFailedEvent;
    public event Action<string, AdInfo>? OnAdDisplayedEvent;
    public event Action<string, AdError, AdInfo>? OnAdDisplayFailedEvent;
    public event Action<string, AdInfo>? OnAdClickedEvent;
    public event Action<string, AdInfo>? OnAdRevenuePaidEvent;
    public event Action<string, AdReward, AdInfo>? OnAdReceivedRewardEvent;
    public event Action<string, AdInfo>? OnAdHiddenEvent;

    public void Loaded(string unit, AdInfo info) => OnAdLoadedEvent?.Invoke(unit, info);
    public void LoadFailed(string unit, AdError error) => OnAdLoadFailedEvent?.Invoke(unit, error);
    public void Displayed(string unit, AdInfo info) => OnAdDisplayedEvent?.Invoke(unit, info);
    public void DisplayFailed(string unit, AdError error, AdInfo info) => OnAdDisplayFailedEvent?.Invoke(unit, error, info);
    public void Clicked(string unit, AdInfo info) => OnAdClickedEvent?.Invoke(unit, info);
    public void RevenuePaid(string unit, AdInfo info) => OnAdRevenuePaidEvent?.Invoke(unit, info);
    public void ReceivedReward(string unit, AdReward reward, AdInfo info) => OnAdReceivedRewardEvent?.Invoke(unit, reward, info);
    public void Hidden(string unit, AdInfo info) => OnAdHiddenEvent?.Invoke(unit, info);
}

/// <summary>
/// The ad-mediation layer: one account (the SDK key), privacy settings, a banner, and
/// interstitial and rewarded units that load, report ready and show. Every event is delivered
/// on the frame loop, never from another thread.
/// </summary>
public interface IAdMediation
{
    event Action<AdSdkConfiguration>? OnSdkInitializedEvent;
    BannerEvents Banner { get; }
    InterstitialEvents Interstitial { get; }
    RewardedEvents Rewarded { get; }

    void SetSdkKey(string sdkKey);
    void SetUserId(string userId);
    void SetHasUserConsent(bool consent);
    void SetDoNotSell(bool doNotSell);
    void SetIsAgeRestrictedUser(bool restricted);
    /// <summary>Asynchronous: ends in the SDK-initialised event.</summary>
    void InitializeSdk();

    /// <summary>Creates the banner of a unit, hidden until shown.</summary>
    void CreateBanner(string adUnitId, BannerPosition position);
    void SetBannerPlacement(string adUnitId, string placement);
    void ShowBanner(string adUnitId);
    void HideBanner(string adUnitId);

    void LoadInterstitial(string adUnitId);
    bool IsInterstitialReady(string adUnitId);
    void ShowInterstitial(string adUnitId, string placement, string? customData = null);

    void LoadRewardedAd(string adUnitId);
    bool IsRewardedAdReady(string adUnitId);
    void ShowRewardedAd(string adUnitId, string placement, string? customData = null);
}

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
