using System.Diagnostics;
using RiffRivals.Platform;

namespace RiffRivals.Content;

/// <summary>What a loading screen leaves behind, collected before the scene it made is shown.</summary>
static class LoadingGarbage
{
    /// <summary>
    /// The loading's garbage (rendered samples, pictures already on the GPU, the rasterizer's
    /// buffers) goes now, not in the scene: compacted, and the memory handed back to the system.
    /// That is one long frame of the loading screen, but without it a battle holds 90 to 120 MB
    /// more for the whole song, and the menu some 40 MB for as long as it is up.
    /// </summary>
    public static void Collect(string who)
    {
        long t0 = Stopwatch.GetTimestamp();
        GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        Log.Info(Log.Invariant($"{who}: loading garbage collected in {Stopwatch.GetElapsedTime(t0).TotalMilliseconds:F0} ms"));
    }
}
