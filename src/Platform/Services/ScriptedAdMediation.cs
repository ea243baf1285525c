namespace RiffRivals.Platform.Services;

/// <summary>
/// An ad-mediation layer driven by hand (tests, headless checks): records every call, keeps a
/// ready flag per unit, and delivers whatever events it is told to on a later frame. With
/// <see cref="autoFill"/> set, loads succeed on the next frame from that network.
/// </summary>
public sealed class ScriptedAdMediation : IAdMediation, IFrameService
{
    public event Action<AdSdkConfiguration>? OnSdkInitializedEvent;
    public BannerEvents Banner { get; } = new();
    public InterstitialEvents Interstitial { get; } = new();
    public RewardedEvents Rewarded { get; } = new();

    /// <summary>Every call made, as "Name" or "Name:argument".</summary>
    public readonly List<string> calls = new();
    public readonly HashSet<string> ready = new();
    public readonly HashSet<string> bannersShown = new();
    public string sdkKey = "", userId = "";
    public bool consent, doNotSell, ageRestricted, initialized;
    /// <summary>Network name of loads that succeed by themselves; null: loads wait for the test.</summary>
    public string? autoFill;
    /// <summary>Initialisation ends by itself on the next frame.</summary>
    public bool autoInitialize = true;

    readonly List<(long due, Action deliver)> pending = new();
    long frame;

    /// <summary>Runs an event after the given number of frames (1: the next frame).</summary>
    public void After(int frames, Action deliver) => pending.Add((frame + Math.Max(1, frames), deliver));

    public void OnFrame(Runtime runtime)
    {
        frame++;
        var due = pending.Where(p => p.due <= frame).ToList();
        pending.RemoveAll(p => p.due <= frame);
        foreach (var (_, deliver) in due) deliver();
    }

    public int CallCount(string call) => calls.Count(c => c == call);

    public void SetSdkKey(string sdkKey) { calls.Add("SetSdkKey"); this.sdkKey = sdkKey; }
    public void SetUserId(string userId) { calls.Add("SetUserId:" + userId); this.userId = userId; }
    public void SetHasUserConsent(bool consent) { calls.Add("SetHasUserConsent:" + consent); this.consent = consent; }
    public void SetDoNotSell(bool doNotSell) { calls.Add("SetDoNotSell:" + doNotSell); this.doNotSell = doNotSell; }
    public void SetIsAgeRestrictedUser(bool restricted) { calls.Add("SetIsAgeRestrictedUser:" + restricted); ageRestricted = restricted; }

    public void InitializeSdk()
    {
        calls.Add("InitializeSdk");
        if (autoInitialize) After(1, CompleteInitialization);
    }

    public void CompleteInitialization()
    {
        initialized = true;
        OnSdkInitializedEvent?.Invoke(new AdSdkConfiguration(true));
    }

    public void CreateBanner(string unit, BannerPosition position)
    {
        calls.Add("CreateBanner:" + unit + ":" + position);
        if (autoFill is { } network) After(1, () => Banner.Loaded(unit, Info(unit, network)));
    }
    public void SetBannerPlacement(string unit, string placement) => calls.Add("SetBannerPlacement:" + unit + ":" + placement);
    public void ShowBanner(string unit) { calls.Add("ShowBanner:" + unit); bannersShown.Add(unit); }
    public void HideBanner(string unit) { calls.Add("HideBanner:" + unit); bannersShown.Remove(unit); }

    public void LoadInterstitial(string unit)
    {
        calls.Add("LoadInterstitial:" + unit);
        if (autoFill is { } network) After(1, () => CompleteLoad(unit, network, rewarded: false));
    }
    public bool IsInterstitialReady(string unit) => ready.Contains(unit);
    public void ShowInterstitial(string unit, string placement, string? customData = null)
    {
        calls.Add("ShowInterstitial:" + unit + ":" + placement);
        ready.Remove(unit);
    }

    public void LoadRewardedAd(string unit)
    {
        calls.Add("LoadRewardedAd:" + unit);
        if (autoFill is { } network) After(1, () => CompleteLoad(unit, network, rewarded: true));
    }
    /// <summary>How often the rewarded unit's ready state was asked.</summary>
    public int rewardedReadyQuestions;
    public bool IsRewardedAdReady(string unit)
    {
        rewardedReadyQuestions++;
        return ready.Contains(unit);
    }
    public void ShowRewardedAd(string unit, string placement, string? customData = null)
    {
        calls.Add("ShowRewardedAd:" + unit + ":" + placement);
        ready.Remove(unit);
    }

    static AdInfo Info(string unit, string network) => new(unit, network);

    /// <summary>A load ends well: the unit is ready and its loaded event fires now.</summary>
    public void CompleteLoad(string unit, string network, bool rewarded)
    {
        ready.Add(unit);
        if (rewarded) Rewarded.Loaded(unit, Info(unit, network));
        else Interstitial.Loaded(unit, Info(unit, network));
    }

    /// <summary>A load fails: its load-failed event fires now.</summary>
    public void FailLoad(string unit, bool rewarded)
    {
        ready.Remove(unit);
        var error = new AdError(204, "no fill");
        if (rewarded) Rewarded.LoadFailed(unit, error);
        else Interstitial.LoadFailed(unit, error);
    }

    /// <summary>A whole rewarded showing: displayed next frame, the reward after <paramref name="rewardAfter"/>
    /// frames, hidden <paramref name="hideAfter"/> frames after that.</summary>
    public void PlayRewarded(string unit, string network, int rewardAfter, int hideAfter)
    {
        var info = Info(unit, network);
        After(1, () => Rewarded.Displayed(unit, info));
        After(1 + rewardAfter, () => Rewarded.ReceivedReward(unit, new AdReward("continue", 1), info));
        After(1 + rewardAfter + hideAfter, () => Rewarded.Hidden(unit, info));
    }
}
