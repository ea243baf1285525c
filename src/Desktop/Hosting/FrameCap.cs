using System.Diagnostics;

namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// Holds drawn frames to a steady rate where vsync does not (a virtual display, --fps). Each
/// frame ends on its own deadline, one period after the last one's, so a wake-up a little late
/// is taken back on the next frame instead of making every later frame late; a frame late by
/// more than half a period starts the count again. The wait sleeps most of the way and spins
/// the last stretch, as an oversleep of a millisecond would show as an uneven frame.
/// </summary>
sealed class FrameCap
{
    // below this much left the wait spins: a sleep can overshoot by about as much
    static readonly long SpinTicks = Stopwatch.Frequency * 3 / 2000;
    // how often the wait looks at the devices, when it is asked to
    static readonly long PollTicks = Stopwatch.Frequency / 1000;
    long period, deadline;

    public void Set(int fps)
    {
        period = Stopwatch.Frequency / Math.Max(1, fps);
        deadline = 0;
    }

    /// <summary>
    /// Called once a frame is presented: returns at the frame's deadline, calling
    /// <paramref name="between"/> about every millisecond of the wait (the devices are read then,
    /// so a press is seen within a millisecond, not a frame).
    /// </summary>
    public void Wait(Action? between = null) => Wait(Stopwatch.GetTimestamp, t => Thread.Sleep(TimeSpan.FromTicks(t * TimeSpan.TicksPerSecond / Stopwatch.Frequency)), between);

    /// <summary>The same on a given clock and sleep (both in Stopwatch ticks), for tests.</summary>
    internal void Wait(Func<long> clock, Action<long> sleep, Action? between = null)
    {
        if (period == 0) return;
        long now = clock();
        if (deadline == 0 || now - deadline > period / 2)
        {
            // the first frame, or one far behind: no catching up in a burst
            deadline = now + period;
            return;
        }
        long polled = now - PollTicks;
        for (long left = deadline - now; left > 0; left = deadline - now)
        {
            if (between != null && now - polled >= PollTicks)
            {
                between();
                polled = now;
            }
            if (left > SpinTicks) sleep(between == null ? left - SpinTicks : Math.Min(left - SpinTicks, PollTicks));
            else Thread.SpinWait(20);
            now = clock();
        }
        deadline += period;
    }
}
