namespace RiffRivals.Game;

/// <summary>
/// How a finished run went, section by section: the player's notes, the misses, the bad hits and
/// how widely the hits strayed. The practice strip marks them, and the hard parts are found in them.
/// </summary>
public sealed class RunMarks
{
    public readonly record struct Section(int notes, int misses, int bad, double spread_ms)
    {
        /// <summary>How much trouble the section gave: a miss counts most, a bad hit half, a spread of 40 ms one.</summary>
        public double Trouble => misses + 0.5 * bad + (notes > 1 ? spread_ms / 40.0 : 0);
    }

    public string song = "", difficulty = "";
    public Section[] sections = Array.Empty<Section>();

    /// <summary>The judged notes of a run placed in the sections of its chart (song times as written).</summary>
    public static RunMarks Of(string song, string difficulty, NotesData chart, IReadOnlyList<BattleStats.Judged> judged)
    {
        var starts = PracticeChart.SectionStarts(chart);
        int count = Math.Max(0, starts.Length - 1);
        var notes = new int[count];
        var misses = new int[count];
        var bad = new int[count];
        var errors = new List<float>[count];
        for (int i = 0; i < count; i++)
        {
            errors[i] = new List<float>();
            if (chart.notes![i] is { mustHitSection: true, sectionNotes: { } n }) notes[i] = n.Count;
        }
        foreach (var j in judged)
        {
            int i = SectionAt(starts, j.song_time);
            if (i < 0) continue;
            if (j.grade is "miss" or "shit") misses[i]++;
            else if (j.grade == "bad") bad[i]++;
            if (float.IsFinite(j.error_ms) && j.grade is "sick" or "good" or "bad") errors[i].Add(j.error_ms);
        }
        var marks = new RunMarks { song = song, difficulty = difficulty, sections = new Section[count] };
        for (int i = 0; i < count; i++) marks.sections[i] = new Section(notes[i], misses[i], bad[i], Spread(errors[i]));
        return marks;
    }

    /// <summary>The section a song time falls in, or −1 outside the song.</summary>
    public static int SectionAt(double[] starts, double time)
    {
        if (starts.Length < 2 || time < starts[0] || time >= starts[^1]) return -1;
        int i = Array.BinarySearch(starts, time);
        if (i < 0) i = ~i - 1;
        return Math.Min(i, starts.Length - 2);
    }

    static double Spread(List<float> e)
    {
        if (e.Count < 2) return 0;
        double mean = e.Average();
        return Math.Sqrt(e.Sum(x => (x - mean) * (x - mean)) / e.Count);
    }

    /// <summary>Whether the run had anything to practise: a miss or a bad hit.</summary>
    public bool HasTrouble => sections.Any(s => s.misses > 0 || s.bad > 0);

    /// <summary>
    /// The passages that gave the most trouble: up to <paramref name="most"/> stretches of
    /// <paramref name="length"/> sections that do not overlap, the worst first, each holding a miss
    /// or a bad hit.
    /// </summary>
    public List<(int from, int to)> HardParts(int most = 3, int length = 3)
    {
        var found = new List<(int from, int to, double trouble)>();
        int n = sections.Length;
        if (n == 0) return new();
        length = Math.Clamp(length, 1, n);
        var taken = new bool[n];
        for (int pick = 0; pick < most; pick++)
        {
            int best = -1;
            double worst = 0;
            for (int from = 0; from + length <= n; from++)
            {
                bool free = true, troubled = false;
                double trouble = 0;
                for (int i = from; i < from + length; i++)
                {
                    free &= !taken[i];
                    troubled |= sections[i].misses > 0 || sections[i].bad > 0;
                    trouble += sections[i].Trouble;
                }
                if (free && troubled && trouble > worst + 1e-9) { worst = trouble; best = from; }
            }
            if (best < 0) break;
            for (int i = best; i < best + length; i++) taken[i] = true;
            found.Add((best, best + length - 1, worst));
        }
        return found.Select(f => (f.from, f.to)).ToList();
    }

    /// <summary>The share of the player's notes in these sections that were hit, 0 to 1 (1 with none).</summary>
    public double HitRate(int from, int to)
    {
        int notes = 0, missed = 0;
        for (int i = Math.Max(0, from); i <= Math.Min(to, sections.Length - 1); i++) { notes += sections[i].notes; missed += sections[i].misses; }
        return notes == 0 ? 1 : Math.Clamp(1 - missed / (double)notes, 0, 1);
    }
}
