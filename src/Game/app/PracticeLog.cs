namespace RiffRivals.Game;

/// <summary>
/// The accuracy of every practice loop, per song and difficulty, so the practice panel can show the
/// progress over days. Kept beside the bests under <see cref="Key"/>, one loop a piece joined by "|":
/// <c>song.difficulty:day:from-to@percent:accuracy</c> (day as yyyyMMdd, accuracy in hundredths of a
/// percent). Only the last <see cref="KeptPerSong"/> loops of each song are kept.
/// </summary>
public sealed class PracticeLog
{
    public const string Key = "practice_log";
    public const int KeptPerSong = 120;

    public readonly record struct Loop(string song, string difficulty, int day, int from, int to, int percent, double accuracy);

    readonly List<Loop> loops = new();

    public IReadOnlyList<Loop> Loops => loops;

    public void Add(Loop loop)
    {
        loops.Add(loop with { accuracy = Math.Clamp(Math.Round(loop.accuracy * 10000) / 10000, 0, 1) });
        var ofSong = loops.Where(l => l.song == loop.song && l.difficulty == loop.difficulty).ToList();
        for (int i = 0; i < ofSong.Count - KeptPerSong; i++) loops.Remove(ofSong[i]);
    }

    public static int Day(DateTime when) => when.Year * 10000 + when.Month * 100 + when.Day;

    /// <summary>Each day's loops of a song, the latest day first: how many and their mean accuracy.</summary>
    public List<(int day, int loops, double accuracy)> Days(string song, string difficulty, int most = 3) =>
        loops.Where(l => l.song == song && l.difficulty == difficulty).GroupBy(l => l.day).OrderByDescending(g => g.Key).Take(most)
            .Select(g => (g.Key, g.Count(), g.Average(l => l.accuracy))).ToList();

    public string Format() => string.Join("|", loops.Select(l => string.Create(CultureInfo.InvariantCulture,
        $"{l.song}.{l.difficulty}:{l.day}:{l.from}-{l.to}@{l.percent}:{(int)Math.Round(l.accuracy * 10000)}")));

    /// <summary>The stored text; pieces that do not read are skipped (with a warning when asked).</summary>
    public static PracticeLog Parse(string text, bool warn = false)
    {
        var log = new PracticeLog();
        if (string.IsNullOrEmpty(text)) return log;
        foreach (var piece in text.Split('|'))
        {
            if (TryPiece(piece, out var loop)) log.loops.Add(loop);
            else if (warn) Platform.Log.Warning($"{Key}: skipped '{piece}'");
        }
        return log;
    }

    static bool TryPiece(string piece, out Loop loop)
    {
        loop = default;
        var parts = piece.Split(':');
        if (parts.Length != 4) return false;
        int dot = parts[0].LastIndexOf('.');
        var range = parts[2].Split('@');
        if (dot <= 0 || range.Length != 2) return false;
        var fromTo = range[0].Split('-');
        static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out v);
        if (fromTo.Length != 2 || !Int(parts[1], out var day) || !Int(fromTo[0], out var from) || !Int(fromTo[1], out var to)
            || !Int(range[1], out var percent) || !Int(parts[3], out var acc) || from < 0 || to < from || acc < 0 || acc > 10000) return false;
        loop = new Loop(parts[0][..dot], parts[0][(dot + 1)..], day, from, to, SongSpeed.Snap(percent), acc / 10000.0);
        return true;
    }
}
