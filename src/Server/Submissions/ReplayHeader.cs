namespace RiffRivals.Server.Submissions;

/// <summary>
/// What the server reads from a replay before playing it. A replay is of one song: played alone
/// (<see cref="WeekSong"/> 0, <see cref="Battle"/> the song itself), or as song 1 to 3 of the week
/// named by <see cref="Battle"/>, starting from the running total <see cref="PointsBefore"/>.
/// <see cref="Points"/> is the running total it claims at the song's end. <see cref="Mods"/> names
/// the mods it was played with ("nofail+mirror+r125"), "" for a plain replay.
/// </summary>
public sealed record ReplayHeader(string Battle, string Song, int WeekSong, string Difficulty, string ChartSha256,
    long PointsBefore, long Points, string PlayerName, string Mods = "");
