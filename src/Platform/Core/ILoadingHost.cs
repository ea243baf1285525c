namespace RiffRivals.Platform;

/// <summary>
/// The window's side of loading a scene: how preparation shares its frames, pictures made ahead
/// while a loading screen is up, and full collections started as a frame is presented. A
/// headless run has none, so its preparation keeps its steps (and with them its tick counts).
/// </summary>
public interface ILoadingHost
{
    /// <summary>
    /// How long a tick may spend stepping a scene's preparation. Most steps only look whether
    /// work on other threads is done, so a short slice keeps the loading screen at its frame rate.
    /// </summary>
    double PreparationSliceMs { get; }

    /// <summary>
    /// Whether a scene prepared behind a loading screen is built in a tick of its own, which then
    /// runs nothing else and draws nothing; the scene's first starts, steps and drawing come in
    /// the next one, so neither frame is over budget.
    /// </summary>
    bool BuildsPreparedSceneAlone { get; }

    /// <summary>Called at the end of a tick that only built a prepared scene.</summary>
    void PreparedSceneBuilt(Scene scene);

    /// <summary>
    /// Pictures the next scene will show, made ahead: a sprite, a list of sprites, a template
    /// or anything else that leads to sprites.
    /// </summary>
    void MakeAhead(object pictures);

    /// <summary>
    /// Steps of a preparation that waits for the pictures asked for: each gives how far they have
    /// got (0 to 1, never back). They end once the pictures are in, at once for a scene prepared
    /// all at once (no frame is drawn in between to make them), or when the window stops making them.
    /// </summary>
    IEnumerable<float> PicturesMade(Runtime rt);

    /// <summary>A blocking, compacting full collection, started by the window as it next presents.</summary>
    GarbagePolicy.Ticket CollectAtPresent(GCCollectionMode mode);
}
