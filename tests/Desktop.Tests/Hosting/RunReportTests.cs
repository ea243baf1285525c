/*
 * Checks the collectors behind a run's performance report by feeding them made-up frame times and
 * memory samples whose right answers are known. Frame-time percentiles are compared with a full
 * sort of the same values, within a small error. The other collectors get short or regular series,
 * so their expected results can be worked out by hand.
 */
using RiffRivals.Desktop.Hosting;
using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

public class RunReportTests
{
    /// <summary>
    /// Nearest rank on a sorted copy: for 7 values p = 50 gives ceil(3.5) - 1 = index 3, the fourth
    /// smallest. An empty array would fail at the clamp.
    /// </summary>
    static double Exact(double[] v, double p)
    {
        var sorted = v.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p / 100 * sorted.Length) - 1, 0, sorted.Length - 1)];
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(7, 2)]
    [InlineData(100_000, 3)]
    public void Frame_time_percentiles_come_within_half_a_percent_of_the_exact_ones_and_the_max_is_exact(int n, int seed)
    {
        var rng = new Random(seed);
        // mostly 16.7 ms frames, a few hitches, a loading frame, the odd zero
        var v = Enumerable.Range(0, n).Select(i => i % 997 == 5 ? 0 : i % 211 == 3 ? 40 + rng.NextDouble() * 600 : 16.7 * (0.9 + 0.2 * rng.NextDouble())).ToArray();
        var h = new TimeHistogram();
        foreach (var x in v) h.Add(x);
        Assert.Equal(n, h.Count);
        Assert.Equal(v.Max(), h.Max);
        foreach (var p in new[] { 50.0, 99.0 })
        {
            double exact = Exact(v, p);
            // An exact 16.7 ms allows 16.6155 to 16.7845.
            Assert.InRange(h.Percentile(p), exact * 0.995 - 0.001, exact * 1.005 + 0.001);
        }
    }

    [Fact]
    public void Odd_times_are_counted_without_breaking_the_summary()
    {
        var h = new TimeHistogram();
        foreach (var x in new[] { double.NaN, -3, 0, 1e9 }) h.Add(x);
        Assert.Equal(4, h.Count);
        Assert.Equal(1e9, h.Percentile(100));
        Assert.Equal(0, new TimeHistogram().Percentile(50));
    }

    [Fact]
    public void Only_the_ten_slowest_frames_over_the_bound_are_kept_in_frame_order()
    {
        var slow = new SlowestFrames(10, 25);
        // Every thousandth frame is slower than the one before, 27 ms up to 126 ms, so later ones
        // must push out earlier ones. Frames 91,000 to 100,000 remain.
        for (long f = 1; f <= 100_000; f++) slow.Add(f, f % 1000 == 0 ? 26 + f / 1000 : 16);
        Assert.Equal(Enumerable.Range(91, 10).Select(k => k * 1000L), slow.InFrameOrder.Select(w => w.frame));
    }

    [Fact]
    public void Memory_is_followed_by_quarters_in_a_fixed_number_of_slots()
    {
        var m = new MemoryTrack();
        const long frames = 2_000_000;
        // flat at 100 MB, with one rise to 150 MB in the third quarter
        for (long f = 600; f <= frames; f += 600) m.Sample(f, f > 1_100_000 && f < 1_200_000 ? 150 : 100);
        // A quarter is 500,000 frames, so the rise lies wholly inside the third.
        Assert.Equal(new long[] { 100, 100, 150, 100 }, m.QuarterPeaks(frames));
    }

    [Theory]
    [InlineData(new double[0], 0, 0)]
    [InlineData(new[] { 16.7, 17.5, 33.0 }, 1, 0)] // at a limit is not over it
    [InlineData(new[] { 17.51, 33.01, 500.0, 16.0 }, 3, 2)]
    public void Every_frame_over_a_limit_is_counted(double[] frames, int over17, int over33)
    {
        var counts = new FramesOver();
        foreach (var ms in frames) counts.Add(ms);
        Assert.Equal(over17, counts.Report()["17.5"]);
        Assert.Equal(over33, counts.Report()["33"]);
    }
}
