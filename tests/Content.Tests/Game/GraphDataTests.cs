using RiffRivals.Content.Battle;
using RiffRivals.Game;

namespace RiffRivals.Content.Tests.Game;

[Collection("Singletons")]
public class GraphDataTests
{
    [Fact]
    public void An_autoplay_run_graphs_every_note_sick_on_time_and_the_health_climbing()
    {
        using var h = new GameHarness(new BootOptions { headless = true, battle = "tutorial", difficulty = 1f, autoplay = true, exitOnResults = true, renderMusic = false });
        h.RunUntilQuit(60 * 60 * 3);
        Assert.True(BattleStats.finished);
        var d = GraphData.FromStats(ManagementBattle.instance);
        Assert.Equal(BattleStats.player_notes, d.notes.Count);
        Assert.All(d.notes, n => Assert.Equal("sick", n.grade));
        // normal: 3, 8 and 13 steps, a step a tick; autoplay presses within half a step
        Assert.Equal(new[] { 50f, 133.333f, 216.667f }, d.window_ms.Select(w => MathF.Round(w, 3)));
        Assert.All(d.notes, n => Assert.InRange(n.error_ms, -8.34f, 8.34f));
        Assert.Equal(d.notes.Select(n => n.error_ms), BattleStats.timing);
        Assert.Equal((d.notes.Count, 0), (d.hits, d.misses));
        Assert.Equal(d.hits, d.bins.Sum());
        Assert.Equal(GraphData.Bins / 2, Array.IndexOf(d.bins, d.bins.Max()));
        Assert.InRange(d.sd_ms, 0, 8.34);
        // times ascend within the song; health starts half full, never falls, ends full
        Assert.Equal(d.notes.Select(n => n.song_time).OrderBy(t => t), d.notes.Select(n => n.song_time));
        Assert.InRange(d.notes[^1].song_time, 1, d.song_seconds);
        Assert.Equal((0f, 0.5f), d.health[0]);
        Assert.All(d.health.Zip(d.health.Skip(1)), p => Assert.True(p.Second.health >= p.First.health - 1e-6f));
        Assert.Equal(1f, d.health[^1].health, 3);
    }

    [Fact]
    public void Misses_are_marked_apart_from_the_errors_and_out_of_window_errors_land_in_the_end_bins()
    {
        var judged = new List<BattleStats.Judged>
        {
            new(1f, -10f, "sick"), new(2f, 10f, "sick"), new(3f, 100f, "bad"), new(4f, float.NaN, "miss"), new(5f, 900f, "shit"),
        };
        var d = GraphData.From(judged, new[] { (0f, 0.5f), (4f, 0.4f) }, new[] { 30f, 80f, 130f }, 60);
        Assert.Equal((4, 1), (d.hits, d.misses));
        Assert.Equal(250.0, d.mean_ms, 6);
        Assert.Equal(1, d.bins[^1]);   // 900 ms past the bad window: the last bin
        Assert.Equal(4, d.bins.Sum());
        Assert.Equal(60f, d.song_seconds);
        // the drawings take every point: a dot per graded note, two strokes for the miss
        Assert.True(GraphData.TimingDrawing(d, 680, 270).shapes.Count >= 4 + 2);
    }
}
