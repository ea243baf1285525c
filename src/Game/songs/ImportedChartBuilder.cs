namespace RiffRivals.Game;

/// <summary>
/// Turns an imported chart into the game's chart: every source note is the player's, at its own
/// time; sections follow the source's measures; the rival gets a call of each next phrase.
/// </summary>
public static class ImportedChartBuilder
{
    /// <summary>Sections shorter than this are joined with the next measures, so that the five
    /// sections the battle schedules ahead always reach past the longest travel of a note.</summary>
    public const double ShortestSectionMs = 1500;

    /// <summary>The game's chart; <paramref name="endMs"/> is where the song must last until at least (the music's end).</summary>
    public static NotesData Build(ImportedChart chart, IReadOnlyList<ImportedMeasure> measures, double endMs = 0)
    {
        var last = chart.notes.Count > 0 ? chart.notes.Max(n => n.timeMs + n.lengthMs) : 0;
        double until = Math.Max(endMs, last + 1);
        var bounds = Bounds(measures, until);
        var data = new NotesData { speed = 1 };
        var phrases = new List<List<SectionNotes>>();
        int next = 0;
        for (int s = 0; s + 1 < bounds.Count; s++)
        {
            var notes = new List<SectionNotes>();
            double end = s + 2 < bounds.Count ? bounds[s + 1].ms : double.PositiveInfinity;
            while (next < chart.notes.Count && chart.notes[next].timeMs < end)
            {
                var n = chart.notes[next++];
                notes.Add(new SectionNotes { startTime = (float)n.timeMs, arrow = n.lane, noteLength = (float)n.lengthMs });
            }
            phrases.Add(notes);
        }
        // the beat clock's sections, each an integer tempo and a number of steps: the steps are
        // chosen so the clock's running total stays within half a step of the source's measures
        double clock = 0;
        int previousBpm = 0;
        for (int s = 0; s < phrases.Count; s++)
        {
            int bpm = Math.Max(1, (int)Math.Round(bounds[s].bpm));
            double target = bounds[s + 1].ms;
            double step = SongNotes.SectionSeconds(1, bpm) * 1000.0;
            int steps = Math.Max(1, (int)Math.Round((target - clock) / step));
            clock += SongNotes.SectionSeconds(steps, bpm) * 1000.0;
            if (s == 0) data.bpm = bpm;
            double start = bounds[s].ms, length = bounds[s + 1].ms - bounds[s].ms;
            if (s + 1 < phrases.Count && phrases[s + 1].Count > 0)
                data.notes!.Add(Call(phrases[s + 1], bounds[s + 1].ms - start, start, start + length));
            data.notes!.Add(new SongNotes
            {
                lengthInSteps = steps, bpm = bpm, changeBPM = s > 0 && bpm != previousBpm, mustHitSection = true,
                sectionNotes = phrases[s],
            });
            previousBpm = bpm;
        }
        data.sections = data.notes!.Count;
        return data;
    }

    /// <summary>The rival's section: the player's next phrase sung earlier by its own length, the part of it
    /// that fits before the player's phrase starts. It takes no time of the beat clock.</summary>
    static SongNotes Call(List<SectionNotes> answer, double shiftMs, double fromMs, double untilMs)
    {
        var notes = new List<SectionNotes>();
        foreach (var n in answer)
        {
            double t = n.startTime - shiftMs;
            if (t < fromMs || t >= untilMs || t < 0) continue;
            double length = Math.Min(n.noteLength, untilMs - t);
            notes.Add(new SectionNotes { startTime = (float)t, arrow = n.arrow, noteLength = (float)Math.Max(0, length) });
        }
        return new SongNotes { lengthInSteps = 0, bpm = 0, mustHitSection = false, typeOfSection = 1, sectionNotes = notes };
    }

    /// <summary>Section starts in ms: the first at the music's start, then measure starts at least
    /// <see cref="ShortestSectionMs"/> apart, and a last bound past <paramref name="untilMs"/>.</summary>
    static List<(double ms, double bpm)> Bounds(IReadOnlyList<ImportedMeasure> measures, double untilMs)
    {
        var bounds = new List<(double ms, double bpm)>();
        double bpm0 = measures.Count > 0 ? measures[0].bpm : 120;
        foreach (var m in measures) if (m.startMs <= 0) bpm0 = m.bpm;
        bounds.Add((0, bpm0));
        double lastBpm = bpm0, lastLength = 4 * 60000.0 / bpm0, lastStart = 0;
        for (int i = 0; i < measures.Count; i++)
        {
            var m = measures[i];
            if (i > 0) lastLength = m.startMs - measures[i - 1].startMs;
            lastBpm = m.bpm;
            lastStart = m.startMs;
            if (m.startMs <= 0) continue;
            if (m.startMs - bounds[^1].ms < ShortestSectionMs) continue;
            bounds.Add((m.startMs, m.bpm));
            if (m.startMs > untilMs) return bounds;
        }
        // past the last measure the last one repeats until the song's end is covered
        if (!(lastLength >= 100)) lastLength = Math.Max(100, 4 * 60000.0 / lastBpm);
        double at = Math.Max(lastStart, bounds[^1].ms);
        while (bounds[^1].ms <= untilMs)
        {
            at += lastLength;
            if (at - bounds[^1].ms >= ShortestSectionMs || at > untilMs) bounds.Add((at, lastBpm));
        }
        return bounds;
    }
}
