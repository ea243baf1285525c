/*
 * Feeds seeded random samples to a DriftSummary and checks its count, largest magnitude, medians
 * and 99th percentile against the same figures read from the fully sorted samples.
 */
using RiffRivals.Content.Battle;

namespace RiffRivals.Content.Tests.Game;

public class DriftSummaryTests
{
    [Theory]
    [InlineData(1, 4.0, 0.0)]
    [InlineData(2, -3.0, 8.0)]
    [InlineData(50_001, 1.5, 6.0)]
    public void Median_and_typical_distance_match_the_sorted_samples_to_the_bin(int n, double offset, double spread)
    {
        var rng = new Random(n);
        // About one sample in 500 lands 900 further out, which tests the tail; seeding with n
        // makes each case repeatable.
        var v = Enumerable.Range(0, n).Select(_ => offset + spread * (rng.NextDouble() - 0.5) + (rng.Next(500) == 0 ? 900 : 0)).ToArray();
        var d = new DriftSummary();
        foreach (var x in v) d.Add(x);
        var signed = v.Order().ToArray();
        var abs = v.Select(Math.Abs).Order().ToArray();
        Assert.Equal(n, d.Count);
        Assert.Equal(abs[^1], d.MaxAbs);
        // For an even count this expects the upper middle: with two samples, index 1, the larger,
        // not their mean.
        Assert.InRange(d.Median(), signed[n / 2] - 0.026, signed[n / 2] + 0.026);
        Assert.InRange(d.MedianAbs(), abs[n / 2] - 0.026, abs[n / 2] + 0.026);
        // all but the latest hundredth: the sample at that rank (the outliers far out land in the end bin)
        double p99 = abs[(int)Math.Ceiling(0.99 * n) - 1];
        Assert.InRange(d.QuantileAbs(0.99), Math.Min(p99, 500) - 0.026, Math.Min(p99, 500) + 0.026);
    }
}
