/*
 * Checks what a grade does to a running battle: points, the section bonus, the health bar with its
 * two icons, and the game over. Most tests start from Quiet, whose song has no notes, and hand in
 * grades themselves. AddScore covers the points and section counters, SetHealth the bar and icons,
 * and the bonus is paid only once checkComboList has run as a routine. The last test uses real
 * notes instead and lets misses empty the bar.
 */
using System.Numerics;
using RiffRivals.Platform;
using RiffRivals.Platform.Audio;
using Xunit;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

/// <summary>
/// BattleStats is static, and xUnit runs the classes of one collection one after another, which
/// keeps their counts apart.
/// </summary>
[Collection("Singletons")]
public class ScoreTests
{
    /// <summary>
    /// Opens the counters of section 0 by hand, as no note will spawn to do it. With notes set to
    /// 4, the section is decided by the fourth grade. The caller disposes the fixture.
    /// </summary>
    static BattleFixture Quiet(out ManagementBattle b, float difficulty = 1f)
    {
        var f = new BattleFixture();
        foreach (var d in new[] { "easy", "normal", "hard" }) f.WriteChart("lumbatto", d, Of(100, S(true)));
        b = f.Start("lumbatto", difficulty);
        b.Score.Combos.Begin(0, notes: 4);
        return f;
    }

    /// <summary>
    /// Rounding up shows only at a bad on 0.5: 25 * 0.5 = 12.5 gives 13.
    /// </summary>
    [Theory]
    [InlineData("sick", 0.5f, 50)] [InlineData("sick", 1f, 100)] [InlineData("sick", 2f, 200)]
    [InlineData("good", 0.5f, 25)] [InlineData("good", 1f, 50)] [InlineData("good", 2f, 100)]
    [InlineData("bad", 0.5f, 13)] [InlineData("bad", 1f, 25)] [InlineData("bad", 2f, 50)]
    [InlineData("extra", 0.5f, 5)] [InlineData("extra", 1f, 10)] [InlineData("extra", 2f, 20)]
    [InlineData("shit", 0.5f, 0)] [InlineData("shit", 2f, 0)]
    public void Grades_earn_base_points_times_difficulty_rounded_up(string grade, float difficulty, int points)
    {
        using var f = Quiet(out var b, difficulty);
        // Starting from 1000 proves that the points are added to the total and do not replace it.
        f.app.total_points = 1000;
        b.AddScore(0, grade);
        Assert.Equal(1000 + points, f.app.total_points);
    }

    /// <summary>
    /// With a good third note the section holds 100 + 100 + 50 + 100 = 350, and the bonus is twice
    /// that, 700. A bad or a shit fails the section, so its points stay but no bonus follows.
    /// </summary>
    [Theory]
    [InlineData("good", 350, 700)]
    [InlineData("bad", 325, 0)]
    [InlineData("shit", 300, 0)]
    public void A_full_combo_section_earns_twice_its_score_once(string third, int total, int bonus)
    {
        using var f = Quiet(out var b);
        foreach (var g in new[] { "sick", "sick", third, "sick" }) b.AddScore(0, g);
        b.AddScore(0, "extra"); // hold pieces never enter the section's counters
        // Nothing of the bonus may be in the total yet; it arrives through the routine started
        // next.
        Assert.Equal(total + 10, f.app.total_points);
        b.StartRoutine(b.checkComboList(0));
        f.Step(30);
        Assert.Equal(total + 10 + bonus, f.app.total_points);
        Assert.Equal(bonus > 0, f.Anim(b.bf).IsTriggerSet("SetCombo"));
        Assert.Equal(bonus > 0, f.Anim(b.gf).IsTriggerSet("SetCombo"));
        Assert.Equal(bonus > 0 ? 1 : 0, BattleStats.combos);
    }

    [Fact]
    public void Score_label_pulses_on_real_time_even_when_stopped()
    {
        using var f = Quiet(out var b);
        // With the time scale at 0 only real time can bring the label back from 1.3 to its usual
        // size within the 8 frames.
        f.rt.timeScale = 0;
        b.AddScore(0, "sick");
        var label = b.text_score!.GetComponent<Platform.UI.TextLabel>()!;
        Assert.Equal("100", label.text);
        Assert.Equal(new Vector3(1.3f, 1.3f, 1f), b.text_score.localScale);
        f.Step(8);
        Assert.Equal(Vector3.One, b.text_score.localScale);
    }

    /// <summary>
    /// A sick or shit changes health by 0.1 and a good or bad by 0.05, cut off at 0 and 1; an extra
    /// changes nothing. A change of 0.1 moves the icons by 60. A sick from 0.95 therefore moves
    /// them 30, while a good from 0.97 still moves a whole 30.
    /// </summary>
    [Theory]
    // start, grade, after, icon move
    [InlineData(1f, "sick", 1f, 0f)]
    [InlineData(0.95f, "sick", 1f, -30f)]
    [InlineData(0.5f, "sick", 0.6f, -60f)]
    [InlineData(1f, "good", 1f, 0f)]
    [InlineData(0.97f, "good", 1f, -30f)]
    [InlineData(0.5f, "bad", 0.45f, 30f)]
    [InlineData(0.05f, "shit", 0f, 30f)]
    [InlineData(0.5f, "shit", 0.4f, 60f)]
    [InlineData(0.5f, "extra", 0.5f, 0f)]
    public void Health_moves_the_bar_and_both_icons(float start, string grade, float after, float move)
    {
        using var f = Quiet(out var b);
        // Set leaves the icons where they are, so the expected positions count from -190 and -290
        // whatever the start.
        b.Health.Set(start);
        b.SetHealth(grade);
        Assert.Equal(after, b.progress_bar!.fillAmount, 5);
        Assert.Equal(-190f + move, b.image_bf!.sceneObject.rect!.anchoredPosition.X);
        Assert.Equal(-290f + move, b.image_opponent!.sceneObject.rect!.anchoredPosition.X);
        // Reaching zero is not yet a defeat: the shit from 0.05 empties the bar and the battle
        // goes on.
        Assert.False(b.panel_game_over!.activeSelfFlag);
    }

    [Theory]
    // the bar's share of its usual length, a run from half health to an end, then a run from there
    // ("grade*n" is n of them): a half step first leaves the health a hair off the tenths
    [InlineData(1f, "shit*6", "")]
    [InlineData(1f, "shit*6", "sick*3")]
    [InlineData(1f, "good shit*6", "sick*12")]
    [InlineData(0.5f, "shit*6", "sick*3")]
    [InlineData(0.5f, "shit*7", "sick*12")]
    [InlineData(1f, "sick*6", "")]
    [InlineData(1f, "good sick*6", "")]
    [InlineData(1f, "bad sick*6", "shit*3")]
    [InlineData(1f, "good sick*6", "shit*12")]
    [InlineData(0.5f, "good sick*6", "shit*3")]
    [InlineData(0.5f, "bad sick*6", "bad*24")]
    public void After_any_run_both_icons_stand_where_the_health_puts_them_on_the_bar(float travel, string toEnd, string back)
    {
        using var f = Quiet(out var b);
        b.Score.Combos.Begin(0, notes: 50);
        b.icon_travel = travel;
        b.mods.no_fail = true; // misses on an empty bar go on moving nothing
        Judge(toEnd);
        // The comparison is exact on purpose: a run such as "good shit*6" passes through 0.55 and
        // 0.05 and must still end on a clean 0.
        Assert.True(b.Health.Value is 0f or 1f);
        AtHealth();
        Judge(back);
        AtHealth();

        // Plays a run such as "good shit*6" as one good and six shits. A part without a star
        // counts once, and an empty run does nothing.
        void Judge(string run)
        {
            foreach (var part in run.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                var grade = part.Split('*');
                for (int i = grade.Length > 1 ? int.Parse(grade[1]) : 1; i > 0; i--) b.SetHealth(grade[0]);
            }
        }
        // half health has them where the scene put them; full is half the bar to the left, empty to the right
        void AtHealth()
        {
            // Full health on a bar of usual length gives (0.5 - 1) * 600 = -300; with travel 0.5
            // it is -150.
            float x = (0.5f - b.Health.Value) * 600f * travel;
            Assert.Equal(-190f + x, b.image_bf!.sceneObject.rect!.anchoredPosition.X, 2);
            Assert.Equal(-290f + x, b.image_opponent!.sceneObject.rect!.anchoredPosition.X, 2);
        }
    }

    /// <summary>
    /// The pairs enclose the limits. A shit from 0.2 leaves 0.1 and swaps the player's icon, from
    /// 0.25 it leaves 0.15 and does not. A sick from 0.8 reaches 0.9 and swaps the rival's, a good
    /// reaches only 0.85.
    /// </summary>
    [Theory]
    [InlineData(0.2f, "shit", "BF_shit", 1f, "dad_sick")]
    [InlineData(0.25f, "shit", "BF_sick", 0f, "dad_sick")]
    [InlineData(0.8f, "sick", "BF_sick", 0f, "dad_shit")]
    [InlineData(0.8f, "good", "BF_sick", 0f, "dad_sick")]
    public void Icons_swap_at_the_ends_of_the_bar(float start, string grade, string bfIcon, float badState, string opIcon)
    {
        using var f = Quiet(out var b);
        b.Health.Set(start);
        b.SetHealth(grade);
        Assert.Equal(bfIcon, b.image_bf!.sprite!.name);
        Assert.Equal(badState, f.Anim(b.bf).GetFloat("BadState"));
        Assert.Equal(badState, f.Anim(b.gf).GetFloat("BadState"));
        Assert.Equal(opIcon, b.image_opponent!.sprite!.name);
    }

    [Theory]
    [InlineData("shit")]
    [InlineData("bad")]
    public void An_empty_bar_and_one_more_bad_grade_end_the_battle(string grade)
    {
        using var f = Quiet(out var b);
        // The music has to be playing before the defeat, or finding it paused would mean little.
        f.Step(200); // music playing
        b.Health.Set(0f);
        b.SetHealth(grade);
        Assert.Equal(0f, f.rt.timeScale);
        Assert.True(b.panel_game_over!.activeSelfFlag);
        Assert.True(b.background!.GetComponent<AudioSource>()!.isPaused);
        // Health had nothing left to lose, so the icons stay put.
        Assert.Equal(-190f, b.image_bf!.sceneObject.rect!.anchoredPosition.X);
        Assert.Equal(0f, b.progress_bar!.fillAmount);
        Assert.True(BattleStats.game_over);
        // the back key does nothing over the game-over panel
        f.rt.input.FeedTap(Key.Escape);
        f.Step();
        Assert.False(b.panel_pause!.activeSelfFlag);
    }

    [Fact]
    public void Misses_drain_the_bar_to_a_game_over_in_play()
    {
        using var f = new BattleFixture();
        // the bar starts at 0.5; the miss that finds it exactly empty ends the battle
        f.WriteChart("lumbatto", "normal", Of(100, S(true, Enumerable.Range(0, 8).Select(i => N(500 + 300 * i, i % 4)).ToArray())));
        var b = f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => b.progress_bar!.fillAmount == 0f, 2000));
        // A miss takes 0.1, so five empty the bar from 0.5 and the sixth ends the battle. The
        // count is read here so that the check is on "one more", whatever the number.
        int emptied = BattleStats.grades["miss"];
        Assert.False(b.panel_game_over!.activeSelfFlag);
        Assert.True(f.RunUntil(() => b.panel_game_over!.activeSelfFlag, 2000));
        Assert.Equal(emptied + 1, BattleStats.grades["miss"]);
        Assert.Equal(0f, b.progress_bar!.fillAmount);
        float clock = b.song_progress;
        // Two of the eight notes are still unmissed; neither they nor the clock may move on after
        // the defeat.
        f.Step(100);
        Assert.Equal(clock, b.song_progress);
        Assert.Equal(emptied + 1, BattleStats.grades["miss"]);
    }
}
