namespace RiffRivals.Desktop.Services.Online;

/// <summary>What the outbox did this run (submitted, accepted, rejected) and what still waits in it (queued).</summary>
public sealed record OutboxCounts(int submitted, int accepted, int rejected, int queued);
