namespace RiffRivals.Content.Music;

/// <summary>
/// What a chart asks of the player, from the player's own notes: how many a second on average over
/// the player's sections and in the busiest four seconds, how many moments are chords, the fastest
/// repeat on one lane, how many different rhythms the player's bars use, and the difficulty meter
/// the menu shows (<see cref="ChartFacts.Meter"/>).
/// </summary>
public sealed record ChartMetrics(int Notes, double MeanPerSecond, double BusiestPerSecond, int Chords, double FastestRepeatPerSecond,
    int Rhythms, double Difficulty)
{
    /// <summary>The stretch of song over which the busiest rate is counted.</summary>
    public const double BusiestSeconds = 4;

    public static ChartMetrics Of(NotesData chart)
    {
        var spans = Sections(chart);
        var notes = new List<(double time, int lane)>();
        var rhythms = new HashSet<string>();
        double playerSeconds = 0;
        var seen = new HashSet<(float, int)>();
        for (int i = 0; i < spans.Count; i++)
        {
            var (section, start, duration) = spans[i];
            if (!section.mustHitSection) continue;
            playerSeconds += duration;
            var onsets = new SortedDictionary<int, int>();
            foreach (var n in section.sectionNotes ?? [])
            {
                if (n.arrow is < 0 or > 3 || !float.IsFinite(n.startTime) || !seen.Add((n.startTime, n.arrow))) continue;
                notes.Add((n.startTime / 1000.0, n.arrow));
                // the note's place in the bar, in 16ths, with how many notes sound there
                int step = (int)Math.Round((n.startTime / 1000.0 - start) / (duration / section.lengthInSteps));
                onsets[step] = onsets.GetValueOrDefault(step) + 1;
            }
            if (onsets.Count > 0) rhythms.Add(string.Join(",", onsets.Select(o => o.Value > 1 ? $"{o.Key}x{o.Value}" : $"{o.Key}")));
        }
        notes.Sort();
        var moments = notes.GroupBy(n => n.time).ToList();
        int chords = moments.Count(m => m.Count() > 1);

        int busiest = 0;
        for (int a = 0, b = 0; a < notes.Count; a++)
        {
            while (b < notes.Count && notes[b].time < notes[a].time + BusiestSeconds) b++;
            busiest = Math.Max(busiest, b - a);
        }

        double shortest = double.PositiveInfinity;
        foreach (var lane in notes.GroupBy(n => n.lane))
        {
            double last = double.NegativeInfinity;
            foreach (var (time, _) in lane)
            {
                shortest = Math.Min(shortest, time - last);
                last = time;
            }
        }
        return new ChartMetrics(notes.Count, playerSeconds > 0 ? notes.Count / playerSeconds : 0, busiest / BusiestSeconds, chords,
            double.IsFinite(shortest) && shortest > 0 ? 1 / shortest : 0, rhythms.Count, ChartFacts.Meter(notes));
    }

    /// <summary>Each section with its start and length in seconds, on the battle's own clock.</summary>
    private static List<(SongNotes section, double start, double duration)> Sections(NotesData chart)
    {
        var list = new List<(SongNotes, double, double)>();
        float bpm = chart.bpm;
        double t = 0;
        foreach (var s in chart.notes ?? [])
        {
            if (s == null) continue;
            if (s.changeBPM) bpm = s.bpm;
            double d = SongNotes.SectionSeconds(s.lengthInSteps, bpm);
            list.Add((s, t, d));
            t += d;
        }
        return list;
    }
}
