using RiffRivals.Platform.Storage;

namespace RiffRivals.Game;

/// <summary>
/// What a chart says about its song before it is played: how long it runs, its tempo, how many
/// notes are the player's and how hard they are to hit (<see cref="Meter"/>), and where in the
/// song its preview starts (<see cref="PreviewStart"/>).
/// </summary>
public readonly record struct ChartFacts(float seconds, float bpm, int notes, double meter, float preview = 0)
{
    /// <summary>Seconds of song a preview plays.</summary>
    public const float PreviewSeconds = 12f;

    // how fast the strain of earlier notes fades, the shortest gap that still counts as one, and
    // the stretch of song over which a peak is taken
    const double HalfLifeSeconds = 0.4, ShortestGapSeconds = 0.05, PeakSeconds = 0.5;
    const double ChordExtra = 0.5, JackExtra = 0.3, JackSeconds = 0.25, PeakWeight = 0.9;

    /// <summary>Facts of a chart as the battle would play it.</summary>
    public static ChartFacts Of(NotesData chart)
    {
        var sections = chart.notes ?? new List<SongNotes>();
        float bpm = chart.bpm, seconds = 0;
        var notes = new List<(double time, int lane)>();
        var starts = new List<float>();
        var everyNote = new List<float>();
        var seen = new HashSet<(float, int)>();
        foreach (var section in sections)
        {
            if (section == null) continue;
            if (section.changeBPM) bpm = section.bpm;
            starts.Add(seconds);
            if (section.sectionNotes != null) foreach (var n in section.sectionNotes) if (float.IsFinite(n.startTime)) everyNote.Add(n.startTime / 1000f);
            if (section.typeOfSection == 0)
            {
                float s = SongNotes.SectionSeconds(section.lengthInSteps, bpm);
                if (float.IsFinite(s) && s > 0) seconds += s;
            }
            if (!section.mustHitSection || section.sectionNotes == null) continue;
            foreach (var n in section.sectionNotes)
                // the battle plays one note per lane and moment, on the four lanes
                if (n.arrow is >= 0 and < 4 && float.IsFinite(n.startTime) && seen.Add((n.startTime, n.arrow)))
                    notes.Add((n.startTime / 1000.0, n.arrow));
        }
        return new ChartFacts(seconds, chart.bpm, notes.Count, Meter(notes), PreviewStart(starts, everyNote, seconds));
    }

    /// <summary>
    /// Where a song's preview starts: at the start of the section, between a sixth and two thirds
    /// into the song, whose next <see cref="PreviewSeconds"/> hold the most notes of both sides
    /// (the busiest stretch is the most like the song); the earliest such section wins a tie.
    /// </summary>
    public static float PreviewStart(IReadOnlyList<float> sectionStarts, IReadOnlyList<float> noteTimes, float length)
    {
        float best = 0;
        int most = -1;
        foreach (var start in sectionStarts)
        {
            if (start < length / 6 || start > length * 2 / 3 || start + PreviewSeconds > length) continue;
            int count = noteTimes.Count(t => t >= start && t < start + PreviewSeconds);
            if (count > most) { most = count; best = start; }
        }
        return best;
    }

    /// <summary>
    /// How hard the player's notes are, from 0 up (about 3 for a steady four notes a second, 5 for
    /// eight). Each moment with notes adds to a strain that halves every 0.4 s: one for a single
    /// note, half as much again for each more note of a chord, and a little more when a lane is hit
    /// again within a quarter second. The figure is the strain's peaks over half-second stretches,
    /// hardest first, each counting 0.9 times the one before, summed and divided by ten, so a few
    /// hard moments tell less than a song full of them and a tiny chart stays near 0.
    /// </summary>
    public static double Meter(IReadOnlyList<(double time, int lane)> notes)
    {
        if (notes.Count == 0) return 0;
        var sorted = notes.OrderBy(n => n.time).ToList();
        var peaks = new Dictionary<long, double>();
        double strain = 0, lastTime = double.NaN;
        var lastLanes = new HashSet<int>();
        var lanes = new HashSet<int>();
        for (int i = 0; i < sorted.Count;)
        {
            double t = sorted[i].time;
            lanes.Clear();
            while (i < sorted.Count && sorted[i].time == t) lanes.Add(sorted[i++].lane);
            double gap = double.IsNaN(lastTime) ? double.PositiveInfinity : Math.Max(t - lastTime, ShortestGapSeconds);
            double add = 1 + ChordExtra * (lanes.Count - 1);
            if (gap <= JackSeconds && lanes.Overlaps(lastLanes)) add += JackExtra;
            strain = strain * Math.Pow(0.5, gap / HalfLifeSeconds) + add;
            long stretch = (long)Math.Floor(t / PeakSeconds);
            peaks[stretch] = Math.Max(peaks.TryGetValue(stretch, out var p) ? p : 0, strain);
            lastTime = t;
            (lastLanes, lanes) = (lanes, lastLanes);
        }
        double sum = 0, weight = 1;
        foreach (var peak in peaks.Values.OrderByDescending(v => v)) { sum += peak * weight; weight *= PeakWeight; }
        return sum / 10;
    }

    /// <summary>"m:ss" of a length in seconds.</summary>
    public static string Length(float seconds)
    {
        int s = (int)MathF.Round(seconds);
        return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    /// <summary>The facts of every song of a list at every difficulty, read from the data folder's charts; a chart that cannot be read is left out (logged).</summary>
    public static Dictionary<(string song, string difficulty), ChartFacts> ReadAll(string notesFolder, IEnumerable<string> songs)
    {
        var all = new Dictionary<(string, string), ChartFacts>();
        foreach (var song in songs)
            foreach (var d in Difficulty.All)
            {
                var path = Path.Combine(notesFolder, song + "-" + d.Name + ".json");
                var text = DataFolder.ReadAllTextOrEmpty(path, SongNotesDataLoader.MaxChartBytes);
                if (text == "") continue;
                var chart = ChartFile.Parse(text, path);
                if (chart != null) all[(song, d.Name)] = Of(chart);
            }
        return all;
    }
}
