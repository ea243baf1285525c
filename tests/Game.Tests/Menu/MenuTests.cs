/*
 * Tests the song menu by running ManagementMenu in a scene built by code, with a scripted source
 * of rewarded videos. Each test makes a MenuWorld, which prepares settings and resources, starts
 * the loading scene so that the app singleton exists, and only then loads the Menu scene through
 * Build. The test then calls the menu's methods or changes the video answers, runs frames so the
 * menu can react, and reads the outcome from the scene, the log or the call counters.
 * ManagementApp.instance is static, so a world has to be disposed before the next one is made.
 */
using System.Numerics;
using RiffRivals.Game.Tests.App;
using RiffRivals.Platform;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.UI;

namespace RiffRivals.Game.Tests.Menu;

/// <summary>Rewarded videos as a test wants them, counting the questions.</summary>
sealed class FakeVideos : IRewardedVideos
{
    public bool ready;
    /// <summary>
    /// The tests use three values of shown: -1 at the start, 0 for a video still playing and 1 for
    /// one watched to the end. The counters let a test tell how often the menu polled, which the
    /// scene alone does not reveal.
    /// </summary>
    public int shown = -1, readyChecks, watchedChecks, showRequests;
    public bool IsLoadedRewardedVideo() { readyChecks++; return ready; }
    public void ShowRewardedVideo() => showRequests++;
    public int CheckShownRewardedVideo() { watchedChecks++; return shown; }
}

/// <summary>A "Menu" scene as the game's content lays it out: an entry per item, the weeks locked, the panels.</summary>
sealed class MenuWorld : IDisposable
{
    public readonly AppWorld w = new();
    public readonly FakeVideos videos = new();
    /// <summary>
    /// Null until the constructor's last line, so neither Build nor the before callback may use it.
    /// </summary>
    public ManagementMenu menu = null!;
    public readonly Dictionary<string, AnimatorOverride> themes = new();

    /// <summary>
    /// The scores and the before callback are applied between the two scenes: the loading scene
    /// must have created the app, and the menu must not have read it yet.
    /// </summary>
    public MenuWorld(IReadOnlyDictionary<string, int>? scores = null, Action<ManagementApp>? before = null)
    {
        var settings = w.rt.services.Get<AppSettings>();
        settings.Set("link_market_details", "market://details?id=");
        settings.Set("link_market_search", "market://search?q=");
        settings.Set("publisher_name", "Riff Rivals Studio");
        settings.Set("link_samsung_product", "samsungapps://ProductDetail/");
        settings.Set(SiblingApps.SettingsKey, SiblingAppsTests.Table);
        w.rt.resources.Register("Materials/TransparencyUI", new Material("TransparencyUI", new Color(1, 1, 1, 0.3f)));
        var panelAsset = new AnimatorAsset("panel");
        panelAsset.State("idle", new AnimationClip("idle", 1f), loop: true);
        foreach (var t in new[] { "ui_bf_overridecontroller", "ui_dad_overridecontroller", "ui_spooky_overridecontroller", "ui_tizmo_overridecontroller",
                     "ui_mom_overridecontroller", "ui_winter_overridecontroller", "ui_yundaro_overridecontroller", "ui_dovrick_overridecontroller" })
        {
            themes[t] = new AnimatorOverride(t, panelAsset);
            w.rt.resources.Register("Animations/" + t, themes[t]);
        }
        w.rt.RegisterScene(new SceneDefinition("Menu", Build));
        w.rt.RegisterScene(new SceneDefinition("LoadingBattles", r => r.CreateObject("Battle loading")));
        w.StartLoadingScene(r => r.CreateObject("ManagementAds").AddComponent<ManagementAds>());
        var app = ManagementApp.instance!;
        if (scores != null) foreach (var (k, v) in scores) app.songs_score[k] = v;
        before?.Invoke(app);
        w.rt.LoadScene("Menu");
        w.Frames(1);
        menu = w.rt.FindFirst<ManagementMenu>()!;
    }

    /// <summary>
    /// Runs when the Menu scene is loaded, not when it is registered, and needs
    /// ManagementApp.instance because the entries come from the app's list_songs.
    /// </summary>
    void Build(Runtime rt)
    {
        var m = rt.CreateObject("ManagementMenu").AddComponent<ManagementMenu>();
        m.videos = videos;
        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<LayoutRect>();
        var content = rt.CreateObject("content_songs", canvas);
        m.content_songs = content.AddComponent<LayoutRect>();
        foreach (var key in ManagementApp.instance!.list_songs)
        {
            var e = rt.CreateObject(key, content);
            e.AddComponent<LayoutRect>();
            rt.CreateObject("TextPointsNum", e).AddComponent<TextLabel>().text = "?";
            // A plain song gets only its score label; the lock parts below exist on week entries
            // alone.
            if (!key.StartsWith("week")) continue;
            // The week starts as locked: button off, transparent material, loading_video left on.
            // AssertWeeks reads the same three signs.
            e.AddComponent<Button>().enabled = false;
            rt.CreateObject("button_play", e).AddComponent<UIImage>().material = rt.resources.Load<Material>("Materials/TransparencyUI");
            rt.CreateObject("loading_video", e);
        }
        // Left switched on, unlike panel_quit, so that a test can see the menu close it on entry.
        m.panel_difficulty = rt.CreateObject("panel_difficulty", canvas);
        rt.CreateObject("Theme", m.panel_difficulty).AddComponent<AnimationController>();
        m.panel_quit = rt.CreateObject("panel_quit", canvas);
        m.panel_quit.SetActive(false);
    }

    public SceneObject Entry(string key) => menu.content_songs!.sceneObject.Find(key)!;

    /// <summary>
    /// Checks weeks 1 to 7 one by one, so a single week out of step fails the test. A null material
    /// counts as unlocked, since its name then differs from TransparencyUI.
    /// </summary>
    public void AssertWeeks(bool locked)
    {
        for (int n = 1; n <= 7; n++)
        {
            var e = Entry("week" + n);
            Assert.Equal(!locked, e.GetComponent<Button>()!.enabled);
            Assert.Equal(locked, e.Find("button_play")!.GetComponent<UIImage>()!.material?.name == "TransparencyUI");
            Assert.Equal(locked, e.Find("loading_video")!.activeSelfFlag);
        }
    }

    public int Seconds => (int)w.rt.RealTime;
    public void Frames(int n) => w.Frames(n);
    public void Dispose() => w.Dispose();
}

[Collection("Singletons")]
public sealed class MenuTests
{
    [Fact]
    public void Entering_the_menu_shows_every_high_score_closes_the_panel_and_starts_the_ready_check()
    {
        // Tutorial is given no score, so its label must still change from the ? set in Build to 0.
        using var m = new MenuWorld(new Dictionary<string, int> { ["vimble"] = 4210, ["week3"] = 9000 });
        Assert.True(m.w.log.Has("start menu"));
        Assert.Equal("4210", m.Entry("vimble").Find("TextPointsNum")!.GetComponent<TextLabel>()!.text);
        Assert.Equal("9000", m.Entry("week3").Find("TextPointsNum")!.GetComponent<TextLabel>()!.text);
        Assert.Equal("0", m.Entry("tutorial").Find("TextPointsNum")!.GetComponent<TextLabel>()!.text);
        Assert.False(m.menu.panel_difficulty!.activeSelfFlag);
        // A mark of -1 means that poller is off; no video is being watched yet.
        Assert.Equal(-1, m.menu.next_check_showrewarded);
        // the first check ran in the first frame and moved the mark on by one
        Assert.Equal(m.Seconds + 1, m.menu.next_check_loadrewarded);
        Assert.Equal(Vector2.Zero, m.menu.content_songs!.anchoredPosition);
        m.AssertWeeks(locked: true);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Entering_the_menu_signed_in_reports_every_high_score_of_at_least_one(bool signedIn)
    {
        // With answerFrames at 0 the sign-in has to be settled when the menu starts, as no frames
        // are run between the before callback and LoadScene.
        var sdk = new ScriptedGameServices { answerFrames = 0, outcome = signedIn ? SignInOutcome.Allow : SignInOutcome.Decline };
        using var m = new MenuWorld(new Dictionary<string, int> { ["tutorial"] = 1, ["vimble"] = 4210, ["week3"] = 9000, ["lumbatto"] = 0 }, before: _ =>
        {
            var settings = Runtime.Current.services.Get<AppSettings>();
            foreach (var (key, id) in new[] { ("tutorial", "CgkIr1ffRvlsEAIQAQ"), ("lumbatto", "CgkIr1ffRvlsEAIQAg"), ("vimble", "CgkIr1ffRvlsEAIQAw"), ("week3", "CgkIr1ffRvlsEAIQDA") })
                settings.Set(GPGSIds.ConstantName(key), id);
            Runtime.Current.services.Add<IGameServices>(sdk);
            GoogleServicesScript.Initialize();
        });
        Assert.Equal(signedIn, ServicesScript.services_on);
        if (!signedIn) { Assert.Empty(sdk.reports); return; }
        // in song-list order; a score of 0 (no score yet) is not reported, 1 is
        Assert.Equal(new[] { (1L, "CgkIr1ffRvlsEAIQAQ"), (4210L, "CgkIr1ffRvlsEAIQAw"), (9000L, "CgkIr1ffRvlsEAIQDA") }, sdk.reports);
    }

    [Fact]
    public void The_list_comes_back_where_the_difficulty_was_chosen_at_a_whole_number()
    {
        // The block ends the first world before the second is made, because both use the static
        // ManagementApp.instance.
        using (var first = new MenuWorld())
        {
            // The fraction is cut off, not rounded: 812.7 is stored as 812, where rounding would
            // give 813.
            first.menu.content_songs!.anchoredPosition = new Vector2(0, 812.7f);
            first.menu.OpenDifficulty("vimble");
            first.menu.ChooseDifficulty(0.5f);
            Assert.Equal(812, ManagementApp.instance!.content_songs_scroll_position);
            Assert.Equal(0.5f, ManagementApp.instance.battle_difficulty_selected);
            Assert.True(first.w.log.Has("vimble - 0.5"));
            Assert.False(first.menu.panel_difficulty!.activeSelfFlag);
            first.Frames(1);
            Assert.Equal("LoadingBattles", first.w.rt.activeScene.name);
        }
        using var back = new MenuWorld(before: app => app.content_songs_scroll_position = 812);
        Assert.Equal(new Vector2(0, 812), back.menu.content_songs!.anchoredPosition);
    }

    [Fact]
    public void A_song_opens_its_themed_panel_at_once_and_closing_empties_the_selection()
    {
        using var m = new MenuWorld();
        m.menu.OpenDifficulty("nastrel");
        Assert.Equal("nastrel", ManagementApp.instance!.battle_name_selected);
        Assert.True(m.menu.panel_difficulty!.activeSelfFlag);
        var controller = m.menu.panel_difficulty.GetComponentInChildren<AnimationController>()!;
        var theme = Assert.IsType<AnimatorOverride>(controller.runtimeAnimatorController);
        Assert.Equal("ui_spooky_overridecontroller", theme.name);
        Assert.NotSame(m.themes["ui_spooky_overridecontroller"], theme); // a copy, as instantiating gives
        Assert.Equal(0, m.videos.showRequests);

        m.menu.CloseDifficulty();
        Assert.Equal("", ManagementApp.instance.battle_name_selected);
        Assert.False(m.menu.panel_difficulty.activeSelfFlag);
    }

    [Fact]
    public void Weeks_unlock_together_when_a_video_is_ready_and_a_watched_video_opens_the_panel_and_locks_them_again()
    {
        using var m = new MenuWorld();
        // At 60 frames a second this is a little over two seconds, so the poller has asked more
        // than once and been refused.
        m.Frames(130);
        m.AssertWeeks(locked: true);
        m.videos.ready = true;
        // One frame more than a second, so that a once-a-second check is sure to fall within it.
        m.Frames(61);
        m.AssertWeeks(locked: false);
        Assert.Equal(-1, m.menu.next_check_loadrewarded);

        m.menu.OpenDifficulty("week4");
        Assert.Equal(1, m.videos.showRequests);
        Assert.Equal(m.Seconds, m.menu.next_check_showrewarded);
        m.videos.shown = 0; // playing, not yet rewarded
        m.Frames(180);
        Assert.False(m.menu.panel_difficulty!.activeSelfFlag);
        Assert.Equal("week4", ManagementApp.instance!.battle_name_selected);

        // Both answers change before the frames run: with ready still true, the restarted poller
        // could unlock the weeks again within the same 61 frames, and the locked check below would
        // fail.
        m.videos.shown = 1;
        m.videos.ready = false; // that video is used up
        m.Frames(61);
        Assert.True(m.menu.panel_difficulty.activeSelfFlag);
        Assert.Equal(-1, m.menu.next_check_showrewarded);
        m.AssertWeeks(locked: true);
        Assert.Equal(m.Seconds + 1, m.menu.next_check_loadrewarded); // restarted, and checked once already
        m.videos.ready = true;
        m.Frames(61);
        m.AssertWeeks(locked: false);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_poller_behind_the_clock_checks_every_frame_until_it_catches_up_then_once_a_second(bool watched)
    {
        using var m = new MenuWorld();
        // Forty seconds are run first so that now - 30 stays above zero; a mark must not run into
        // -1, which means off.
        m.Frames(40 * 60);
        int now = m.Seconds;
        int Calls() => watched ? m.videos.watchedChecks : m.videos.readyChecks;
        if (watched) m.menu.next_check_showrewarded = now - 30;
        else m.menu.next_check_loadrewarded = now - 30;
        int before = Calls();
        // The mark starts 30 behind and gains one per check, so 30 frames make 30 checks and bring
        // it to now, though only half a second passes.
        m.Frames(30);
        Assert.Equal(30, Calls() - before); // one second of mark a frame
        Assert.Equal(now, watched ? m.menu.next_check_showrewarded : m.menu.next_check_loadrewarded);
        before = Calls();
        m.Frames(120);
        // 120 frames are two seconds; the range allows for where within a second the run begins.
        Assert.InRange(Calls() - before, 1, 3); // back to once a second
    }

    [Fact]
    public void Escape_opens_the_quit_panel_on_every_press_and_never_closes_it()
    {
        using var m = new MenuWorld();
        // The second and third press find the panel open already, so a toggle would fail on the
        // second.
        for (int i = 0; i < 3; i++)
        {
            m.w.rt.input.FeedTap(Key.Escape);
            m.Frames(1);
            Assert.True(m.menu.panel_quit!.activeSelfFlag);
        }
        m.menu.panel_quit!.SetActive(false); // the scene's close button
        m.w.rt.input.FeedTap(Key.Escape);
        m.Frames(1);
        Assert.True(m.menu.panel_quit.activeSelfFlag);
    }

    [Fact]
    public void Quit_rate_leaderboards_and_sign_in_reach_the_app()
    {
        using var m = new MenuWorld();
        m.menu.RateUs();
        Assert.Equal("market://details?id=com.riffrivals.game", Assert.Single(m.w.device.openedUrls));
        // No game services are registered here, so this call only has to return without throwing.
        m.menu.ShowLeaderbords();
        m.menu.SignIn();
        Assert.True(m.w.log.Has("ServicesScript SignIn"));
        m.menu.QuitApplicaction();
        Assert.True(m.w.rt.QuitRequested);
    }
}
