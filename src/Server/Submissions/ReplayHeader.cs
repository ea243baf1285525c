namespace RiffRivals.Server.Submissions;

/// <summary>
/// What the server reads from a replay before playing it: the song-list item and difficulty
/// played, the SHA-256 (hex) of each chart it went through, the points it claims and the name
/// the game recorded.
/// </summary>
public sealed record ReplayHeader(string Item, string Difficulty, IReadOnlyList<string> ChartHashes, long Points, string PlayerName);
