namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// Durations in milliseconds counted in buckets 0.5 % wide, from a microsecond to over a quarter
/// of an hour: percentiles within half a percent, and the same few kilobytes after two frames or
/// two billion. The largest value is kept exactly.
/// </summary>
public sealed class TimeHistogram
{
    const double MinMs = 0.001, Ratio = 1.005;
    const int Buckets = 4200;
    static readonly double LogRatio = Math.Log(Ratio);
    readonly long[] counts = new long[Buckets + 1];

    public long Count { get; private set; }
    public double Max { get; private set; }

    public void Add(double ms)
    {
        if (!(ms >= 0)) ms = 0; // a clock that stepped back counts as nothing, and NaN too
        counts[Bucket(ms)]++;
        Count++;
        if (ms > Max) Max = ms;
    }

    static int Bucket(double ms) => ms < MinMs ? 0 : Math.Min(Buckets, 1 + (int)(Math.Log(ms / MinMs) / LogRatio));

    /// <summary>Nearest-rank percentile, as the middle of its bucket and never above the largest value; 0 for no values.</summary>
    public double Percentile(double p)
    {
        if (Count == 0) return 0;
        long rank = Math.Clamp((long)Math.Ceiling(p / 100.0 * Count), 1, Count);
        long seen = 0;
        for (int b = 0; b <= Buckets; b++)
        {
            seen += counts[b];
            if (seen < rank) continue;
            if (b == 0) return Math.Min(MinMs / 2, Max);
            if (b == Buckets) return Max; // past the last bucket's bound
            double low = MinMs * Math.Pow(Ratio, b - 1);
            return Math.Min(low * Math.Sqrt(Ratio), Max);
        }
        return Max;
    }

    public Dictionary<string, double> Summary() => new()
    {
        ["p50"] = Math.Round(Percentile(50), 3),
        ["p99"] = Math.Round(Percentile(99), 3),
        ["max"] = Math.Round(Max, 3),
    };
}

/// <summary>The slowest frames of a run with their numbers, at most a fixed few.</summary>
public sealed class SlowestFrames(int keep, double overMs)
{
    readonly List<(long frame, double ms)> worst = new(keep + 1);

    public void Add(long frame, double ms)
    {
        if (!(ms > overMs)) return;
        if (worst.Count == keep)
        {
            int least = 0;
            for (int i = 1; i < worst.Count; i++) if (worst[i].ms < worst[least].ms) least = i;
            if (ms <= worst[least].ms) return;
            worst.RemoveAt(least);
        }
        worst.Add((frame, ms));
    }

    /// <summary>In frame order.</summary>
    public IEnumerable<(long frame, double ms)> InFrameOrder => worst.OrderBy(w => w.frame);
}
