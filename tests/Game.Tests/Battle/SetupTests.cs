/*
 * Checks what a battle has worked out by the end of Start and what changes when the lead-in is
 * over: step size, stage, titles, icons and music. Each test writes its chart and alters
 * battle_parameters before calling Start, because the battle reads both while starting. The last
 * test leaves the chart out and expects an error in the log and a battle that still reaches its
 * score panel.
 */
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Audio;
using Xunit;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

[Collection("Singletons")]
public class SetupTests
{
    /// <summary>
    /// The distance is screen height plus note height, divided by the difficulty's number of steps:
    /// 1200 over 140, 100 or 75 steps for 0.5, 1 and 2. On a 720 screen it is (720 + 120) / 100 =
    /// 8.4.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1080, 1200f / 140f)]
    [InlineData(1f, 1080, 12f)]
    [InlineData(2f, 1080, 16f)]
    [InlineData(1f, 720, 8.4f)]
    public void Step_distance_covers_screen_and_note_in_the_difficulty_steps(float difficulty, int height, float expected)
    {
        using var f = new BattleFixture(height);
        f.WriteChart("lumbatto", f.app.battle_difficulty_selected == 0 ? "normal" : "normal", Of(100, S(true)));
        var b = f.Start("lumbatto", difficulty);
        Assert.Equal(expected, b.time_repetitions, 4);
        Assert.Equal(ManagementBattle.StepDistance(difficulty, height, BattleFixture.NoteHeight), b.time_repetitions);
        Assert.Equal(ManagementBattle.TravelTime(b.DifficultyName(difficulty)), b.time_move_arrow);
        Assert.Equal((float)Platform.TickPacer.TickSeconds, b.time_next_loop); // a note waits one tick between steps
    }

    [Fact]
    public void Song_loads_its_chart_for_the_difficulty_and_sets_up_the_stage()
    {
        using var f = new BattleFixture();
        f.WriteChart("tutorial", "hard", Of(100, S(true, N(3000, 0)), S(false)));
        var b = f.Start("tutorial", 2f);
        Assert.True(f.log.Has("awake management battle"));
        Assert.True(f.log.Has("start management battle"));
        // The entries are sections, not notes: the chart has two, and the rival's is empty.
        Assert.Equal(2, b.Loader!.song_notes.Count);
        Assert.Null(b.opponent); // the tutorial has none
        Assert.NotNull(b.gf);
        Assert.NotNull(b.bf);
        Assert.Equal(2f, b.bf!.position.X);
        Assert.Equal(-1.5f, b.bf.position.Y);
        Assert.Equal("Tutorial - Hard", b.text_song!.text);
        Assert.Equal("0", b.text_score!.GetComponent<RiffRivals.Platform.UI.TextLabel>()!.text);
        Assert.Equal(0.75f, b.time_move_arrow);
        Assert.NotNull(b.readySetGo);
        Assert.IsType<AnimatorOverride>(b.game_over_animatior!.runtimeAnimatorController);
        var music = b.background!.GetComponent<AudioSource>()!;
        Assert.Equal("tutorial", music.clip!.name);
        Assert.False(music.isPlaying);
        // The characters stand still through the lead-in; their animators are switched on when the
        // music starts.
        Assert.False(b.bf.GetComponent<AnimationController>()!.enabled);

        // lead-in: music and characters start when it ends, and the camera gets the stage's edges
        Assert.True(f.RunUntil(() => music.isPlaying, 400));
        // The music may start at most a frame and a half after song time zero, and not before it
        // beyond a rounding error.
        Assert.InRange(f.SongTime, -1e-4f, 1.5f / 60);
        Assert.True(b.bf.GetComponent<AnimationController>()!.enabled);
        Assert.NotNull(b.virtualCamera!.confiner);
        Assert.Same(b.bf, b.virtualCamera.follow);
        Assert.Equal(3.5f, b.virtualCamera.orthographicSize);
        Assert.False(b.readySetGo!.Exists); // the countdown removed itself
    }

    [Fact]
    public void Week_plays_its_current_song_and_titles_it()
    {
        using var f = new BattleFixture();
        f.app.battle_parameters["week2"]["current"] = "2";
        // The chart goes under the name of the week's second song, since the battle loads it by
        // song and not by week.
        f.WriteChart("quendal", "hard", Of(100, S(true)));
        var b = f.Start("week2", 2f);
        Assert.Single(b.Loader!.song_notes);
        Assert.Equal("Week Two (2/3) - Hard", b.text_song!.text);
    }

    /// <summary>
    /// The same sprite name is given to two roles. For the rival both icons are filled from it, but
    /// for the player a name that matched the sick icon is not tried for the shit one, which stays
    /// null.
    /// </summary>
    [Fact]
    public void Icons_follow_the_parameters_one_icon_serving_both_rival_looks()
    {
        using var f = new BattleFixture();
        var p = f.app.battle_parameters["lumbatto"];
        p["opponent_icon_sick"] = "dad_sick";
        p["opponent_icon_shit"] = "dad_sick";
        p["bf_icon_shit"] = "BF_sick"; // a bf_icon_sick match is never tested further
        f.WriteChart("lumbatto", "normal", Of(100, S(true)));
        var b = f.Start("lumbatto", 1f);
        Assert.Equal("BF_sick", b.image_bf!.sprite!.name);
        Assert.Equal("BF_sick", b.icon_bf_sick!.name);
        Assert.Null(b.icon_bf_shit);
        Assert.Equal("dad_sick", b.icon_opponent_sick!.name);
        Assert.Equal("dad_sick", b.icon_opponent_shit!.name);
        Assert.Equal("dad_sick", b.image_opponent!.sprite!.name);
        Assert.NotNull(b.opponent);
    }

    [Fact]
    public void Missing_chart_is_logged_and_the_battle_still_ends()
    {
        using var f = new BattleFixture();
        // No chart has been written, so the loader finds nothing. The battle must then run as an
        // empty song and show the score panel within 400 frames.
        var b = f.Start("lumbatto", 1f);
        Assert.True(f.log.HasError("LoadSongNotes -> Cannot find file!"));
        Assert.True(f.RunUntil(() => b.panel_score!.activeSelfFlag, 400));
    }
}
