namespace RiffRivals.Game;

/// <summary>
/// Works out an audio offset from taps on a steady click: each tap's distance from its nearest
/// click, taps further than 3 median absolute deviations from the median dropped, the median of
/// the rest. Positive: the player hears the clicks late, so the music must play that much earlier.
/// </summary>
public static class Calibration
{
    public const int MinTaps = 16;

    /// <summary>
    /// The widest spread (standard deviation of the kept taps) whose median is worth applying. Steady
    /// tapping on a click spreads 20 to 40 ms; at 60 ms the median of 16 taps is still uncertain by
    /// about 19 ms (1.25 × 60 / √16), a third of the sick window on normal; wider taps than that move
    /// the offset by chance more than by the player's ears.
    /// </summary>
    public const double MaxSpreadMs = 60;

    public readonly record struct Result(double offset_ms, double spread_ms, int kept, int dropped)
    {
        /// <summary>The taps were steady enough for their offset to be applied.</summary>
        public bool Even => spread_ms <= MaxSpreadMs;
    }

    /// <summary>The tap's distance from the nearest click, in milliseconds (a click every period seconds from first).</summary>
    public static double TapOffsetMs(double tap, double first, double period)
    {
        double beats = Math.Round((tap - first) / period);
        return (tap - (first + Math.Max(0, beats) * period)) * 1000.0;
    }

    /// <summary>The result, or null when there are fewer than <see cref="MinTaps"/> taps.</summary>
    public static Result? Compute(IReadOnlyList<double> offsetsMs)
    {
        if (offsetsMs.Count < MinTaps) return null;
        double median = Median(offsetsMs);
        double mad = Median(offsetsMs.Select(x => Math.Abs(x - median)).ToList());
        var kept = offsetsMs.Where(x => Math.Abs(x - median) <= 3 * mad).ToList();
        double offset = Median(kept);
        double mean = kept.Average();
        double spread = Math.Sqrt(kept.Sum(x => (x - mean) * (x - mean)) / kept.Count);
        return new Result(offset, spread, kept.Count, offsetsMs.Count - kept.Count);
    }

    public static double Median(IReadOnlyList<double> values)
    {
        var sorted = values.OrderBy(x => x).ToArray();
        int n = sorted.Length;
        return n == 0 ? 0 : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }
}
