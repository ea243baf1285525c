namespace RiffRivals.Server.Submissions;

/// <summary>A submitted replay and what became of it: "queued", "accepted" (with the rank it reached) or "rejected" (with why).</summary>
public sealed class Submission
{
    public const string Queued = "queued", Accepted = "accepted", Rejected = "rejected";

    public string Id { get; set; } = "";
    public long PlayerId { get; set; }
    /// <summary>The board's key: the song played alone, or the week.</summary>
    public string Board { get; set; } = "";
    public string? Song { get; set; }
    /// <summary>1 to 3 for a week's song, 0 for a song alone.</summary>
    public int? WeekSong { get; set; }
    public long? PointsBefore { get; set; }
    public string? Difficulty { get; set; }
    public long ClaimedPoints { get; set; }
    public string State { get; set; } = Queued;
    public string? Reason { get; set; }
    public long? Points { get; set; }
    public long? Rank { get; set; }
    public int? Improved { get; set; }
    public long CreatedAt { get; set; }
    public long UpdatedAt { get; set; }
}
