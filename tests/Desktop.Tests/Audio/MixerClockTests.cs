using RiffRivals.Desktop.Audio;
using Xunit;

namespace RiffRivals.Desktop.Tests.Audio;

public class MixerClockTests
{
    /// <summary>32 passes of a mixer running blocks of <paramref name="block"/> frames from wall second 100;
    /// every <paramref name="lateEvery"/>-th pass woken <paramref name="lateMs"/> late.</summary>
    static (double[] wall, long[] before, long mixed, double lastPass) Passes(int rate, int block, int lateEvery, double lateMs)
    {
        var wall = new double[32];
        var before = new long[32];
        long frames = 5_000_000;
        for (int i = 0; i < 32; i++)
        {
            before[i] = frames;
            wall[i] = 100 + (frames - 5_000_000) / (double)rate + (lateEvery > 0 && i % lateEvery == 1 ? lateMs / 1000 : 0);
            frames += block;
        }
        return (wall, before, frames, 100 + (frames - block - 5_000_000) / (double)rate);
    }

    [Theory]
    // a clip started just after a pass waits almost the whole block; just before the next, hardly at all
    [InlineData(44100, 826, 0, 0, 1.0, 17.73)]
    [InlineData(44100, 826, 0, 0, 18.0, 0.73)]
    [InlineData(48000, 480, 0, 0, 4.0, 6.0)]
    // passes woken late now and then (by a thread, or two blocks at once) do not move the pace
    [InlineData(44100, 826, 3, 4.0, 5.0, 13.73)]
    [InlineData(48000, 1024, 4, 21.0, 10.0, 11.33)]
    public void A_clip_started_between_passes_waits_for_the_next_block(int rate, int block, int lateEvery, double lateMs, double sinceLastPassMs, double expectedMs)
    {
        var (wall, before, mixed, lastPass) = Passes(rate, block, lateEvery, lateMs);
        double delay = MixerClock.StartDelay(wall, before, mixed, lastPass + sinceLastPassMs / 1000);
        Assert.Equal(expectedMs, delay * 1000, 1);
    }

    [Fact]
    public void Nothing_is_corrected_where_the_passes_cannot_tell()
    {
        var (wall, before, mixed, lastPass) = Passes(44100, 826, 0, 0);
        // too few passes, or all at one moment
        Assert.Equal(0, MixerClock.StartDelay(wall.AsSpan(0, 1), before.AsSpan(0, 1), mixed, lastPass));
        Assert.Equal(0, MixerClock.StartDelay(new double[32], before, mixed, lastPass));
        // a pace that is no device's rate (a mixer that stalled in between)
        var stretched = wall.Select((w, i) => w + i * 0.005).ToArray();
        Assert.Equal(0, MixerClock.StartDelay(stretched, before, mixed, stretched[^1]));
        // long after the last pass: the device stopped, not a block to wait for
        Assert.Equal(0, MixerClock.StartDelay(wall, before, mixed, lastPass + 0.5));
    }
}
