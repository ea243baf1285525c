using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Songs;

public class ChartFactsTests
{
    static double Meter(params (double time, int lane)[] notes) => ChartFacts.Meter(notes);

    [Fact]
    public void Tiny_charts_have_small_finite_meters()
    {
        Assert.Equal(0, Meter());
        Assert.Equal(0.1, Meter((1, 0)), 9);
        // a chord is more than a note, less than two apart
        Assert.Equal(0.15, Meter((1, 0), (1, 1)), 9);
        // notes at one moment on one lane, or a whole chord at once: finite, never NaN
        var pile = Meter((2, 0), (2, 0), (2, 1), (2, 2), (2, 3));
        Assert.True(double.IsFinite(pile) && pile > 0);
        Assert.True(double.IsFinite(Meter((0, 0), (0.0001, 1), (0.0002, 2))));
    }

    [Fact]
    public void Denser_and_repeated_lanes_read_harder()
    {
        static (double, int)[] Stream(double perSecond, bool jack, double seconds = 30) =>
            Enumerable.Range(0, (int)(perSecond * seconds)).Select(i => (i / perSecond, jack ? 0 : i % 4)).ToArray();
        double two = Meter(Stream(2, false)), four = Meter(Stream(4, false)), eight = Meter(Stream(8, false));
        Assert.True(two < four && four < eight, $"{two} {four} {eight}");
        // about three for a steady four a second, five for eight
        Assert.InRange(four, 2.5, 3.2);
        Assert.InRange(eight, 4.5, 5.6);
        Assert.True(Meter(Stream(8, true)) > eight);
        // a few hard moments count for less than a song full of them
        var burst = Stream(8, false, 2);
        Assert.True(Meter(burst) < eight);
    }

    [Fact]
    public void The_facts_count_the_players_notes_and_the_length_at_each_tempo()
    {
        var chart = Of(100,
            S(true, N(0, 0), N(0, 0), N(600, 1), N(600, 5)),
            S(false, N(2500, 2), N(2600, 3)),
            S(true, N(5000, 3)));
        chart.notes![2].changeBPM = true;
        chart.notes[2].bpm = 200;
        var f = ChartFacts.Of(chart);
        // a note on a lane the battle does not have, and a second one on the same lane and moment, are not played
        Assert.Equal(3, f.notes);
        Assert.Equal(2.4f + 2.4f + 1.2f, f.seconds, 3);
        Assert.Equal(100f, f.bpm);
        Assert.Equal(ChartFacts.Meter([(0, 0), (0.6, 1), (5, 3)]), f.meter, 9);
        Assert.Equal("0:06", ChartFacts.Length(f.seconds));
        Assert.Equal("1:20", ChartFacts.Length(79.6f));
        Assert.Equal(0, ChartFacts.Of(new NotesData { notes = null }).notes);
    }

    [Theory]
    // section starts, note times, length -> preview start
    [InlineData(new[] { 0f, 10f, 20f, 30f, 40f, 50f }, new[] { 1f, 2f, 21f, 22f, 23f, 24f, 41f }, 60f, 20f)]
    // a tie goes to the earlier section; none past two thirds, none that runs off the end
    [InlineData(new[] { 0f, 10f, 20f, 30f, 40f, 50f }, new[] { 11f, 31f, 53f, 54f }, 60f, 10f)]
    // a song too short for a whole stretch starts its preview at the top
    [InlineData(new[] { 0f, 4f, 8f }, new[] { 5f }, 12f, 0f)]
    public void The_preview_starts_at_the_busiest_section_inside_the_song(float[] starts, float[] notes, float length, float expected)
    {
        Assert.Equal(expected, ChartFacts.PreviewStart(starts, notes, length));
    }
}
