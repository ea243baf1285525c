using RiffRivals.Platform.Services;

namespace RiffRivals.Game;

/// <summary>
/// The application-wide ad controller: the only door through which the game asks for ads.
/// Lives once per process on the first scene's object and survives scene changes. Paces the
/// bottom banner and the interstitial requests on game time, and stops all of it once the
/// player has clicked too many ads of the watched network.
/// </summary>
public sealed class ManagementAds : Component
{
    [ThreadStatic] public static ManagementAds? instance;
    /// <summary>0 until the ad source is set up; 2 once the mediation adapter is attached.</summary>
    public int ads_source;
    /// <summary>An interstitial was requested since the last one was displayed.</summary>
    public bool show_interstitial;
    /// <summary>Whole second of game time after which the next interstitial tick happens.</summary>
    public int next_interstitial = 120;
    public int next_interstitial_secs = 120;
    /// <summary>A banner is loaded (or was hidden by a click) and is due at the next banner tick.</summary>
    public bool show_banner;
    /// <summary>Whole second of game time after which the next banner tick happens.</summary>
    public int next_banner = 1;
    /// <summary>Seconds between banner ticks, and the pause after a banner click.</summary>
    public int next_banner_secs = 30;
    /// <summary>Counted clicks (ads of the watched network) in this process.</summary>
    public int click_counter;
    public int click_counter_threshold = 7;

    static MAXMediation? Adapter => MAXMediation.instance;
    bool Capped => click_counter >= click_counter_threshold;
    int WholeGameSeconds => (int)Math.Truncate(runtime.GameTime);

    protected override void Awake()
    {
        Log.Info("Awake ManagementAds");
        if (instance == null)
        {
            instance = this;
            sceneObject.AddComponent<MAXMediation>();
            ads_source = 2;
        }
        else if (instance != this)
        {
            runtime.Destroy(sceneObject);
        }
        runtime.DontDestroyOnLoad(sceneObject);
    }

    protected override void Update()
    {
        if (instance != this) return;
        double now = runtime.GameTime;
        if (now > next_banner)
        {
            next_banner = next_banner_secs + WholeGameSeconds;
            Log.Info("show_banner:" + (show_banner ? "True" : "False") + " - click_counter:" + click_counter.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (show_banner && !Capped) ShowBanner();
        }
        if (now > next_interstitial)
        {
            next_interstitial = next_interstitial_secs + WholeGameSeconds;
            if (!Capped) LoadInterstitial();
        }
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void ShowBanner()
    {
        Log.Info("showing banner");
        Adapter?.showBanner();
        AdStats.banners_shown++;
        show_banner = false;
    }

    /// <summary>Hides the banner; it comes back at the first tick after the pause.</summary>
    public void HideBanner()
    {
        Adapter?.hideBanner();
        next_banner = next_banner_secs + WholeGameSeconds;
        show_banner = true;
    }

    public void LoadInterstitial()
    {
        Adapter?.LoadInterstitial();
        show_interstitial = true;
    }

    /// <summary>Shows an interstitial if one is ready; callers check show_interstitial first.</summary>
    public void ShowInterstitial() => Adapter?.showInterstitial();

    public void LoadRewardedVideo()
    {
        Log.Info("managementads LoadRewardedVideo");
        if (!Capped) Adapter?.LoadRewardedVideo();
    }

    /// <summary>A rewarded video is ready to show (never without a network connection).</summary>
    public bool IsLoadedRewardedVideo()
    {
        if (runtime.services.TryGet<IDevice>()?.reachability == Reachability.NotReachable) return false;
        return Adapter?.IsLoadedRewardedVideo() ?? false;
    }

    public void ShowRewardedVideo()
    {
        if (!Capped) Adapter?.showRewardedVideo();
    }

    /// <summary>1 when the last requested rewarded video was watched to its reward; 0 or -1 otherwise.</summary>
    public int CheckShownRewardedVideo() => (Adapter?.isRewardedVideoViewed ?? -1) switch
    {
        1 => 1,
        0 => 0,
        _ => -1,
    };
}
