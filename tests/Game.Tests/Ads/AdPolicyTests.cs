/*
 * Exercises the ad policy (when banners, interstitials and rewarded videos are requested, shown,
 * counted and retried) through the controller and its adapter inside an AdWorld. A test builds its
 * own world, steps frames to move time, and either lets autoFill answer loads or raises the
 * network's events by hand. Results are read from the controller's fields, from the scripted
 * network's list of calls, from recorded analytics and from the log. The first ads are asked for a
 * few frames after the start, so tests that need a loaded ad call Initialise before anything else.
 */
using RiffRivals.Platform;
using RiffRivals.Platform.Services;

namespace RiffRivals.Game.Tests.Ads;

/// <summary>
/// The controller, the adapter, AdStats and installer_name are reached through statics. Sharing one
/// xUnit collection keeps these classes from running in parallel with others of the same collection
/// and overwriting that state.
/// </summary>
[Collection("Singletons")]
public class AdPolicyTests
{
    /// <summary>
    /// For the banner row, 4 frames bring game time to exactly 1.0 and the tick is still due at 1.
    /// The fifth (1.25) fires it and sets 31. After 119 more frames the time is exactly 31.0 and
    /// nothing has moved; one further frame sets 61.
    /// </summary>
    [Theory]
    [InlineData("banner", 1, 30)]
    [InlineData("interstitial", 120, 120)]
    public void A_tick_comes_strictly_after_its_second_then_after_each_period(string timer, int first, int period)
    {
        using var w = new AdWorld();
        int Next() => timer == "banner" ? w.ads.next_banner : w.ads.next_interstitial;
        // frames of a quarter second land exactly on whole seconds
        w.Step(first * 4, dt: 0.25);
        // An exact comparison of doubles works because 0.25 has an exact binary form, so the sum
        // gathers no rounding error. A step of 0.1 would blur the boundary this test is about.
        Assert.Equal((double)first, w.rt.GameTime);
        Assert.Equal(first, Next());
        w.Step(1, dt: 0.25);
        Assert.Equal(first + period, Next());
        w.Step(period * 4 - 1, dt: 0.25);
        Assert.Equal(first + period, Next());
        w.Step(1, dt: 0.25);
        Assert.Equal(first + 2 * period, Next());
    }

    [Fact]
    public void Both_timers_stand_still_while_time_is_stopped()
    {
        using var w = new AdWorld();
        w.Step(2, dt: 0.25);
        w.rt.timeScale = 0f;
        // Game time stopped at 0.5 s, before the first banner tick. These frames add 500 s of real
        // time, far beyond both due times, so a timer that ran on real time would show up here.
        w.Step(2000, dt: 0.25);
        Assert.Equal((1, 120), (w.ads.next_banner, w.ads.next_interstitial));
        Assert.DoesNotContain(w.log.Lines, l => l.text.StartsWith("show_banner:"));
        w.rt.timeScale = 1f;
        // Three quarter-second frames take game time from 0.5 to 1.25, past the tick at 1, so the
        // next one is due at 31. The tick writes its log line although no banner has loaded, hence
        // show_banner:False.
        w.Step(3, dt: 0.25);
        Assert.Equal(31, w.ads.next_banner);
        Assert.True(w.log.Has("show_banner:False - click_counter:0"));
    }

    [Fact]
    public void A_loaded_banner_waits_for_the_next_tick()
    {
        using var w = new AdWorld();
        w.sdk.autoFill = "Riff House";
        w.Initialise();
        // A finished load sets the request flag and does not show the banner itself; the
        // ShowBanner call comes from the timer's tick, which also clears the flag.
        Assert.True(w.ads.show_banner);
        Assert.Equal(0, w.sdk.CallCount("ShowBanner:" + AdWorld.Banner));
        w.Step(60);
        Assert.Equal(1, w.sdk.CallCount("ShowBanner:" + AdWorld.Banner));
        Assert.False(w.ads.show_banner);
        Assert.True(w.log.Has("show_banner:True - click_counter:0") && w.log.Has("showing banner"));

        // a refreshed banner between ticks is shown at the next one, about 30 s on
        w.sdk.Banner.Loaded(AdWorld.Banner, new AdInfo(AdWorld.Banner, "Riff House"));
        // About 1.05 s have passed, and the next tick is due after 31 s. These 28 s end near 29 s,
        // so the banner must still be waiting; the 3 s that follow reach 32 s and cross the tick.
        w.Step(60 * 28);
        Assert.Equal(1, w.sdk.CallCount("ShowBanner:" + AdWorld.Banner));
        w.Step(60 * 3);
        Assert.Equal(2, w.sdk.CallCount("ShowBanner:" + AdWorld.Banner));
        Assert.Equal(2, AdStats.banners_shown);
    }

    /// <summary>
    /// The limit lies between the two rows: 6 clicks still serve ads, 7 stop them.
    /// </summary>
    [Theory]
    [InlineData(6, true)]
    [InlineData(7, false)]
    public void Seven_counted_clicks_stop_banners_interstitial_requests_and_rewarded_showings(int clicks, bool served)
    {
        using var w = new AdWorld();
        w.sdk.autoFill = "Riff House";
        w.Initialise();
        // Three frames of Initialise and these five make about 0.13 s, so the counter and the flag
        // are set by hand before the first banner tick can act on them.
        w.Step(5);
        w.ads.click_counter = clicks;
        w.ads.show_banner = true;
        int loads = w.sdk.CallCount("LoadInterstitial:" + AdWorld.Interstitial);
        // 121 s cross five banner ticks (1, 31, 61, 91, 121) and the interstitial tick at 120. One
        // ShowBanner is expected all the same, because showing clears show_banner and no new load
        // event sets it again.
        w.Step(121 * 60);
        Assert.Equal(served ? 1 : 0, w.sdk.CallCount("ShowBanner:" + AdWorld.Banner));
        Assert.Equal(served, w.sdk.CallCount("LoadInterstitial:" + AdWorld.Interstitial) > loads);
        Assert.Equal(served, w.ads.show_interstitial);

        // The click limit acts on the showing and not on the readiness answer, so a caller can be
        // told that a video is loaded and still get none.
        Assert.True(w.ads.IsLoadedRewardedVideo()); // still answers
        w.ads.ShowRewardedVideo();
        Assert.Equal(served ? 1 : 0, w.sdk.CallCount("ShowRewardedAd:" + AdWorld.Rewarded + ":google"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Failed_loads_retry_after_a_doubling_wait_up_to_64_s_and_a_success_starts_again_at_2(bool rewarded)
    {
        using var w = new AdWorld();
        w.Initialise();
        string unit = rewarded ? AdWorld.Rewarded : AdWorld.Interstitial;
        string call = (rewarded ? "LoadRewardedAd:" : "LoadInterstitial:") + unit;
        const double dt = 0.05;
        // retries run on real time, also while the game stands still (and no interstitial tick interferes)
        w.rt.timeScale = 0f;

        // Fails the current load and returns the real seconds until the same load is called again.
        // The 100 s search window must stay above the longest wait of 64 s, or the last rows would
        // report that no retry came.
        double Retry()
        {
            w.sdk.FailLoad(unit, rewarded);
            double at = w.rt.RealTime;
            double next = w.TimeOfNext(call, dt, within: 100);
            Assert.True(next >= 0, "no retry came");
            return next - at;
        }

        // The waits double from 2 and stay at 64 from the sixth failure on. A retry can be noticed
        // only at the end of a frame, so it may come up to one dt late; the 1e-6 absorbs rounding
        // in the summed time.
        foreach (var expected in new double[] { 2, 4, 8, 16, 32, 64, 64 })
            Assert.InRange(Retry(), expected - 1e-6, expected + dt + 1e-6);
        // The seventh failure waited 64 s. Without a reset on success, the next wait would be 64
        // again instead of 2.
        w.sdk.CompleteLoad(unit, "Riff House", rewarded);
        Assert.InRange(Retry(), 2 - 1e-6, 2 + dt + 1e-6);
    }

    [Fact]
    public void The_watched_flag_is_1_only_from_the_reward_to_the_hidden_event_and_VideoShown_goes_with_the_reward()
    {
        using var w = new AdWorld(installer: "com.android.vending");
        w.device.systemLanguage = "Spanish";
        w.sdk.autoFill = "Riff House";
        w.Initialise();
        w.Step(2);
        Assert.True(w.ads.IsLoadedRewardedVideo());
        Assert.Equal(-1, w.ads.CheckShownRewardedVideo());

        w.ads.ShowRewardedVideo();
        Assert.Equal(1, w.sdk.CallCount("ShowRewardedAd:" + AdWorld.Rewarded + ":google"));
        var info = new AdInfo(AdWorld.Rewarded, "Riff House");
        w.sdk.Rewarded.Displayed(AdWorld.Rewarded, info);
        // Displaying the video is not enough: the flag stays at -1 and no analytics event goes out
        // until the network reports the reward.
        Assert.Equal(-1, w.ads.CheckShownRewardedVideo());
        Assert.Empty(w.analytics.events);

        w.sdk.Rewarded.ReceivedReward(AdWorld.Rewarded, new AdReward("coins", 5), info);
        Assert.Equal(1, w.ads.CheckShownRewardedVideo());
        var (name, data) = Assert.Single(w.analytics.events);
        Assert.Equal("VideoShown", name);
        Assert.Equal("Spanish", data["language"]);
        Assert.Equal("com.android.vending", data["installerName"]);
        Assert.True(w.log.Has("OnRewardedAdReceivedRewardEvent"));

        // Counted just before the hidden event, so the extra load below can be put down to closing
        // the video and not to the earlier loads.
        int loads = w.sdk.CallCount("LoadRewardedAd:" + AdWorld.Rewarded);
        w.sdk.Rewarded.Hidden(AdWorld.Rewarded, info);
        // Closing the video takes the flag back from 1 to -1, so whoever pays out has to ask
        // between the reward and the hidden event.
        Assert.Equal(-1, w.ads.CheckShownRewardedVideo());
        Assert.Equal(loads + 1, w.sdk.CallCount("LoadRewardedAd:" + AdWorld.Rewarded));
        Assert.True(w.log.Has("OnRewardedAdHiddenEvent"));
        Assert.Equal((1, 1), (AdStats.rewarded_shown, AdStats.rewards));
    }

    [Fact]
    public void A_video_closed_before_its_reward_pays_nothing_and_sends_nothing()
    {
        using var w = new AdWorld();
        w.sdk.autoFill = "Riff House";
        w.Initialise();
        w.Step(2);
        w.ads.ShowRewardedVideo();
        var info = new AdInfo(AdWorld.Rewarded, "Riff House");
        w.sdk.Rewarded.Displayed(AdWorld.Rewarded, info);
        // Hidden comes without a ReceivedReward before it, as when the player leaves early. The
        // flag never becomes 1, so there is nothing to pay for.
        w.sdk.Rewarded.Hidden(AdWorld.Rewarded, info);
        Assert.Equal(-1, w.ads.CheckShownRewardedVideo());
        Assert.Empty(w.analytics.events);
        Assert.Equal(0, AdStats.rewards);
    }

    [Fact]
    public void Showing_a_video_that_is_not_ready_asks_for_one_and_shows_nothing()
    {
        using var w = new AdWorld();
        w.Initialise();
        // Plants a leftover 1 from an imagined earlier video. The show request must put it back to
        // -1 even though no video starts, or the old reward would be answered as a new one.
        w.adapter.isRewardedVideoViewed = 1;
        int loads = w.sdk.CallCount("LoadRewardedAd:" + AdWorld.Rewarded);
        w.ads.ShowRewardedVideo();
        Assert.Equal(loads + 1, w.sdk.CallCount("LoadRewardedAd:" + AdWorld.Rewarded));
        Assert.DoesNotContain(w.sdk.calls, c => c.StartsWith("ShowRewardedAd"));
        Assert.Equal(-1, w.adapter.isRewardedVideoViewed);
        Assert.Equal(-1, w.ads.CheckShownRewardedVideo());
    }

    /// <summary>
    /// 1 and 0 pass through unchanged, while any other tested value, such as 5, is answered as -1.
    /// The controller and the adapter have to agree.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    [InlineData(-1, -1)]
    [InlineData(5, -1)]
    public void The_watched_answer_maps_the_adapters_flag(int flag, int answer)
    {
        using var w = new AdWorld();
        // The adapter is reached through a static instance, so a frame is run before its field is
        // touched.
        w.Step();
        w.adapter.isRewardedVideoViewed = flag;
        Assert.Equal(answer, w.ads.CheckShownRewardedVideo());
        Assert.Equal(answer, w.adapter.CheckShowRewardedVideo());
    }

    [Fact]
    public void A_displayed_interstitial_clears_the_request_and_sends_InterstitialShown()
    {
        using var w = new AdWorld(installer: "com.amazon.venezia");
        w.device.systemLanguage = "Korean";
        w.sdk.autoFill = "Riff House";
        w.Initialise();
        w.Step(2);
        // Set by hand in place of waiting for the tick at 120 s. It stays set through the show
        // call and is cleared by the Displayed event.
        w.ads.show_interstitial = true;
        w.ads.ShowInterstitial();
        Assert.Equal(1, w.sdk.CallCount("ShowInterstitial:" + AdWorld.AmazonInterstitial + ":amazon"));
        var info = new AdInfo(AdWorld.AmazonInterstitial, "Riff House");
        w.sdk.Interstitial.Displayed(AdWorld.AmazonInterstitial, info);
        Assert.False(w.ads.show_interstitial);
        var (name, data) = Assert.Single(w.analytics.events);
        Assert.Equal(("InterstitialShown", "Korean", "com.amazon.venezia"), (name, data["language"], data["installerName"]));

        // a failed or finished showing asks for the next one at once
        int loads = w.sdk.CallCount("LoadInterstitial:" + AdWorld.AmazonInterstitial);
        w.sdk.Interstitial.Hidden(AdWorld.AmazonInterstitial, info);
        w.sdk.Interstitial.DisplayFailed(AdWorld.AmazonInterstitial, new AdError(-1, "x"), info);
        // One load for Hidden and one for DisplayFailed, both raised within the same frame and
        // without a wait, unlike the retry after a failed load.
        Assert.Equal(loads + 2, w.sdk.CallCount("LoadInterstitial:" + AdWorld.AmazonInterstitial));
    }

    [Fact]
    public void Nothing_ready_shows_no_interstitial()
    {
        using var w = new AdWorld();
        w.Initialise();
        w.ads.ShowInterstitial();
        Assert.DoesNotContain(w.sdk.calls, c => c.StartsWith("ShowInterstitial"));
    }

    /// <summary>
    /// The installer name has to match in full. The last row begins with the Amazon name but
    /// carries a suffix and gets the default units, as do a missing installer and another store.
    /// </summary>
    [Theory]
    [InlineData("com.amazon.venezia", AdWorld.AmazonBanner, AdWorld.AmazonInterstitial, AdWorld.AmazonRewarded)]
    [InlineData(null, AdWorld.Banner, AdWorld.Interstitial, AdWorld.Rewarded)]
    [InlineData("com.android.vending", AdWorld.Banner, AdWorld.Interstitial, AdWorld.Rewarded)]
    [InlineData("com.amazon.venezia.beta", AdWorld.Banner, AdWorld.Interstitial, AdWorld.Rewarded)]
    public void The_amazon_store_gets_its_own_unit_set(string? installer, string banner, string interstitial, string rewarded)
    {
        using var w = new AdWorld(installer);
        w.Initialise();
        Assert.Equal((banner, interstitial, rewarded), (w.adapter.bannerAdUnitId, w.adapter.adUnitIdInterstitial, w.adapter.adUnitIdRewardedVideo));
        Assert.Contains("CreateBanner:" + banner + ":BottomCenter", w.sdk.calls);
        Assert.Contains("SetBannerPlacement:" + banner + ":" + ManagementApp.installer_name, w.sdk.calls);
        Assert.Contains("LoadInterstitial:" + interstitial, w.sdk.calls);
        Assert.Contains("LoadRewardedAd:" + rewarded, w.sdk.calls);
    }

    [Fact]
    public void The_layer_is_set_up_with_fixed_privacy_settings_before_it_starts_and_the_key_is_not_logged()
    {
        using var w = new AdWorld();
        w.Step();
        // Compares the whole list, so both the order and the absence of further calls are checked:
        // the key, user and privacy settings come before InitializeSdk. The key's value is read
        // from sdkKey, since the call list holds just the name of that call.
        Assert.Equal(new[] { "SetSdkKey", "SetUserId:USER_ID", "SetHasUserConsent:True", "SetDoNotSell:False", "SetIsAgeRestrictedUser:False", "InitializeSdk" },
            w.sdk.calls);
        Assert.Equal(AdWorld.Key, w.sdk.sdkKey);
        Assert.Equal(2, w.ads.ads_source);
        // nothing exists or loads before the layer says it is ready
        Assert.DoesNotContain(w.sdk.calls, c => c.StartsWith("CreateBanner") || c.StartsWith("Load"));
        w.Step(2);
        Assert.Contains(w.sdk.calls, c => c.StartsWith("CreateBanner"));
        Assert.DoesNotContain(w.log.Lines, l => l.text.Contains(AdWorld.Key));
        Assert.True(w.log.Has("Awake ManagementAds") && w.log.Has("Awake MAXMediation"));
    }

    /// <summary>
    /// The network name must contain AdMob in this exact case: "Google AdMob" and "AdMobX" count,
    /// "admob" does not. The format also serves as the start of the expected log line, which is why
    /// Rewarded is written with a capital.
    /// </summary>
    [Theory]
    [InlineData("banner", "AdMob House", 1)]
    [InlineData("banner", "Riff House", 0)]
    [InlineData("banner", "admob", 0)]
    [InlineData("interstitial", "Google AdMob", 1)]
    [InlineData("interstitial", "Studio Cross-Promo", 0)]
    [InlineData("Rewarded", "AdMobX", 1)]
    public void Clicks_count_only_for_networks_named_AdMob_and_a_clicked_banner_hides_either_way(string format, string network, int counted)
    {
        using var w = new AdWorld();
        w.sdk.autoFill = network;
        w.Initialise();
        // 93 frames are about 1.55 s, past the tick at 1 s. That showing cleared show_banner, so
        // finding it true later proves that the click asked for a banner again.
        w.Step(90); // the banner has been shown at the first tick
        var unit = format == "banner" ? AdWorld.Banner : format == "interstitial" ? AdWorld.Interstitial : AdWorld.Rewarded;
        var info = new AdInfo(unit, network);
        if (format == "banner") w.sdk.Banner.Clicked(unit, info);
        else if (format == "interstitial") w.sdk.Interstitial.Clicked(unit, info);
        else w.sdk.Rewarded.Clicked(unit, info);

        Assert.Equal(counted, w.ads.click_counter);
        // This statistic rises with any network's click, unlike click_counter, which the serving
        // limit uses.
        Assert.Equal(1, AdStats.clicks);
        Assert.True(w.log.Has(format + " clicked network: " + network));
        bool banner = format == "banner";
        Assert.Equal(banner ? 1 : 0, w.sdk.CallCount("HideBanner:" + AdWorld.Banner));
        Assert.Equal(banner, w.ads.show_banner);
        // Seconds are cut to a whole number: 1.55 becomes 1, so the next banner is due at 31.
        if (banner) Assert.Equal(30 + (int)w.rt.GameTime, w.ads.next_banner);
    }

    [Fact]
    public void Without_a_network_connection_no_video_is_ready_even_if_one_is_loaded()
    {
        using var w = new AdWorld();
        w.sdk.autoFill = "Riff House";
        w.Initialise();
        w.Step(2);
        Assert.True(w.ads.IsLoadedRewardedVideo());
        w.device.reachability = Reachability.NotReachable;
        Assert.False(w.ads.IsLoadedRewardedVideo());
        // The connection check sits in the controller; the adapter goes on reporting what has been
        // loaded.
        Assert.True(w.adapter.IsLoadedRewardedVideo());
    }

    [Fact]
    public void A_second_controller_goes_away_and_leaves_the_first_as_it_was()
    {
        using var w = new AdWorld();
        w.Step();
        // A value other than zero, so that a second controller resetting or replacing the first
        // would be noticed.
        w.ads.click_counter = 3;
        var second = w.rt.CreateObject("ManagementAds").AddComponent<ManagementAds>();
        w.Step();
        Assert.Same(w.ads, ManagementAds.instance);
        Assert.False(second.sceneObject.Exists);
        Assert.Equal(3, w.ads.click_counter);
        Assert.Single(w.rt.FindAll<MAXMediation>());
    }

    [Fact]
    public void With_no_ad_network_the_policy_runs_and_finds_nothing()
    {
        using var w = new AdWorld(withSdk: false);
        // 200 s go past several banner ticks and the interstitial tick at 120, so the policy runs
        // its timed paths with no mediation service registered and must log no error.
        w.Step(200, dt: 1);
        Assert.Equal(2, w.ads.ads_source);
        Assert.False(w.ads.IsLoadedRewardedVideo());
        w.ads.ShowRewardedVideo();
        w.ads.ShowInterstitial();
        Assert.Equal(-1, w.ads.CheckShownRewardedVideo());
        Assert.True(w.ads.show_interstitial); // requested at the tick; there is just nothing to show
        Assert.DoesNotContain(w.log.Lines, l => l.level == LogLevel.Error);
    }
}
