/*
 * Gives the music tests their input and tools: scores, chart text and parsed charts from the data
 * folder, the timing of a chart's sections, and a recorder for logged errors. The folder is found
 * by walking up from the test binaries; charts are read anew on each call, while scores are kept
 * and shared. LogCapture swaps a global sink, so it must be disposed to put the former one back.
 */
using RiffRivals.Content.Music;
using RiffRivals.Game;

namespace RiffRivals.Content.Tests.Music;

/// <summary>Finds the repository's data folder and caches what the tests read from it.</summary>
internal static class MusicData
{
    public static readonly string Folder = FindData();

    private static readonly Dictionary<string, SongScore> Scores = [];

    private static string FindData()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RiffRivals.slnx"))) return Path.Combine(dir.FullName, "data");
        throw new DirectoryNotFoundException("repository root (RiffRivals.slnx) not found above " + AppContext.BaseDirectory);
    }

    public static SongScore Score(string id)
    {
        // Test classes may run in parallel, so the lock keeps the dictionary intact. Callers get
        // the same instance and must not change it.
        lock (Scores)
        {
            if (!Scores.TryGetValue(id, out var s)) Scores[id] = s = SongScores.Load(SongScores.PathOf(Folder, id));
            return s;
        }
    }

    public static string ChartText(string id, string difficulty) => File.ReadAllText(ChartMaker.PathOf(Folder, id, difficulty));

    public static NotesData Chart(string id, string difficulty) =>
        ChartFile.Parse(ChartText(id, difficulty), $"{id}-{difficulty}") ?? throw new InvalidDataException($"{id}-{difficulty} is not a chart");

    public static IEnumerable<object[]> SongIds => SongScores.Ids.Select(id => new object[] { id });
}

/// <summary>The section clock as the battle runs it from a chart: root tempo, changed by changeBPM sections.</summary>
internal static class ChartClock
{
    public static (float start, float duration)[] Spans(NotesData chart)
    {
        var sections = chart.notes!;
        var spans = new (float, float)[sections.Count];
        float bpm = chart.bpm, t = 0f;
        for (int i = 0; i < sections.Count; i++)
        {
            var s = sections[i];
            // A new tempo stays in force for later sections: from 150 bpm, with a change to 120 in
            // section 2, the starts are 0, 1.6, 3.2 and 5.2 s.
            if (s.changeBPM) bpm = s.bpm;
            float dur = SongNotes.SectionSeconds(s.lengthInSteps, bpm);
            spans[i] = (t, dur);
            t += dur;
        }
        return spans;
    }
}

/// <summary>Collects what the music code logs while it is alive.</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the sink from before the
    /// swap.
    /// </summary>
    private readonly Action<string> previous = MusicLog.ErrorSink;

    public List<string> Lines { get; } = [];

    public LogCapture() => MusicLog.ErrorSink = Lines.Add;

    public void Dispose() => MusicLog.ErrorSink = previous;
}
