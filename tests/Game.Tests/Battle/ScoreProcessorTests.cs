using Xunit;

namespace RiffRivals.Game.Tests.Battle;

public class ScoreProcessorTests
{
    [Theory]
    [InlineData(Grade.Sick, 0.5f, 50)] [InlineData(Grade.Sick, 1f, 100)] [InlineData(Grade.Sick, 2f, 200)]
    [InlineData(Grade.Good, 0.5f, 25)] [InlineData(Grade.Good, 2f, 100)]
    [InlineData(Grade.Bad, 0.5f, 13)] [InlineData(Grade.Bad, 1f, 25)] [InlineData(Grade.Bad, 2f, 50)]
    [InlineData(Grade.Extra, 0.5f, 5)] [InlineData(Grade.Extra, 2f, 20)]
    [InlineData(Grade.Shit, 0.5f, 0)] [InlineData(Grade.Shit, 2f, 0)]
    public void A_grade_earns_its_base_points_times_the_difficulty_rounded_up(Grade grade, float difficulty, int points)
    {
        Assert.Equal(points, ScoreProcessor.Points(grade, difficulty));
        var score = new ScoreProcessor(difficulty);
        score.Combos.Begin(0, notes: 4);
        Assert.Equal(points, score.Judge(0, grade));
    }

    [Theory]
    // the third of four notes; the points the four add; the bonus the section then earns
    [InlineData(Grade.Good, 350, 700)]
    [InlineData(Grade.Bad, 325, 0)]
    [InlineData(Grade.Shit, 300, 0)]
    public void A_section_met_in_time_throughout_earns_twice_its_points_as_bonus(Grade third, int points, int bonus)
    {
        var score = new ScoreProcessor(1f);
        var section = score.Combos.Begin(3, notes: 4);
        int total = 0;
        foreach (var g in new[] { Grade.Sick, Grade.Sick, third, Grade.Extra, Grade.Sick }) total += score.Judge(3, g);
        Assert.Equal(points + 10, total); // a held piece never enters the counters
        Assert.True(section.Decided);
        Assert.Equal(bonus > 0, section.FullCombo);
        Assert.Equal(bonus, section.FullCombo ? score.ComboBonus(3) : 0);
        Assert.Equal(bonus > 0 ? 0 : 1, section["failed"]);
    }

    [Fact]
    public void Counters_begin_once_with_the_notes_the_section_lists()
    {
        var score = new ScoreProcessor(2f);
        score.Combos.Prepare(3, pos => pos != 1);
        Assert.Empty(score.Combos); // the check waits for the section's first spawned note
        var first = score.Combos.Begin(2, notes: 2);
        score.Judge(2, Grade.Sick);
        Assert.Same(first, score.Combos.Begin(2, notes: 2)); // the second note does not start them over
        // a section listing two notes at one moment spawns one of them: it is never complete
        Assert.False(first.Decided);
        Assert.Equal(new Dictionary<string, int> { ["score"] = 200, ["notes"] = 2, ["count"] = 1, ["failed"] = 0 }, score.Combos[2]);
        Assert.Equal(new[] { "score", "notes", "count", "failed" }, first.Keys);
        Assert.Equal(0, score.ComboBonus(1)); // no counters, no bonus
        Assert.Equal(200, score.Judge(1, Grade.Sick)); // a grade of a section without counters still scores
    }

    [Fact]
    public void Grades_go_by_the_text_keys_and_the_base_points_table_keeps_its_order()
    {
        foreach (var grade in Enum.GetValues<Grade>())
        {
            Assert.True(GradeKeys.TryParse(grade.Key(), out var back));
            Assert.Equal(grade, back);
        }
        foreach (var other in new[] { "", "miss", "Sick", null }) Assert.False(GradeKeys.TryParse(other, out _));
        Assert.Equal(
            new Dictionary<string, int> { ["sick"] = 100, ["good"] = 50, ["bad"] = 25, ["extra"] = 10, ["shit"] = 0 },
            ScoreProcessor.BasePointsByKey());
        Assert.Equal(new[] { "sick", "good", "bad", "extra", "shit" }, ScoreProcessor.BasePointsByKey().Keys);
    }
}
