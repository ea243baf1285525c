/*
 * Reacts to events from an ad mediation service and passes their results to ManagementAds, which
 * decides when ads are requested and shown. Start reads the unit identifiers and hooks the
 * initialised event before asking the service to initialise; that event then attaches the banner,
 * interstitial and rewarded handlers and starts the first loads. From there each full-screen
 * format runs in a loop: load, show, and load again once the ad is hidden or fails to display.
 * State is shared through the static instances, the show flags and click counter on ManagementAds,
 * and the AdStats totals.
 */
using RiffRivals.Platform.Services;

namespace RiffRivals.Game;

/// <summary>
/// Connects the ad policy to the mediation layer: picks the unit identifiers for the installing
/// store, initialises the layer, keeps one interstitial and one rewarded video loaded (retrying
/// failed loads with a capped back-off), counts clicks of the watched network and records whether
/// the last rewarded video paid its reward.
/// </summary>
public sealed class MAXMediation : Component
{
    /// <summary>
    /// ThreadStatic gives each thread its own slot, so code on another thread reads null here.
    /// </summary>
    [ThreadStatic] public static MAXMediation? instance;

    public string bannerAdUnitId = "";
    public string adUnitIdInterstitial = "";
    /// <summary>
    /// Consecutive failed loads; a successful load sets it back to 0, so the next failure starts
    /// again at the shortest delay.
    /// </summary>
    public int retryAttemptInterstitial;
    public string adUnitIdRewardedVideo = "";
    public int retryAttemptRewardedVideo;
    /// <summary>1: the last rewarded video paid its reward; -1: not watched yet.</summary>
    public int isRewardedVideoViewed = -1;

    /// <summary>Clicks on ads of networks whose name holds this count towards the cap.</summary>
    public const string CountedNetwork = "AdMob";
    public const string AmazonStore = "com.amazon.venezia";

    /// <summary>
    /// Stays null until Start has run, and for good where no mediation service is registered. The
    /// methods that use it check for null, so show and load calls then do nothing.
    /// </summary>
    IAdMediation? sdk;

    static string Placement => ManagementApp.installer_name;

    /// <summary>Seconds before the n-th consecutive failed load is tried again: 2, 4, 8, 16, 32, 64, 64, …</summary>
    public static double RetryDelay(int attempt) => Math.Pow(2, Math.Min(6, attempt));

    protected override void Awake()
    {
        Log.Info("Awake MAXMediation");
        // The first component to wake keeps the slot. A later one destroys its whole scene object,
        // including whatever else sits on it.
        if (instance == null) instance = this;
        else if (instance != this) runtime.Destroy(sceneObject);
        runtime.DontDestroyOnLoad(sceneObject);
    }

    protected override void OnDestroy()
    {
        // Only the registered component clears the slot, so destroying a duplicate leaves the live
        // one reachable.
        if (instance == this) instance = null;
    }

    protected override void Start()
    {
        // A duplicate stops here, so the service is configured and its event hooked by the
        // registered component only.
        if (instance != this) return;
        var settings = runtime.services.TryGet<AppSettings>() ?? new AppSettings();
        bool amazon = runtime.services.TryGet<IDevice>()?.installerPackageName == AmazonStore;
        // The installing package selects the settings key: the Amazon store reads
        // "ads_unit_banner_amazon", any other installer, or no device service, reads
        // "ads_unit_banner".
        string suffix = amazon ? "_amazon" : "";
        bannerAdUnitId = settings.Get("ads_unit_banner" + suffix);
        adUnitIdInterstitial = settings.Get("ads_unit_interstitial" + suffix);
        adUnitIdRewardedVideo = settings.Get("ads_unit_rewarded" + suffix);

        sdk = runtime.services.TryGet<IAdMediation>();
        if (sdk == null)
        {
            Log.Info("ads: no ad network on this platform; no ads will show");
            return;
        }
        // Hooked before InitializeSdk so the event cannot fire ahead of its handler.
        sdk.OnSdkInitializedEvent += OnSdkInitialized;
        // the key is a secret of the account: set, never logged
        sdk.SetSdkKey(settings.Get("ads_sdk_key"));
        sdk.SetUserId("USER_ID");
        sdk.SetHasUserConsent(true);
        sdk.SetDoNotSell(false);
        sdk.SetIsAgeRestrictedUser(false);
        sdk.InitializeSdk();
    }

    void OnSdkInitialized(AdSdkConfiguration configuration)
    {
        InitializeBannerAds();
        InitializeInterstitialAds();
        InitializeRewardedAds();
    }

    // ---------------- banner ----------------

    public void InitializeBannerAds()
    {
        // The += below adds handlers without checking for earlier ones. Calling this a second time
        // would run each handler twice, so one banner click would add two to the counts.
        if (sdk == null) return;
        sdk.CreateBanner(bannerAdUnitId, BannerPosition.BottomCenter);
        sdk.SetBannerPlacement(bannerAdUnitId, Placement);
        var e = sdk.Banner;
        e.OnAdLoadedEvent += OnBannerAdLoadedEvent;
        e.OnAdLoadFailedEvent += OnBannerAdLoadFailedEvent;
        e.OnAdClickedEvent += OnBannerAdClickedEvent;
        e.OnAdRevenuePaidEvent += OnBannerAdRevenuePaidEvent;
        e.OnAdExpandedEvent += OnBannerAdExpandedEvent;
        e.OnAdCollapsedEvent += OnBannerAdCollapsedEvent;
    }

    public void showBanner() => sdk?.ShowBanner(bannerAdUnitId);
    public void hideBanner() => sdk?.HideBanner(bannerAdUnitId);

    void OnBannerAdLoadedEvent(string unit, AdInfo info)
    {
        // Loading does not show the banner. The flag makes ManagementAds.Update show it at its
        // next banner tick, provided the click cap is not reached.
        if (ManagementAds.instance != null) ManagementAds.instance.show_banner = true;
    }

    void OnBannerAdLoadFailedEvent(string unit, AdError error) { }

    void OnBannerAdClickedEvent(string unit, AdInfo info)
    {
        // Hiding also moves the next banner tick on by next_banner_secs and leaves show_banner
        // set, so the banner returns after that pause unless this click reaches the cap.
        ManagementAds.instance?.HideBanner();
        Log.Info("banner clicked network: " + info.networkName);
        CountClick(info);
    }

    void OnBannerAdRevenuePaidEvent(string unit, AdInfo info) { }
    void OnBannerAdExpandedEvent(string unit, AdInfo info) { }
    void OnBannerAdCollapsedEvent(string unit, AdInfo info) { }

    // ---------------- interstitial ----------------

    public void InitializeInterstitialAds()
    {
        if (sdk == null) return;
        var e = sdk.Interstitial;
        e.OnAdLoadedEvent += OnInterstitialLoadedEvent;
        e.OnAdLoadFailedEvent += OnInterstitialLoadFailedEvent;
        e.OnAdDisplayedEvent += OnInterstitialDisplayedEvent;
        e.OnAdDisplayFailedEvent += OnInterstitialAdFailedToDisplayEvent;
        e.OnAdClickedEvent += OnInterstitialClickedEvent;
        e.OnAdHiddenEvent += OnInterstitialHiddenEvent;
        LoadInterstitial();
    }

    public void LoadInterstitial() => sdk?.LoadInterstitial(adUnitIdInterstitial);

    public void showInterstitial()
    {
        // When nothing is ready the call is dropped without requesting a load; loading is left to
        // the event handlers and to ManagementAds' timer.
        if (sdk != null && sdk.IsInterstitialReady(adUnitIdInterstitial))
            sdk.ShowInterstitial(adUnitIdInterstitial, Placement, null);
    }

    void OnInterstitialLoadedEvent(string unit, AdInfo info) => retryAttemptInterstitial = 0;

    void OnInterstitialLoadFailedEvent(string unit, AdError error)
    {
        // Counted before the delay is computed, so the first failure waits RetryDelay(1) = 2
        // seconds and the sixth and later ones 64.
        retryAttemptInterstitial++;
        // The retry goes straight to this class's loader, so it leaves
        // ManagementAds.show_interstitial as it was.
        StartRoutine(After(RetryDelay(retryAttemptInterstitial), LoadInterstitial), "RetryInterstitial");
    }

    void OnInterstitialDisplayedEvent(string unit, AdInfo info)
    {
        // Cleared on display rather than on request, so a show call that found nothing ready
        // leaves the flag set and callers can try again.
        if (ManagementAds.instance != null) ManagementAds.instance.show_interstitial = false;
        AdStats.interstitials_shown++;
        SendAnalytics("InterstitialShown");
    }

    /// <summary>
    /// A failed display reloads at once; the back-off applies only to failed loads.
    /// </summary>
    void OnInterstitialAdFailedToDisplayEvent(string unit, AdError error, AdInfo info) => LoadInterstitial();

    void OnInterstitialClickedEvent(string unit, AdInfo info)
    {
        Log.Info("interstitial clicked network: " + info.networkName);
        CountClick(info);
    }

    void OnInterstitialHiddenEvent(string unit, AdInfo info) => LoadInterstitial();

    // ---------------- rewarded ----------------

    public void InitializeRewardedAds()
    {
        if (sdk == null) return;
        var e = sdk.Rewarded;
        e.OnAdLoadedEvent += OnRewardedAdLoadedEvent;
        e.OnAdLoadFailedEvent += OnRewardedAdLoadFailedEvent;
        e.OnAdDisplayedEvent += OnRewardedAdDisplayedEvent;
        e.OnAdDisplayFailedEvent += OnRewardedAdFailedToDisplayEvent;
        e.OnAdClickedEvent += OnRewardedAdClickedEvent;
        e.OnAdRevenuePaidEvent += OnRewardedAdRevenuePaidEvent;
        e.OnAdReceivedRewardEvent += OnRewardedAdReceivedRewardEvent;
        e.OnAdHiddenEvent += OnRewardedAdHiddenEvent;
        LoadRewardedVideo();
    }

    public void LoadRewardedVideo()
    {
        isRewardedVideoViewed = -1;
        sdk?.LoadRewardedAd(adUnitIdRewardedVideo);
    }

    public void showRewardedVideo()
    {
        // Forgets the previous result before showing, so a reward from an earlier video is not
        // read as belonging to this one.
        isRewardedVideoViewed = -1;
        if (sdk == null) return;
        if (sdk.IsRewardedAdReady(adUnitIdRewardedVideo)) sdk.ShowRewardedAd(adUnitIdRewardedVideo, Placement, null);
        else sdk.LoadRewardedAd(adUnitIdRewardedVideo);
    }

    /// <summary>
    /// False covers both a missing service and a video that has not finished loading.
    /// </summary>
    public bool IsLoadedRewardedVideo() => sdk != null && sdk.IsRewardedAdReady(adUnitIdRewardedVideo);

    /// <summary>
    /// Passes 1 and 0 through and turns any other value into -1, so callers handle three results
    /// only.
    /// </summary>
    public int CheckShowRewardedVideo() => isRewardedVideoViewed switch
    {
        1 => 1,
        0 => 0,
        _ => -1,
    };

    void OnRewardedAdLoadedEvent(string unit, AdInfo info) => retryAttemptRewardedVideo = 0;

    void OnRewardedAdLoadFailedEvent(string unit, AdError error)
    {
        retryAttemptRewardedVideo++;
        StartRoutine(After(RetryDelay(retryAttemptRewardedVideo), LoadRewardedVideo), "RetryRewarded");
    }

    /// <summary>
    /// Display only adds to the statistics; the viewed mark waits for the reward event, since a
    /// video can be closed before it pays.
    /// </summary>
    void OnRewardedAdDisplayedEvent(string unit, AdInfo info) => AdStats.rewarded_shown++;

    void OnRewardedAdFailedToDisplayEvent(string unit, AdError error, AdInfo info) => LoadRewardedVideo();

    void OnRewardedAdClickedEvent(string unit, AdInfo info)
    {
        Log.Info("Rewarded clicked network: " + info.networkName);
        CountClick(info);
    }

    void OnRewardedAdRevenuePaidEvent(string unit, AdInfo info) { }

    void OnRewardedAdReceivedRewardEvent(string unit, AdReward reward, AdInfo info)
    {
        Log.Info("OnRewardedAdReceivedRewardEvent");
        isRewardedVideoViewed = 1;
        AdStats.rewards++;
        // Sent when the reward is paid, so "VideoShown" counts rewarded views and not displays.
        SendAnalytics("VideoShown");
    }

    void OnRewardedAdHiddenEvent(string unit, AdInfo info)
    {
        Log.Info("OnRewardedAdHiddenEvent");
        LoadRewardedVideo();
    }

    // ---------------- shared ----------------

    static void CountClick(AdInfo info)
    {
        AdStats.clicks++;
        // The match is case-sensitive and accepts the name anywhere: "Google AdMob" counts,
        // "admob" does not. When click_counter reaches ManagementAds.click_counter_threshold, 7 by
        // default, that class stops its banner, interstitial and rewarded requests. AdStats.clicks
        // above takes clicks from all networks.
        if (info.networkName.Contains(CountedNetwork, StringComparison.Ordinal) && ManagementAds.instance != null)
            ManagementAds.instance.click_counter++;
    }

    void SendAnalytics(string name)
    {
        var analytics = runtime.services.TryGet<IAnalytics>();
        // Analytics is optional and the event is dropped without it; a missing device service only
        // leaves the two values empty.
        if (analytics == null) return;
        var device = runtime.services.TryGet<IDevice>();
        analytics.CustomEvent(name, new Dictionary<string, object?>
        {
            ["language"] = device?.systemLanguage ?? "",
            ["installerName"] = device?.installerPackageName ?? "",
        });
    }

    /// <summary>A one-shot timer on real time, so a retry also comes while the game stands still.</summary>
    static IEnumerator<Wait> After(double seconds, Action run)
    {
        yield return Wait.RealSeconds(seconds);
        run();
    }
}
