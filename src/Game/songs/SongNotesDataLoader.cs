using RiffRivals.Platform.Storage;

namespace RiffRivals.Game;

/// <summary>Loads one chart from the data folder's Notes folder, directly or through a URL read.</summary>
public sealed class SongNotesDataLoader : Component
{
    public List<SongNotes> song_notes = new();
    public int sections;
    public float bpm;
    public float speed;
    /// <summary>How much faster than written the chart's song plays (1 for every chart file).</summary>
    public float rate = 1f;
    /// <summary>Made of the chart as it is read, before the battle takes it (a practice's loop of it).</summary>
    public Func<NotesData, NotesData>? reshape;
    public bool isReady;
    /// <summary>SHA-256 of the chart's text as read ("" until read, or when there was none).</summary>
    public string chart_sha256 = "";
    /// <summary>Reverse every lane of the chart as it is taken (the mirror mod); the hash stays the file's.</summary>
    public bool mirror;
    /// <summary>Play the chart file at this speed, a percent (the rate mod): its times divided as the music's are.</summary>
    public int rate_percent = SongSpeed.Normal;

    /// <summary>The longest charts are under 100 KB; anything near this is not a chart.</summary>
    public const long MaxChartBytes = 4 * RegularFile.MiB;

    /// <summary>
    /// Gives a copy its own list, so that loading a chart into it cannot add sections to the list
    /// of the component it was copied from.
    /// </summary>
    protected override void OnCloned() { song_notes = new(); }

    public IEnumerator<Wait> LoadSongNotesMultiplatform(string fileName)
    {
        isReady = false;
        var folder = runtime.Service<DataFolder>();
        string path = Path.Combine(folder.path + "/Notes", fileName);
        string text;
        // a file that is there but too large or no file at all is said as such, not as a missing one
        string? refused;
        if (path.Contains("://") || path.Contains(":///"))
        {
            Log.Info("LoadSongNotes -> Android");
            var request = folder.Get(path, MaxChartBytes);
            while (!request.isDone) yield return Wait.NextFrame;
            refused = request.refused ? request.error : null;
            if (request.error != null && !request.refused) Log.Warning($"LoadSongNotes -> {request.error}");
            text = request.text;
        }
        else
        {
            Log.Info("LoadSongNotes -> Editor/IOS");
            text = DataFolder.ReadAllTextOrEmpty(path, MaxChartBytes, out refused);
        }

        chart_sha256 = text != "" ? ReplayFile.Sha256Hex(text) : "";
        var data = text != "" ? JsonMap.FromJson<NotesData>(text, "LoadSongNotes -> " + fileName) : null;
        if (data != null)
        {
            if (rate_percent != SongSpeed.Normal) data = SongSpeed.Scale(data, rate_percent);
            Accept(data, fileName);
            Log.Info("LoadSongNotes -> List contains: " + song_notes.Count.ToString(CultureInfo.InvariantCulture)
                + " positions, sections: " + sections.ToString(CultureInfo.InvariantCulture)
                + " , bpm: " + bpm.ToString(CultureInfo.InvariantCulture));
        }
        else if (refused != null) Log.Error($"LoadSongNotes -> {refused}; the battle has no chart");
        else Log.Error("LoadSongNotes -> Cannot find file!");
        isReady = true;
    }

    /// <summary>Takes a chart made in memory (a song of the player's own folder), as a load of its file would.</summary>
    public void TakeChart(NotesData data, string what)
    {
        isReady = false;
        // the battle keeps its copy: the song's own stays as read, for the next battle of it
        var copy = ChartFile.Parse(ChartFile.ToJson(data), what);
        if (copy != null)
        {
            copy.rate = data.rate;
            Accept(copy, what);
            Log.Info("LoadSongNotes -> List contains: " + song_notes.Count.ToString(CultureInfo.InvariantCulture)
                + " positions, sections: " + sections.ToString(CultureInfo.InvariantCulture)
                + " , bpm: " + bpm.ToString(CultureInfo.InvariantCulture));
        }
        else Log.Error("LoadSongNotes -> Cannot find file!");
        isReady = true;
    }

    /// <summary>Takes a parsed chart, dropping the pieces the battle cannot play (logged).</summary>
    void Accept(NotesData data, string fileName)
    {
        if (reshape != null) data = reshape(data);
        var notes = data.notes ?? new List<SongNotes>();
        int dropped = 0;
        foreach (var section in notes)
        {
            if (section == null) { song_notes.Add(new SongNotes()); dropped++; continue; }
            section.sectionNotes ??= new List<SectionNotes>();
            dropped += section.sectionNotes.RemoveAll(n => n == null || n.arrow < 0 || n.arrow > 3
                || float.IsNaN(n.startTime) || float.IsInfinity(n.startTime));
            song_notes.Add(section);
        }
        if (dropped > 0) Log.Warning($"LoadSongNotes -> {fileName}: skipped {dropped} notes or sections that cannot be played");
        if (mirror) RunMods.MirrorLanes(song_notes);
        sections = data.sections;
        if (sections > song_notes.Count)
        {
            Log.Warning($"LoadSongNotes -> {fileName}: {sections} sections announced, {song_notes.Count} present; playing {song_notes.Count}");
            sections = song_notes.Count;
        }
        if (sections < 0) sections = 0;
        bpm = data.bpm;
        speed = data.speed;
        rate = float.IsFinite(data.rate) && data.rate > 0 ? data.rate : 1f;
        if (!(speed > 0))
        {
            Log.Warning($"LoadSongNotes -> {fileName}: speed {speed.ToString(CultureInfo.InvariantCulture)} is not positive; using 1");
            speed = 1;
        }
    }

    public SongNotes getNoteData(int pos) => song_notes[pos];
    public int getSections() => sections;
    public float getBpm() => bpm;
    public float getSpeed() => speed;
    public bool GetIsReady() => isReady;
}
