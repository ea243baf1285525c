using RiffRivals.Game;
using Xunit;

namespace RiffRivals.Content.Tests.Game;

/// <summary>Practice battles headless with the real charts: loops at a speed, and the drill of the hard parts.</summary>
[Collection("Singletons")]
public class PracticeRunTests
{
    static GameHarness Practise(string song, int from, int to, int percent, int miss = 0) =>
        new(new BootOptions
        {
            headless = true, battle = song, difficulty = 1f, autoplay = true, autoplayMiss = miss, renderMusic = false,
            practice = new PracticeRequest(song, from, to, percent),
        });

    [Theory]
    [InlineData(50)]
    [InlineData(75)]
    [InlineData(150)]
    public void The_bot_hits_every_note_of_every_loop_sick_at_each_speed(int percent)
    {
        using var h = Practise("lumbatto", 8, 11, percent);
        var practice = Practice.Current;
        var heard = new List<(double should, double at)>();
        for (int i = 0; i < 60 * 120 && practice.loops.Count < 3; i++)
        {
            h.Frames(1);
            // each loop's music goes back to the bar before the stretch, where the song at that speed has it
            if (ManagementBattle.instance is { practice_loop: { } l } b && b.song_progress > 3 + l.loopSeconds + 0.5
                && b.background?.GetComponent<RiffRivals.Platform.Audio.AudioSource>() is { isPlaying: true } music && i % 30 == 0)
                heard.Add((b.MusicAt(b.song_progress - 3.0), music.time));
        }
        Assert.NotEmpty(heard);
        Assert.All(heard, x => Assert.InRange(x.at - x.should, -0.1, 0.1));
        var loop = practice.loop!;
        Assert.Equal((8, 11, percent), (loop.from, loop.to, loop.percent));
        Assert.True(practice.loops.Count >= 3, $"{practice.loops.Count} loops done");
        Assert.All(practice.loops, l => Assert.Equal((1.0, 0), l));
        Assert.Equal(0, BattleStats.grades["good"] + BattleStats.grades["bad"] + BattleStats.grades["shit"] + BattleStats.grades["miss"]);
        Assert.True(BattleStats.grades["sick"] >= 3 * 4, $"{BattleStats.grades["sick"]} sick");
        // a practice is no score: nothing kept, nothing for the boards
        var app = ManagementApp.instance!;
        Assert.False(app.song_bests.TryGet("lumbatto", "normal", out _));
        Assert.Equal(0, app.songs_score.GetValueOrDefault("lumbatto"));
        Assert.Null(ManagementBattle.instance!.replay);
        Assert.Equal(practice.loops.Count, app.practice_log.Loops.Count);
    }

    // the bot lets the first N notes of each loop's battle pass: none, one, or several
    [Theory]
    [InlineData(0, new[] { 70, 75, 80 })]
    [InlineData(1, new[] { 70, 70, 70 })]
    [InlineData(4, new[] { 70, 65, 60 })]
    public void The_drill_speeds_up_after_clean_loops_and_slows_after_missed_ones(int miss, int[] speeds)
    {
        using var h = Practise("lumbatto", 8, 10, 70, miss);
        var practice = Practice.Current;
        // the drill as the results would start it, in the place of the practice the command line asked for
        for (int i = 0; i < 600 && practice.plan == null; i++) h.Frames(1);
        practice.Begin(practice.plan! with { kind = PracticeKind.Drill });
        practice.drill = new PracticeDrill([(8, 10)], 70);
        for (int i = 0; i < 60 * 150 && practice.drill.loops.Count < speeds.Length; i++) h.Frames(1);
        Assert.Equal(speeds, practice.drill!.loops.Select(l => l.percent).Take(speeds.Length));
        Assert.All(practice.drill.loops, l => Assert.Equal(Math.Min(miss, 100), l.misses));
    }
}
