/*
 * Follows notes from spawning to removal: how their trails are laid out, when an unhit note
 * becomes a miss, where it is destroyed, and how its object is handed out again for a later note.
 * Most tests write a chart with one or two notes, run until the note appears in
 * dynamic_arrows_left, and then watch it frame by frame. That list keeps the places of notes that
 * are gone, so tests count entries and ask Exists separately. The trail and off-screen tests use
 * Quiet, whose song has no notes, and call the battle's methods directly.
 */
using System.Numerics;
using RiffRivals.Platform;
using RiffRivals.Platform.Storage;
using RiffRivals.Platform.UI;
using Xunit;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

[Collection("Singletons")]
public class TravelTests
{
    static BattleFixture Quiet(out ManagementBattle b, int screenHeight = 1080)
    {
        var f = new BattleFixture(screenHeight);
        f.WriteChart("lumbatto", "normal", Of(100, S(true)));
        b = f.Start("lumbatto", 1f);
        return f;
    }

    /// <summary>
    /// A length of n gives n + 1 children: the end piece, n - 1 extras and the main piece. The main
    /// piece sits at 30 and the others start at 60, 47 apart, so for length 3 the end piece is at
    /// 60 + 2 * 47 = 154.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { "end", "extra", "extra", "main" }, new[] { 60f + 94, 60f + 47, 60f, 30f })]
    [InlineData(1, new[] { "end", "main" }, new[] { 60f, 30f })]
    public void Player_trail_lies_above_the_head_end_piece_first_main_piece_last(int length, string[] names, float[] y)
    {
        using var f = Quiet(out var b);
        var note = f.rt.Instantiate(b.arrows_pj_action[0]!, b.canvas_transform);
        b.addExtraToArrowReverse(note, b.arrows_action_main[0], b.arrows_action_extra[0], b.arrows_action_end[0], length);
        Assert.Equal(names, note.Children.Select(c => c.name));
        Assert.Equal(y, note.Children.Select(c => c.rect!.anchoredPosition.Y));
    }

    /// <summary>
    /// The sign is turned for every piece but the main one, which stays at 30 as it does for the
    /// player.
    /// </summary>
    [Fact]
    public void Rival_trail_lies_below_the_head()
    {
        using var f = Quiet(out var b);
        var note = f.rt.Instantiate(b.arrows_cpu_action[1]!, b.canvas_transform);
        b.addExtraToArrow(note, b.arrows_action_main[1], b.arrows_cpu_action_extra[1], b.arrows_cpu_action_end[1], 3);
        Assert.Equal(new[] { -60f - 94, -60f - 47, -60f, 30f }, note.Children.Select(c => c.rect!.anchoredPosition.Y));
    }

    /// <summary>
    /// 1e999 is beyond even a double, and 3.4e38 lies just under the largest float, so the cut has
    /// to hold for lengths that no piece count could express.
    /// </summary>
    [Theory]
    [InlineData("1e8", true)]
    [InlineData("1e999", true)]
    [InlineData("3.4e38", false)]
    public void A_huge_hold_gets_a_trail_no_longer_than_the_screen_can_show_and_is_logged(string noteLength, bool player)
    {
        using var f = new BattleFixture();
        // The length is put in as text after the chart is turned into JSON, since C# has no
        // numeric literal for 1e999.
        var chart = JsonMap.ToJson(Of(100, S(player, N(500, 0, 12345))));
        File.WriteAllText(Path.Combine(f.data, "Notes", "lumbatto-normal.json"), chart.Replace("12345", noteLength));
        var b = f.Start("lumbatto", 1f);
        SceneObject? note = null;
        Assert.True(f.RunUntil(() => (note = b.canvas_transform!.Children.FirstOrDefault(c => c.name.StartsWith(player ? "pj_0/0" : "cpu_0/0"))) != null, 400));
        // The main piece comes on top of the limit, which counts the other pieces.
        Assert.Equal(ManagementBattle.max_trail_pieces + 1, note!.childCount);
        Assert.Equal("end", note.GetChild(0).name);
        Assert.Equal("main", note.GetChild(note.childCount - 1).name);
        Assert.Contains(f.log.Lines, l => l.level == LogLevel.Warning && l.text.Contains(note.name) && l.text.Contains("cut"));
        // the battle goes on: the note travels and is retired like any other
        Assert.True(f.RunUntil(() => !note.Exists, 600));
    }

    [Fact]
    public void The_longest_trail_reaches_past_every_place_its_note_goes()
    {
        // beyond this the pieces are never on screen while their note exists: a player note goes a
        // screen height below the bottom, a rival's four screen heights up
        float reach = ManagementBattle.max_trail_pieces * ManagementBattle.trail_spacing;
        // The rival's way up is the longer one: 4 * 1080 plus two note heights makes 4560.
        Assert.True(reach >= 4 * 1080 + 2 * 120);
    }

    [Fact]
    public void Unhit_note_is_missed_once_when_it_has_left_the_screen()
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(500, 0, 300))));
        var b = f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => b.dynamic_arrows_left.Count == 1, 400));
        var note = b.dynamic_arrows_left[0];
        var head = note.GetComponent<UIImage>()!;
        float before = note.position.Y;
        // The loop leaves the last height at which the note still showed in "before" and the first
        // at which it did not in the note itself. Together they pin the miss to the very step that
        // takes it more than its own height of 120 below the bottom.
        while (head.enabled)
        {
            before = note.position.Y;
            f.Step();
        }
        Assert.True(note.position.Y < -120f);
        Assert.True(before >= -120f);
        Assert.False(note.GetComponent<PjArrowAction>()!.is_selectable);
        Assert.Equal(1, b.combo_list[0]["failed"]);
        // One miss takes 0.1 from the starting half.
        Assert.Equal(0.4f, b.progress_bar!.fillAmount, 5);
        Assert.Equal(0, f.app.total_points);
        Assert.True(f.Anim(b.gf).IsTriggerSet("SetShit"));
        Assert.True(f.Anim(b.bf).IsTriggerSet("SetLeftBad"));
        // The last child is the main piece, which keeps its own material; only the rest of the
        // trail turns transparent.
        Assert.Equal(new Material?[] { f.transparency, f.transparency, f.transparency, null },
            note.Children.Select(c => c.GetComponent<UIImage>()!.material));
        Assert.Equal(1, BattleStats.grades["miss"]);
        // it goes on falling and is destroyed a screen height below the bottom, with no second miss
        Assert.True(f.RunUntil(() => !note.Exists, 200));
        Assert.Equal(1, BattleStats.grades["miss"]);
        Assert.Equal(0.4f, b.progress_bar.fillAmount, 5);
    }

    [Fact]
    public void A_missed_note_gone_off_screen_comes_back_as_the_next_note_with_nothing_of_the_old_one()
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(500, 0, 300)), S(true, N(4000, 0))));
        var b = f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => b.dynamic_arrows_left.Count == 1, 400));
        var first = b.dynamic_arrows_left[0];
        // An ObjectRef stands for this one use of the object. It must stay dead after the object
        // is handed out again, when first.Exists alone would be true once more.
        var kept = new ObjectRef(first);
        Assert.True(f.RunUntil(() => !first.Exists, 600));
        Assert.Equal(1, BattleStats.grades["miss"]);

        // The count reaches 2 because the retired note's entry is kept, not because two notes are
        // in play.
        Assert.True(f.RunUntil(() => b.dynamic_arrows_left.Count == 2, 600));
        var next = b.dynamic_arrows_left[1];
        Assert.Same(first, next); // the same object, handed out again
        Assert.False(kept.Exists);
        // the lane holds it once: its old place stands for a note that no longer exists
        Assert.False(b.dynamic_arrows_left[0].Exists);
        Assert.Equal("pj_1/0 - 4000", next.name);
        Assert.Empty(next.Children); // its trail went back with it
        Assert.True(next.GetComponent<UIImage>()!.enabled);
        Assert.Null(next.GetComponent<UIImage>()!.material);
        var action = next.GetComponent<PjArrowAction>()!;
        Assert.True(action.is_selectable);
        // Section and time are those of the second note: section 1, and 4000 ms as 4 seconds.
        Assert.Equal((1, 4f), (action.section_notes, action.hit_time));
        // and it is missed as a note of its own
        Assert.True(f.RunUntil(() => !next.Exists, 600));
        Assert.Equal(2, BattleStats.grades["miss"]);
    }

    /// <summary>
    /// A bot that remembered pressed notes by their object would take the second note for one
    /// already done and let it pass as a miss.
    /// </summary>
    [Fact]
    public void The_bot_presses_a_note_that_reuses_the_object_of_one_it_pressed_before()
    {
        using var f = new BattleFixture { autoplay = true };
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(500, 0, 300)), S(true, N(4000, 0))));
        var b = f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => b.dynamic_arrows_left.Count == 1, 400));
        var first = b.dynamic_arrows_left[0];
        Assert.True(f.RunUntil(() => b.dynamic_arrows_left.Count == 2, 1000));
        // Makes sure the object really was reused; without that the rest would prove nothing.
        Assert.Same(first, b.dynamic_arrows_left[1]);
        Assert.True(f.RunUntil(() => !first.Exists, 600));
        Assert.Equal(2, BattleStats.grades["sick"]);
        Assert.Equal(0, BattleStats.grades["miss"]);
    }

    /// <summary>
    /// On 1080 a step is 12. On 1000 it is (1000 + 120) / 100 = 11.2, which does not divide the
    /// height evenly, so the limits must hold when a note steps past them and not just when it
    /// lands on them.
    /// </summary>
    [Theory]
    [InlineData(1080)]
    [InlineData(1000)]
    public void Notes_are_destroyed_far_off_screen(int height)
    {
        using var f = new BattleFixture(height);
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(500, 0)), S(false, N(2500, 0))));
        var b = f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => b.dynamic_arrows_left.Count == 1, 400));
        var mine = b.dynamic_arrows_left[0];
        float last = 0;
        // The height is read before each frame, so after the loop it is the last one the note had
        // while it existed. One step more must reach the limit.
        while (mine.Exists) { last = mine.position.Y; f.Step(); }
        // the step that reaches a screen height below the bottom is its last
        Assert.True(last > -height && last - b.time_repetitions <= -height);
        Assert.True(f.RunUntil(() => b.canvas_transform!.Children.Any(c => c.GetComponent<CpuArrowAction>() != null), 400));
        var rival = b.canvas_transform!.Children.First(c => c.GetComponent<CpuArrowAction>() != null);
        while (rival.Exists) { last = rival.position.Y; f.Step(); }
        // The rival's note travels upwards and goes at four screen heights.
        Assert.True(last < 4 * height && last + b.time_repetitions >= 4 * height);
    }

    [Fact]
    public void Notes_stand_still_while_paused()
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(500, 0))));
        var b = f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => b.dynamic_arrows_left.Count == 1, 400));
        // The opening countdown is waited out, so that the pause falls into normal play.
        Assert.True(f.RunUntil(() => !b.readySetGo!.Exists, 400));
        var note = b.dynamic_arrows_left[0];
        f.Step(5);
        b.ShowPause();
        Assert.True(b.panel_pause!.activeSelfFlag);
        float y = note.position.Y, clock = b.song_progress;
        // 300 frames would be ample for the note to pass the line and be missed if anything still
        // moved.
        f.Step(300);
        Assert.Equal(y, note.position.Y);
        Assert.Equal(clock, b.song_progress);
        Assert.Equal(0, BattleStats.grades["miss"]);
        f.rt.input.FeedTap(Key.Escape);
        f.Step();
        Assert.False(b.panel_pause.activeSelfFlag);
        // the count back into play: still standing, then moving on from the same place
        Assert.True(f.RunUntil(() => f.rt.timeScale == 1f, 120));
        Assert.Equal(y, note.position.Y);
        f.Step();
        // Exactly one step: no time from the pause or the count back is made up for.
        Assert.Equal(y - b.time_repetitions, note.position.Y);
    }

    [Fact]
    public void Off_screen_notes_are_retired_with_a_shit_whether_judged_or_not()
    {
        using var f = Quiet(out var b);
        float receptor = b.arrows_pj[0]!.position.Y;
        // A destroyed note stays in the lane's list, and the sweep has to pass over it without
        // counting a failure for section 1.
        var gone = f.PlaceNote(0, 0, section: 1);
        f.rt.Destroy(gone);
        f.Step();
        // PlaceNote measures from the hit line, so subtracting the receptor's height puts the
        // notes at -200 and -100 on the screen. No frame runs after this, which leaves the direct
        // call below as the only thing that can retire them.
        var low = f.PlaceNote(0, -200 - receptor, section: 2);
        var high = f.PlaceNote(0, -100 - receptor, section: 3);
        // With a height of 150, the note at -200 is wholly below the screen, while the one at -100
        // still reaches into it.
        low.rect!.sizeDelta = high.rect!.sizeDelta = new Vector2(120, 150);
        b.DeactivateOffScreenArrows(b.dynamic_arrows_left);
        Assert.False(low.GetComponent<UIImage>()!.enabled);
        Assert.False(low.GetComponent<PjArrowAction>()!.is_selectable);
        Assert.Equal(1, b.combo_list[2]["failed"]);
        Assert.True(high.GetComponent<UIImage>()!.enabled);
        Assert.Equal(0, b.combo_list[3]["failed"]);
        Assert.Equal(0, b.combo_list[1]["failed"]);
    }
}
