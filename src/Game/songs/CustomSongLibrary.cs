namespace RiffRivals.Game;

/// <summary>
/// The player's songs folder of this run: read on a worker at start (and again on a rescan) so
/// that no frame waits for it, with its progress for the loading screen.
/// </summary>
public sealed class CustomSongLibrary
{
    /// <summary>The folder's name under the user data folder.</summary>
    public const string FolderName = "songs";

    public string? folder;
    volatile List<CustomSong> songs = new();
    volatile Task? scanning;
    int done, total;
    // the song and chart the coming battle plays
    public string? chosenChart;
    int published = -1, generation;

    public static CustomSongLibrary Current => RunState.Current.Get<CustomSongLibrary>();

    public IReadOnlyList<CustomSong> Songs => songs;
    public bool Ready => scanning == null || scanning.IsCompleted;
    /// <summary>Folders read so far and in all, while a scan runs.</summary>
    public (int done, int total) Progress => (Volatile.Read(ref done), Volatile.Read(ref total));

    /// <summary>Starts reading the folder (once at a time: a rescan asked for while one runs waits for it).</summary>
    public void Scan(string? dir = null)
    {
        if (dir != null) folder = dir;
        if (folder == null || !Ready) return;
        var root = folder;
        Volatile.Write(ref done, 0);
        Volatile.Write(ref total, 0);
        scanning = BackgroundWork.Run(() =>
        {
            try
            {
                var found = CustomSongScan.Scan(root, (d, t) => { Volatile.Write(ref total, t); Volatile.Write(ref done, d); });
                songs = found;
                Interlocked.Increment(ref generation);
            }
            catch (Exception e)
            {
                Log.Error($"custom songs: reading {root} failed: {e.GetType().Name}: {e.Message}");
            }
        });
    }

    /// <summary>Reads the folder now, on this thread (a command line that names a custom song needs it at once).</summary>
    public void ScanNow(string dir)
    {
        folder = dir;
        songs = CustomSongScan.Scan(dir);
        Interlocked.Increment(ref generation);
    }

    public CustomSong? Find(string? id) => id == null ? null : songs.FirstOrDefault(s => s.id == id);

    /// <summary>A song by its id or its title, in any case.</summary>
    public CustomSong? Resolve(string name) => songs.FirstOrDefault(s => s.Playable
        && (string.Equals(s.id, name, StringComparison.OrdinalIgnoreCase) || string.Equals(s.title, name.Trim(), StringComparison.OrdinalIgnoreCase)));

    /// <summary>The chart a battle of the song plays: the chosen one by name, else the first at the difficulty, else the first.</summary>
    public CustomChart? ChartOf(CustomSong song, string difficulty) =>
        song.charts.FirstOrDefault(c => string.Equals(c.name, chosenChart, StringComparison.OrdinalIgnoreCase))
        ?? song.ChartFor(difficulty);

    /// <summary>The song's music streamed from its file; a file that does not say its length lasts as long as the chart.</summary>
    public static Platform.Audio.SoundClip MusicClip(CustomSong song, string file, SongNotesDataLoader? loader)
    {
        double seconds = song.musicSeconds ?? ChartFacts.Of(new NotesData { notes = loader?.song_notes, bpm = loader?.bpm ?? 0 }).seconds;
        return clips.GetOrAdd(file + ":" + seconds, _ => Platform.Audio.SoundClip.FromFile(song.id, file, seconds));
    }

    // one clip a file, so that the output keeps one stream ready for it
    static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Platform.Audio.SoundClip> clips = new();

    /// <summary>Gives the app each playable song's battle parameters (a stage of the first week's) once a scan is done.</summary>
    public void Publish(ManagementApp app)
    {
        int now = Volatile.Read(ref generation);
        if (!Ready || published == now) return;
        published = now;
        var like = new Dictionary<string, Dictionary<string, string>>();
        SongCatalogue.FillParameters(["lumbatto"], like);
        foreach (var song in songs.Where(s => s.Playable))
        {
            var p = new Dictionary<string, string>(like["lumbatto"]) { ["music"] = song.id };
            app.battle_parameters[song.id] = p;
            app.songs_score.TryAdd(song.id, 0);
        }
    }
}
