using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// A local ad network of house ads: the game promoting its own weeks and songs and the maker's
/// other apps. Everything happens on this machine: loads take a moment and can go unfilled,
/// each filled ad names the network that served it, and every event is delivered on the frame
/// loop. How long things take, how often a load fills and which networks serve come from the
/// settings. The window draws what is showing and hands it the player's clicks.
/// </summary>
public sealed class HouseAdNetwork : IAdMediation, IFrameService
{
    public enum Mode { House, Fail }

    public event Action<AdSdkConfiguration>? OnSdkInitializedEvent;
    public BannerEvents Banner { get; } = new();
    public InterstitialEvents Interstitial { get; } = new();
    public RewardedEvents Rewarded { get; } = new();

    // the forms of a key and of an ad unit, checked a character at a time: regular expressions
    // would be built and first matched in the game's first frame
    static bool IsSdkKey(string key) => key.Length == 86 && key.All(c => char.IsAsciiLetterOrDigit(c) || c == '_' || c == '-');
    static bool IsUnit(string unit) => unit.Length == 16 && unit.All(char.IsAsciiHexDigitLower);

    readonly Mode mode;
    readonly Random random;
    readonly HouseCreatives creatives;
    readonly (string name, double weight)[] networks;
    readonly double fillRate, initSeconds, loadMin, loadMax, showSeconds, bannerRefresh, closeAfter, videoSeconds, rewardCard;
    /// <summary>Nobody is there to close an ad (the bot plays): covering ads close themselves at their end.</summary>
    public bool closeByItself;

    string sdkKey = "";
    bool initializing, initialized, keyUsable;
    double now;
    readonly List<(double due, Action run)> timers = new();
    readonly Dictionary<string, (HouseCreative creative, AdInfo info)> loaded = new();
    readonly HashSet<string> loading = new();

    // banner
    public string? BannerUnit { get; private set; }
    public bool BannerVisible { get; private set; }
    public (HouseCreative creative, AdInfo info)? BannerAd { get; private set; }
    string bannerPlacement = "";

    /// <summary>The covering ad on screen, if any.</summary>
    public AdShowing? Showing { get; private set; }

    /// <summary>Called when a clicked ad would open its page; the window shows a toast.</summary>
    public Action<HouseCreative>? onClickThrough;
    /// <summary>Called when a creative is chosen, so the window can get its pictures ready before it shows.</summary>
    public Action<HouseCreative>? onCreativeChosen;

    public HouseAdNetwork(AppSettings settings, Mode mode, HouseCreatives creatives, int? seed = null)
    {
        this.mode = mode;
        this.creatives = creatives;
        random = new Random(seed ?? (int)Number(settings, "house_ads_seed", 2026));
        networks = ParseNetworks(settings.Get("house_ads_networks", "Riff House=1"));
        fillRate = Math.Clamp(Number(settings, "house_ads_fill_rate", 0.9), 0, 1);
        initSeconds = Math.Max(0, Number(settings, "house_ads_init_seconds", 0.5));
        (loadMin, loadMax) = Range(settings.Get("house_ads_load_seconds", "1-2"));
        showSeconds = Math.Max(0, Number(settings, "house_ads_show_seconds", 0.3));
        bannerRefresh = Math.Max(5, Number(settings, "house_ads_banner_refresh_seconds", 30));
        closeAfter = Math.Max(0, Number(settings, "house_ads_interstitial_close_seconds", 5));
        videoSeconds = Math.Max(1, Number(settings, "house_ads_rewarded_seconds", 15));
        rewardCard = Math.Max(1.2, Number(settings, "house_ads_reward_card_seconds", 1.5));
    }

    public double VideoSeconds => videoSeconds;
    public double CloseAfterSeconds => closeAfter;
    public double Now => now;

    // ---------------- the frame loop ----------------

    readonly List<Action> playerRequests = new();

    /// <summary>The window hands over what the player did between two ticks; it happens in the next one.</summary>
    public void Request(Action whatThePlayerDid) => playerRequests.Add(whatThePlayerDid);

    public void OnFrame(Runtime runtime)
    {
        now = runtime.RealTime;
        if (playerRequests.Count > 0)
        {
            var asked = playerRequests.ToArray();
            playerRequests.Clear();
            foreach (var a in asked) a();
        }
        // timers set by what runs now wait for a later frame (and a frame with none due allocates nothing)
        bool anyDue = false;
        foreach (var t in timers) anyDue |= t.due <= now;
        if (anyDue)
        {
            var due = timers.FindAll(t => t.due <= now);
            timers.RemoveAll(t => t.due <= now);
            foreach (var (_, run) in due)
            {
                try { run(); }
                catch (Exception e) { Log.Error($"house ads: an event handler failed: {e.GetType().Name}: {e.Message}"); }
            }
        }
        AdvanceShowing();
    }

    void After(double seconds, Action run) => timers.Add((now + seconds, run));

    // ---------------- set-up ----------------

    public void SetSdkKey(string sdkKey) => this.sdkKey = sdkKey ?? "";
    public void SetUserId(string userId) { }
    public void SetHasUserConsent(bool consent) { }
    public void SetDoNotSell(bool doNotSell) { }
    public void SetIsAgeRestrictedUser(bool restricted) { }

    public void InitializeSdk()
    {
        if (initializing || initialized) return;
        initializing = true;
        keyUsable = IsSdkKey(sdkKey);
        if (!keyUsable) Log.Warning("house ads: the SDK key in the settings is not 86 letters, digits, '_' or '-'; no ad will fill");
        After(initSeconds, () =>
        {
            initialized = true;
            Log.Info("house ads: ready" + (mode == Mode.Fail ? " (every load fails)" : ""));
            OnSdkInitializedEvent?.Invoke(new AdSdkConfiguration(keyUsable));
        });
    }

    // ---------------- loading ----------------

    double LoadDelay() => loadMin + random.NextDouble() * (loadMax - loadMin);

    string PickNetwork()
    {
        double total = networks.Sum(n => n.weight), x = random.NextDouble() * total;
        foreach (var (name, weight) in networks)
        {
            if (x < weight) return name;
            x -= weight;
        }
        return networks[^1].name;
    }

    /// <summary>Why a load of this unit cannot fill, or null when it may.</summary>
    string? Refusal(string unit)
    {
        if (!initialized) return "not initialised";
        if (!keyUsable) return "invalid SDK key";
        if (!IsUnit(unit ?? "")) return "unknown ad unit";
        if (mode == Mode.Fail) return "no fill";
        return null;
    }

    void Load(AdFormat format, string unit, Action<(HouseCreative, AdInfo)> done, Action<AdError> failed)
    {
        unit ??= "";
        if (loading.Contains(unit)) return;
        if (loaded.TryGetValue(unit, out var kept))
        {
            // already filled: the same ad answers again
            After(0, () => done(kept));
            return;
        }
        loading.Add(unit);
        After(LoadDelay(), () =>
        {
            loading.Remove(unit);
            var refusal = Refusal(unit) ?? (random.NextDouble() < fillRate ? null : "no fill");
            if (refusal != null)
            {
                Log.Info($"house ads: {Name(format)} {unit} not loaded: {refusal}");
                failed(new AdError(refusal == "no fill" ? 204 : -1, refusal));
                return;
            }
            var creative = creatives.Pick(random, format);
            onCreativeChosen?.Invoke(creative);
            var ad = (creative, new AdInfo(unit, PickNetwork(), "", 0.0));
            loaded[unit] = ad;
            done(ad);
        });
    }

    static string Name(AdFormat f) => f switch { AdFormat.Banner => "banner", AdFormat.Interstitial => "interstitial", _ => "rewarded" };

    // ---------------- banner ----------------

    public void CreateBanner(string unit, BannerPosition position)
    {
        if (BannerUnit != null) return;
        BannerUnit = unit ?? "";
        LoadBanner();
    }

    void LoadBanner()
    {
        var unit = BannerUnit!;
        loaded.Remove(unit);
        Load(AdFormat.Banner, unit, ad =>
        {
            BannerAd = ad;
            Banner.Loaded(unit, ad.Item2 with { placement = bannerPlacement });
        }, error => Banner.LoadFailed(unit, error));
        // banners refresh by themselves, shown or not, as a banner view does
        After(bannerRefresh, LoadBanner);
    }

    public void SetBannerPlacement(string unit, string placement) => bannerPlacement = placement ?? "";
    public void ShowBanner(string unit) { if (unit == BannerUnit) BannerVisible = true; }
    public void HideBanner(string unit) { if (unit == BannerUnit) BannerVisible = false; }

    /// <summary>The banner the window should draw now, if any.</summary>
    public (HouseCreative creative, AdInfo info)? VisibleBanner => BannerVisible && Showing == null ? BannerAd : null;

    // ---------------- interstitial and rewarded ----------------

    public void LoadInterstitial(string unit) =>
        Load(AdFormat.Interstitial, unit, ad => Interstitial.Loaded(unit, ad.Item2), e => Interstitial.LoadFailed(unit, e));

    public bool IsInterstitialReady(string unit) => unit != null && loaded.ContainsKey(unit) && unit != BannerUnit && Showing?.unit != unit;

    public void ShowInterstitial(string unit, string placement, string? customData = null) => Show(AdFormat.Interstitial, unit, placement);

    public void LoadRewardedAd(string unit) =>
        Load(AdFormat.Rewarded, unit, ad => Rewarded.Loaded(unit, ad.Item2), e => Rewarded.LoadFailed(unit, e));

    public bool IsRewardedAdReady(string unit) => IsInterstitialReady(unit);

    public void ShowRewardedAd(string unit, string placement, string? customData = null) => Show(AdFormat.Rewarded, unit, placement);

    void Show(AdFormat format, string unit, string placement)
    {
        unit ??= "";
        if (Showing != null || !loaded.TryGetValue(unit, out var ad))
        {
            var info = new AdInfo(unit, "", placement ?? "");
            var error = new AdError(-23, Showing != null ? "another ad is showing" : "not ready");
            After(0, () =>
            {
                if (format == AdFormat.Interstitial) Interstitial.DisplayFailed(unit, error, info);
                else Rewarded.DisplayFailed(unit, error, info);
            });
            return;
        }
        loaded.Remove(unit);
        Showing = new AdShowing
        {
            format = format, unit = unit, creative = ad.creative, info = ad.info with { placement = placement ?? "" },
            openedAt = now, phaseAt = now,
        };
    }

    void Enter(ShowingPhase phase)
    {
        Showing!.phase = phase;
        Showing.phaseAt = now;
    }

    void AdvanceShowing()
    {
        var s = Showing;
        if (s == null) return;
        double inPhase = now - s.phaseAt;
        switch (s.phase)
        {
            case ShowingPhase.Opening when inPhase >= showSeconds:
                s.displayed = true;
                Enter(ShowingPhase.Playing);
                if (s.format == AdFormat.Interstitial) Interstitial.Displayed(s.unit, s.info);
                else Rewarded.Displayed(s.unit, s.info);
                break;
            case ShowingPhase.Playing when s.format == AdFormat.Interstitial && inPhase >= closeAfter:
                Enter(ShowingPhase.Closable);
                break;
            case ShowingPhase.Playing when s.format == AdFormat.Rewarded && inPhase >= videoSeconds:
                // the reward card stays up a moment before it can be closed, so whoever waits
                // for the reward sees it before the ad is gone
                Enter(ShowingPhase.Rewarded);
                Rewarded.ReceivedReward(s.unit, new AdReward("continue", 1), s.info);
                break;
            case ShowingPhase.Rewarded when inPhase >= rewardCard:
                Enter(ShowingPhase.Closable);
                break;
            case ShowingPhase.Closable when closeByItself && inPhase >= 0.5:
                Close();
                break;
        }
    }

    /// <summary>Seconds left of the video (rewarded) or before the close button (interstitial).</summary>
    public double SecondsLeft
    {
        get
        {
            var s = Showing;
            if (s == null) return 0;
            double total = s.format == AdFormat.Rewarded ? videoSeconds : closeAfter;
            return s.phase switch
            {
                ShowingPhase.Opening => total,
                ShowingPhase.Playing => Math.Max(0, total - (now - s.phaseAt)),
                _ => 0,
            };
        }
    }

    /// <summary>The close button is there: always during a video (closing early pays nothing),
    /// and after its wait for an interstitial.</summary>
    public bool CanClose => Showing is { } s && s.displayed
        && (s.phase == ShowingPhase.Closable || (s.format == AdFormat.Rewarded && s.phase == ShowingPhase.Playing));

    /// <summary>The player closes the covering ad.</summary>
    public void Close()
    {
        var s = Showing;
        if (s == null || !CanClose) return;
        Showing = null;
        Log.Info($"house ads: {Name(s.format)} closed" + (s.format == AdFormat.Rewarded && s.phase == ShowingPhase.Playing ? " before its reward" : ""));
        if (s.format == AdFormat.Interstitial) Interstitial.Hidden(s.unit, s.info);
        else Rewarded.Hidden(s.unit, s.info);
    }

    /// <summary>The player clicks the body of an ad: the covering one, or the banner.</summary>
    public void Click(AdFormat format)
    {
        switch (format)
        {
            case AdFormat.Banner when VisibleBanner is { } b:
                Banner.Clicked(BannerUnit!, b.info with { placement = bannerPlacement });
                onClickThrough?.Invoke(b.creative);
                break;
            case AdFormat.Interstitial when Showing is { format: AdFormat.Interstitial, displayed: true } s:
                Interstitial.Clicked(s.unit, s.info);
                onClickThrough?.Invoke(s.creative);
                break;
            case AdFormat.Rewarded when Showing is { format: AdFormat.Rewarded, displayed: true } s:
                Rewarded.Clicked(s.unit, s.info);
                onClickThrough?.Invoke(s.creative);
                break;
        }
    }

    // ---------------- settings ----------------

    static double Number(AppSettings s, string key, double fallback)
    {
        var text = s.Get(key, "");
        if (text == "") return fallback;
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v)) return v;
        Log.Warning($"house ads: setting {key} is not a number: '{text}'");
        return fallback;
    }

    /// <summary>"1.5" or "0.8-2.5": seconds, fixed or drawn evenly from the range.</summary>
    public static (double min, double max) Range(string text)
    {
        var parts = text.Split('-', 2, StringSplitOptions.TrimEntries);
        if (parts.Length >= 1 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var a) && a >= 0)
        {
            if (parts.Length == 1) return (a, a);
            if (double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) && b >= a) return (a, b);
        }
        Log.Warning($"house ads: load time '{text}' is not seconds or a range of seconds; using 1-2");
        return (1, 2);
    }

    /// <summary>"Name=weight,Name=weight": the networks that fill, by share.</summary>
    public static (string name, double weight)[] ParseNetworks(string text)
    {
        var list = new List<(string, double)>();
        foreach (var piece in text.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var kv = piece.Split('=', 2, StringSplitOptions.TrimEntries);
            double w = 1;
            if (kv[0] == "" || (kv.Length == 2 && !(double.TryParse(kv[1], NumberStyles.Float, CultureInfo.InvariantCulture, out w) && w > 0)))
            {
                Log.Warning($"house ads: network '{piece}' skipped: want Name=weight");
                continue;
            }
            list.Add((kv[0], w));
        }
        if (list.Count == 0) list.Add(("Riff House", 1));
        return list.ToArray();
    }
}
