using System.Diagnostics;
using RiffRivals.Desktop.Hosting;
using Xunit;

namespace RiffRivals.Desktop.Tests.Hosting;

public class FrameCapTests
{
    static readonly long Ms = Stopwatch.Frequency / 1000;

    /// <summary>A pretend clock: each frame takes its work, each sleep oversleeps a little, each look at the clock costs a little.</summary>
    sealed class Clock
    {
        public long now = 1000 * Ms;
        public long oversleep;
        public long Read() { now += Ms / 100; return now; }
        public void Sleep(long ticks) => now += ticks + oversleep;
    }

    /// <summary>Frame ends, as times between them in ms, for frames doing this much work each.</summary>
    static List<double> Run(FrameCap cap, Clock clock, params double[] workMs)
    {
        var gaps = new List<double>();
        long last = clock.now;
        foreach (var w in workMs)
        {
            clock.now += (long)(w * Ms);
            cap.Wait(clock.Read, clock.Sleep);
            gaps.Add((clock.now - last) / (double)Ms);
            last = clock.now;
        }
        return gaps;
    }

    [Fact]
    public void Frames_end_a_period_apart_whatever_their_work_and_an_oversleep()
    {
        var cap = new FrameCap();
        cap.Set(60);
        var clock = new Clock { oversleep = Ms };
        var gaps = Run(cap, clock, 2, 1, 9, 3, 0.5, 12, 4, 1);
        // the first frame sets the count going; every later one ends on its moment
        Assert.All(gaps.Skip(2), g => Assert.InRange(g, 16.6, 16.8));
    }

    [Fact]
    public void A_frame_a_little_late_is_taken_back_on_the_next_and_one_far_behind_starts_again()
    {
        var cap = new FrameCap();
        cap.Set(60);
        var clock = new Clock();
        var gaps = Run(cap, clock, 1, 1, 20, 1, 1, 40, 1, 1);
        // 20 ms of work: 3.3 ms late, so the next frame is that much shorter and the one after on time again
        Assert.InRange(gaps[2], 19.9, 20.2);
        Assert.InRange(gaps[3], 13.2, 13.5);
        Assert.InRange(gaps[4], 16.6, 16.8);
        // 40 ms: more than half a period behind, no burst of short frames after it
        Assert.InRange(gaps[5], 39.9, 40.2);
        Assert.All(gaps.Skip(6), g => Assert.InRange(g, 16.6, 16.8));
    }

    [Fact]
    public void Without_a_cap_nothing_waits()
    {
        var clock = new Clock();
        var gaps = Run(new FrameCap(), clock, 1, 2, 3);
        Assert.All(gaps.Zip(new[] { 1.0, 2.0, 3.0 }), p => Assert.InRange(p.First, p.Second, p.Second + 0.05));
    }

    [Fact]
    public void A_wait_that_reads_the_devices_does_so_about_every_millisecond_and_still_ends_on_its_moment()
    {
        var cap = new FrameCap();
        cap.Set(60);
        var clock = new Clock { oversleep = Ms / 20 };
        var reads = new List<long>();
        var gaps = new List<double>();
        long last = clock.now;
        for (int frame = 0; frame < 6; frame++)
        {
            clock.now += 4 * Ms;
            reads.Clear();
            cap.Wait(clock.Read, clock.Sleep, () => reads.Add(clock.now));
            gaps.Add((clock.now - last) / (double)Ms);
            last = clock.now;
            if (frame == 0) continue;
            // from the wait's start on, every millisecond or so, to its last stretch
            Assert.InRange(reads.Count, 10, 13);
            Assert.All(reads.Zip(reads.Skip(1), (a, b) => (b - a) / (double)Ms), g => Assert.InRange(g, 0.99, 1.2));
        }
        Assert.All(gaps.Skip(2), g => Assert.InRange(g, 16.6, 16.8));
    }
}
