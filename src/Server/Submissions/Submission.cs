namespace RiffRivals.Server.Submissions;

/// <summary>A submitted replay and what became of it: "queued", "accepted" (with the rank it reached) or "rejected" (with why).</summary>
public sealed class Submission
{
    public const string Queued = "queued", Accepted = "accepted", Rejected = "rejected";

    public string Id { get; set; } = "";
    public long PlayerId { get; set; }
    public string Board { get; set; } = "";
    public long ClaimedPoints { get; set; }
    public string State { get; set; } = Queued;
    public string? Reason { get; set; }
    public long? Points { get; set; }
    public long? Rank { get; set; }
    public int? Improved { get; set; }
    public long CreatedAt { get; set; }
    public long UpdatedAt { get; set; }
}
