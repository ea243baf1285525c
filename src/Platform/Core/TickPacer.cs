namespace RiffRivals.Platform;

/// <summary>
/// Runs a game of fixed 1/60 s ticks under drawn frames of any length. Each drawn frame adds the
/// real time it took; as many ticks run as that time calls for (none, one or several), and the
/// last of them draws what moves part of the way from the tick before, so the picture is smooth at
/// any refresh rate and never shows a moment the game has not reached.
///
///   real time    |----frame----|----frame----|--------frame--------|
///   ticks          t1            t2             t3     t4
///
/// The game runs up to one tick ahead of real time and drawing blends back to the real moment.
/// The first frame leaves half a tick of slack, so frames that jitter around a steady 60 per
/// second run exactly one tick each. A stall longer than <see cref="MaxStallSeconds"/> is
/// dropped rather than caught up in a burst.
/// </summary>
public sealed class TickPacer
{
    public const int TicksPerSecond = 60;
    public const double TickSeconds = 1.0 / TicksPerSecond;
    public double MaxStallSeconds = 0.25;

    // real time not yet covered by ticks; after a frame's ticks it lies in (-1 tick, 0]
    double lag;
    bool started;

    public long Ticks { get; private set; }
    public long DrawnFrames { get; private set; }
    public double DroppedSeconds { get; private set; }

    /// <summary>How many ticks a drawn frame that took <paramref name="elapsedSeconds"/> runs, and how far its drawing blends.</summary>
    public (int ticks, float alpha) Plan(double elapsedSeconds)
    {
        DrawnFrames++;
        double dt = elapsedSeconds;
        if (!started)
        {
            // the first frame has no previous one: one tick, with half a tick of slack for jitter
            started = true;
            dt = TickSeconds / 2;
        }
        else if (!double.IsFinite(dt) || dt < 0) dt = 0;
        else if (dt > MaxStallSeconds)
        {
            DroppedSeconds += dt - TickSeconds;
            Log.Warning(Log.Invariant($"frame loop: a stall of {dt * 1000:F0} ms dropped, not caught up"));
            dt = TickSeconds;
        }
        lag += dt;
        int n = 0;
        // the tolerance keeps frames of exactly one tick from landing a hair short
        while (lag > 1e-9) { lag -= TickSeconds; n++; }
        Ticks += n;
        return (n, (float)Math.Clamp(1 + lag / TickSeconds, 0, 1));
    }

    /// <summary>
    /// Runs one drawn frame of a runtime: its ticks, drawing in the last, or a drawing alone;
    /// never past tick <paramref name="lastTick"/> when one is given.
    /// </summary>
    public int RunFrame(Runtime rt, double elapsedSeconds, Action<double>? afterTick = null, long? lastTick = null)
    {
        var (n, alpha) = Plan(elapsedSeconds);
        if (lastTick is { } end && end - rt.FrameCount < n)
        {
            int allowed = (int)Math.Max(0, end - rt.FrameCount);
            Ticks -= n - allowed;
            n = allowed;
        }
        for (int i = 0; i < n && !rt.QuitRequested; i++)
        {
            // the last tick stands up to a tick ahead of now, the ones before it for moments just past
            rt.TickLead = -lag - (n - 1 - i) * TickSeconds;
            rt.Step(TickSeconds, drawFrame: i == n - 1, alpha);
            afterTick?.Invoke(rt.LastUpdateMs);
            if (rt.TickEndsFrame && i < n - 1)
            {
                // the ticks left over are the next frame's
                int left = n - 1 - i;
                lag += left * TickSeconds;
                Ticks -= left;
                return i + 1;
            }
        }
        if (n == 0) rt.Draw(alpha);
        return n;
    }
}
