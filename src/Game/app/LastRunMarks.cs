namespace RiffRivals.Game;

/// <summary>
/// The last finished run of each song and difficulty, section by section, so the practice strip
/// still marks its misses and bad hits after a restart. Kept beside the practice log under
/// <see cref="Key"/>, one run a piece joined by "|": <c>song.difficulty:notes-misses-bad-spread,…</c>
/// (spread in tenths of a millisecond). Only the <see cref="KeptRuns"/> latest runs are kept, each of
/// at most <see cref="MaxSections"/> sections.
/// </summary>
public sealed class LastRunMarks
{
    public const string Key = "practice_marks";
    public const int KeptRuns = 40, MaxSections = 512;

    readonly List<RunMarks> runs = new();

    public IReadOnlyList<RunMarks> Runs => runs;

    /// <summary>Keeps a run in the place of the last one of its song and difficulty, as the latest.</summary>
    public void Keep(RunMarks marks)
    {
        if (marks.song == "" || marks.sections.Length > MaxSections) return;
        runs.RemoveAll(r => r.song == marks.song && r.difficulty == marks.difficulty);
        runs.Add(marks);
        if (runs.Count > KeptRuns) runs.RemoveRange(0, runs.Count - KeptRuns);
    }

    public RunMarks? Find(string song, string difficulty) => runs.LastOrDefault(r => r.song == song && r.difficulty == difficulty);

    public string Format() => string.Join("|", runs.Select(r => r.song + "." + r.difficulty + ":" + string.Join(",", r.sections.Select(s =>
        string.Create(CultureInfo.InvariantCulture, $"{s.notes}-{s.misses}-{s.bad}-{(int)Math.Round(s.spread_ms * 10)}")))));

    /// <summary>The stored text; runs that do not read are skipped (with a warning each when asked).</summary>
    public static LastRunMarks Parse(string text, bool warn = false)
    {
        var kept = new LastRunMarks();
        if (string.IsNullOrEmpty(text)) return kept;
        foreach (var piece in text.Split('|'))
        {
            if (TryPiece(piece, out var marks)) kept.Keep(marks);
            else if (warn) Platform.Log.Warning($"{Key}: skipped '{(piece.Length > 60 ? piece[..60] + "…" : piece)}'");
        }
        return kept;
    }

    static bool TryPiece(string piece, out RunMarks marks)
    {
        marks = new RunMarks();
        int colon = piece.LastIndexOf(':');
        int dot = colon < 0 ? -1 : piece.LastIndexOf('.', colon);
        if (dot <= 0 || colon == dot + 1) return false;
        var cells = colon == piece.Length - 1 ? Array.Empty<string>() : piece[(colon + 1)..].Split(',');
        if (cells.Length > MaxSections) return false;
        var sections = new RunMarks.Section[cells.Length];
        static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
        for (int i = 0; i < cells.Length; i++)
        {
            var f = cells[i].Split('-');
            if (f.Length != 4 || !Int(f[0], out var notes) || !Int(f[1], out var misses) || !Int(f[2], out var bad) || !Int(f[3], out var spread)) return false;
            sections[i] = new RunMarks.Section(notes, misses, bad, spread / 10.0);
        }
        marks = new RunMarks { song = piece[..dot], difficulty = piece[(dot + 1)..colon], sections = sections };
        return true;
    }
}
