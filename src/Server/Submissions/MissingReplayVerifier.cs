namespace RiffRivals.Server.Submissions;

/// <summary>
/// Stands in while the server has no way to play replays: every submission is turned away as
/// "verification unavailable" rather than ranked unproven.
/// </summary>
public sealed class MissingReplayVerifier : IReplayVerifier
{
    public ReplayHeader ReadHeader(byte[] replay) => throw new NotSupportedException("this server cannot play replays");
    public ReplayVerdict Verify(byte[] replay, CancellationToken ct) => throw new NotSupportedException("this server cannot play replays");
}
