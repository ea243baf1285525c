using RiffRivals.Game;
using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Services;

/// <summary>A leaderboard of the game: the song or week it belongs to and its identifier.</summary>
public sealed record Leaderboard(string key, string id, bool week);

/// <summary>The game's leaderboards as the services console would list them: one per song-list item.</summary>
public static class Leaderboards
{
    /// <summary>A good score on a song, to scale the local rivals by; a week is three songs.</summary>
    const long SongPar = 40000;

    public static List<Leaderboard> All(AppSettings settings)
    {
        var keys = new List<string>();
        SongCatalogue.FillSongList(keys);
        var list = new List<Leaderboard>();
        foreach (var key in keys)
        {
            var id = settings.Get(GPGSIds.ConstantName(key));
            if (id != "") list.Add(new Leaderboard(key, id, SongCatalogue.WeekIds.Contains(key)));
        }
        return list;
    }

    public static List<(string board, long par)> Boards(AppSettings settings) =>
        All(settings).Select(b => (b.id, b.week ? SongPar * 3 : b.key == "tutorial" ? SongPar / 4 : SongPar)).ToList();
}
