/*
 * Prints the catalogue's figures as text tables with pipe-separated columns. Run picks the songs,
 * loads their scores, renders and measures them in parallel unless sound is off, then reads the
 * chart files and prints one table for songs and one for charts, followed by the ladder from
 * ChartReport. Results are tied together by a song's position in ids, which the measures, mixes
 * and render times share. The figures themselves come from SoundMeasures, ChartMetrics and
 * ChartReport; the code here selects and formats them.
 */
using System.Globalization;
using System.Text;
using RiffRivals.Content.Music;
using RiffRivals.Content.Music.Meters;
using RiffRivals.Game;

namespace RiffRivals.SongForge;

/// <summary>One shipped chart as the report reads it, with what its song's full mix lets be heard (none where the song was not rendered).</summary>
public sealed record ChartRow(string Song, string Difficulty, SongScore Score, NotesData Chart, AttackListener? Mix = null)
{
    /// <summary>
    /// Chart.notes must not be null; Run keeps that rule by adding rows for charts that have notes.
    /// A section without a note list counts as empty.
    /// </summary>
    public IEnumerable<SectionNotes> Notes => Chart.notes!.SelectMany(s => s.sectionNotes ?? []);

    /// <summary>
    /// Worked out on first use and kept, because several columns of the table read it for the same
    /// row.
    /// </summary>
    public ChartMetrics Metrics => metrics ??= ChartMetrics.Of(Chart);
    /// <summary>
    /// As a field of a record it is carried along by a "with" copy, so a copy given another Chart
    /// would still show the old metrics once they have been read.
    /// </summary>
    private ChartMetrics? metrics;
}

/// <summary>A column of the charts' table: its heading and the figure it shows for a chart.</summary>
public sealed record ChartColumn(string Heading, Func<ChartRow, string> Value);

/// <summary>
/// The catalogue's figures: every song rendered and measured as a listener's meters would, then
/// every chart. The goals each song misses (<see cref="SoundGoals"/>) are named beside it.
/// </summary>
public static class Report
{
    /// <summary>
    /// These names are both the headings and the keys looked up in a song's Parts, so they must
    /// match the keys exactly.
    /// </summary>
    public static readonly string[] PartNames = ["intro", "verse", "chorus", "bridge", "outro"];

    /// <summary>The charts' table, one column each; a figure of a chart is added here.</summary>
    public static readonly List<ChartColumn> ChartColumns =
    [
        new("notes", c => c.Notes.Count().ToString(CultureInfo.InvariantCulture)),
        new("player's", c => c.Metrics.Notes.ToString(CultureInfo.InvariantCulture)),
        new("mean/s", c => Inv($"{c.Metrics.MeanPerSecond:F2}")),
        new("busiest 4 s /s", c => Inv($"{c.Metrics.BusiestPerSecond:F2}")),
        new("chords", c => c.Metrics.Chords.ToString(CultureInfo.InvariantCulture)),
        new("fastest jack /s", c => Inv($"{c.Metrics.FastestRepeatPerSecond:F2}")),
        new("rhythms", c => c.Metrics.Rhythms.ToString(CultureInfo.InvariantCulture)),
        new("difficulty", c => Inv($"{c.Metrics.Difficulty:F2}")),
        new("heard", c => c.Mix is null ? "-" : Inv($"{100 * ChartReport.AudibleShare(c.Chart, c.Mix):F0} %")),
    ];

    /// <param name="sound">False: the charts alone, no song rendered.</param>
    public static int Run(string data, IReadOnlyCollection<string> only, bool sound = true)
    {
        // An empty selection means the whole catalogue. Filtering Ids, rather than walking the
        // selection, keeps the catalogue's order and drops repeated names.
        var ids = SongScores.Ids.Where(id => only.Count == 0 || only.Contains(id)).ToList();
        // Reached when not one name matches. If at least one does, names that match nothing are
        // passed over without a message.
        if (ids.Count == 0) { Console.Error.WriteLine("no such song: " + string.Join(", ", only)); return 1; }
        // Loaded before the parallel part, which then just reads the dictionary, and needed
        // without sound as well because the chart rows carry the score.
        var scores = ids.ToDictionary(id => id, id => SongScores.Load(SongScores.PathOf(data, id)));
        // One slot per song: a parallel pass writes at its own index alone, so no lock is needed
        // and the tables keep their order whichever render ends first. Without sound the slots
        // stay unfilled, and the "heard" column shows "-".
        var measures = new SoundMeasures[ids.Count];
        var mixes = new AttackListener[ids.Count];
        var renderMs = new long[ids.Count];
        // a few songs at once: each render already spreads over the cores, the meters do not
        if (sound) Parallel.For(0, ids.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, i =>
        {
            var watch = System.Diagnostics.Stopwatch.StartNew();
            var samples = Synthesizer.Render(scores[ids[i]]);
            // Read before the meters run, so the figure covers rendering alone.
            renderMs[i] = watch.ElapsedMilliseconds;
            measures[i] = SoundMeasures.Of(samples, Synthesizer.SampleRate, scores[ids[i]]);
            mixes[i] = new AttackListener(samples);
        });
        // Parallel.For returns once all songs are done, so the measures are complete at this
        // point.
        if (sound)
        {
            Console.Write(SoundTable(ids, measures));
            Console.WriteLine();
        }
        var rows = new List<ChartRow>();
        foreach (var id in ids)
            foreach (var difficulty in ChartMaker.Difficulties)
            {
                var path = ChartMaker.PathOf(data, id, difficulty);
                // A chart that has not been made is left out of the table instead of stopping the
                // report.
                if (!File.Exists(path)) continue;
                var chart = ChartFile.Parse(File.ReadAllText(path), $"{id}-{difficulty}");
                if (chart?.notes != null) rows.Add(new ChartRow(id, difficulty, scores[id], chart, mixes[ids.IndexOf(id)]));
            }
        Console.Write(ChartTable(rows));
        Console.WriteLine();
        Console.Write(ChartReport.Ladder(rows));
        // The closing line counts missed goals from the measures, which are unfilled when nothing
        // was rendered.
        if (!sound) return 0;
        // Counts songs, not goals: one that misses three goals adds one. Misses do not change the
        // exit code, which stays 0.
        int misses = measures.Count(m => SoundGoals.Missed(m).Any());
        Console.WriteLine();
        Console.WriteLine(Inv($"{ids.Count} songs, {misses} missing a goal; renders took {renderMs.Sum()} ms in all (each render shared the machine with the others)"));
        return 0;
    }

    /// <summary>
    /// Expects measures[i] to belong to ids[i]. The cells are joined by position, so a new column
    /// needs its heading and its cell at the same place in both lists.
    /// </summary>
    public static string SoundTable(IReadOnlyList<string> ids, IReadOnlyList<SoundMeasures> measures)
    {
        var text = new StringBuilder();
        var head = new List<string> { "song", "LUFS", "LRA", "dBTP", "<250", "2-8k", ">8k", "side", "steps" };
        head.AddRange(PartNames);
        head.Add("misses");
        text.AppendLine("| " + string.Join(" | ", head) + " |");
        // The row that sets the alignment: song name and misses to the left, the figures between
        // them to the right, which lines up their digits.
        text.AppendLine("|" + string.Concat(head.Select((_, i) => i == 0 || i == head.Count - 1 ? "---|" : "---:|")));
        for (int i = 0; i < ids.Count; i++)
        {
            var m = measures[i];
            var cells = new List<string>
            {
                ids[i], Db(m.Integrated), Inv($"{m.Range:F1}"), Db(m.TruePeakDb),
                Inv($"{100 * m.Below250:F0} %"), Inv($"{100 * m.Presence:F1} %"), Inv($"{100 * m.Above8k:F1} %"),
                Db(m.SideToMid), m.HardSteps.ToString(CultureInfo.InvariantCulture),
            };
            // A part the song does not have shows "-", which sets it apart from a silent one,
            // shown as "-inf".
            cells.AddRange(PartNames.Select(p => m.Parts.TryGetValue(p, out var l) ? Db(l) : "-"));
            cells.Add(string.Join(" ", SoundGoals.Missed(m)));
            text.AppendLine("| " + string.Join(" | ", cells) + " |");
        }
        return text.ToString();
    }

    public static string ChartTable(IReadOnlyList<ChartRow> rows)
    {
        var text = new StringBuilder();
        var head = new List<string> { "chart" };
        head.AddRange(ChartColumns.Select(c => c.Heading));
        text.AppendLine("| " + string.Join(" | ", head) + " |");
        // The first column, the chart's name, is aligned left; one right-aligned mark follows for
        // each entry of ChartColumns, so a column added there needs no change here.
        text.AppendLine("|---|" + string.Concat(ChartColumns.Select(_ => "---:|")));
        foreach (var row in rows)
            text.AppendLine($"| {row.Song}-{row.Difficulty} | " + string.Join(" | ", ChartColumns.Select(c => c.Value(row))) + " |");
        return text.ToString();
    }

    /// <summary>
    /// Silence measures as negative infinity and is spelled out, so the text does not depend on how
    /// the runtime writes infinity.
    /// </summary>
    private static string Db(double v) => double.IsNegativeInfinity(v) ? "-inf" : Inv($"{v:F1}");

    /// <summary>
    /// Taking a FormattableString delays the formatting until the culture is fixed, so 12.5 prints
    /// with a point on a machine that uses decimal commas. The argument has to be an interpolated
    /// string, not a finished one.
    /// </summary>
    private static string Inv(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);
}
