namespace RiffRivals.Game.Tests.Battle;

/// <summary>What the results panel counts: the longest run of hits and the accuracy.</summary>
[Collection("Singletons")]
public class BattleStatsTests
{
    [Theory]
    // judgements in order → longest run, accuracy (null: nothing judged)
    [InlineData("", 0, null)]
    [InlineData("sick sick sick", 3, 1.0)]
    [InlineData("sick good bad", 3, 0.583333)]
    [InlineData("sick sick shit sick", 2, 0.75)]
    [InlineData("good miss good good extra good", 3, 0.4)]
    [InlineData("miss shit miss", 0, 0.0)]
    [InlineData("extra extra", 0, null)]
    public void Runs_break_on_a_botched_or_missed_note_and_accuracy_weighs_the_grades(string judgements, int longest, double? accuracy)
    {
        BattleStats.Reset();
        foreach (var g in judgements.Split(' ', StringSplitOptions.RemoveEmptyEntries)) BattleStats.Count(g);
        Assert.Equal(longest, BattleStats.longest_run);
        var a = BattleStats.Accuracy();
        if (accuracy == null) Assert.Null(a);
        else Assert.Equal(accuracy.Value, a!.Value, 5);
        BattleStats.Reset();
        Assert.Equal(0, BattleStats.run + BattleStats.longest_run);
    }
}
