namespace RiffRivals.Game;

/// <summary>
/// A stretch of a song made into a chart that loops it: a bar of lead-in (the bar before the stretch,
/// without its notes) and then the stretch, over and over, at a speed. Each loop's notes are the
/// stretch's, their times from the stretch's start divided by the speed.
/// </summary>
public sealed class PracticeLoop
{
    public NotesData chart = new();
    public int from, to, percent, repeats;
    /// <summary>One loop: the lead-in bar and the stretch, in seconds at the speed.</summary>
    public double loopSeconds;
    /// <summary>The lead-in bar, in seconds at the speed.</summary>
    public double leadSeconds;
    /// <summary>Where a loop's lead-in bar starts in the song's music at the speed (below 0: before the song begins).</summary>
    public double musicFrom;
    /// <summary>Sections of the practice chart a loop takes (the lead-in bar and the stretch).</summary>
    public int SectionsPerLoop => to - from + 2;

    /// <summary>The loop a song time falls in (−1 before the first).</summary>
    public int LoopAt(double songTime) => songTime < 0 || loopSeconds <= 0 ? -1 : (int)Math.Floor(songTime / loopSeconds);

    /// <summary>Where in the song's music at the speed a song time of the practice is.</summary>
    public double MusicAt(double songTime) => songTime < 0 ? musicFrom + songTime : musicFrom + (songTime - LoopAt(songTime) * loopSeconds);
}

public static class PracticeChart
{
    /// <summary>A practice loops at most this long in all, and this many times.</summary>
    public const double MaxSeconds = 30 * 60;
    public const int MaxRepeats = 200;

    /// <summary>Each section's start as the beat clock reaches it (seconds, as written), and the end of the last.</summary>
    public static double[] SectionStarts(NotesData chart)
    {
        var sections = chart.notes ?? new List<SongNotes>();
        var starts = new double[sections.Count + 1];
        float bpm = chart.bpm;
        double t = 0;
        for (int i = 0; i < sections.Count; i++)
        {
            starts[i] = t;
            var s = sections[i];
            if (s == null) continue;
            if (s.changeBPM) bpm = s.bpm;
            if (s.typeOfSection != 0) continue;
            float seconds = SongNotes.SectionSeconds(s.lengthInSteps, bpm);
            if (float.IsFinite(seconds) && seconds > 0) t += seconds;
        }
        starts[sections.Count] = t;
        return starts;
    }

    /// <summary>The tempo in force in each section, as the beat clock keeps it.</summary>
    public static float[] Tempi(NotesData chart)
    {
        var sections = chart.notes ?? new List<SongNotes>();
        var tempi = new float[sections.Count];
        float bpm = chart.bpm;
        for (int i = 0; i < sections.Count; i++)
        {
            if (sections[i] is { changeBPM: true } s) bpm = s.bpm;
            tempi[i] = bpm;
        }
        return tempi;
    }

    /// <summary>
    /// Sections from to to (both included, clamped to the chart) looped at a speed; repeats 0 loops
    /// as many times as fit in <see cref="MaxSeconds"/>.
    /// </summary>
    public static PracticeLoop Build(NotesData chart, int from, int to, int percent, int repeats = 0)
    {
        var sections = chart.notes ?? new List<SongNotes>();
        if (sections.Count == 0) return new PracticeLoop { percent = percent, repeats = 0 };
        from = Math.Clamp(from, 0, sections.Count - 1);
        to = Math.Clamp(to, from, sections.Count - 1);
        percent = SongSpeed.Snap(percent);
        float speed = SongSpeed.Factor(percent);
        var starts = SectionStarts(chart);
        var tempi = Tempi(chart);
        float leadBpm = from > 0 ? tempi[from - 1] : tempi[from];
        if (!(leadBpm > 0)) leadBpm = 100;
        double lead = SongNotes.SectionSeconds(16, leadBpm) / speed;
        double stretch = (starts[to + 1] - starts[from]) / speed;
        double loop = lead + stretch;
        if (repeats <= 0) repeats = (int)Math.Clamp(Math.Floor(MaxSeconds / Math.Max(loop, 1e-3)), 1, MaxRepeats);
        float stretchStartMs = (float)(starts[from] * 1000.0);

        var made = new NotesData { bpm = leadBpm, speed = chart.speed, rate = speed, notes = new List<SongNotes>() };
        for (int r = 0; r < repeats; r++)
        {
            double loopStartMs = r * loop * 1000.0 + lead * 1000.0;
            made.notes.Add(new SongNotes
            {
                lengthInSteps = 16, bpm = (int)MathF.Round(leadBpm), changeBPM = true,
                mustHitSection = sections[from]?.mustHitSection ?? true, sectionNotes = new List<SectionNotes>(),
            });
            for (int i = from; i <= to; i++)
            {
                var written = sections[i] ?? new SongNotes();
                var s = SongSpeed.CopySection(written);
                s.changeBPM = true;
                s.bpm = (int)MathF.Round(tempi[i]);
                foreach (var n in written.sectionNotes ?? new List<SectionNotes>())
                {
                    if (n == null) continue;
                    s.sectionNotes!.Add(new SectionNotes
                    {
                        startTime = (float)(loopStartMs + (n.startTime - stretchStartMs) / speed),
                        arrow = n.arrow, noteLength = n.noteLength / speed, altAnim = n.altAnim,
                    });
                }
                made.notes.Add(s);
            }
        }
        made.sections = made.notes.Count;
        return new PracticeLoop
        {
            chart = made, from = from, to = to, percent = percent, repeats = repeats,
            loopSeconds = loop, leadSeconds = lead, musicFrom = starts[from] / speed - lead,
        };
    }
}
