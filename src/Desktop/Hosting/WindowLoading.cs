namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// The window's loading policy, the one thing a loading scene asks of the window: preparation
/// stepped in short slices so the loading screen keeps the display's rate, a prepared scene built
/// in a frame of its own, the next scene's pictures made ahead by the renderer, and the loading's
/// full collections started as a frame is presented.
/// </summary>
public sealed class WindowLoading : ILoadingHost
{
    /// <summary>Ticks in a row in which the pictures asked for may not move before a loading stops waiting for them.</summary>
    public const int StallTicks = 180;

    readonly Func<float> batchMade;
    readonly Action<Scene> built;
    readonly GarbagePolicy collections = new();

    /// <param name="batchMade">How far the batch of pictures the renderer is making has got, 0 to 1.</param>
    /// <param name="built">What the window does in the tick that only built a prepared scene.</param>
    public WindowLoading(Func<float> batchMade, Action<Scene> built)
    {
        this.batchMade = batchMade;
        this.built = built;
    }

    /// <summary>The pictures asked for, in order; the renderer takes them as a batch and removes them once they are in.</summary>
    public Queue<object> Ahead { get; } = new();

    public double PreparationSliceMs => 2;
    public bool BuildsPreparedSceneAlone => true;
    public void PreparedSceneBuilt(Scene scene) => built(scene);
    public void MakeAhead(object pictures) => Ahead.Enqueue(pictures);

    /// <summary>The share of the asked-for pictures made so far: 1 with nothing waiting.</summary>
    public float Made => Ahead.Count == 0 ? 1f : Math.Clamp(batchMade(), 0f, 1f);

    public IEnumerable<float> PicturesMade(Runtime rt)
    {
        float made = 0;
        var seen = (Ahead.Count, Made);
        long movedAt = rt.FrameCount;
        while (Ahead.Count > 0 && rt.PreparingScene)
        {
            var now = (Ahead.Count, Made);
            if (now != seen) (seen, movedAt) = (now, rt.FrameCount);
            else if (rt.FrameCount - movedAt > StallTicks)
            {
                // a renderer that stopped making them must not hold the loading screen up for good
                Log.Warning(Log.Invariant($"loading: the pictures made ahead stopped at {made * 100:F0}%; the scene goes on without the rest"));
                yield break;
            }
            // the pictures go up in a few batches: the bar never runs back between two of them
            made = Math.Max(made, now.Made);
            yield return made;
        }
    }

    public GarbagePolicy.Ticket CollectAtPresent(GCCollectionMode mode) => collections.AskAtPresent(mode);

    /// <summary>The window is about to present: a collection asked for starts now, its pause overlapping the present.</summary>
    public void Presenting() => collections.StartAtPresent();
}
