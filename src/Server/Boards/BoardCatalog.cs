using RiffRivals.Game;
using RiffRivals.Platform.Services;

namespace RiffRivals.Server.Boards;

/// <summary>
/// The boards as the game knows them: one per item of its song list, under the leaderboard id its
/// build settings give that item.
/// </summary>
public sealed class BoardCatalog
{
    readonly Dictionary<string, Board> byIdOrKey = new(StringComparer.Ordinal);

    public IReadOnlyList<Board> All { get; }

    public BoardCatalog(string settingsPath)
    {
        if (!File.Exists(settingsPath)) throw new FileNotFoundException($"the game's settings are not at {settingsPath}", settingsPath);
        var settings = AppSettings.Load(settingsPath);
        var keys = new List<string>();
        SongCatalogue.FillSongList(keys);
        var boards = new List<Board>();
        foreach (var key in keys)
        {
            var id = settings.Get(GPGSIds.ConstantName(key));
            if (id == "") throw new InvalidDataException($"{settingsPath} gives no id for {GPGSIds.ConstantName(key)}");
            var board = new Board(id, key);
            boards.Add(board);
            byIdOrKey[id] = board;
            byIdOrKey[key] = board;
        }
        All = boards;
    }

    /// <summary>A board by its id or by its song-list key.</summary>
    public Board? Find(string idOrKey) => byIdOrKey.GetValueOrDefault(idOrKey);
}
