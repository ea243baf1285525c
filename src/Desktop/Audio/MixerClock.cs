using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace RiffRivals.Desktop.Audio;

/// <summary>
/// Where raylib's mixer stands against the wall clock. The mixer fills the device a block at a time
/// (about 19 ms through PulseAudio), and a clip started between two passes begins with the next
/// one: up to a block later than it was asked for. Every pass is noted here, on the audio thread,
/// so a clip can be started that much further in and sound where it belongs.
/// </summary>
static unsafe class MixerClock
{
    const int Kept = 32;
    static readonly object gate = new();
    // the last passes: when each was mixed (wall seconds) and how many frames had been mixed before it
    static readonly double[] walls = new double[Kept];
    static readonly long[] mixedBefore = new long[Kept];
    static int passes;
    static long frames;
    static bool attached;
    static readonly int[] CommonRates = { 8000, 11025, 16000, 22050, 32000, 44100, 48000, 88200, 96000, 176400, 192000 };

    static double Now => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    public static void Attach()
    {
        if (attached) return;
        lock (gate) { passes = 0; frames = 0; }
        Raylib.AttachAudioMixedProcessor(&OnMixed);
        attached = true;
    }

    public static void Detach()
    {
        if (!attached) return;
        Raylib.DetachAudioMixedProcessor(&OnMixed);
        attached = false;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void OnMixed(void* buffer, uint count)
    {
        double now = Now;
        lock (gate)
        {
            walls[passes % Kept] = now;
            mixedBefore[passes % Kept] = frames;
            passes++;
            frames += count;
        }
    }

    /// <summary>
    /// How much later than now a clip started now will sound, against a mixer that ran sample by
    /// sample: 0 to a block, or 0 while the mixer has not run enough passes to tell.
    /// </summary>
    public static double StartDelay()
    {
        Span<double> wall = stackalloc double[Kept];
        Span<long> before = stackalloc long[Kept];
        long mixed;
        lock (gate)
        {
            if (passes < Kept) return 0;
            // oldest first
            int first = passes % Kept;
            for (int i = 0; i < Kept; i++) { wall[i] = walls[(first + i) % Kept]; before[i] = mixedBefore[(first + i) % Kept]; }
            mixed = frames;
        }
        return StartDelay(wall, before, mixed, Now);
    }

    /// <summary>The delay at wall time <paramref name="now"/>, from the recent passes (oldest first: when each
    /// began and the frames mixed before it) and the frames mixed so far.</summary>
    internal static double StartDelay(ReadOnlySpan<double> wall, ReadOnlySpan<long> before, long mixed, double now)
    {
        int n = wall.Length;
        if (n < 2 || n > Kept) return 0;
        // the device's rate, from the passes' pace over spans of half of them (the median, as a pass
        // at either end of a span may be late), taken as the standard rate it is near
        int half = n / 2;
        Span<double> paces = stackalloc double[Kept];
        paces = paces[..(n - half)];
        for (int i = 0; i < paces.Length; i++)
        {
            double span = wall[i + half] - wall[i];
            paces[i] = span > 0 ? (before[i + half] - before[i]) / span : 0;
        }
        paces.Sort();
        double measured = paces[paces.Length / 2];
        int rate = CommonRates[0];
        foreach (int r in CommonRates) if (Math.Abs(r - measured) < Math.Abs(rate - measured)) rate = r;
        if (Math.Abs(rate - measured) > 0.03 * rate) return 0;
        // when frame 0 would have been mixed at each pass's pace: a pass is woken on time or late,
        // and now and then two come together; the median is the mixer's steady pace
        Span<double> origins = stackalloc double[Kept];
        origins = origins[..n];
        for (int i = 0; i < n; i++) origins[i] = wall[i] - before[i] / (double)rate;
        origins.Sort();
        double delay = origins[n / 2] + mixed / (double)rate - now;
        // far outside a block is a device that stalled or restarted: nothing to correct by
        return Math.Abs(delay) > 0.1 ? 0 : delay;
    }
}
