/*
 * Measures two engine costs apart from real game content: one step of a busy Runtime, and one
 * complete load of a generated chart. Each benchmark class builds its own Runtime in a global
 * setup, where it registers a scene, starts it and steps once before any component is used. The
 * timed methods then reuse that state on every call, so what one call leaves behind is there for
 * the next.
 */
using BenchmarkDotNet.Attributes;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Bench;

/// <summary>A component with a cheap frame step, like most of the game's.</summary>
public sealed class Ticker : Component
{
    public int ticks;
    protected override void Update() => ticks++;
}

/// <summary>One frame of the loop with 1,000 stepping components and 500 routines waiting on time.</summary>
[MemoryDiagnoser]
public class FrameLoopBenchmark
{
    Runtime rt = null!;

    [GlobalSetup]
    public void Setup()
    {
        rt = new Runtime();
        rt.RegisterScene(new SceneDefinition("Bench", r =>
        {
            for (int i = 0; i < 1000; i++) r.CreateObject("c" + i).AddComponent<Ticker>();
        }));
        rt.StartWith("Bench");
        rt.Step(1 / 60.0);
        var owner = rt.FindFirst<Ticker>()!;
        for (int i = 0; i < 500; i++) owner.StartRoutine(Waiter(i));
    }

    /// <summary>
    /// Even routines ask for 0.01 s, less than the 1/60 s step, so they fall due again by the next
    /// frame; odd ones ask for 1000 s, which is 60,000 steps.
    /// </summary>
    static IEnumerator<Wait> Waiter(int i)
    {
        // half wait a step at a time, as moving notes do; half wait long, as spawners do
        while (true) yield return i % 2 == 0 ? Wait.ForSeconds(0.01) : Wait.ForSeconds(1000);
    }

    [Benchmark]
    public void OneFrame() => rt.Step(1 / 60.0);
}

/// <summary>Loading a chart of 5,000 notes from the data folder.</summary>
[MemoryDiagnoser]
public class ChartLoadBenchmark
{
    Runtime rt = null!;
    SongNotesDataLoader loader = null!;
    string dir = "";

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "rr-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(Path.Combine(dir, "Notes"));
        var sections = new List<SongNotes>();
        for (int s = 0; s < 250; s++)
        {
            var notes = new List<SectionNotes>();
            // At 100 bpm a 16th step is 150 ms, so 16 steps last 2400 ms, the same as 20 notes 120
            // ms apart: sections join without gap or overlap. Notes 0, 5, 10 and 15 are holds.
            for (int n = 0; n < 20; n++) notes.Add(new SectionNotes { startTime = s * 2400 + n * 120, arrow = n % 4, noteLength = n % 5 == 0 ? 300 : 0 });
            sections.Add(new SongNotes { lengthInSteps = 16, bpm = 100, mustHitSection = s % 2 == 0, sectionNotes = notes });
        }
        File.WriteAllText(Path.Combine(dir, "Notes", "bench-hard.json"), JsonMap.ToJson(new NotesData { notes = sections, sections = 250, bpm = 100, speed = 1 }));
        rt = new Runtime();
        rt.services.Add(new DataFolder(dir));
        rt.RegisterScene(new SceneDefinition("B", r => loader = r.CreateObject("l").AddComponent<SongNotesDataLoader>()));
        rt.StartWith("B");
        rt.Step(1 / 60.0);
    }

    [Benchmark]
    public int Load()
    {
        // The loader is shared by all calls, so the list is emptied to make the returned count
        // that of one load.
        loader.song_notes.Clear();
        var r = loader.LoadSongNotesMultiplatform("bench-hard.json");
        // An iterator does nothing until it is advanced; this drains it in one go and ignores
        // whatever it yields.
        while (r.MoveNext()) { }
        return loader.song_notes.Count;
    }

    /// <summary>
    /// A file still in use leaves the temp folder behind rather than failing the run; exceptions
    /// other than IOException still surface.
    /// </summary>
    [GlobalCleanup]
    public void Cleanup() { try { Directory.Delete(dir, true); } catch (IOException) { } }
}
