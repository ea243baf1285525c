/*
 * Checks how a battle's health reacts to judgements, with no battle running. Each test builds its
 * own BattleHealth and compares the change Apply returns with the stored value and the number of
 * times Failed was raised. Failing takes a bar that is already empty: the grade that empties it
 * does not fail.
 */
using Xunit;

namespace RiffRivals.Game.Tests.Battle;

public class BattleHealthTests
{
    /// <summary>
    /// The icon move is not scaled from the health gained: Good at 0.97 gains 0.03 and moves the
    /// icon a full 30, while Sick at 0.95 moves it 30 instead of the 60 it gives at 0.5.
    /// </summary>
    [Theory]
    // start, grade, after, icon move, failed
    [InlineData(1f, Grade.Sick, 1f, 0f, false)]
    [InlineData(0.95f, Grade.Sick, 1f, -30f, false)]
    [InlineData(0.5f, Grade.Sick, 0.6f, -60f, false)]
    [InlineData(1f, Grade.Good, 1f, 0f, false)]
    [InlineData(0.97f, Grade.Good, 1f, -30f, false)]
    [InlineData(0.5f, Grade.Bad, 0.45f, 30f, false)]
    [InlineData(0f, Grade.Bad, 0f, 0f, true)]
    [InlineData(0.05f, Grade.Shit, 0f, 30f, false)]
    [InlineData(0.5f, Grade.Shit, 0.4f, 60f, false)]
    [InlineData(0f, Grade.Shit, 0f, 0f, true)]
    public void A_judgement_moves_the_health_within_its_ends(float start, Grade grade, float after, float move, bool failed)
    {
        var health = new BattleHealth(start);
        int fails = 0;
        health.Failed += () => fails++;
        var change = health.Apply(grade);
        Assert.NotNull(change);
        Assert.Equal(after, health.Value, 5);
        // After is compared with the stored value, not the expected literal, so this exact
        // comparison escapes the rounding tolerated above.
        Assert.Equal((start, health.Value, move, failed), (change.Value.Before, change.Value.After, change.Value.IconMove, change.Value.Failed));
        Assert.Equal(failed ? 1 : 0, fails);
    }

    [Fact]
    public void Emptying_fails_nothing_and_each_bad_grade_after_it_fails_again()
    {
        var health = new BattleHealth(0.5f);
        int fails = 0;
        health.Failed += () => fails++;
        Assert.Null(health.Apply(Grade.Extra)); // held pieces leave it alone
        // the tenths do not add up exactly: five misses leave a sliver, the sixth empties it
        for (int i = 0; i < 6; i++) Assert.False(health.Apply(Grade.Shit)!.Value.Failed);
        Assert.Equal(0f, health.Value);
        Assert.Equal(0, fails);
        health.Apply(Grade.Bad);
        health.Apply(Grade.Shit);
        Assert.Equal(2, fails);
        // With CanFail off, a bad grade on the empty bar neither reports a failure nor raises the
        // event.
        health.CanFail = false;
        Assert.False(health.Apply(Grade.Shit)!.Value.Failed);
        Assert.Equal((2, 0f), (fails, health.Value));
    }

    [Theory]
    [InlineData(-0.5f, 0f)]
    [InlineData(1.5f, 1f)]
    [InlineData(0.3f, 0.3f)]
    public void Health_is_kept_within_zero_and_one(float set, float value)
    {
        Assert.Equal(value, new BattleHealth(set).Value);
    }
}
