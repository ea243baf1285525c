using System.Numerics;
using RiffRivals.Platform;
using RiffRivals.Platform.UI;
using Xunit;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

/// <summary>
/// Presses stamped inside their tick by a clock the test keeps: each is judged where its note
/// stood at that moment, on the line between the note's last two places.
/// </summary>
[Collection("Singletons")]
public class PressMomentTests
{
    const double Tick = 1.0 / 60;
    // the tick about to run stands for this moment on the fake clock; the one before for a tick less
    const double TickInstant = 100.0;
    const double PreviousInstant = TickInstant - Tick;

    static BattleFixture Quiet(out ManagementBattle b)
    {
        var f = new BattleFixture();
        foreach (var d in new[] { "easy", "normal", "hard" }) f.WriteChart("lumbatto", d, Of(100, S(true)));
        b = f.Start("lumbatto", 1f);
        f.Step();
        f.rt.HostClock = TickInstant;
        return f;
    }

    /// <summary>A note that moved a step of 12 px in the last tick and now stands <paramref name="above"/> px above its receptor.</summary>
    static SceneObject Moving(BattleFixture f, ManagementBattle b, int lane, float above) => Moving(f, b, above, lane)[0];

    static SceneObject[] Moving(BattleFixture f, ManagementBattle b, float above, params int[] lanes)
    {
        var notes = lanes.Select(lane => f.PlaceNote(lane, above + b.time_repetitions)).ToArray();
        f.Step();
        for (int i = 0; i < notes.Length; i++)
            notes[i].position = new Vector3(notes[i].position.X, b.arrows_pj[lanes[i]]!.position.Y + above, 0);
        return notes;
    }

    static double At(double msIntoTick) => PreviousInstant + msIntoTick / 1000;

    // 40 px above the line is 55.6 ms early; the note comes 0.72 px (1 ms) nearer each millisecond,
    // and the sick window ends at 36 px (50 ms) on normal
    [Theory]
    [InlineData(1.0, 39.28f, "good")]
    [InlineData(5.0, 36.40f, "good")]
    [InlineData(9.0, 33.52f, "sick")]
    [InlineData(15.0, 29.20f, "sick")]
    public void A_press_is_judged_where_its_note_stood_at_the_press_s_moment(double msIntoTick, float judgedAbove, string grade)
    {
        using var f = Quiet(out var b);
        Assert.Equal(12f, b.time_repetitions);
        Moving(f, b, 1, 40f);
        f.rt.input.FeedKey(Key.Down, true, At(msIntoTick));
        f.Step();
        Assert.Equal(1, BattleStats.grades[grade]);
        float expected = -judgedAbove * 1000f / 60f / 12f;
        Assert.Equal(expected, Assert.Single(BattleStats.timing), 2);
        Assert.Equal(expected, Assert.Single(BattleStats.judged).error_ms, 2);
    }

    [Fact]
    public void A_press_with_no_moment_is_judged_at_the_tick_as_before()
    {
        using var f = Quiet(out var b);
        Moving(f, b, 1, 40f);
        f.rt.input.FeedKey(Key.Down, true);
        f.Step();
        Assert.Equal(1, BattleStats.grades["good"]);
        Assert.Equal(-40f * 1000f / 60f / 12f, Assert.Single(BattleStats.timing), 3);
    }

    [Fact]
    public void A_press_and_its_release_in_the_same_tick_are_one_press_judged_at_its_moment()
    {
        using var f = Quiet(out var b);
        var note = Moving(f, b, 2, 40f);
        f.rt.input.FeedKey(Key.Up, true, At(9));
        f.rt.input.FeedKey(Key.Up, false, At(12));
        f.Step();
        Assert.Equal(1, BattleStats.grades["sick"]);
        Assert.Equal(-33.52f * 1000f / 60f / 12f, Assert.Single(BattleStats.timing), 2);
        Assert.False(note.GetComponent<PjArrowAction>()!.is_selectable);
        f.Step();
        Assert.Equal(1, BattleStats.grades["sick"]);
        Assert.False(f.rt.input.GetKey(Key.Up));
    }

    [Fact]
    public void Two_presses_in_one_tick_on_two_lanes_are_each_judged_at_their_own_moment()
    {
        using var f = Quiet(out var b);
        Moving(f, b, 40f, 0, 3);
        // both notes stood 40 px above their lines when the tick before ended
        f.rt.input.FeedKey(Key.Left, true, At(1));
        f.rt.input.FeedKey(Key.Right, true, At(15));
        f.Step();
        Assert.Equal(1, BattleStats.grades["good"]);
        Assert.Equal(1, BattleStats.grades["sick"]);
        var timing = BattleStats.timing.Order().ToArray();
        Assert.Equal(-39.28f * 1000f / 60f / 12f, timing[0], 2);
        Assert.Equal(-29.20f * 1000f / 60f / 12f, timing[1], 2);
        // the run's figures: −54.56 and −40.56 ms, 7 ms either side of their mean, one in each ms bin
        Assert.Equal(7.0, BattleStats.TimingStdev(), 2);
        Assert.Equal(new Dictionary<int, int> { [-55] = 1, [-41] = 1 }, BattleStats.TimingHistogram());
    }

    [Fact]
    public void A_chart_s_own_note_is_judged_at_the_press_s_moment()
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(1500, 1))));
        var b = f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => b.dynamic_arrows_down.Count > 0, 400));
        var note = b.dynamic_arrows_down[0];
        Assert.True(f.RunUntil(() => note.position.Y - b.arrows_pj[1]!.position.Y <= 60f, 400));
        float above = note.position.Y - b.arrows_pj[1]!.position.Y;
        f.rt.HostClock = TickInstant;
        f.rt.input.FeedKey(Key.Down, true, At(10));
        f.Step();
        float expected = -(above - 12f * 10f / (1000f / 60f)) * 1000f / 60f / 12f;
        Assert.Equal(expected, Assert.Single(BattleStats.timing), 2);
    }

    // the next piece stands a step (12 px) above the window when the tick before ends
    [Theory]
    [InlineData(double.NaN, false)]
    [InlineData(10.0, false)]
    [InlineData(17.0, true)]
    public void A_hold_let_go_inside_a_tick_scores_the_piece_that_reached_the_window_before_the_release(double releaseMs, bool scored)
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(1500, 0, 300))));
        var b = f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => b.dynamic_arrows_left.Count > 0, 400));
        var note = b.dynamic_arrows_left[0];
        var pj = f.Receptor(0);
        Assert.True(f.RunUntil(() => Math.Abs(note.position.Y - b.arrows_pj[0]!.position.Y - 12) <= 6f, 400));
        f.rt.input.FeedKey(Key.Left, true);
        f.Step();
        Assert.True(pj.checking_extra);
        var pieces = Enumerable.Range(0, 3).Select(i => note.GetChild(i).GetComponent<UIImage>()!).ToArray();
        float top = b.arrows_pj[0]!.position.Y + pj.time_collision_offset_sick;
        var next = pieces.Last(p => p.enabled);
        Assert.True(f.RunUntil(() => next.sceneObject.position.Y - top is > 0f and <= 12f, 400));
        Assert.Equal(12f, next.sceneObject.position.Y - top, 3);
        int extra = BattleStats.grades["extra"];
        f.rt.HostClock = TickInstant;
        f.rt.input.FeedKey(Key.Left, false, double.IsNaN(releaseMs) ? double.NaN : At(releaseMs));
        f.Step();
        Assert.Equal(scored ? extra + 1 : extra, BattleStats.grades["extra"]);
        Assert.Equal(!scored, next.enabled);
    }
}
