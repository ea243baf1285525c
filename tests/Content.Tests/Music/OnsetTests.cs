using Xunit;
using RiffRivals.Content.Music;

namespace RiffRivals.Content.Tests.Music;

/// <summary>Listens to the rendered lead voices and finds every chart note's attack where the chart puts it.</summary>
public class OnsetTests
{
    public static IEnumerable<object[]> Songs => MusicData.SongIds;

    internal const float ToleranceMs = 10f;

    [Theory]
    [MemberData(nameof(Songs))]
    public void Every_chart_note_starts_a_note_of_its_lead_voice(string id)
    {
        var score = MusicData.Score(id);
        var sections = ChartMaker.Difficulties.SelectMany(d => MusicData.Chart(id, d).notes!).ToList();
        var misses = new List<string>();
        int count = 0;
        foreach (bool player in new[] { false, true })
        {
            // each side's voice on its own: the chart's notes of that side must be its attacks
            string role = player ? TrackRoles.PlayerLead : TrackRoles.RivalLead;
            var listener = new AttackListener(Synthesizer.RenderTracks(score, t => t.Role == role));
            var times = sections.Where(s => s.mustHitSection == player).SelectMany(s => s.sectionNotes!).Select(n => n.startTime).Distinct().ToList();
            Assert.NotEmpty(times);
            count += times.Count;
            foreach (float ms in times)
            {
                float found = listener.Onset(ms, out float riseDb);
                if (MathF.Abs(found - ms) > ToleranceMs || riseDb < 6f)
                    misses.Add($"{ms:F1} ms: onset at {found:F1} ms, rise {riseDb:F1} dB");
            }
        }
        Assert.True(misses.Count == 0, $"{id}: {misses.Count} of {count} notes not heard on time: " + string.Join("; ", misses.Take(5)));
    }

    [Fact]
    public void A_chart_note_off_the_music_is_caught()
    {
        // the listener is not fooled: the same notes moved by 20 ms are reported as late
        var score = MusicData.Score("tutorial");
        var listener = new AttackListener(Synthesizer.RenderTracks(score, t => t.Role == TrackRoles.RivalLead));
        var times = MusicData.Chart("tutorial", "hard").notes!.Where(s => !s.mustHitSection).SelectMany(s => s.sectionNotes!).Select(n => n.startTime);
        Assert.All(times, ms => Assert.True(MathF.Abs(listener.Onset(ms + 20f, out _) - (ms + 20f)) > ToleranceMs));
    }
}
