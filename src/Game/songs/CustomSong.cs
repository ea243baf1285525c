namespace RiffRivals.Game;

/// <summary>
/// A song of the player's own songs folder: what the menu lists, its music file and its charts
/// as the game plays them; or, when it cannot be played, the reason why (shown greyed).
/// </summary>
public sealed class CustomSong
{
    /// <summary>Ids of these songs start so, apart from every song and week of the catalogue.</summary>
    public const string IdPrefix = "custom:";

    public string id = "", folder = "", title = "", artist = "";
    public string? musicPath;
    public double? musicSeconds;
    public double previewStartSeconds;
    public List<CustomChart> charts = new();
    /// <summary>Why the song cannot be played, or null.</summary>
    public string? reason;

    public bool Playable => reason == null;

    /// <summary>The chart the game plays at a difficulty (value 0.5, 1, 2), or null.</summary>
    public CustomChart? ChartFor(string difficultyName) =>
        charts.FirstOrDefault(c => c.difficulty.Name == difficultyName) ?? charts.FirstOrDefault();
}

/// <summary>One chart of a custom song: the source's name and meter, the game's difficulty it plays at, and its hash.</summary>
public sealed class CustomChart
{
    public string name = "";
    public int meter;
    public Difficulty difficulty = Difficulty.Normal;
    public NotesData chart = new();
    /// <summary>Of the chart as the game plays it: an edited chart is another chart, with bests of its own.</summary>
    public string hash = "";

    /// <summary>The game's difficulty for a source meter: charts up to 4 play easy, from 8 hard.</summary>
    public static Difficulty OfMeter(int meter) => meter <= 4 ? Difficulty.Easy : meter >= 8 ? Difficulty.Hard : Difficulty.Normal;
}
