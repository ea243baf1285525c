namespace RiffRivals.Server.Submissions;

/// <summary>
/// Reads and replays the game's replay files with the game's own simulation, headless. The
/// server checks nothing of a replay's play itself: it trusts only what this recomputes.
/// </summary>
public interface IReplayVerifier
{
    /// <summary>The header, or <see cref="InvalidReplayException"/> saying why the bytes are no replay.</summary>
    ReplayHeader ReadHeader(byte[] replay);

    /// <summary>Plays the replay on the charts of the data folder; called from several workers at once.</summary>
    ReplayVerdict Verify(byte[] replay, CancellationToken ct);
}

/// <summary>A replay that cannot be read, with the reason a player is shown.</summary>
public sealed class InvalidReplayException(string reason) : Exception(reason);
