/*
 * Checks what follows the end of a battle: the results panel, new bests and how they are saved,
 * the way through a week's songs, restart, quit and sharing, and also animation hooks and camera
 * moves. Battle tests set up a BattleFixture, write charts and start a battle, then either step
 * frames or call a method such as ShowScore at once. ManagementBattle.instance and BattleStats are
 * static state that battles share, so the classes sit in the "Singletons" collection, whose tests
 * xUnit runs one after another.
 */
using RiffRivals.Platform;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Audio;
using Xunit;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

[Collection("Singletons")]
public class ResultsTests
{
    /// <summary>
    /// Equality is the edge: a stored 12000 against a total of 12000 is no new best, while 11999 is
    /// beaten by one point. Only a new best shows the label, plays the sound and saves at once.
    /// </summary>
    [Theory]
    [InlineData(12000, false)]
    [InlineData(11999, true)]
    public void Only_a_strictly_higher_total_is_a_new_best(int stored, bool best)
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true)));
        var b = f.Start("lumbatto", 1f);
        f.app.songs_score["lumbatto"] = stored;
        f.app.total_points = 12000;
        b.ShowScore();
        Assert.True(b.panel_score!.activeSelfFlag);
        Assert.Equal("12000", b.panel_score.Find("TextScoreNum")!.GetComponent<Platform.UI.TextLabel>()!.text);
        Assert.Equal(best, b.panel_score.Find("TextHighScore")!.activeSelfFlag);
        Assert.Equal(best, b.panel_score.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(best ? 12000 : stored, f.app.songs_score["lumbatto"]);
        Assert.Equal(best ? 1 : 0, f.prefs.saves);
        Assert.Equal(1, f.device.vibrations);
        Assert.Equal(1f, f.rt.timeScale);
    }

    /// <summary>
    /// The error number decides the text: 28 adds that the disk is full, 13 gives the plain line.
    /// The last value chooses which later event has to make up for the failed save.
    /// </summary>
    [Theory]
    [InlineData(28, "your best could not be saved: the disk is full", "results")]
    [InlineData(28, "your best could not be saved: the disk is full", "quit")]
    [InlineData(13, "your best could not be saved", "results")]
    public void A_best_that_cannot_be_saved_says_so_stays_in_memory_and_is_saved_at_the_next_chance(int errno, string shown, string retry)
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true)));
        var b = f.Start("lumbatto", 1f);
        f.app.songs_score["lumbatto"] = 100;
        f.app.total_points = 12000;
        f.prefs.failSaves = new IOException("cannot write", errno);
        b.ShowScore();
        Assert.True(b.panel_score!.Find("TextHighScore")!.activeSelfFlag);
        var line = b.panel_score.Find("TextNotSaved")!;
        Assert.True(line.activeSelfFlag);
        Assert.Equal(shown, line.GetComponent<Platform.UI.TextLabel>()!.text);
        Assert.Equal(12000, f.app.songs_score["lumbatto"]);
        Assert.Contains(f.log.Lines, l => l.level == LogLevel.Error && l.text.StartsWith("preferences could not be saved"));

        // space again: the next save, even one with no new best, writes the best kept in memory
        f.prefs.failSaves = null;
        // Shutdown has to write what is still unsaved. In the other case 50 points beat nothing,
        // so the save comes from the pending best alone and the notice disappears.
        if (retry == "quit") f.rt.Shutdown();
        else
        {
            f.app.total_points = 50;
            b.ShowScore();
            Assert.False(line.activeSelfFlag);
        }
        // Counts only the save that worked; the failed attempt is not in it.
        Assert.Equal(1, f.prefs.saves);
        Assert.Contains("lumbatto:12000", f.prefs.values["songs_score"]);
        Assert.False(f.app.ScoresUnsaved);
    }

    /// <summary>
    /// Each song gives two notes at 600 points under autoplay, so the label reads 1200 when the
    /// second song starts and 2400 at the third, and the total ends at 3600.
    /// </summary>
    [Fact]
    public void A_week_plays_its_three_songs_carrying_the_score()
    {
        using var f = new BattleFixture { autoplay = true };
        foreach (var song in new[] { "lumbatto", "vimble", "korvadel" })
            f.WriteChart(song, "hard", Of(100, S(true, N(400, 0), N(800, 1))));
        var week = f.app.battle_parameters["week1"];
        var b = f.Start("week1", 2f);
        var titles = new List<string> { b.text_song!.text };
        for (int song = 2; song <= 3; song++)
        {
            // Every song is built as a new scene, so the battle has to be read from
            // ManagementBattle.instance each time; b still points at the first one.
            Assert.True(f.RunUntil(() => f.scenesBuilt == song, 2000));
            Assert.Equal(song.ToString(), week["current"]);
            titles.Add(ManagementBattle.instance!.text_song!.text);
            Assert.Equal(BattleStats.score, f.app.total_points);
            Assert.Equal(((song - 1) * 2 * 600).ToString(), ManagementBattle.instance.text_score!.GetComponent<Platform.UI.TextLabel>()!.text);
        }
        b = ManagementBattle.instance!;
        Assert.True(f.RunUntil(() => b.panel_score!.activeSelfFlag, 2000));
        Assert.Equal(new[] { "Week One (1/3) - Hard", "Week One (2/3) - Hard", "Week One (3/3) - Hard" }, titles);
        // After the last song the week is set back to its first, and the total is stored under the
        // week's name, not under the song's.
        Assert.Equal("1", week["current"]);
        Assert.Equal(3 * 2 * 600, f.app.total_points);
        Assert.Equal(3 * 2 * 600, f.app.songs_score["week1"]);
        Assert.Equal(0, f.app.songs_score["korvadel"]);
        Assert.Equal(3, f.device.vibrations);
        Assert.Equal(new[] { "lumbatto", "vimble", "korvadel" }, BattleStats.songs);
        Assert.Equal(6, BattleStats.grades["sick"]);
        Assert.True(BattleStats.finished);

        b.ShareScore();
        Assert.Equal(("Riff Rivals - Check my score: Week One 3600", f.app.GetShareURL()), f.share.shared.Single());
    }

    /// <summary>
    /// Starts on the week's second song with points already carried, so both charts are needed:
    /// "vimble" to begin with and "lumbatto" for the restart. Score and time scale change at once,
    /// the scene only with the next step.
    /// </summary>
    [Fact]
    public void Restart_replays_the_week_from_its_first_song_with_no_score()
    {
        using var f = new BattleFixture();
        f.WriteChart("vimble", "normal", Of(100, S(true)));
        f.WriteChart("lumbatto", "normal", Of(100, S(true)));
        f.app.battle_parameters["week1"]["current"] = "2";
        f.app.total_points = 4000;
        var b = f.Start("week1", 1f);
        f.Step(10);
        b.ShowPause();
        b.Restart();
        Assert.Equal(1f, f.rt.timeScale);
        Assert.Equal(0, f.app.total_points);
        f.Step();
        Assert.Equal(2, f.scenesBuilt);
        Assert.Equal("lumbatto", BattleStats.song);
        Assert.Single(BattleStats.songs); // a new run
    }

    [Fact]
    public void Restart_and_the_next_song_of_a_week_go_through_the_battle_loading_screen_when_there_is_one()
    {
        using var f = new BattleFixture();
        // The scene builds nothing, so the game stays on it and the test can see that it was
        // chosen.
        f.rt.RegisterScene(new SceneDefinition("LoadingBattles", _ => { }));
        f.WriteChart("lumbatto", "normal", Of(100, S(true)));
        f.WriteChart("vimble", "normal", Of(100, S(true)));
        var b = f.Start("lumbatto", 1f);
        b.Restart();
        f.Step();
        Assert.Equal("LoadingBattles", f.rt.activeScene.name);

        b = f.Start("week1", 1f);
        // With songs left in the week, ShowScore moves "current" on and asks for the next scene;
        // the change shows in the following step.
        b.ShowScore(); // the first song of three is over
        f.Step();
        Assert.Equal("LoadingBattles", f.rt.activeScene.name);
        Assert.Equal("2", f.app.battle_parameters["week1"]["current"]);
    }

    /// <summary>
    /// "Menu" is used if such a scene is registered; otherwise quitting falls back to "Loading" and
    /// logs why.
    /// </summary>
    [Theory]
    [InlineData(true, "Menu")]
    [InlineData(false, "Loading")]
    public void Quit_goes_back_with_no_score(bool menuExists, string scene)
    {
        using var f = new BattleFixture();
        if (menuExists) f.rt.RegisterScene(new SceneDefinition("Menu", _ => { }));
        f.WriteChart("lumbatto", "normal", Of(100, S(true)));
        f.app.battle_parameters["week1"]["current"] = "3";
        var b = f.Start("lumbatto", 1f);
        // The selected name is changed after the start, so it is this name whose "current" has to
        // go back to "1". The time scale of 0 stands for a paused battle that quitting must set
        // going again.
        f.app.battle_name_selected = "week1";
        f.app.total_points = 900;
        f.rt.timeScale = 0;
        b.Quit();
        f.Step();
        Assert.Equal(scene, f.rt.activeScene.name);
        Assert.Equal(0, f.app.total_points);
        Assert.Equal("1", f.app.battle_parameters["week1"]["current"]);
        Assert.Equal(1f, f.rt.timeScale);
        Assert.Equal(!menuExists, f.log.Has("quit: no scene \"Menu\"; going to \"Loading\""));
    }
}

[Collection("Singletons")]
public class AnimationTests
{
    /// <summary>
    /// Extends the common character asset with two actions of the given length. A null source lets
    /// a transition start from any state, which is how one action can replace another; idle is
    /// barred from re-entering itself, or "SetOut" would restart it.
    /// </summary>
    static AnimatorAsset Actions(float length)
    {
        var a = BattleFixture.CharacterAsset();
        a.State("down_bad", new AnimationClip("down_bad", length), false, new StopSceneObjectAnimation());
        a.State("left_good", new AnimationClip("left_good", length), false, new StopSceneObjectAnimation());
        // action triggers before "SetOut", so a new action wins over the return to idle
        a.Go(null, "down_bad", new Condition("SetDownBad", ConditionMode.If));
        a.Go(null, "left_good", new Condition("SetLeftGood", ConditionMode.If));
        a.Go(null, "idle", new Condition("SetOut", ConditionMode.If)).canTransitionToSelf = false;
        return a;
    }

    static AnimationController Character(BattleFixture f, float length)
    {
        var o = f.rt.CreateObject("character");
        var c = o.AddComponent<AnimationController>();
        c.runtimeAnimatorController = Actions(length);
        return c;
    }

    [Fact]
    public void A_new_action_cuts_the_running_one_short()
    {
        using var f = new BattleFixture();
        var c = Character(f, 1f);
        ManagementBattle.SetAnimation(c.sceneObject, "SetDownBad");
        f.Step();
        Assert.Equal("down_bad", c.CurrentStateName);
        ManagementBattle.SetAnimation(c.sceneObject, "SetLeftGood");
        f.Step();
        Assert.Equal("left_good", c.CurrentStateName);
        f.Step(3);
        Assert.Equal("left_good", c.CurrentStateName); // its own "SetOut" was cleared on entry
    }

    /// <summary>
    /// The hook returns to idle once the number of plays, elapsed time divided by length, reaches
    /// the length itself, so the wait is length squared: 0.5 x 0.5 = 0.25 seconds and 2 x 2 = 4
    /// seconds.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.25f)]
    [InlineData(2f, 4f)]
    public void The_stop_hook_returns_to_idle_when_the_plays_reach_the_length(float length, float seconds)
    {
        using var f = new BattleFixture();
        var c = Character(f, length);
        ManagementBattle.SetAnimation(c.sceneObject, "SetDownBad");
        f.Step();
        int frames = 0;
        // The bound of 600 frames, ten seconds, ends the loop even if idle never comes.
        while (c.CurrentStateName == "down_bad" && frames < 600) { f.Step(); frames++; }
        Assert.Equal("idle", c.CurrentStateName);
        // Frames last 1/60 s, and two either way are allowed: 13 to 17 for the short clip, 238 to
        // 242 for the long one.
        Assert.InRange(frames / 60f, seconds - 2 / 60f, seconds + 2 / 60f);
    }

    [Fact]
    public void The_destroy_hook_removes_its_object_after_the_state_length()
    {
        using var f = new BattleFixture();
        var o = f.rt.CreateObject("popup");
        var asset = new AnimatorAsset("popup");
        asset.State("show", new AnimationClip("show", 0.5f)).hooks.Add(new DestroySceneObjectAnimation());
        o.AddComponent<AnimationController>().runtimeAnimatorController = asset;
        // The 0.5 s state ends at about frame 30: the object is still there after 20 frames and
        // gone after 40.
        f.Step(20);
        Assert.True(o.Exists);
        f.Step(20);
        Assert.False(o.Exists);
    }

    /// <summary>
    /// Names match by exact case. An unknown or empty name leaves the current clip in place, and
    /// the source plays either way.
    /// </summary>
    [Theory]
    [InlineData("thunder1", "thunder")]
    [InlineData("THUNDER1", "before")]
    [InlineData("", "before")]
    [InlineData("train_passes", "train")]
    public void PlayAudio_switches_to_a_named_clip_and_plays(string name, string expected)
    {
        using var f = new BattleFixture();
        var o = f.rt.CreateObject("stage");
        var source = o.AddComponent<AudioSource>();
        source.clip = SoundClip.FromSamples("before", new float[8]);
        var events = o.AddComponent<AnimationEvents>();
        events.thunder1 = SoundClip.FromSamples("thunder", new float[8]);
        events.train_passes = SoundClip.FromSamples("train", new float[8]);
        events.OnAnimationEvent("PlayAudio", name);
        Assert.Equal(expected, source.clip!.name);
        Assert.True(source.isPlaying);
    }

    [Fact]
    public void Moving_the_camera_frames_a_character()
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true)));
        var b = f.Start("lumbatto", 1f);
        b.moveCamera(b.bf, 3.5f);
        Assert.Same(b.bf, b.virtualCamera!.follow);
        Assert.Equal(3.5f, b.virtualCamera.orthographicSize);
    }
}

[Collection("Singletons")]
public class BestsTests
{
    [Fact]
    public void A_week_keeps_its_own_best_and_each_of_its_songs_theirs_at_the_difficulty()
    {
        using var f = new BattleFixture { autoplay = true };
        foreach (var song in new[] { "lumbatto", "vimble", "korvadel" })
            f.WriteChart(song, "hard", Of(100, S(true, N(400, 0), N(800, 1))));
        // An earlier entry with more points but half the accuracy: the two values are raised
        // separately, so a kept best can combine different runs.
        f.app.song_bests.Record("vimble", "hard", 99999, 0.5);
        var b = f.Start("week1", 2f);
        Assert.True(f.RunUntil(() => ManagementBattle.instance!.panel_score!.activeSelfFlag, 6000));
        var bests = f.app.song_bests;
        Assert.True(bests.TryGet("week1", "hard", out var week));
        Assert.Equal(new SongBests.Best(3600, 1.0), week);
        Assert.True(bests.TryGet("lumbatto", "hard", out var first));
        Assert.Equal(new SongBests.Best(1200, 1.0), first);
        // a better accuracy raises that alone
        Assert.True(bests.TryGet("vimble", "hard", out var second));
        Assert.Equal(new SongBests.Best(99999, 1.0), second);
        Assert.Equal("S", second.grade);
        Assert.False(bests.TryGet("korvadel", "normal", out _));
        Assert.Equal("hard", bests.LastDifficulty("week1"));
        Assert.Equal(new[] { "lumbatto", "vimble", "korvadel" }, BattleStats.song_results.Select(r => r.song));
        // the songs' bests were kept as they came, the week's with its new high score
        f.Step(2);
        // Each entry is name, difficulty, points and accuracy in ten-thousandths, so 1.0 is
        // written as 10000.
        Assert.Contains("week1.hard:3600:10000", f.prefs.GetString(SongBests.Key));
        Assert.Contains("korvadel.hard:1200:10000", f.prefs.GetString(SongBests.Key));
    }

    [Fact]
    public void A_song_that_is_no_best_is_kept_a_frame_after_the_results_show()
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true)));
        var b = f.Start("lumbatto", 1f);
        // 12000 stays under the 50000 in songs_score, so there is no new high score and no
        // immediate save. song_bests has no entry yet and still takes the 12000, which reaches the
        // preferences within two frames, with accuracy 0 as the chart has no notes.
        f.app.songs_score["lumbatto"] = 50000;
        f.app.total_points = 12000;
        b.ShowScore();
        Assert.Equal(0, f.prefs.saves);
        f.Step(2);
        Assert.Equal(1, f.prefs.saves);
        Assert.Equal("lumbatto.normal:12000:0|lumbatto.last:normal", f.prefs.GetString(SongBests.Key));
        Assert.Equal(50000, f.app.songs_score["lumbatto"]);
    }
}
