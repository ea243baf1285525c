namespace RiffRivals.Server.Boards;

/// <summary>One row of a board.</summary>
public sealed record BoardEntry(long Rank, string Name, long Points, DateTimeOffset AchievedAt);
