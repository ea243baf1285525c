using Xunit;
using RiffRivals.Content.Music;

namespace RiffRivals.Content.Tests.Music;

/// <summary>Listens to the rendered lead voices and finds every chart note's attack where the chart puts it.</summary>
public class OnsetTests
{
    public static IEnumerable<object[]> Songs => MusicData.SongIds;

    private const int Hop = 32;
    private const int Window = 128;
    internal const float ToleranceMs = 10f;
    private const float SearchMs = 25f;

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
            var energy = LogEnergy(Synthesizer.RenderTracks(score, t => t.Role == role));
            var times = sections.Where(s => s.mustHitSection == player).SelectMany(s => s.sectionNotes!).Select(n => n.startTime).Distinct().ToList();
            Assert.NotEmpty(times);
            count += times.Count;
            foreach (float ms in times)
            {
                float found = Onset(energy, ms, out float riseDb);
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
        var energy = LogEnergy(Synthesizer.RenderTracks(score, t => t.Role == TrackRoles.RivalLead));
        var times = MusicData.Chart("tutorial", "hard").notes!.Where(s => !s.mustHitSection).SelectMany(s => s.sectionNotes!).Select(n => n.startTime);
        Assert.All(times, ms => Assert.True(MathF.Abs(Onset(energy, ms + 20f, out _) - (ms + 20f)) > ToleranceMs));
    }

    /// <summary>Log energy of the mono mix in windows centred on every hop.</summary>
    internal static float[] LogEnergy(float[] stereo)
    {
        int frames = stereo.Length / 2;
        var e = new float[frames / Hop];
        for (int k = 0; k < e.Length; k++)
        {
            int c = k * Hop, lo = Math.Max(0, c - Window / 2), hi = Math.Min(frames, c + Window / 2);
            double sum = 0;
            for (int i = lo; i < hi; i++) { float m = stereo[2 * i] + stereo[2 * i + 1]; sum += m * m; }
            e[k] = 10f * MathF.Log10((float)(sum / Math.Max(1, hi - lo)) + 1e-10f);
        }
        return e;
    }

    /// <summary>The moment of steepest rise near the expected time.</summary>
    internal static float Onset(float[] energy, float expectedMs, out float riseDb)
    {
        const int span = 4; // ~3 ms either side
        float hopMs = Hop * 1000f / Synthesizer.SampleRate;
        int center = (int)(expectedMs / hopMs), reach = (int)(SearchMs / hopMs);
        int best = center;
        riseDb = float.MinValue;
        for (int k = Math.Max(span, center - reach); k <= Math.Min(energy.Length - 1 - span, center + reach); k++)
        {
            float rise = energy[k + span] - energy[k - span];
            if (rise > riseDb) { riseDb = rise; best = k; }
        }
        return best * hopMs;
    }
}
