namespace RiffRivals.Game;

/// <summary>
/// The replays kept in the user's data folder: the last plays, and the replay of every board's
/// best ("best-" and the song or week, a week's songs numbered). Written off the frame loop, one
/// after another, each atomically (a temporary file flushed to disk, then renamed over the old one).
/// </summary>
public sealed class ReplayShelf
{
    public const int KeptPlays = 20;
    const string PlayPrefix = "play-", BestPrefix = "best-";
    public readonly string folder;
    readonly object gate = new();
    Task chain = Task.CompletedTask;
    List<string> plays = new();

    public ReplayShelf(string folder) { this.folder = folder; }

    /// <summary>Keeps what the run records from now on; lists and prunes the folder on a worker.</summary>
    public static ReplayShelf Attach(Runtime rt, string folder)
    {
        var shelf = new ReplayShelf(folder);
        rt.services.Add(shelf);
        ReplayPlayback.Of(rt).onRecorded += (replay, bytes) => shelf.KeepPlay(replay.header, bytes);
        shelf.Queue(shelf.ListAndPrune);
        return shelf;
    }

    /// <summary>The kept plays, newest first, as last listed.</summary>
    public IReadOnlyList<string> Plays { get { lock (gate) return plays.ToArray(); } }

    /// <summary>The file of a board's best (a week's first song), if one is kept.</summary>
    public string? BestOf(string item)
    {
        foreach (var name in new[] { BestPrefix + Safe(item) + ReplayFile.Extension, BestPrefix + Safe(item) + "-1" + ReplayFile.Extension })
        {
            var path = Path.Combine(folder, name);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>The kept replays of a board's best, its songs in order (none when none is kept or readable).</summary>
    public List<byte[]> BestSongs(string item)
    {
        var files = new List<string> { Path.Combine(folder, BestPrefix + Safe(item) + ReplayFile.Extension) };
        for (int i = 1; i <= 3; i++) files.Add(Path.Combine(folder, $"{BestPrefix}{Safe(item)}-{i}{ReplayFile.Extension}"));
        var songs = new List<byte[]>();
        foreach (var f in files.Where(File.Exists))
        {
            try { songs.Add(Platform.Storage.RegularFile.ReadAllBytes(f, ReplayFile.MaxFileBytes)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"replays: cannot read {f}: {e.Message}"); }
        }
        return songs;
    }

    public void KeepPlay(ReplayHeader header, byte[] bytes)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture);
        var name = $"{PlayPrefix}{stamp}-{Safe(header.song)}-{Safe(header.difficulty_name)}{ReplayFile.Extension}";
        Queue(() =>
        {
            WriteAtomically(Path.Combine(folder, name), bytes);
            ListAndPrune();
        });
    }

    /// <summary>A board's new best: the run's songs (one, or a week's three) become its replays.</summary>
    public void KeepBest(string item, IReadOnlyList<byte[]> songs)
    {
        if (songs.Count == 0) return;
        var copies = songs.ToArray();
        Queue(() =>
        {
            if (copies.Length == 1) WriteAtomically(Path.Combine(folder, BestPrefix + Safe(item) + ReplayFile.Extension), copies[0]);
            else
                for (int i = 0; i < copies.Length; i++)
                    WriteAtomically(Path.Combine(folder, $"{BestPrefix}{Safe(item)}-{i + 1}{ReplayFile.Extension}"), copies[i]);
            Log.Info($"replays: the best of {item} kept");
        });
    }

    /// <summary>Waits for the writes asked for so far (at exit).</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task last;
        lock (gate) last = chain;
        try { return last.Wait(timeout); }
        catch (AggregateException) { return true; }
    }

    void Queue(Action work)
    {
        lock (gate)
            chain = chain.ContinueWith(_ =>
            {
                try { work(); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"replays: cannot keep a replay in {folder}: {e.Message}");
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Lists the kept plays, keeps the newest <see cref="KeptPlays"/>, and removes what interrupted writes left.</summary>
    void ListAndPrune()
    {
        if (!Directory.Exists(folder)) return;
        foreach (var temp in Directory.EnumerateFiles(folder, ".*.tmp"))
            try { File.Delete(temp); } catch (IOException) { }
        var found = Directory.EnumerateFiles(folder, PlayPrefix + "*" + ReplayFile.Extension)
            .OrderByDescending(p => Path.GetFileName(p), StringComparer.Ordinal).ToList();
        foreach (var old in found.Skip(KeptPlays))
            try { File.Delete(old); } catch (IOException) { }
        lock (gate) plays = found.Take(KeptPlays).ToList();
    }

    /// <summary>Writes a file so that a kill at any moment leaves the old one or the new one, whole.</summary>
    public static void WriteAtomically(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    static string Safe(string id) => new(id.Select(c => char.IsAsciiLetterOrDigit(c) || c == '-' ? c : '_').Take(64).ToArray());
}
