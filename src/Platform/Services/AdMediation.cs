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
    void CreateBanner(string unit, BannerPosition position);
    void SetBannerPlacement(string unit, string placement);
    void ShowBanner(string unit);
    void HideBanner(string unit);

    void LoadInterstitial(string unit);
    bool IsInterstitialReady(string unit);
    void ShowInterstitial(string unit, string placement, string? customData = null);

    void LoadRewardedAd(string unit);
    bool IsRewardedAdReady(string unit);
    void ShowRewardedAd(string unit, string placement, string? customData = null);
}
