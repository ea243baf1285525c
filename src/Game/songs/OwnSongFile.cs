namespace RiffRivals.Game;

/// <summary>
/// song.json: a song of the player's own made in the game's chart format. Beside it, each other
/// .json file of the folder is one chart, named after its file ("hard.json" is "hard").
/// </summary>
[Serializable]
public sealed class OwnSongFile
{
    public string? title, artist, music;
    /// <summary>Milliseconds added to every note time: where the music's first beat lies.</summary>
    public float offset;
    public float preview_start, preview_length;
    public string? stage, rival;

    public const string FileName = "song.json";
}
