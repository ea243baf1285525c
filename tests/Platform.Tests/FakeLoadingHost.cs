/*
 * Stands in for the window side of scene loading: collections queue in one GarbagePolicy until a
 * test calls Present, while pictures to make ahead are only listed.
 */
using RiffRivals.Platform;

namespace RiffRivals.Platform.Tests;

/// <summary>A window's loading side with settable policy; its collections start when <see cref="Present"/> is called.</summary>
sealed class FakeLoadingHost : ILoadingHost
{
    readonly GarbagePolicy collections = new();
    public double PreparationSliceMs { get; set; } = 8;
    public bool BuildsPreparedSceneAlone { get; set; }
    public Action<Scene>? built;
    public readonly List<object> ahead = new();

    public void PreparedSceneBuilt(Scene scene) => built?.Invoke(scene);
    public void MakeAhead(object pictures) => ahead.Add(pictures);
    /// <summary>
    /// Being an iterator, this empties the list at the first MoveNext, not at the call, and it
    /// yields no progress values.
    /// </summary>
    public IEnumerable<float> PicturesMade(Runtime rt) { ahead.Clear(); yield break; }
    public GarbagePolicy.Ticket CollectAtPresent(GCCollectionMode mode) => collections.AskAtPresent(mode);
    public bool Present() => collections.StartAtPresent();
}
