using BenchmarkDotNet.Attributes;
using RiffRivals.Content;
using RiffRivals.Game;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Bench;

/// <summary>A generated chart: 16th-note streams on both sides with holds, at a fast tempo.</summary>
static class DenseChart
{
    public static string MakeDataFolder(int sections)
    {
        var dir = Path.Combine(Path.GetTempPath(), $"rr-dense-{Environment.ProcessId}-{sections}");
        Directory.CreateDirectory(Path.Combine(dir, "Notes"));
        var root = RepoRoot();
        var translations = Path.Combine(dir, "Translations");
        Directory.CreateDirectory(translations);
        foreach (var f in Directory.GetFiles(Path.Combine(root, "data", "Translations"))) File.Copy(f, Path.Combine(translations, Path.GetFileName(f)), true);
        const float bpm = 180;
        float dur = 16 * 0.15f / bpm * 100f, t = 0;
        var list = new List<SongNotes>();
        for (int s = 0; s < sections; s++)
        {
            var notes = new List<SectionNotes>();
            float step = dur / 16;
            for (int k = 0; k < 16; k++)
            {
                // every 16th, lanes walking up and down; a hold every bar on the first beat
                bool hold = k == 0;
                int lane = (k + s) % 4;
                if (hold && k + 4 < 16) notes.Add(new SectionNotes { startTime = (t + k * step) * 1000 + 1, arrow = lane, noteLength = 3 * step * 1000 });
                else if (k % 4 != 1 && k % 4 != 2) notes.Add(new SectionNotes { startTime = (t + k * step) * 1000 + 1, arrow = lane });
                else notes.Add(new SectionNotes { startTime = (t + k * step) * 1000 + 1, arrow = (lane + 2) % 4 });
            }
            list.Add(new SongNotes { lengthInSteps = 16, bpm = (int)bpm, mustHitSection = s % 2 == 0, sectionNotes = notes });
            t += dur;
        }
        File.WriteAllText(Path.Combine(dir, "Notes", "lumbatto-hard.json"), JsonMap.ToJson(new NotesData { notes = list, sections = sections, bpm = bpm, speed = 1 }));
        return dir;
    }

    public static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RiffRivals.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }

    public static HeadlessGame Start(string dir) => new(dir, Path.Combine(RepoRoot(), "src", "Desktop", "riffrivals.settings.json"),
        new BootOptions { headless = true, battle = "lumbatto", difficulty = 2, autoplay = true, exitOnResults = true, renderMusic = false });
}

/// <summary>A whole three-minute song of dense streams, headless, from the title screen to the results.</summary>
public class WholeSongBenchmark
{
    string dir = "";

    // 135 sections of 16 steps at 180 bpm: 180 s
    [GlobalSetup] public void Setup() => dir = DenseChart.MakeDataFolder(135);

    [Benchmark]
    public int ThreeMinuteSong()
    {
        var game = DenseChart.Start(dir);
        int frames = game.RunUntilQuit(60 * 60 * 5);
        if (!BattleStats.finished) throw new InvalidOperationException("the song did not finish");
        return frames;
    }
}

/// <summary>
/// One frame of the densest battle: mid-song, both sides streaming 16th notes. Every iteration
/// starts a new battle and times its frames 600 to 1200 (about 7 to 17 s of song), so every frame timed has notes in play.
/// </summary>
[MemoryDiagnoser]
public class DenseBattleFrameBenchmark
{
    HeadlessGame game = null!;
    string dir = "";
    const int FramesPerInvoke = 600;

    [GlobalSetup] public void Setup() => dir = DenseChart.MakeDataFolder(40);

    [IterationSetup]
    public void IntoTheSong()
    {
        game = DenseChart.Start(dir);
        game.Frames(60 * 10); // into the song, lanes full
        // the first frames of a battle warm its caches up; the timed ones must not allocate
        GC.Collect();
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke)]
    [InvocationCount(1)]
    public void BattleFrame()
    {
        game.Frames(FramesPerInvoke);
        if (ManagementBattle.instance is not { } b || BattleStats.finished || game.rt.activeScene.name != "Battles")
            throw new InvalidOperationException("the battle was over before the timed frames ended");
        // ten seconds of frames after the countdown and seven seconds of song
        if (b.song_progress - 3 < 12) throw new InvalidOperationException($"only {b.song_progress - 3:F1} s into the song");
    }
}
