/*
 * Checks the built-in ad network that plays the part of a mediation service: starting up, loading,
 * showing, paying rewards and closing. Net wires a network into a runtime, records its events with
 * their times and starts it; a test then asks for ads and steps frames until the outcome is due.
 * The durations in Net's settings explain the waits in the tests, so changing one means changing
 * the other. The last tests cover the settings parsers and the analytics file.
 */
using System.Text.Json;
using RiffRivals.Desktop.Services;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

/// <summary>The house network on a bare runtime: frames of 1/60 s of real time deliver its events.</summary>
public sealed class HouseAdNetworkTests
{
    /// <summary>
    /// Letters, digits, _ and - only. A short key, or this one with a + added, makes loads fail as
    /// an invalid SDK key.
    /// </summary>
    const string Key = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789_-abcdefghijklmnopqrstuv";
    /// <summary>
    /// Sixteen lower-case hex digits; cases below show that capitals or a digit fewer make an ad
    /// unit unknown.
    /// </summary>
    const string Unit = "0123456789abcdef", Unit2 = "fedcba9876543210";

    /// <summary>
    /// A network that has been asked to start, with a list of what it reported. Start-up takes 0.5
    /// s of frames, which is why most tests first let a second pass.
    /// </summary>
    sealed class Net
    {
        public readonly Runtime rt = new(1920, 1080);
        public readonly HouseAdNetwork network;
        public readonly List<(double time, string what)> events = new();

        public Net(string fill = "1", string networks = "Riff House=1", HouseAdNetwork.Mode mode = HouseAdNetwork.Mode.House, string key = Key)
        {
            var settings = new AppSettings(new Dictionary<string, string>
            {
                ["house_ads_networks"] = networks, ["house_ads_fill_rate"] = fill, ["house_ads_init_seconds"] = "0.5",
                ["house_ads_load_seconds"] = "1-2", ["house_ads_show_seconds"] = "0.25", ["house_ads_banner_refresh_seconds"] = "30",
                ["house_ads_interstitial_close_seconds"] = "5", ["house_ads_rewarded_seconds"] = "10", ["house_ads_reward_card_seconds"] = "1.5",
            });
            // The fixed seed repeats the same draws on each run, so tests with random load times
            // and networks do not flicker.
            network = new HouseAdNetwork(settings, mode, new HouseCreatives(k => k), seed: 5);
            // The runtime knows the network only through this registration; Step could not drive
            // it otherwise.
            rt.services.Add<IAdMediation>(network);
            var n = network;
            // Stamps events with the runtime's time, not the machine's, so durations can be
            // compared to within a few frames.
            void On(string what) => events.Add((rt.RealTime, what));
            n.OnSdkInitializedEvent += c => On("init:" + c.isSuccessfullyInitialized);
            n.Banner.OnAdLoadedEvent += (u, i) => On("banner loaded:" + i.networkName);
            n.Banner.OnAdLoadFailedEvent += (u, e) => On("banner failed:" + e.message);
            n.Banner.OnAdClickedEvent += (u, i) => On("banner clicked:" + i.networkName);
            n.Interstitial.OnAdLoadedEvent += (u, i) => On("interstitial loaded:" + i.networkName);
            n.Interstitial.OnAdLoadFailedEvent += (u, e) => On("interstitial failed:" + e.message);
            n.Interstitial.OnAdDisplayedEvent += (u, i) => On("interstitial displayed:" + i.placement);
            n.Interstitial.OnAdDisplayFailedEvent += (u, e, i) => On("interstitial display failed");
            n.Interstitial.OnAdClickedEvent += (u, i) => On("interstitial clicked:" + i.networkName);
            n.Interstitial.OnAdHiddenEvent += (u, i) => On("interstitial hidden");
            n.Rewarded.OnAdLoadedEvent += (u, i) => On("rewarded loaded:" + i.networkName);
            n.Rewarded.OnAdLoadFailedEvent += (u, e) => On("rewarded failed:" + e.message);
            n.Rewarded.OnAdDisplayedEvent += (u, i) => On("rewarded displayed");
            n.Rewarded.OnAdReceivedRewardEvent += (u, r, i) => On("rewarded reward");
            n.Rewarded.OnAdHiddenEvent += (u, i) => On("rewarded hidden");
            // The key has to be set before the start, and the handlers above are attached by then
            // so that no event is missed.
            n.SetSdkKey(key);
            n.InitializeSdk();
        }

        /// <summary>
        /// Rounds to whole frames, so 0.4 s is 24 steps. No real time passes.
        /// </summary>
        public void Seconds(double s) { for (int i = 0; i < (int)Math.Round(s * 60); i++) rt.Step(1.0 / 60); }
        public IEnumerable<string> What => events.Select(e => e.what);
        public double When(string what) => events.First(e => e.what == what).time;
    }

    [Fact]
    public void Initialisation_ends_later_on_the_frame_loop()
    {
        var n = new Net();
        // 24 frames stay short of the 0.5 s start-up, and 12 more go past it.
        n.Seconds(0.4);
        Assert.Empty(n.events);
        n.Seconds(0.2);
        Assert.Equal("init:True", Assert.Single(n.What));
    }

    /// <summary>
    /// One thing is wrong in each failing row: the fill rate, the mode, the key or the ad unit.
    /// Mode.Fail gives no fill even at a rate of 1.
    /// </summary>
    [Theory]
    [InlineData("1", HouseAdNetwork.Mode.House, Key, Unit, "loaded:Riff House")]
    [InlineData("0", HouseAdNetwork.Mode.House, Key, Unit, "failed:no fill")]
    [InlineData("1", HouseAdNetwork.Mode.Fail, Key, Unit, "failed:no fill")]
    [InlineData("1", HouseAdNetwork.Mode.House, "short-key", Unit, "failed:invalid SDK key")]
    [InlineData("1", HouseAdNetwork.Mode.House, Key + "+", Unit, "failed:invalid SDK key")]
    [InlineData("1", HouseAdNetwork.Mode.House, Key, "0123456789ABCDEF", "failed:unknown ad unit")]
    [InlineData("1", HouseAdNetwork.Mode.House, Key, "0123456789abcde", "failed:unknown ad unit")]
    public void A_load_ends_in_loaded_or_failed_after_a_moment(string fill, HouseAdNetwork.Mode mode, string key, string unit, string outcome)
    {
        var n = new Net(fill, mode: mode, key: key);
        n.Seconds(1);
        double asked = n.rt.RealTime;
        n.network.LoadInterstitial(unit);
        // Even a load that is bound to fail must not answer before the shortest load time of 1 s.
        n.Seconds(0.9);
        Assert.DoesNotContain(n.What, w => w.StartsWith("interstitial"));
        n.Seconds(1.2);
        Assert.Equal("interstitial " + outcome, n.What.Last());
        // The time is drawn from 1 to 2 s and reported on a frame, so the upper bound allows one
        // frame more and a little for rounding.
        Assert.InRange(n.events[^1].time - asked, 1, 2 + 1.0 / 60 + 1e-9);
        Assert.Equal(outcome.StartsWith("loaded"), n.network.IsInterstitialReady(unit));
    }

    [Fact]
    public void Filled_ads_come_from_the_networks_of_the_settings_in_their_shares()
    {
        var n = new Net(networks: "AdMob House=3, Riff House=1");
        n.Seconds(1);
        var names = new List<string>();
        n.network.Interstitial.OnAdLoadedEvent += (u, i) => names.Add(i.networkName);
        for (int i = 0; i < 200; i++)
        {
            n.network.LoadInterstitial(Unit);
            // 2.1 s covers the longest load, and the 5.5 s below covers 0.25 s to appear plus 5 s
            // until closing is allowed. Close then makes room for the next round.
            n.Seconds(2.1);
            n.network.ShowInterstitial(Unit, "google");
            n.Seconds(5.5);
            n.network.Close();
        }
        Assert.Equal(200, names.Count);
        Assert.Equal(new[] { "AdMob House", "Riff House" }, names.Distinct().Order());
        // Shares of 3 to 1 put 150 of 200 at the first network; the range leaves room for chance.
        Assert.InRange(names.Count(x => x == "AdMob House"), 120, 180);
    }

    [Fact]
    public void A_video_pays_at_its_end_and_is_closed_only_after_the_reward_has_been_seen()
    {
        var n = new Net();
        n.Seconds(1);
        n.network.LoadRewardedAd(Unit);
        n.Seconds(2.1);
        Assert.True(n.network.IsRewardedAdReady(Unit));
        n.network.ShowRewardedAd(Unit, "google");
        // Showing uses the loaded ad up at once, before it is even displayed.
        Assert.False(n.network.IsRewardedAdReady(Unit));
        double shown = n.rt.RealTime;
        n.Seconds(0.5);
        Assert.Equal("rewarded displayed", n.What.Last());
        Assert.True(n.network.CanClose); // closing early is always allowed, for no reward
        n.Seconds(10);
        Assert.Equal("rewarded reward", n.What.Last());
        // 0.25 s to appear and 10 s of video make 10.25; the upper bound allows three frames more.
        Assert.InRange(n.When("rewarded reward") - shown, 10.25, 10.3);
        Assert.False(n.network.CanClose);
        // Refused while the reward card is up, and not remembered: the video is still there after
        // the next wait and goes only when Close is called again.
        n.network.Close();
        n.Seconds(1.4);
        Assert.DoesNotContain("rewarded hidden", n.What);
        n.Seconds(0.2);
        Assert.True(n.network.CanClose);
        n.network.Close();
        n.Seconds(0.1);
        Assert.Equal("rewarded hidden", n.What.Last());
        Assert.Null(n.network.Showing);
    }

    [Fact]
    public void A_video_closed_early_is_hidden_without_its_reward()
    {
        var n = new Net();
        n.Seconds(1);
        n.network.LoadRewardedAd(Unit);
        n.Seconds(2.1);
        n.network.ShowRewardedAd(Unit, "google");
        n.Seconds(3);
        n.network.Close();
        n.Seconds(1);
        // The exact sequence shows both that no reward came and that hidden was reported once.
        Assert.Equal(new[] { "rewarded displayed", "rewarded hidden" }, n.What.Where(w => w.StartsWith("rewarded ") && !w.Contains("loaded")));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_interstitial_can_be_closed_after_its_wait_and_closes_itself_when_nobody_is_there(bool byItself)
    {
        var n = new Net();
        n.network.closeByItself = byItself;
        n.Seconds(1);
        n.network.LoadInterstitial(Unit);
        n.Seconds(2.1);
        n.network.ShowInterstitial(Unit, "amazon");
        n.Seconds(0.5);
        Assert.Equal("interstitial displayed:amazon", n.What.Last());
        // Half a second in, the 5 s wait is not over, so this Close does nothing; the ad is still
        // showing further down.
        n.network.Close();
        // A click is reported within the call, without a frame between.
        n.network.Click(AdFormat.Interstitial);
        Assert.Equal("interstitial clicked:Riff House", n.What.Last());
        n.Seconds(3);
        Assert.NotNull(n.network.Showing);
        n.Seconds(3);
        // 6.5 s after the call, the wait is over. With closeByItself the ad has gone on its own;
        // without it, the ad stays until somebody closes it.
        Assert.Equal(!byItself, n.network.Showing != null);
        if (!byItself) n.network.Close();
        Assert.Equal("interstitial hidden", n.What.Last());
    }

    [Fact]
    public void Showing_what_is_not_ready_fails_to_display()
    {
        var n = new Net();
        n.Seconds(1);
        // Unit2 was never loaded. The failure arrives as an event, not as an exception.
        n.network.ShowInterstitial(Unit2, "google");
        n.Seconds(0.1);
        Assert.Equal("interstitial display failed", n.What.Last());
        Assert.Null(n.network.Showing);
    }

    [Fact]
    public void The_banner_loads_refreshes_and_is_clicked_only_while_it_shows()
    {
        var n = new Net();
        n.Seconds(1);
        n.network.CreateBanner(Unit, BannerPosition.BottomCenter);
        // CreateBanner starts the load itself, but the loaded banner stays out of sight until
        // ShowBanner.
        n.Seconds(2.1);
        Assert.Equal("banner loaded:Riff House", n.What.Last());
        Assert.Null(n.network.VisibleBanner);
        n.network.Click(AdFormat.Banner);
        Assert.DoesNotContain("banner clicked:Riff House", n.What);
        n.network.ShowBanner(Unit);
        Assert.NotNull(n.network.VisibleBanner);
        n.network.Click(AdFormat.Banner);
        Assert.Equal("banner clicked:Riff House", n.What.Last());
        n.network.HideBanner(Unit);
        Assert.Null(n.network.VisibleBanner);
        // The 30 s refresh goes on while the banner is hidden, so a second load is reported.
        n.Seconds(30);
        Assert.Equal(2, n.What.Count(w => w == "banner loaded:Riff House"));
    }

    [Fact]
    public void The_overlay_takes_clicks_on_its_ads_and_hands_them_over_on_the_next_frame()
    {
        var n = new Net();
        var view = new AdOverlay(n.network, k => k);
        n.Seconds(1);
        n.network.CreateBanner(Unit, BannerPosition.BottomCenter);
        n.network.LoadRewardedAd(Unit2);
        n.Seconds(2.1);
        n.network.ShowBanner(Unit);
        var banner = view.Roots(n.rt).Single();
        // The press point is read from the laid-out tree, so the test does not depend on the
        // banner's exact place.
        var bannerAt = banner.Find("Banner")!.rect!.PixelRect.Center;
        // Pointer tells whether the overlay took the event; a press beside the banner is left to
        // the game.
        Assert.False(view.Pointer(PointerPhase.Down, new System.Numerics.Vector2(100, 900)));
        Assert.True(view.Pointer(PointerPhase.Down, bannerAt));
        Assert.True(view.Pointer(PointerPhase.Up, bannerAt));
        Assert.DoesNotContain("banner clicked:Riff House", n.What);
        // The release only notes the click; the network hears of it in the next step.
        n.rt.Step(1.0 / 60);
        Assert.Equal("banner clicked:Riff House", n.What.Last());

        n.network.ShowRewardedAd(Unit2, "google");
        n.Seconds(1);
        var cover = view.Roots(n.rt).Single(); // the banner makes way for a covering ad
        Assert.True(view.Covering);
        var close = cover.Find("Close")!.rect!.PixelRect.Center;
        // Under a covering ad, a press away from its button is taken as well and does not reach
        // the game.
        Assert.True(view.Pointer(PointerPhase.Down, new System.Numerics.Vector2(100, 900)));
        Assert.True(view.Pointer(PointerPhase.Up, close)); // pressed elsewhere: no close
        n.rt.Step(1.0 / 60);
        Assert.NotNull(n.network.Showing);
        // Press and release both on the button make a close, which again waits for the next frame.
        view.Pointer(PointerPhase.Down, close);
        view.Pointer(PointerPhase.Up, close);
        n.rt.Step(1.0 / 60);
        Assert.Null(n.network.Showing);
        Assert.Equal("rewarded hidden", n.What.Last());
        Assert.DoesNotContain("rewarded reward", n.What);
    }

    /// <summary>
    /// Blanks are trimmed and a name without a weight counts as 1. Entries with a weight of zero,
    /// an unreadable weight or no name are dropped, and if none is left the mix is Riff House
    /// alone.
    /// </summary>
    [Theory]
    [InlineData("A=3,B=1", "A:3|B:1")]
    [InlineData(" Google AdMob = 2 , Riff House", "Google AdMob:2|Riff House:1")]
    [InlineData("A=0,B=x,=2", "Riff House:1")]
    [InlineData("", "Riff House:1")]
    public void Network_mixes_are_read_from_the_settings(string text, string expected) =>
        Assert.Equal(expected, string.Join("|", HouseAdNetwork.ParseNetworks(text).Select(n => n.name + ":" + n.weight)));

    /// <summary>
    /// A single number is both ends of the range. A reversed range is not swapped: like unreadable
    /// text, it gives 1 to 2.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5, 1.5)]
    [InlineData("0.8-2.4", 0.8, 2.4)]
    [InlineData("3-1", 1, 2)]
    [InlineData("soon", 1, 2)]
    public void Load_times_are_seconds_or_a_range(string text, double min, double max) =>
        Assert.Equal((min, max), HouseAdNetwork.Range(text));

    [Fact]
    public void Analytics_lines_are_appended_one_JSON_object_each_and_a_bad_folder_only_warns()
    {
        var dir = Directory.CreateTempSubdirectory("rr-analytics").FullName;
        try
        {
            // The "sub" folder does not exist yet, so writing has to create it.
            var a = new JsonLinesAnalytics(Path.Combine(dir, "sub", "analytics.jsonl"));
            a.CustomEvent("VideoShown", new Dictionary<string, object?> { ["language"] = "Korean", ["installerName"] = "com.amazon.venezia" });
            a.CustomEvent("InterstitialShown", new Dictionary<string, object?> { ["language"] = "English", ["installerName"] = "" });
            var lines = File.ReadAllLines(a.FilePath);
            Assert.Equal(2, lines.Length);
            // Parsing a line by itself shows that it is a complete JSON object.
            using var first = JsonDocument.Parse(lines[0]);
            Assert.Equal("VideoShown", first.RootElement.GetProperty("event").GetString());
            Assert.Equal("Korean", first.RootElement.GetProperty("language").GetString());
            Assert.Equal("com.amazon.venezia", first.RootElement.GetProperty("installerName").GetString());
            Assert.True(DateTimeOffset.TryParse(first.RootElement.GetProperty("time").GetString(), out _));

            // A plain file sits where the next path needs a folder, so writing there has to fail.
            File.WriteAllText(Path.Combine(dir, "file"), "");
            using var log = new Log.Capture();
            var bad = new JsonLinesAnalytics(Path.Combine(dir, "file", "analytics.jsonl"));
            bad.CustomEvent("VideoShown", new Dictionary<string, object?>());
            // The second failure must stay silent, so a broken path does not fill the log with one
            // warning per event.
            bad.CustomEvent("VideoShown", new Dictionary<string, object?>());
            Assert.Single(log.Lines, l => l.level == LogLevel.Warning && l.text.StartsWith("analytics:"));
        }
        finally { Directory.Delete(dir, true); }
    }
}
