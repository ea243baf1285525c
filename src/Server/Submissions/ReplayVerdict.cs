namespace RiffRivals.Server.Submissions;

/// <summary>The outcome of playing a replay: the points recomputed, and why it disagrees when it does.</summary>
public sealed record ReplayVerdict(bool Agrees, long RecomputedPoints, string? Reason = null);
