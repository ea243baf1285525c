using BenchmarkDotNet.Attributes;
using RiffRivals.Content.Music;

namespace RiffRivals.Bench;

/// <summary>Rendering a song's music, the work done while a battle loads.</summary>
[MemoryDiagnoser]
public class MusicBenchmarks
{
    private SongScore threeMinutes = null!;
    private SongScore quillet = null!;

    [GlobalSetup]
    public void Setup()
    {
        string data = DataFolder();
        quillet = SongScores.Load(SongScores.PathOf(data, "quillet"));
        threeMinutes = Tile(SongScores.Load(SongScores.PathOf(data, "skazzle")), 180f);
    }

    /// <summary>A busy song (186 bpm, every track playing) repeated to three minutes.</summary>
    [Benchmark]
    public float[] RenderThreeMinutes() => Synthesizer.Render(threeMinutes);

    [Benchmark]
    public float[] RenderQuillet() => Synthesizer.Render(quillet);

    /// <summary>Quillet made again for practice or a rate: slower songs are longer renders.</summary>
    [Benchmark]
    [Arguments(0.5f)]
    [Arguments(0.7f)]
    [Arguments(1.5f)]
    public float[] RenderQuilletAtSpeed(float speed) => Synthesizer.Render(quillet, speed);

    // a battle's loading compacts the heap and hands its room back once the music is made: the next
    // render's memory comes fresh from the system, which a render run again and again never sees
    [IterationSetup(Target = nameof(RenderQuilletOnCompactedHeap))]
    public void CompactHeap() => GC.Collect(2, GCCollectionMode.Aggressive, blocking: true, compacting: true);

    /// <summary>Quillet as a battle's loading renders it, on a heap compacted beforehand.</summary>
    [Benchmark]
    public float[] RenderQuilletOnCompactedHeap() => Synthesizer.Render(quillet);

    private static SongScore Tile(SongScore score, float seconds)
    {
        int steps = score.TotalSteps;
        float length = new SongTiming(score).End;
        int copies = (int)Math.Ceiling(seconds / length);
        var tiled = new SongScore { Id = score.Id + "-x" + copies, Sections = [], Tracks = [] };
        for (int c = 0; c < copies; c++) tiled.Sections.AddRange(score.Sections);
        // trim whole sections so the result is just over the wanted length
        while (tiled.Sections.Count > 1 && new SongTiming(tiled.Sections[..^1]).End >= seconds) tiled.Sections.RemoveAt(tiled.Sections.Count - 1);
        int limit = tiled.TotalSteps;
        foreach (var t in score.Tracks)
        {
            var notes = Enumerable.Range(0, copies).SelectMany(c => t.Notes.Select(n => n with { Start = n.Start + c * steps })).Where(n => n.Start < limit).ToList();
            tiled.Tracks.Add(new ScoreTrack { Name = t.Name, Role = t.Role, Instrument = t.Instrument, Volume = t.Volume, Pan = t.Pan, Echo = t.Echo, Notes = notes });
        }
        return tiled;
    }

    private static string DataFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RiffRivals.slnx"))) return Path.Combine(dir.FullName, "data");
        throw new DirectoryNotFoundException("repository data folder not found");
    }
}
