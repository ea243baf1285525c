namespace RiffRivals.Content.Battle;

/// <summary>
/// Signed millisecond samples counted in 0.05 ms bins over ±500 ms (farther ones in the end
/// bins), with the largest distance kept exactly: the median and the typical distance of a run
/// of any length, in the same few kilobytes.
/// </summary>
public sealed class DriftSummary
{
    const double Bin = 0.05, Reach = 500;
    const int Half = (int)(Reach / Bin);
    readonly int[] bins = new int[2 * Half + 1];

    public int Count { get; private set; }
    public double MaxAbs { get; private set; }

    public void Add(double ms)
    {
        if (double.IsNaN(ms)) return;
        int b = (int)Math.Round(Math.Clamp(ms, -Reach, Reach) / Bin) + Half;
        bins[b]++;
        Count++;
        MaxAbs = Math.Max(MaxAbs, Math.Abs(ms));
    }

    public void Clear() { Array.Clear(bins); Count = 0; MaxAbs = 0; }

    /// <summary>The middle sample (the upper of two), to the bin.</summary>
    public double Median()
    {
        int rank = Count / 2 + 1, seen = 0;
        for (int b = 0; b < bins.Length; b++)
            if ((seen += bins[b]) >= rank) return (b - Half) * Bin;
        return 0;
    }

    /// <summary>The middle distance from zero (the upper of two), to the bin.</summary>
    public double MedianAbs() => AbsAtRank(Count / 2 + 1);

    /// <summary>The distance from zero that a share of the samples stay within (0.99: all but the latest hundredth), to the bin.</summary>
    public double QuantileAbs(double share) => AbsAtRank(Math.Max(1, (int)Math.Ceiling(Math.Clamp(share, 0, 1) * Count)));

    double AbsAtRank(int rank)
    {
        int seen = bins[Half];
        if (seen >= rank) return 0;
        for (int k = 1; k <= Half; k++)
            if ((seen += bins[Half + k] + bins[Half - k]) >= rank) return Math.Min(k * Bin, MaxAbs);
        return MaxAbs;
    }
}
