namespace RiffRivals.Server.Boards;

/// <summary>One board: the song-list item it ranks and the id the game reports it under.</summary>
public sealed record Board(string Id, string Key);
