/*
 * Checks the arithmetic that turns a player's taps along a click into a timing offset. One theory
 * covers the median and the taps dropped as outliers, one the limit on spread, and one the
 * distance of a single tap from its click. The calls are plain computations, so no game world is
 * started.
 */
using Xunit;

namespace RiffRivals.Game.Tests.App;

public class CalibrationTests
{
    /// <summary>
    /// In the noisy row the median is 16.5 and the median absolute deviation 5.5, so the limit is
    /// 16.5 ms either way: 280 and -250 go, while 30, at 13.5 from the median, stays. Sixteen taps
    /// are accepted and fifteen refused.
    /// </summary>
    public static TheoryData<string, double[], double?, int> Sequences => new()
    {
        // name, tap offsets in ms, the offset found (null: refused), taps dropped
        { "steady", Enumerable.Repeat(30.0, 16).ToArray(), 30, 0 },
        { "early", new double[] { -42, -38, -40, -41, -39, -40, -43, -37, -40, -40, -42, -38, -41, -39, -40, -40 }, -40, 0 },
        { "late, one stray tap", new double[] { 60, 62, 58, 61, 59, 60, 63, 57, 60, 61, 59, 60, 62, 58, 60, 260 }, 60, 1 },
        { "noisy, outliers both ways", new double[] { 10, 25, 18, 5, 30, 12, 22, 15, 8, 20, 17, 14, 280, -250, 19, 16, 11, 24 }, 16.5, 2 },
        { "even count keeps the middle two", new double[] { 0, 0, 0, 0, 0, 0, 0, 0, 10, 10, 10, 10, 10, 10, 10, 10 }, 5, 0 },
        { "too few taps", Enumerable.Repeat(30.0, 15).ToArray(), null, 0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Median_of_taps_within_three_median_absolute_deviations(string name, double[] taps, double? expected, int dropped)
    {
        var r = Calibration.Compute(taps);
        // Equality groups from the left, so this asks that both sides be null or neither.
        Assert.True(expected == null == (r == null), name);
        if (r is not { } result) return;
        Assert.Equal(expected!.Value, result.offset_ms, 6);
        Assert.Equal(dropped, result.dropped);
        Assert.Equal(taps.Length - dropped, result.kept);
        Assert.True(result.spread_ms >= 0 && result.spread_ms < 15, $"{name}: spread {result.spread_ms}");
    }

    /// <summary>
    /// Swings of 30 to 52 ms either way still pass, while swings near 70 do not, although both rows
    /// have a median close to 0.
    /// </summary>
    [Theory]
    // steady taps, then taps wildly off the click (±183 ms, as a player mashing the key would)
    [InlineData(new double[] { 30, 32, 28, 31, 29, 30, 33, 27, 30, 31, 29, 30, 32, 28, 30, 30 }, true)]
    [InlineData(new double[] { -40, 45, -30, 38, -52, 41, -35, 50, -44, 36, -48, 39, -31, 47, -42, 33 }, true)]
    [InlineData(new double[] { -183, 170, 12, -160, 190, -120, 150, -175, 60, 185, -140, 90, -190, 130, -60, 175 }, false)]
    [InlineData(new double[] { -70, 70, -72, 68, -69, 71, -70, 70, -68, 72, -71, 69, -70, 70, -70, 70 }, false)]
    public void Only_taps_steady_enough_give_an_offset_to_apply(double[] taps, bool even)
    {
        var r = Calibration.Compute(taps)!.Value;
        Assert.Equal(even, r.Even);
        Assert.Equal(even, r.spread_ms <= Calibration.MaxSpreadMs);
    }

    /// <summary>
    /// The tap at 7.09 lies 10.15 periods after the first click, so it counts from click 10 at 7.0
    /// s and is 90 ms late.
    /// </summary>
    [Theory]
    // tap time, first click, period → ms from the nearest click
    [InlineData(1.63, 1.0, 0.6, 30)]
    [InlineData(1.57, 1.0, 0.6, -30)]
    [InlineData(0.95, 1.0, 0.6, -50)] // before the first click counts against it
    [InlineData(7.09, 1.0, 0.6, 90)]
    public void A_tap_counts_from_its_nearest_click(double tap, double first, double period, double expected) =>
        Assert.Equal(expected, Calibration.TapOffsetMs(tap, first, period), 6);
}
