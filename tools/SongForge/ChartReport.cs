using System.Globalization;
using RiffRivals.Content.Music;
using RiffRivals.Game;

namespace RiffRivals.SongForge;

/// <summary>
/// The chart half of the report: per chart what it asks of the player (<see cref="ChartMetrics"/>),
/// how many of its notes the full mix lets be heard, and the ladder the hard charts make week by week.
/// </summary>
public static class ChartReport
{
    /// <summary>Share of a chart's notes (both sides) on an audible rise of the full mix.</summary>
    public static double AudibleShare(NotesData chart, AttackListener mix) =>
        mix.HeardShare(chart.notes!.SelectMany(s => s.sectionNotes ?? []).Select(n => n.startTime).Distinct());

    /// <summary>The week a song belongs to: 0 for the tutorial, then three songs a week in catalogue order.</summary>
    public static int WeekOf(string id) => id == "tutorial" ? 0 : (SongScores.Ids.ToList().IndexOf(id) + 2) / 3;

    /// <summary>
    /// The ladder the charts make: hard against normal in every song, the hard charts' mean difficulty
    /// week by week, the busiest stretch and fastest jack of the last week's hard charts, and the
    /// charts whose notes the mix does not let be heard.
    /// </summary>
    public static string Ladder(IReadOnlyList<ChartRow> rows)
    {
        var text = new System.Text.StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        var hard = rows.Where(r => r.Difficulty == "hard").ToList();
        var ratios = hard.Select(h => (h.Song, ratio: h.Metrics.Difficulty / Math.Max(1e-9, rows.Single(r => r.Song == h.Song && r.Difficulty == "normal").Metrics.Difficulty))).ToList();
        text.AppendLine(string.Create(inv, $"hard against normal: {ratios.Min(r => r.ratio):F2}x to {ratios.Max(r => r.ratio):F2}x (goal at least {HardOverNormal:F2}x)") +
            (ratios.Any(r => r.ratio < HardOverNormal) ? "; below it: " + string.Join(", ", ratios.Where(r => r.ratio < HardOverNormal).Select(r => r.Song)) : ""));
        var weeks = hard.GroupBy(h => WeekOf(h.Song)).OrderBy(g => g.Key).Select(g => (week: g.Key, mean: g.Average(h => h.Metrics.Difficulty))).ToList();
        bool rising = weeks.Zip(weeks.Skip(1)).All(p => p.First.week == 0 || p.Second.mean >= p.First.mean);
        text.AppendLine("hard difficulty by week: " + string.Join("  ", weeks.Select(w => string.Create(inv, $"{(w.week == 0 ? "tutorial" : "week" + w.week)} {w.mean:F2}"))) +
            (rising ? " (rising)" : " (NOT rising)"));
        var last = hard.Where(h => WeekOf(h.Song) == weeks[^1].week).ToList();
        if (last.Count > 0)
            text.AppendLine(string.Create(inv, $"last week's hard: busiest 4 s {last.Max(h => h.Metrics.BusiestPerSecond):F2} notes/s, fastest jack {last.Max(h => h.Metrics.FastestRepeatPerSecond):F2}/s"));
        var quiet = hard.Where(h => h.Mix != null && AudibleShare(h.Chart, h.Mix) < HeardShare).Select(h => h.Song).ToList();
        if (hard.Any(h => h.Mix != null))
            text.AppendLine(quiet.Count == 0 ? string.Create(inv, $"every hard chart has {100 * HeardShare:F0} % of its notes on a rise of the mix") : "hard charts with notes the mix covers: " + string.Join(", ", quiet));
        return text.ToString();
    }

    public const double HardOverNormal = 1.25;

    /// <summary>The share of a hard chart's notes that must be heard in the full mix.</summary>
    public const double HeardShare = 0.9;
}
