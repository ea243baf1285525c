using System.Diagnostics;
using RiffRivals.Platform;

namespace RiffRivals.Headless;

/// <summary>Runs a game in ticks of exactly 1/60 s, back to back, as fast as the machine goes.</summary>
public static class FixedTicks
{
    public const double TickSeconds = 1.0 / 60.0;

    /// <summary>
    /// Steps until the game quits, <paramref name="done"/> says so, or <paramref name="maxFrames"/>
    /// have run; <paramref name="before"/> runs ahead of each tick (scripted input) and
    /// <paramref name="after"/> gets each tick's wall time and work in milliseconds. Returns the ticks run.
    /// </summary>
    public static long Run(Runtime rt, long? maxFrames = null, Func<bool>? done = null, Action<Runtime>? before = null, Action<double, double>? after = null)
    {
        long n = 0;
        while (!rt.QuitRequested && (maxFrames is not { } max || n < max) && done?.Invoke() != true)
        {
            long t0 = Stopwatch.GetTimestamp();
            before?.Invoke(rt);
            rt.Step(TickSeconds);
            n++;
            after?.Invoke(Stopwatch.GetElapsedTime(t0).TotalMilliseconds, rt.LastUpdateMs);
        }
        return n;
    }
}
