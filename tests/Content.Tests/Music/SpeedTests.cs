/*
 * Checks that a chart and its music stay together when a song is played faster or slower. The main
 * test rescales a chart with SongAtSpeed, renders the lead tracks at the same speed and has an
 * AttackListener look for a sounding onset at the rescaled note times. The other two pin 100 % as
 * leaving chart and render unchanged, and the rounding and limits of the speeds that can be asked
 * for.
 */
using Xunit;
using RiffRivals.Content.Audio;
using RiffRivals.Content.Music;
using RiffRivals.Game;

namespace RiffRivals.Content.Tests.Music;

/// <summary>A song at another speed: the chart's times divided by it, the music made again on the same beats.</summary>
public class SpeedTests
{
    [Theory]
    [InlineData(50)]
    [InlineData(75)]
    [InlineData(150)]
    public void A_chart_at_a_speed_moves_every_note_by_it_and_the_music_follows(int percent)
    {
        var score = MusicData.Score("tutorial");
        var chart = MusicData.Chart("tutorial", "hard");
        var fast = SongAtSpeed.Chart(chart, percent);
        float speed = percent / 100f;
        Assert.Equal(speed, fast.rate);
        for (int s = 0; s < chart.notes!.Count; s++)
        {
            var written = chart.notes[s].sectionNotes!;
            var played = fast.notes![s].sectionNotes!;
            // Compared with no tolerance: at 50 % the speed is 0.5, so a note at 1000 ms moves to
            // 2000 ms and its length doubles, while its arrow stays.
            Assert.Equal(written.Select(n => (n.arrow, n.startTime / speed, n.noteLength / speed)), played.Select(n => (n.arrow, n.startTime, n.noteLength)));
        }
        // the song itself is left as read
        Assert.Equal(MusicData.Chart("tutorial", "hard").notes!.SelectMany(s => s.sectionNotes!).Select(n => n.startTime),
            chart.notes.SelectMany(s => s.sectionNotes!).Select(n => n.startTime));

        // a stretch of sections in the middle of the song: each of its notes heard where the faster chart puts it
        var timing = new SongTiming(score, speed);
        Assert.Equal(new SongTiming(score).End / speed, timing.End, 3);
        var misses = new List<string>();
        foreach (bool player in new[] { false, true })
        {
            string role = player ? TrackRoles.PlayerLead : TrackRoles.RivalLead;
            // Just one side's lead is rendered, so an onset from another track cannot stand in for
            // a missing note.
            var listener = new AttackListener(Synthesizer.RenderTracks(score, t => t.Role == role, speed));
            // Eight sections from the fifth on, kept where they belong to the side being rendered.
            // Notes struck together share one onset, so their time is tested once.
            var times = fast.notes!.Skip(4).Take(8).Where(s => s.mustHitSection == player).SelectMany(s => s.sectionNotes!).Select(n => n.startTime).Distinct().ToList();
            // Without a note to test, the loop below would pass having checked nothing.
            Assert.NotEmpty(times);
            foreach (float ms in times)
            {
                // A note is missed when the onset is too far away or when the level rises by less
                // than 6 dB there. Misses are collected so that a failure shows the first five
                // together.
                float found = listener.Onset(ms, out float rise);
                if (MathF.Abs(found - ms) > OnsetTests.ToleranceMs || rise < 6f) misses.Add($"{ms:F1} ms: onset at {found:F1} ms, rise {rise:F1} dB");
            }
        }
        Assert.True(misses.Count == 0, $"{percent} %: " + string.Join("; ", misses.Take(5)));
    }

    [Fact]
    public void The_song_as_written_is_the_same_render_and_the_same_chart()
    {
        var chart = MusicData.Chart("tutorial", "easy");
        // The very same object must come back at 100 %, not an equal copy.
        Assert.Same(chart, SongAtSpeed.Chart(chart, 100));
        var score = MusicData.Score("tutorial");
        Assert.Equal(Synthesizer.RenderTracks(score, t => t.Role == TrackRoles.Bass), Synthesizer.RenderTracks(score, t => t.Role == TrackRoles.Bass, 1f));
    }

    /// <summary>
    /// Rounds to the nearest step, so 72 goes down and 73 up, then holds the result within 50 to
    /// 150. NaN falls back to 100.
    /// </summary>
    [Theory]
    [InlineData(72, 70)]
    [InlineData(73, 75)]
    [InlineData(10, 50)]
    [InlineData(151, 150)]
    [InlineData(400, 150)]
    [InlineData(double.NaN, 100)]
    public void A_speed_is_a_step_of_five_from_fifty_to_a_hundred_and_fifty(double asked, int given) =>
        Assert.Equal(given, SongSpeed.Snap(asked));
}
