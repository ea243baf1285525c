/*
 * Checks what a run's mods do to the chart and to failing, and how they are named, stepped and
 * read from a replay header. The battle tests set the static RunMods.Chosen after building the
 * fixture and before Start, then inspect the loaded chart or a battle left without input. The
 * other tests work on RunMods objects alone and need no battle.
 */
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

[Collection("Singletons")]
public class ModsTests
{
    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 2)]
    [InlineData(2, 1)]
    [InlineData(3, 0)]
    public void Mirror_plays_every_lane_on_its_opposite_on_both_sides(int lane, int mirrored)
    {
        // The opposite lane is 3 minus the lane, so 0 swaps with 3 and 1 with 2.
        Assert.Equal(mirrored, RunMods.MirrorLane(lane));
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(500, lane), N(900, lane, 300)), S(false, N(2900, lane))));
        RunMods.Chosen.mirror = true;
        var b = f.Start("lumbatto", 1f);
        var sections = b.Loader!.song_notes;
        Assert.All(sections.SelectMany(s => s.sectionNotes!), n => Assert.Equal(mirrored, n.arrow));
        // the chart is still the shipped file's, so a replay of it is checked against that file
        Assert.Equal(ReplayFile.Sha256Hex(File.ReadAllText(Path.Combine(f.data, "Notes", "lumbatto-normal.json"))), b.Loader.chart_sha256);
        Assert.True(b.mods.mirror);
    }

    [Fact]
    public void With_no_fail_misses_empty_the_bar_and_the_song_plays_on()
    {
        using var f = new BattleFixture();
        // the same chart that ends the battle at its fourth miss without the mod
        f.WriteChart("lumbatto", "normal", Of(100, S(true, Enumerable.Range(0, 8).Select(i => N(500 + 300 * i, i % 4)).ToArray())));
        RunMods.Chosen.no_fail = true;
        var b = f.Start("lumbatto", 1f);
        // No key is fed, so all eight notes are missed; reaching eight at all shows that play went
        // on past the fourth.
        Assert.True(f.RunUntil(() => BattleStats.grades.GetValueOrDefault("miss") == 8, 2000));
        Assert.Equal(0f, b.progress_bar!.fillAmount);
        Assert.False(b.panel_game_over!.activeSelfFlag);
        Assert.Equal(0, BattleStats.game_overs);
        Assert.Equal(1f, f.rt.timeScale);
        float clock = b.song_progress;
        f.Step(10);
        Assert.True(b.song_progress > clock);
    }

    /// <summary>
    /// Names are read without regard to case or hyphen, and the tag does not follow the order they
    /// were given in: mirror,NO-FAIL becomes nofail+mirror.
    /// </summary>
    [Theory]
    [InlineData("", true, "")]
    [InlineData("nofail", false, "nofail")]
    [InlineData("mirror,NO-FAIL", false, "nofail+mirror")]
    [InlineData("none", true, "")]
    public void Mods_by_name_give_their_tag_and_read_back_from_it(string names, bool plain, string tag)
    {
        var mods = new RunMods();
        Assert.True(mods.TrySet(names.Split(','), out _));
        Assert.Equal(plain, mods.IsPlain);
        Assert.Equal(tag, mods.Tag);
        Assert.Equal(tag, RunMods.FromTag(tag)!.Tag);
        // The rate is set apart from the names: 125 is enough to make a run no longer plain, and
        // it goes at the end of the tag as r125.
        mods.rate_percent = 125;
        Assert.False(mods.IsPlain);
        Assert.EndsWith("r125", mods.Tag);
        Assert.Equal(mods.Tag, RunMods.FromTag(mods.Tag)!.Tag);
    }

    /// <summary>
    /// 1.23 lies within the range but is refused, since 123 is no multiple of 5.
    /// </summary>
    [Theory]
    [InlineData(0.5, 50)]
    [InlineData(1.25, 125)]
    [InlineData(1.5, 150)]
    [InlineData(1.0, 100)]
    [InlineData(0.45, null)]
    [InlineData(1.55, null)]
    [InlineData(1.23, null)]
    [InlineData(double.NaN, null)]
    public void A_rate_is_one_of_the_5_percent_steps_from_half_to_one_and_a_half(double rate, int? percent)
    {
        Assert.Equal(percent, RunMods.RateOf(rate));
        var header = new ReplayHeader { rate = rate };
        Assert.Equal(percent == null, RunMods.OfHeader(header, out var problem) == null);
        Assert.Equal(percent == null, problem != "");
    }

    [Fact]
    public void Speed_steps_stop_at_the_slowest_and_the_fastest()
    {
        var mods = new RunMods();
        // Going from 50 to 150 by fives takes 20 steps, so 30 calls keep pushing after the end is
        // reached.
        for (int i = 0; i < 30; i++) mods.StepRate(-1);
        Assert.Equal(RunMods.MinRate, mods.rate_percent);
        for (int i = 0; i < 30; i++) mods.StepRate(1);
        Assert.Equal(RunMods.MaxRate, mods.rate_percent);
        // One unknown name refuses the whole header, even beside the valid mirror, and the problem
        // text names it.
        Assert.Null(RunMods.OfHeader(new ReplayHeader { mods = ["mirror", "sudden-death"] }, out var problem));
        Assert.Contains("sudden-death", problem);
    }

    [Fact]
    public void A_practice_keeps_no_best_and_is_no_plain_score()
    {
        var practice = new RunMods { practice = true };
        Assert.False(practice.KeepsBests);
        Assert.False(practice.IsPlain);
        // A run that is not plain can still keep bests: mirror is not plain either, yet only
        // practice gives them up here.
        Assert.True(new RunMods { mirror = true }.KeepsBests);
    }
}
