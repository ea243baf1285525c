/*
 * Scan lists the sub-folders of a root and hands each to Read, which returns a CustomSong with its
 * reason set when the song is turned down. A folder holding the game's own song file goes through
 * ReadOwn; the others go through Import, MusicFile, the music probe and Charts, in that order
 * because charts are built to the probed length of the music. Refusals and the exceptions Read
 * catches end in Bad, which leaves the song without charts. Ids are made unique only in Scan, so
 * Read on its own can return an id that another folder shares.
 */
using System.Security.Cryptography;
using System.Text;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Game;

/// <summary>
/// Reads a songs folder: each sub-folder one song, its charts imported and its music file looked
/// at. Nothing here throws for a bad song: it is kept with its reason, and logged once.
/// </summary>
public static class CustomSongScan
{
    /// <summary>A chart file of another game is some hundred KB; this is well past the longest.</summary>
    public const long MaxChartBytes = SongNotesDataLoader.MaxChartBytes;

    /// <summary>Every song of the folder, in the order of their folder names; progress gets (done, total).</summary>
    public static List<CustomSong> Scan(string root, Action<int, int>? progress = null, CancellationToken cancel = default)
    {
        var songs = new List<CustomSong>();
        List<string> folders;
        try
        {
            // A missing root is an ordinary case: an empty list, with no warning.
            if (!Directory.Exists(root)) return songs;
            // The listing is lazy, so ToList has to run inside the try for its errors to be
            // caught. Ordinal order also decides which of two clashing folders keeps the plain id.
            folders = Directory.EnumerateDirectories(root).Order(StringComparer.Ordinal).ToList();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"custom songs: cannot list {root}: {e.Message}");
            return songs;
        }
        var ids = new HashSet<string>();
        for (int i = 0; i < folders.Count; i++)
        {
            // Looked at between songs only: a song being read is finished first, and the exception
            // then drops the list gathered so far.
            cancel.ThrowIfCancellationRequested();
            var song = Read(root, folders[i]);
            // two folders can reduce to one id; the later one gets a number
            var id = song.id;
            // Add returns false while the id is taken, and each try starts again from the first
            // id: three folders that reduce to one id "x" become x, x-2 and x-3, not x-2-3.
            for (int n = 2; !ids.Add(song.id); n++) song.id = id + "-" + n;
            if (song.reason != null) Log.Warning($"custom songs: {Path.GetFileName(folders[i])}: {song.reason}");
            songs.Add(song);
            // Called after the song is in the list, so the first call is (1, total) and the last
            // (total, total); an empty root makes no call.
            progress?.Invoke(i + 1, folders.Count);
        }
        Log.Info($"custom songs: {songs.Count(s => s.Playable)} of {songs.Count} songs in {root} can be played");
        return songs;
    }

    /// <summary>One song folder.</summary>
    public static CustomSong Read(string root, string folder)
    {
        var name = Path.GetFileName(folder);
        // Title and id are set before any check, so a song that is turned down still has both. A
        // title found in the chart replaces this one later.
        var song = new CustomSong { folder = folder, title = Printable(name), id = CustomSong.IdPrefix + Slug(name) };
        try
        {
            if (OddName(name)) return Bad(song, "folder name has odd characters");
            // a link out of the songs folder is not followed: the folder's name must not lead elsewhere
            if (new DirectoryInfo(folder).LinkTarget != null) return Bad(song, "folder is a link; not read");
            // Charts and music are picked from this list alone, so linked files are out of reach
            // for the steps below. Sorting makes each "first file" pick the same on every run.
            var files = Directory.EnumerateFiles(folder).Where(f => new FileInfo(f).LinkTarget == null).Order(StringComparer.Ordinal).ToList();
            var own = files.FirstOrDefault(f => Path.GetFileName(f).Equals(OwnSongFile.FileName, StringComparison.OrdinalIgnoreCase));
            // The game's own format wins: with a song.json present, .ssc, .sm and .osu files
            // beside it are not read.
            if (own != null) return ReadOwn(song, own, files, name);
            var imported = Import(files, out var sourceMusic, out var source);
            if (imported == null) return Bad(song, "no chart (.ssc, .sm, .osu or song.json)");
            if (imported.title != "") song.title = imported.title;
            song.artist = imported.artist;
            song.previewStartSeconds = imported.previewStartSeconds;
            foreach (var ignored in imported.ignored) Log.Info($"custom songs: {name}: {source} has a {ignored} chart; only dance-single is played");
            song.musicPath = MusicFile(folder, files, sourceMusic);
            if (song.musicPath == null) return Bad(song, "no music file");
            var facts = MusicFileFacts.Probe(song.musicPath, out var musicError);
            if (musicError != null) return Bad(song, musicError);
            // Must be set before Charts, which passes it on as the time the sections have to
            // reach.
            song.musicSeconds = facts.seconds;
            Charts(song, imported, name);
            // Charts skips those without notes, so an empty result has two causes: the import
            // found no chart of four lanes, or those it found were empty.
            if (song.charts.Count == 0) return Bad(song, imported.charts.Count == 0 ? "no four-lane chart" : "no notes");
        }
        catch (ChartUnreadableException e) { return Bad(song, e.Message.StartsWith("chart unreadable", StringComparison.Ordinal) ? e.Message : "chart unreadable: " + e.Message); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DecoderFallbackException)
        {
            // the folder is known from the song; its path would only hide the file's name
            return Bad(song, e.Message.Replace(folder + Path.DirectorySeparatorChar, "", StringComparison.Ordinal));
        }
        return song;
    }

    /// <summary>A song in the game's own format: song.json and its charts.</summary>
    static CustomSong ReadOwn(CustomSong song, string file, List<string> files, string name)
    {
        var meta = Platform.Storage.JsonMap.FromJson<OwnSongFile>(Text(file), name + "/" + OwnSongFile.FileName);
        if (meta == null) return Bad(song, "song.json is not valid JSON");
        if (!string.IsNullOrWhiteSpace(meta.title)) song.title = meta.title.Trim();
        song.artist = meta.artist?.Trim() ?? "";
        song.previewStartSeconds = Math.Max(0, meta.preview_start);
        song.musicPath = MusicFile(song.folder, files, meta.music);
        if (song.musicPath == null) return Bad(song, "no music file");
        var facts = MusicFileFacts.Probe(song.musicPath, out var musicError);
        if (musicError != null) return Bad(song, musicError);
        song.musicSeconds = facts.seconds;
        // Every other .json in the folder must be a chart. One that fails a check turns down the
        // whole song, unlike a bad .osu among several, which is passed over.
        foreach (var chartFile in files.Where(f => Ext(f) == ".json" && f != file))
        {
            var data = ChartFile.Parse(Text(chartFile), name + "/" + Path.GetFileName(chartFile));
            if (data?.notes == null) return Bad(song, $"{Path.GetFileName(chartFile)} is not a chart");
            if (data.bpm <= 0) return Bad(song, $"{Path.GetFileName(chartFile)}: a BPM of {data.bpm} at the start");
            // A section's BPM counts only where changeBPM is set, so a 0 elsewhere is let through.
            if (data.notes.Any(s => s == null || (s.changeBPM && s.bpm <= 0))) return Bad(song, $"{Path.GetFileName(chartFile)}: a section with a BPM of 0 or less");
            // The offset is in the unit of startTime, milliseconds. It is applied before the hash
            // is taken, so a changed offset gives the chart another hash.
            if (meta.offset != 0)
                foreach (var n in data.notes.SelectMany(s => s.sectionNotes ?? []).Where(n => n != null)) n.startTime += meta.offset;
            // A chart in which the player has no notes is passed over, not an error; the song
            // fails below only when no chart is left.
            if (!data.notes.Any(s => s.mustHitSection && s.sectionNotes?.Count > 0)) continue;
            int meter = (int)Math.Round(ChartFacts.Of(data).meter);
            song.charts.Add(new CustomChart
            {
                name = Path.GetFileNameWithoutExtension(chartFile), meter = meter,
                difficulty = Difficulty.OfName(Path.GetFileNameWithoutExtension(chartFile).ToLowerInvariant()) ?? CustomChart.OfMeter(meter),
                chart = data, hash = Hash(ChartFile.ToJson(data)),
            });
        }
        if (song.charts.Count == 0) return Bad(song, "no notes");
        // Lowest meter first. List.Sort is not stable, so charts of equal meter have no promised
        // order.
        song.charts.Sort((a, b) => a.meter.CompareTo(b.meter));
        return song;
    }

    /// <summary>
    /// Clears charts already added, so a song with a reason never keeps half of its charts. It
    /// returns the song so that callers can refuse in one statement.
    /// </summary>
    static CustomSong Bad(CustomSong song, string reason)
    {
        song.reason = reason;
        song.charts.Clear();
        return song;
    }

    static void Charts(CustomSong song, ImportedSong imported, string name)
    {
        // Seconds to milliseconds: 95.5 becomes 95500. An unknown length counts as 0, and the
        // builder then goes by the end of the last note.
        double end = (song.musicSeconds ?? 0) * 1000;
        foreach (var chart in imported.charts)
        {
            if (chart.notes.Count == 0) continue;
            var left = chart.LeftOut();
            if (left != "") Log.Info($"custom songs: {name}: {chart.name} left out {left}");
            var data = ImportedChartBuilder.Build(chart, imported.measures, end);
            // A nameless chart is numbered by the charts kept so far, not by its place in the
            // source: after one kept and one empty chart, the next is "chart 2".
            song.charts.Add(new CustomChart
            {
                name = chart.name == "" ? "chart " + (song.charts.Count + 1) : chart.name,
                meter = chart.meter,
                difficulty = CustomChart.OfMeter(chart.meter),
                chart = data,
                hash = Hash(ChartFile.ToJson(data)),
            });
        }
        song.charts.Sort((a, b) => a.meter.CompareTo(b.meter));
    }

    /// <summary>The song's charts: an .ssc before an .sm of the same song, or every .osu of the folder.</summary>
    static ImportedSong? Import(List<string> files, out string? music, out string source)
    {
        music = null;
        source = "";
        var ssc = files.FirstOrDefault(f => Ext(f) == ".ssc");
        var sm = files.FirstOrDefault(f => Ext(f) == ".sm");
        if (ssc != null || sm != null)
        {
            // When both exist only the .ssc is read; if it is unreadable the .sm is not tried in
            // its place.
            var file = ssc ?? sm!;
            source = Path.GetFileName(file);
            var song = StepManiaImport.Read(Text(file), ssc != null);
            music = song.music;
            return song;
        }
        var osu = files.Where(f => Ext(f) == ".osu").ToList();
        if (osu.Count == 0) return null;
        // The first readable file supplies title, artist, music and measures for the song; later
        // files add only their charts.
        ImportedSong? all = null;
        foreach (var file in osu)
        {
            source = Path.GetFileName(file);
            ImportedSong one;
            // The filter lets a lone file's exception through to Read, so its own reason is shown
            // instead of the general one below.
            try { one = OsuManiaImport.Read(Text(file)); }
            catch (ChartUnreadableException e) when (osu.Count > 1)
            {
                // one chart of several that the game cannot play leaves the others playable
                Log.Info($"custom songs: {source}: {e.Message}");
                continue;
            }
            if (all == null) { all = one; music = one.music; continue; }
            all.charts.AddRange(one.charts);
        }
        // Still null only when there were several files and each was refused.
        return all ?? throw new ChartUnreadableException(0, "no four-key osu!mania chart");
    }

    static string Text(string path)
    {
        var bytes = RegularFile.ReadAllBytes(path, MaxChartBytes);
        // A zero byte marks a binary file. Plain letters in UTF-16 hold zero bytes too, so such a
        // file is refused here as well.
        if (Array.IndexOf(bytes, (byte)0) >= 0) throw new RefusedFileException($"{Path.GetFileName(path)} is not a text file");
        // Drops a byte order mark, which would otherwise sit before the first line's text. Bytes
        // that are not valid UTF-8 become replacement characters and do not throw.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>The music the chart names, when it is a plain file of this folder; else the folder's first music file.</summary>
    static string? MusicFile(string folder, List<string> files, string? named)
    {
        if (!string.IsNullOrWhiteSpace(named))
        {
            // Compares bare file names, so a chart naming "audio/song.mp3" finds no match and
            // falls back to the folder's first music file.
            var match = files.FirstOrDefault(f => string.Equals(Path.GetFileName(f), named.Trim(), StringComparison.OrdinalIgnoreCase));
            if (match != null) return match;
        }
        return files.FirstOrDefault(f => MusicFileFacts.Extensions.Contains(Ext(f)));
    }

    /// <summary>
    /// Lower-cased so that "SONG.SM" is found like "song.sm".
    /// </summary>
    static string Ext(string path) => Path.GetExtension(path).ToLowerInvariant();

    /// <summary>Control characters and broken UTF-16 make a name the log and the screen cannot show.</summary>
    public static bool OddName(string name) =>
        name.Length == 0 || name.Any(c => char.IsControl(c)) || !IsWellFormed(name) || name.Trim() != name;

    static bool IsWellFormed(string s)
    {
        for (int i = 0; i < s.Length; i++)
        {
            // A proper pair is stepped over as a whole; any surrogate that reaches the next line
            // stands alone and makes the text broken.
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) return false;
        }
        return true;
    }

    /// <summary>
    /// Works on single UTF-16 units, so a character outside the basic plane, such as an emoji,
    /// shows as "??".
    /// </summary>
    static string Printable(string name) => new(name.Select(c => char.IsControl(c) || char.IsSurrogate(c) ? '?' : c).ToArray());

    /// <summary>The id part of a folder name: letters and digits, the rest as dashes.</summary>
    public static string Slug(string name)
    {
        // A dash is added only after a character that is not a dash, so runs collapse and none
        // leads: "My  Song! (v2)" gives "my-song-v2-", and the trim takes the last dash.
        var sb = new StringBuilder();
        foreach (var c in name.ToLowerInvariant())
            if (char.IsLetterOrDigit(c)) sb.Append(c);
            else if (sb.Length > 0 && sb[^1] != '-') sb.Append('-');
        var slug = sb.ToString().Trim('-');
        // A name made only of signs leaves nothing; several such folders share "song" until Scan
        // numbers them.
        return slug == "" ? "song" : slug;
    }

    /// <summary>
    /// Keeps the first 16 hex digits, 64 bits of the digest. It depends on the exact text, so a
    /// change in how charts are written as JSON changes every hash.
    /// </summary>
    public static string Hash(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16];
}
