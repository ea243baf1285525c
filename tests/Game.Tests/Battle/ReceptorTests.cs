/*
 * Tests how a player's receptor judges presses and holds, and what a judgement does to the note,
 * the combo, the score, the flashes and the characters. Most tests use Quiet, whose chart has no
 * notes, and put a note at an exact distance with PlaceNote; the hold and armed-press tests let a
 * charted note arrive. Input is fed first and judged in the following Step, before the note moves
 * in that tick. Results are read from the static BattleStats, so these tests must not run beside
 * other battles.
 */
using RiffRivals.Platform;
using RiffRivals.Platform.UI;
using Xunit;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

[Collection("Singletons")]
public class ReceptorTests
{
    /// <summary>
    /// Starts a battle with an empty player section under all three difficulty names, so that any
    /// difficulty number finds a chart. The build hook runs while the scene is being set up, early
    /// enough to change receptors before their first run. The caller disposes the returned fixture.
    /// </summary>
    static BattleFixture Quiet(out ManagementBattle b, float difficulty = 1f, Action<SceneObject>? build = null)
    {
        var f = new BattleFixture { onBuild = build };
        foreach (var d in new[] { "easy", "normal", "hard" }) f.WriteChart("lumbatto", d, Of(100, S(true)));
        b = f.Start("lumbatto", difficulty);
        f.Step(); // receptors have had their first run
        return f;
    }

    [Theory]
    [InlineData(0.5f, 4, 10, 16)]
    [InlineData(1f, 3, 8, 13)]
    [InlineData(2f, 2, 7, 12)]
    public void Windows_are_whole_steps_by_difficulty(float difficulty, int sick, int good, int bad)
    {
        using var f = Quiet(out var b, difficulty);
        var pj = f.Receptor(2);
        // Windows are counted in steps, so they follow the step distance: on normal a step is 12
        // px, giving 36, 96 and 156 px.
        Assert.Equal(sick * b.time_repetitions, pj.time_collision_offset_sick);
        Assert.Equal(good * b.time_repetitions, pj.time_collision_offset_good);
        Assert.Equal(bad * b.time_repetitions, pj.time_collision_offset_bad);
        // The receptor remembers its own sprite at its first run, to put back after a flash has
        // changed it.
        Assert.Same(f.receptorSprite, pj.original_sprite);
    }

    [Fact]
    public void Other_difficulty_values_keep_the_configured_windows()
    {
        // 1.5 is none of the three known difficulties, so the values set in the hook must come
        // through untouched.
        using var f = Quiet(out _, 1.5f, holder =>
        {
            foreach (var pj in holder.Runtime().FindAll<PjArrow>())
            {
                pj.time_collision_offset_sick = 11; pj.time_collision_offset_good = 22; pj.time_collision_offset_bad = 33;
            }
        });
        var r = f.Receptor(0);
        Assert.Equal((11f, 22f, 33f), (r.time_collision_offset_sick, r.time_collision_offset_good, r.time_collision_offset_bad));
    }

    [Theory]
    [InlineData(36f, "sick")]
    [InlineData(-36f, "sick")]
    [InlineData(40f, "good")]
    [InlineData(100f, "bad")]
    [InlineData(-156f, "bad")]
    [InlineData(-200f, "shit")]
    public void A_press_grades_the_lowest_active_note_by_its_distance(float distance, string grade)
    {
        using var f = Quiet(out var b);
        Assert.Equal(12f, b.time_repetitions);
        // Positive is above the receptor, still to come; negative is past it. The window edges
        // count as inside: 36 is still "sick" and -156 still "bad". At -200 the note is past every
        // window yet still answers the press, with "shit".
        var note = f.PlaceNote(1, distance);
        f.rt.input.FeedTap(Key.Down);
        f.Step();
        Assert.Equal(1, BattleStats.grades[grade]);
        // "bad" takes the note away like a real hit but counts as failed in the combo, so the hit
        // and combo checks below split the grades differently.
        bool hit = grade != "shit";
        Assert.Equal(!hit, note.GetComponent<UIImage>()!.enabled);
        Assert.Equal(!hit, note.GetComponent<PjArrowAction>()!.is_selectable);
        Assert.Equal(grade is "sick" or "good" ? 1 : 0, b.combo_list[0]["count"]);
        Assert.Equal(grade is "bad" or "shit" ? 1 : 0, b.combo_list[0]["failed"]);
        var flash = f.Anim(b.arrows_pj[1]).runtimeAnimatorController;
        // "bad" and "shit" share one flash.
        Assert.Same(grade switch { "sick" => f.sickFlash, "good" => f.goodFlash, _ => f.badFlash }, flash);
        Assert.True(f.Anim(b.bf).IsTriggerSet(hit ? "SetDownGood" : "SetDownBad"));
        Assert.Equal(!hit, f.Anim(b.gf).IsTriggerSet("SetShit"));
        Assert.Single(b.canvas_transform!.Children, c => c.name.StartsWith("popup_" + grade));
        if (!hit)
        {
            // still there: every press is another "shit"
            f.rt.input.FeedTap(Key.Down);
            f.Step();
            Assert.Equal(2, BattleStats.grades["shit"]);
        }
    }

    // A note steps once a tick, so a press k ticks before the note reaches the line finds it k
    // steps above it: that is k ticks early, whatever the difficulty's step distance.
    [Theory]
    [InlineData(1f, 3, "sick")]
    [InlineData(1f, -3, "sick")]
    [InlineData(1f, 0, "sick")]
    [InlineData(1f, 5, "good")]
    [InlineData(0.5f, 9, "good")]
    [InlineData(2f, -7, "good")]
    [InlineData(2f, 11, "bad")]
    public void A_press_k_ticks_early_is_k_ticks_of_error_in_the_report_and_the_graph(float difficulty, int ticksEarly, string grade)
    {
        using var f = Quiet(out var b, difficulty);
        f.PlaceNote(2, ticksEarly * b.time_repetitions);
        f.rt.input.FeedTap(Key.Up);
        f.Step();
        Assert.Equal(1, BattleStats.grades[grade]);
        // Early is negative: 5 ticks early is -5 * 16.67 = -83.33 ms. The step distance cancels
        // out, so one formula serves every difficulty.
        float expected = -ticksEarly * 1000f / 60f;
        Assert.Equal(expected, Assert.Single(BattleStats.timing), 2);
        Assert.Equal(expected, Assert.Single(BattleStats.judged).error_ms, 2);
    }

    [Fact]
    public void A_press_with_nothing_in_reach_changes_nothing()
    {
        using var f = Quiet(out var b);
        // 200 px above is beyond the 156 px "bad" window, so the note is not yet in reach and the
        // press costs nothing, unlike a press on a note 200 px past the line.
        f.PlaceNote(0, 200f);
        int children = b.canvas_transform!.childCount;
        float health = b.progress_bar!.fillAmount;
        f.rt.input.FeedTap(Key.Left);
        f.Step();
        f.rt.input.FeedTap(Key.Right); // an empty lane
        f.Step();
        Assert.Equal(0, f.app.total_points);
        Assert.Equal(health, b.progress_bar.fillAmount);
        Assert.Equal(children, b.canvas_transform.childCount);
        Assert.Null(f.Anim(b.arrows_pj[0]).runtimeAnimatorController);
        Assert.False(f.Anim(b.bf).IsTriggerSet("SetOut"));
    }

    [Fact]
    public void An_armed_press_judges_the_note_as_soon_as_it_is_in_reach()
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(1000, 3))));
        var b = f.Start("lumbatto", 1f);
        var pj = f.Receptor(3);
        // Arms the receptor directly instead of through a key. The flag stays up until a note
        // comes into reach and uses it, which is what the next line waits for.
        pj.button_pressed = true;
        Assert.True(f.RunUntil(() => !pj.button_pressed, 400));
        Assert.Equal(1, BattleStats.grades["bad"]);
        var note = b.dynamic_arrows_right[0];
        // The note has already moved on in the tick that judged it, so one step is added back. The
        // result must lie between 12 and 13 steps: the first tick inside the "bad" window, since
        // one step earlier would have been outside.
        float distance = note.position.Y + b.time_repetitions - b.arrows_pj[3]!.position.Y; // judged before this frame's step
        Assert.InRange(distance, 12 * 12f, 13 * 12f);
    }

    /// <summary>
    /// Waits up to 600 ticks (10 s) for the lane's first note, and fails here rather than on an
    /// empty list.
    /// </summary>
    static SceneObject Spawned(BattleFixture f, ManagementBattle b, int lane)
    {
        Assert.True(f.RunUntil(() => b.DynamicArrows(lane)!.Count > 0, 600));
        return b.DynamicArrows(lane)![0];
    }

    /// <summary>
    /// Signed distance in px: positive while the note is still on its way, negative once it has
    /// passed.
    /// </summary>
    static float Above(ManagementBattle b, SceneObject note, int lane) => note.position.Y - b.arrows_pj[lane]!.position.Y;

    [Fact]
    public void A_hold_scores_pieces_while_held_fades_when_let_go_and_recovers()
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(1500, 0, 300))));
        var b = f.Start("lumbatto", 1f);
        var note = Spawned(f, b, 0);
        var pj = f.Receptor(0);
        var receptorAnim = f.Anim(b.arrows_pj[0]);
        // press while the head is in the bad window: a "bad" still starts the hold
        Assert.True(f.RunUntil(() => Above(b, note, 0) - 12 <= 150f, 400));
        f.rt.input.FeedKey(Key.Left, true);
        f.Step();
        Assert.Equal(1, BattleStats.grades["bad"]);
        Assert.True(pj.checking_extra);
        Assert.False(note.GetChild(3).GetComponent<UIImage>()!.enabled); // main piece goes with the head
        Assert.True(f.Anim(b.bf).GetBool("SetExtra"));
        Assert.Same(f.holdFlash, receptorAnim.runtimeAnimatorController);

        // Children 0 to 2 are the three pieces of the 300 ms hold, and the last reaches the
        // receptor first: piece 2 is collected while 0 and 1 are still coming.
        var pieces = Enumerable.Range(0, 3).Select(i => note.GetChild(i).GetComponent<UIImage>()!).ToArray();
        Assert.True(f.RunUntil(() => !pieces[2].enabled, 200));
        Assert.Equal(1, BattleStats.grades["extra"]);
        f.rt.input.FeedKey(Key.Left, false);
        Assert.True(f.RunUntil(() => receptorAnim.runtimeAnimatorController == null, 200));
        // Letting go only fades the remaining pieces. They stay enabled, so pressing again in time
        // clears the material and they can still be scored.
        Assert.Equal(new Material?[] { f.transparency, f.transparency }, new[] { pieces[0].material, pieces[1].material });
        Assert.True(pieces[1].enabled);
        f.rt.input.FeedKey(Key.Left, true);
        f.Step();
        Assert.Same(f.holdFlash, receptorAnim.runtimeAnimatorController);
        Assert.Null(pieces[0].material);
        Assert.True(f.RunUntil(() => !pj.checking_extra, 200));
        Assert.Equal(3, BattleStats.grades["extra"]);
        Assert.All(pieces, p => Assert.False(p.enabled));
        Assert.False(note.GetComponent<PjArrowAction>()!.is_selectable);
        // 25 points for the "bad" head and 10 for each of the three pieces, 55 in all: the break
        // in the hold cost nothing.
        Assert.Equal(25 + 3 * 10, f.app.total_points);
        // The character and the receptor's flash return to rest a tick after the hold ends, hence
        // one more step.
        f.Step();
        Assert.False(f.Anim(b.bf).GetBool("SetExtra"));
        Assert.Null(receptorAnim.runtimeAnimatorController);
    }

    [Fact]
    public void A_hold_ends_with_its_end_piece_even_when_let_go()
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(1500, 2, 100))));
        var b = f.Start("lumbatto", 1f);
        var note = Spawned(f, b, 2);
        var pj = f.Receptor(2);
        var receptorImage = b.arrows_pj[2]!.GetComponent<UIImage>()!;
        Assert.True(f.RunUntil(() => Math.Abs(Above(b, note, 2) - 12) <= 6f, 400));
        // A tap is down and up again at once: it hits the head and starts the hold, but nothing is
        // held when the single piece arrives.
        f.rt.input.FeedTap(Key.Up);
        f.Step();
        Assert.Equal(1, BattleStats.grades["sick"]);
        Assert.True(pj.checking_extra);
        receptorImage.sprite = null; // a flash would change it; the end of the hold puts it back
        Assert.True(f.RunUntil(() => !pj.checking_extra, 200));
        Assert.Equal(0, BattleStats.grades["extra"]);
        // An uncollected piece stays enabled but transparent, whereas a scored one is disabled.
        // The hold still closes when that piece passes, and the note can no longer be picked.
        Assert.True(note.GetChild(0).GetComponent<UIImage>()!.enabled); // passed, not collected
        Assert.Same(f.transparency, note.GetChild(0).GetComponent<UIImage>()!.material);
        Assert.False(note.GetComponent<PjArrowAction>()!.is_selectable);
        Assert.Same(f.receptorSprite, receptorImage.sprite);
        Assert.Null(f.Anim(b.arrows_pj[2]).runtimeAnimatorController);
    }
}

static class SceneObjectTestExtensions
{
    /// <summary>
    /// Lets a build hook reach the runtime from the holder object, before Start has returned the
    /// battle. The object must carry a ManagementBattle.
    /// </summary>
    public static Runtime Runtime(this SceneObject o) => o.GetComponent<ManagementBattle>()!.runtime;
}
