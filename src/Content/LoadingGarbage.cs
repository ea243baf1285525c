using RiffRivals.Platform;

namespace RiffRivals.Content;

/// <summary>What a loading screen leaves behind, collected before the scene it made is shown.</summary>
static class LoadingGarbage
{
    /// <summary>
    /// The loading's garbage (rendered samples, pictures already on the GPU, the rasterizer's
    /// buffers) goes now, not in the scene: compacted, and the memory handed back to the system.
    /// Without it a battle holds 90 to 120 MB more for the whole song, and the menu some 40 MB for
    /// as long as it is up. In a window it is two collections at two presents: the compacting one,
    /// then the one that hands the room back. Together they were one pause of 15 to 25 ms in one
    /// frame; each half is 8 to 14 ms, and overlaps the present it starts at. The loading screen
    /// shows <paramref name="progress"/> meanwhile.
    /// </summary>
    public static IEnumerable<float> Collect(Runtime rt, string who, float progress)
    {
        var paused = GC.GetTotalPauseDuration();
        // a scene prepared all at once (a plain scene change) draws nothing until it is built
        bool atPresent = rt.collections.HostPresents && rt.PreparingScene;
        var modes = atPresent
            ? new[] { GCCollectionMode.Forced, GCCollectionMode.Aggressive }
            : new[] { GCCollectionMode.Aggressive };
        foreach (var mode in modes)
        {
            var ticket = rt.collections.Ask(mode, atPresent);
            while (!rt.collections.IsDone(ticket)) yield return progress;
        }
        Log.Info(Log.Invariant($"{who}: loading garbage collected in {(GC.GetTotalPauseDuration() - paused).TotalMilliseconds:F0} ms"));
    }
}
