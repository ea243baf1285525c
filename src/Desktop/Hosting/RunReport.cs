using System.Diagnostics;
using System.Text.Json;
using RiffRivals.Content;
using RiffRivals.Platform;

namespace RiffRivals.Desktop.Hosting;

/// <summary>Frame timings of a run and the JSON report written at exit.</summary>
public sealed class RunReport
{
    // summaries of a fixed size: a run of any length reports in the same memory
    readonly TimeHistogram frameMs = new(), updateMs = new(), drawMs = new();
    readonly SlowestFrames slowFrames = new(10, SlowFrameMs);
    readonly MemoryTrack memory = new();
    readonly FramesOver framesOver = new();
    public double? FirstFrameMs { get; private set; }
    public long Frames => frameMs.Count;
    const double SlowFrameMs = 25;

    long ticks, drawnFrames;
    double droppedMs;

    /// <summary>One frame: headless, one tick; in the window, one drawn frame with the ticks it ran.</summary>
    public void Frame(double wholeMs, double updateOnlyMs, int ticksRun = 1, string? scene = null)
    {
        FirstFrameMs ??= SinceProcessStartMs();
        if (scene != null) longestInScene[scene] = Math.Max(wholeMs, longestInScene.GetValueOrDefault(scene));
        frameMs.Add(wholeMs);
        updateMs.Add(updateOnlyMs);
        ticks += ticksRun;
        slowFrames.Add(Frames, wholeMs);
        framesOver.Add(wholeMs);
        memory.Frame(ticks);
    }

    // the longest frame in each scene, so a freeze in one scene is not lost among another's loading
    readonly Dictionary<string, double> longestInScene = new();

    // when each scene was first built, since the process started: the start's milestones
    readonly Dictionary<string, double> sceneMs = new();

    /// <summary>A scene was built; the first time of each name is kept.</summary>
    public void SceneLoaded(string name) => sceneMs.TryAdd(name, Math.Round(SinceProcessStartMs(), 1));

    /// <summary>Window runs: drawn frames and the stall time dropped instead of caught up.</summary>
    public void Paced(long drawn, double dropped) { drawnFrames = drawn; droppedMs = dropped; }

    public static double SinceProcessStartMs()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.UtcNow - p.StartTime.ToUniversalTime()).TotalMilliseconds;
    }

    /// <summary>Window runs: the renderer's own time in a frame (walking the scene, queuing quads), without the GPU and the frame-rate wait.</summary>
    public void Draw(double ms) => drawMs.Add(ms);

    public Dictionary<string, object?> Build(Runtime rt)
    {
        var report = new Dictionary<string, object?>
        {
            ["version"] = Game.GameVersion.Text,
            ["runtime"] = Game.GameVersion.RuntimeId,
            ["scene"] = rt.activeScene.name,
            // every frame of the game is a tick, whatever the window drew
            ["frames"] = ticks,
            ["ticks"] = ticks,
            ["drawn_frames"] = drawnFrames,
            ["dropped_ms"] = Math.Round(droppedMs, 1),
            ["first_frame_ms"] = Math.Round(FirstFrameMs ?? 0, 1),
            ["scene_ms"] = new Dictionary<string, double>(sceneMs),
            ["frame_ms"] = frameMs.Summary(),
            ["longest_frame_ms_by_scene"] = longestInScene.ToDictionary(kv => kv.Key, kv => Math.Round(kv.Value, 1)),
            ["update_ms"] = updateMs.Summary(),
            ["draw_ms"] = drawMs.Count > 0 ? drawMs.Summary() : null,
            // the worst frames with their numbers, to tell loading from a hitch in play
            ["slow_frames"] = slowFrames.InFrameOrder
                .Select(f => new Dictionary<string, double> { ["frame"] = f.frame, ["ms"] = Math.Round(f.ms, 1) }).ToList(),
            ["frames_over_ms"] = framesOver.Report(),
            ["memory_mb"] = memory.Report(),
            ["gc"] = new Dictionary<string, int>
            {
                ["gen0"] = GC.CollectionCount(0),
                ["gen1"] = GC.CollectionCount(1),
                ["gen2"] = GC.CollectionCount(2),
            },
            ["log"] = new Dictionary<string, int>
            {
                ["info"] = Log.Count(LogLevel.Info),
                ["warning"] = Log.Count(LogLevel.Warning),
                ["error"] = Log.Count(LogLevel.Error),
            },
        };
        try
        {
            foreach (var (k, v) in GameBoot.ReportFacts(rt)) report[k] = v;
        }
        catch (Exception e) { Log.Error($"report: the game's facts failed: {e.GetType().Name}: {e.Message}"); }
        if (report.TryGetValue("services", out var s) && s is Dictionary<string, object?> services)
        {
            var online = rt.services.TryGet<RiffRivals.Platform.Services.IGameServices>() as Services.Online.OnlineGameServices;
            services["url"] = online?.Client.BaseAddress.AbsoluteUri;
            services["account"] = online?.authenticated == true ? online.userName : null;
            var counts = online?.Counts ?? new Services.Online.OutboxCounts(0, 0, 0, 0);
            services["submitted"] = counts.submitted;
            services["accepted"] = counts.accepted;
            services["rejected"] = counts.rejected;
            services["queued"] = counts.queued;
        }
        return report;
    }

    // a value that is not a finite number is written as "NaN" or "Infinity" rather than losing the report
    static readonly JsonSerializerOptions Json = new() { WriteIndented = true, IncludeFields = true, NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals };

    /// <summary>Writes the report; runs on the quit path, so whatever fails is logged, never thrown.</summary>
    public void Write(string path, Runtime rt)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, JsonSerializer.Serialize(Build(rt), Json));
        }
        catch (Exception e)
        {
            Log.Error($"report: cannot write {path}: {e.GetType().Name}: {e.Message}");
        }
    }
}
