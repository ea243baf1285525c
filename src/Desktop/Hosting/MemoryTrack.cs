using System.Diagnostics;

namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// The process's resident memory over a run, sampled once a game minute into a fixed
/// number of slots (two neighbours merge when they run out), so a run of any length can tell
/// its first quarter from its last.
/// </summary>
public sealed class MemoryTrack
{
    const int Slots = 64;
    // a minute of game time: reading the figure makes a little garbage
    const long SampleEvery = 3600;
    readonly long[] peak = new long[Slots];
    long span = SampleEvery;
    long lastFrame, nextSample = SampleEvery;

    /// <summary>The run has reached this frame (a window frame may run several ticks at once).</summary>
    public void Frame(long frame)
    {
        lastFrame = frame;
        if (frame < nextSample) return;
        Sample(frame, Environment.WorkingSet);
        nextSample = frame + SampleEvery;
    }

    /// <summary>Counts the resident bytes seen at a frame.</summary>
    public void Sample(long frame, long bytes)
    {
        while (frame / span >= Slots)
        {
            for (int i = 0; i < Slots / 2; i++) peak[i] = Math.Max(peak[2 * i], peak[2 * i + 1]);
            Array.Clear(peak, Slots / 2, Slots / 2);
            span *= 2;
        }
        int slot = (int)(frame / span);
        peak[slot] = Math.Max(peak[slot], bytes);
    }

    /// <summary>The highest sample in each quarter of the frames seen (0 where none fell).</summary>
    public long[] QuarterPeaks(long frames)
    {
        var q = new long[4];
        if (frames <= 0) return q;
        for (int i = 0; i < Slots; i++)
        {
            long start = i * span;
            if (start > frames) break;
            int quarter = (int)Math.Min(3, start * 4 / Math.Max(1, frames));
            q[quarter] = Math.Max(q[quarter], peak[i]);
        }
        return q;
    }

    public Dictionary<string, object> Report()
    {
        using var p = Process.GetCurrentProcess();
        Sample(lastFrame, p.WorkingSet64);
        static double Mb(long bytes) => Math.Round(bytes / (1024.0 * 1024.0), 1);
        return new()
        {
            ["peak"] = Mb(Math.Max(p.PeakWorkingSet64, p.WorkingSet64)),
            ["end"] = Mb(p.WorkingSet64),
            ["quarters"] = QuarterPeaks(lastFrame).Select(Mb).ToArray(),
        };
    }
}
