/*
 * Plays one song with the bot under different mods and compares points, grades, game overs and
 * stored bests. Each test goes through Play, which boots a game, may seed an earlier plain best,
 * runs to the quit or the frame limit, and returns the outcome as a Run. BattleStats is static, so
 * two runs can be compared only through those copies.
 */
using RiffRivals.Game;

namespace RiffRivals.Content.Tests.Game;

/// <summary>Whole songs played by the bot with mods: what they score, and where their scores are kept.</summary>
[Collection("Singletons")]
public class ModsRunTests
{
    sealed record Run(bool finished, int points, int gameOvers, Dictionary<string, int> grades, ManagementApp app);

    static Run Play(RunMods mods, int miss, int plainBest = 0)
    {
        using var h = new GameHarness(new BootOptions
        {
            headless = true, battle = "lumbatto", difficulty = 1f, autoplay = true, autoplayMiss = miss, exitOnResults = true, renderMusic = false, mods = mods,
        });
        h.Frames(5);
        var app = ManagementApp.instance!;
        // The earlier best goes into both stores, since the tests read both, and it must be there
        // before the song ends and its score is recorded.
        if (plainBest > 0)
        {
            app.songs_score["lumbatto"] = plainBest;
            app.song_bests.Record("lumbatto", "normal", plainBest, 0.5);
        }
        // a game over waits for a video the harness never shows: the battle stands there
        h.RunUntilQuit(60 * 60 * 4);
        // The grades are copied into a new dictionary, so a second Play on this thread cannot
        // change the first Run. The app stays readable after the harness is disposed, which only
        // ends the log capture.
        return new Run(BattleStats.finished, app.total_points, BattleStats.game_overs, new Dictionary<string, int>(BattleStats.grades), app);
    }

    [Theory]
    [InlineData("mirror", 0)]
    [InlineData("nofail", 40)]
    [InlineData("nofail+mirror", 40)]
    public void The_bot_scores_the_same_with_mods_and_no_fail_survives_the_misses_that_end_a_plain_battle(string tag, int miss)
    {
        var mods = RunMods.FromTag(tag)!;
        // The control run has the same number of forced misses, so any difference comes from the
        // mods alone.
        var plain = Play(new RunMods(), miss);
        var modded = Play(mods, miss);
        Assert.True(modded.finished);
        Assert.Equal(0, modded.gameOvers);
        Assert.True(modded.grades["miss"] >= miss);
        if (miss == 0)
        {
            Assert.Equal(plain.points, modded.points);
            Assert.Equal(plain.grades, modded.grades);
        }
        else
        {
            // the same misses end the plain battle
            Assert.False(plain.finished);
            Assert.Equal(1, plain.gameOvers);
        }
    }

    [Theory]
    [InlineData("")]
    [InlineData("mirror")]
    [InlineData("nofail")]
    [InlineData("r75")]
    [InlineData("practice")]
    public void A_score_with_mods_is_kept_apart_and_a_practice_keeps_none(string tag)
    {
        // Practice is set as a property here; the other cases are parsed from their tags.
        var mods = tag == "practice" ? new RunMods { practice = true } : RunMods.FromTag(tag)!;
        var run = Play(mods, 0, plainBest: 100);
        var (points, app) = (run.points, run.app);
        Assert.True(run.finished);
        // The run has to beat the seeded 100, or finding 100 still stored below would prove
        // nothing.
        Assert.True(points > 100);
        app.song_bests.TryGet("lumbatto", "normal", out var plainBest);
        var withMods = app.song_bests.WithMods("lumbatto");
        if (mods.IsPlain)
        {
            Assert.Equal(points, app.songs_score["lumbatto"]);
            Assert.Equal(points, plainBest.points);
            Assert.Empty(withMods);
            return;
        }
        // neither the high score nor the plain best moves
        Assert.Equal(100, app.songs_score["lumbatto"]);
        Assert.Equal(100, plainBest.points);
        if (mods.practice) Assert.Empty(withMods);
        else Assert.Equal([("normal", mods.Tag, points)], withMods.Select(w => (w.difficulty, w.mods, w.best.points)));
    }
}
