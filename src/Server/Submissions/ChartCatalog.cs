using System.Security.Cryptography;
using RiffRivals.Game;

namespace RiffRivals.Server.Submissions;

/// <summary>
/// The SHA-256 of every chart the server ships (the game's data folder, Notes/), and which songs
/// a board's play goes through: a song alone, or a week's three in order.
/// </summary>
public sealed class ChartCatalog
{
    readonly Dictionary<string, string> hashes = new(StringComparer.Ordinal);
    readonly Dictionary<string, string[]> songsOfItem = new(StringComparer.Ordinal);

    public string DataFolder { get; }

    public ChartCatalog(string dataFolder)
    {
        DataFolder = dataFolder;
        var notes = Path.Combine(dataFolder, "Notes");
        if (!Directory.Exists(notes)) throw new DirectoryNotFoundException($"no charts at {notes}: the game's data folder is needed to check replays");
        foreach (var file in Directory.EnumerateFiles(notes, "*.json"))
            // the hash of the text as the game reads it (a byte-order mark is no part of it), as replays carry it
            hashes[Path.GetFileNameWithoutExtension(file)] = Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(File.ReadAllText(file))));

        var list = new List<string>();
        SongCatalogue.FillSongList(list);
        var parameters = new Dictionary<string, Dictionary<string, string>>();
        SongCatalogue.FillParameters(list, parameters);
        foreach (var key in list)
            songsOfItem[key] = parameters.TryGetValue(key, out var p) && p.TryGetValue("song1", out var song1) ? [song1, p["song2"], p["song3"]] : [key];
    }

    public int Count => hashes.Count;

    /// <summary>The songs a play of the song-list item goes through: the song itself, or the week's three in order; null for no item.</summary>
    public IReadOnlyList<string>? SongsOf(string item) => songsOfItem.GetValueOrDefault(item);

    /// <summary>The hash of one shipped chart, or null.</summary>
    public string? Of(string song, string difficulty) => hashes.GetValueOrDefault($"{song}-{difficulty}");
}
