namespace RiffRivals.Game;

/// <summary>What a save of the player's data came to.</summary>
public enum SaveOutcome
{
    /// <summary>Nothing saved yet in this run.</summary>
    None,
    Saved,
    /// <summary>The store holds saves back: the file there cannot be read, or it was never opened.</summary>
    HeldBack,
    DiskFull,
    /// <summary>Any other write failure (no permission, the folder gone).</summary>
    Failed,
}
