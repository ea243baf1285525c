/*
 * Follows a battle from game over through the rewarded video back into play, and what else can
 * happen on the way: a video closed early, a restart, the back key or quitting. World joins a
 * battle fixture, a scripted ad network and a ManagementAds component; tests start a battle and
 * step frames while the network's callbacks are played by hand. At game over the battle freezes at
 * time scale 0 while real time runs on. It polls for videos by next_check_loadrewarded and
 * next_check_showrewarded, which hold whole real seconds, or -1 for no pending check.
 */
using System.Numerics;
using RiffRivals.Platform;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.Services;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

/// <summary>Continuing after a game over through a rewarded video, with a hand-driven ad network.</summary>
[Collection("Singletons")]
public class ResumeTests
{
    sealed class World : IDisposable
    {
        public readonly BattleFixture f = new();
        public readonly ScriptedAdMediation sdk = new() { autoFill = "Riff House" };
        public readonly ManagementAds ads;

        public World()
        {
            // The network is registered before ManagementAds is created, and the three frames let
            // the first video load, so a battle started later finds one ready.
            f.rt.services.Add<IAdMediation>(sdk);
            ads = f.rt.CreateObject("ManagementAds").AddComponent<ManagementAds>();
            f.Step(3);
        }

        public ManagementBattle Start()
        {
            // player notes every 300 ms over two sections, so some are on their way at any time
            var notes = Enumerable.Range(0, 16).Select(i => N(300 + i * 300, i % 4)).ToArray();
            // The sixteen notes run from 300 to 4800 ms through the four lanes in turn; the first
            // eight, up to 2400 ms, fill the first section.
            f.WriteChart("lumbatto", "normal", Of(100, S(true, notes[..8]), S(true, notes[8..]), S(false)));
            return f.Start("lumbatto", 1f);
        }

        /// <summary>
        /// Real time cut to whole seconds, the unit of the next_check marks, so that both compare
        /// directly.
        /// </summary>
        public int Now => (int)Math.Truncate(f.rt.RealTime);
        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void Watching_the_video_to_its_reward_continues_the_battle_from_where_it_stopped()
    {
        using var w = new World();
        var f = w.f;
        var b = w.Start();
        Assert.True(f.RunUntil(() => f.SongTime > 1.0f && b.dynamic_arrows_left.Count > 0));
        // Sets up a losing state by hand, with health, icon places and icon picture, so the checks
        // after the continue can tell that each was reset.
        b.Health.Set(0f);
        b.image_bf!.sceneObject.rect!.anchoredPosition = new Vector2(120, 7);
        b.image_opponent!.sceneObject.rect!.anchoredPosition = new Vector2(20, 7);
        b.image_bf.sprite = b.icon_bf_shit;
        b.ShowGameOver();
        f.Step();
        var note = b.dynamic_arrows_down.Last(n => n.Exists);
        var frozenAt = note.position.Y;
        float songAt = b.song_progress;
        var music = b.background!.GetComponent<AudioSource>()!;
        Assert.True(music.isPaused);

        // a video has been ready since the start: the poll took the indicator away long ago
        Assert.False(b.loading_video!.activeSelfFlag);
        Assert.Equal(-1, b.next_check_loadrewarded);

        b.Resume();
        Assert.Equal(w.Now, b.next_check_showrewarded);
        Assert.Single(w.sdk.calls, c => c.StartsWith("ShowRewardedAd:"));
        // The reward comes after 300 frames. At 301 the ads already report it, yet the panel is
        // still up because the battle asks just once per real second; the 61 frames below cover
        // that second and one to spare.
        w.sdk.PlayRewarded("", "Riff House", rewardAfter: 300, hideAfter: 120);
        f.Step(301);
        Assert.Equal(1, w.ads.CheckShownRewardedVideo());
        Assert.True(b.panel_game_over!.activeSelfFlag);
        // noticed within a real second
        Assert.True(f.RunUntil(() => !b.panel_game_over.activeSelfFlag, maxFrames: 61));

        Assert.Equal(1f, b.progress_bar!.fillAmount);
        Assert.Equal(new Vector2(-190, 7), b.image_bf.sceneObject.rect!.anchoredPosition);
        Assert.Equal(new Vector2(-290, 7), b.image_opponent.sceneObject.rect!.anchoredPosition);
        Assert.Same(b.icon_bf_sick, b.image_bf.sprite);
        Assert.True(b.readySetGo!.Exists);
        // The countdown runs at time scale 0, where an animation on scaled time would stand still.
        Assert.Equal(AnimatorUpdateMode.UnscaledTime, b.readySetGo.GetComponent<AnimationController>()!.updateMode);
        Assert.True(b.loading_video.activeSelfFlag);
        // The two polls change places: asking about the shown video ends with -1, and looking for
        // the next one starts now.
        Assert.Equal(w.Now, b.next_check_loadrewarded);
        Assert.Equal(-1, b.next_check_showrewarded);
        Assert.Equal((1, 1), (BattleStats.game_overs, BattleStats.resumes));

        // three real seconds of countdown while nothing moves, then song and notes go on together
        int frames = 0;
        while (f.rt.timeScale == 0f && frames < 400) { f.Step(); frames++; }
        // Three seconds at 60 frames are 180, with one frame of tolerance either way.
        Assert.InRange(frames, 179, 181);
        Assert.Equal(frozenAt, note.position.Y, 3);
        Assert.Equal(songAt, b.song_progress, 3);
        Assert.True(music.isPlaying);
        f.Step(5);
        Assert.True(note.position.Y < frozenAt);
        Assert.True(b.song_progress > songAt);
        // the next video was loaded meanwhile: the poll has taken the indicator away again
        Assert.False(b.loading_video.activeSelfFlag);
    }

    [Fact]
    public void A_video_closed_early_leaves_the_game_over_panel_and_keeps_polling()
    {
        using var w = new World();
        var f = w.f;
        var b = w.Start();
        Assert.True(f.RunUntil(() => f.SongTime > 0.5f));
        b.ShowGameOver();
        f.Step(2);
        b.Resume();
        var info = new AdInfo("", "Riff House");
        // Displayed and Hidden arrive without a reward between them, which is how an early close
        // looks to the game. The six seconds stepped below then move the mark by about six.
        w.sdk.After(30, () => w.sdk.Rewarded.Displayed("", info));
        w.sdk.After(200, () => w.sdk.Rewarded.Hidden("", info));
        int mark = b.next_check_showrewarded;
        f.Step(60 * 6);
        Assert.True(b.panel_game_over!.activeSelfFlag);
        Assert.Equal(0f, f.rt.timeScale);
        Assert.Equal(0, BattleStats.resumes);
        Assert.InRange(b.next_check_showrewarded, mark + 5, mark + 7); // still asking, once a second
        // and the other ways out stay open
        b.Restart();
        f.Step();
        Assert.Equal(1f, f.rt.timeScale);
    }

    [Fact]
    public void A_lagging_mark_catches_up_one_second_a_frame_then_asks_once_a_second()
    {
        using var w = new World();
        var f = w.f;
        // With nothing to fill a request, polling goes on and the load mark keeps moving.
        w.sdk.autoFill = null;
        w.sdk.ready.Clear();
        var b = w.Start();
        // late enough that a mark three seconds behind is no sentinel
        Assert.True(f.RunUntil(() => f.rt.RealTime > 10));
        // a whole second starts: frames of 1/60 s from here stay in it for a while
        Assert.True(f.RunUntil(() => f.rt.RealTime - Math.Truncate(f.rt.RealTime) < 0.02));
        int now = w.Now;
        b.next_check_loadrewarded = now - 3;
        b.next_check_showrewarded = now - 2;
        int asked = w.sdk.rewardedReadyQuestions;
        var marks = new List<(int load, int show)>();
        for (int i = 0; i < 5; i++) { f.Step(); marks.Add((b.next_check_loadrewarded, b.next_check_showrewarded)); }
        // A mark that is not past the current second moves on by one each frame. The load mark
        // goes from now - 3 to now + 1 in four frames and then waits; the show mark, from now - 2,
        // needs three.
        Assert.Equal(new[] { (now - 2, now - 1), (now - 1, now), (now, now + 1), (now + 1, now + 1), (now + 1, now + 1) }, marks);
        // Four questions match the four moves of the load mark; those of the show mark add none to
        // this count.
        Assert.Equal(4, w.sdk.rewardedReadyQuestions - asked);

        // the next question comes in the next real second
        Assert.True(f.RunUntil(() => w.Now == now + 1, maxFrames: 70));
        f.Step();
        Assert.Equal(now + 2, b.next_check_loadrewarded);
        Assert.Equal(5, w.sdk.rewardedReadyQuestions - asked);
    }

    [Fact]
    public void The_back_key_does_nothing_during_the_countdown_after_a_continue()
    {
        using var w = new World();
        var f = w.f;
        var b = w.Start();
        Assert.True(f.RunUntil(() => f.SongTime > 0.5f));
        b.ShowGameOver();
        // Continues directly, without a video. The key and a direct ShowPause are both ignored
        // until readySetGo is gone.
        b.ActivateResume();
        f.Step();
        f.rt.input.FeedTap(Key.Escape);
        f.Step();
        b.ShowPause();
        Assert.False(b.panel_pause!.activeSelfFlag);
        Assert.Equal(0, BattleStats.pauses);
        Assert.True(f.RunUntil(() => !b.readySetGo!.Exists, maxFrames: 600));
        Assert.Equal(1f, f.rt.timeScale);
        f.rt.input.FeedTap(Key.Escape);
        f.Step();
        Assert.True(b.panel_pause.activeSelfFlag);
        Assert.Equal(1, BattleStats.pauses);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Quit_in_the_second_song_of_a_week_shows_a_requested_interstitial_and_leaves_at_once(bool requested)
    {
        using var w = new World();
        var f = w.f;
        foreach (var song in new[] { "lumbatto", "vimble" }) f.WriteChart(song, "normal", Of(100, S(true, N(400, 0))));
        f.app.battle_parameters["week1"]["current"] = "2";
        f.app.total_points = 5000;
        var b = f.Start("week1", 1f);
        Assert.Equal("vimble", BattleStats.song);
        f.Step(5);
        // The flag decides whether an interstitial is shown, and quitting does not wait for it:
        // the next step is already in "Loading".
        w.ads.show_interstitial = requested;
        b.Quit();
        Assert.Equal(requested ? 1 : 0, w.sdk.calls.Count(c => c.StartsWith("ShowInterstitial:")));
        f.Step();
        Assert.Equal("Loading", f.rt.activeScene.name);
        Assert.Equal(0, f.app.total_points);
        Assert.Equal("1", f.app.battle_parameters["week1"]["current"]);
        Assert.Same(w.ads, ManagementAds.instance); // the ads outlive the battle
    }
}
