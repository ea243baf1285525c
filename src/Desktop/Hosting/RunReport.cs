using System.Diagnostics;
using System.Text.Json;
using RiffRivals.Content;
using RiffRivals.Platform;

namespace RiffRivals.Desktop.Hosting;

/// <summary>Frame timings of a run and the JSON report written at exit.</summary>
public sealed class RunReport
{
    readonly List<double> frameMs = new(), updateMs = new(), drawMs = new();
    public double? FirstFrameMs { get; private set; }
    public long Frames => frameMs.Count;
    const double SlowFrameMs = 25;

    public void Frame(double wholeMs, double updateOnlyMs)
    {
        FirstFrameMs ??= SinceProcessStartMs();
        frameMs.Add(wholeMs);
        updateMs.Add(updateOnlyMs);
    }

    public static double SinceProcessStartMs()
    {
        using var p = Process.GetCurrentProcess();
        return (DateTime.Now - p.StartTime).TotalMilliseconds;
    }

    /// <summary>Window runs: the renderer's own time in a frame (walking the scene, queuing quads), without the GPU and the frame-rate wait.</summary>
    public void Draw(double ms) => drawMs.Add(ms);

    /// <summary>Nearest-rank percentile; 0 for no samples.</summary>
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    static Dictionary<string, double> Summary(IReadOnlyList<double> v) => new()
    {
        ["p50"] = Math.Round(Percentile(v, 50), 3),
        ["p99"] = Math.Round(Percentile(v, 99), 3),
        ["max"] = Math.Round(v.Count == 0 ? 0 : v.Max(), 3),
    };

    /// <summary>How many frames took longer than a 60 Hz frame (with a little slack) and than two of them.</summary>
    public static Dictionary<string, int> FramesOver(IReadOnlyList<double> frames)
    {
        int over17 = 0, over33 = 0;
        foreach (var ms in frames)
        {
            if (ms > 17.5) over17++;
            if (ms > 33) over33++;
        }
        return new() { ["17.5"] = over17, ["33"] = over33 };
    }

    /// <summary>The process's resident memory: its peak so far and now.</summary>
    static Dictionary<string, double> MemoryMb()
    {
        using var p = Process.GetCurrentProcess();
        return new()
        {
            ["peak"] = Math.Round(p.PeakWorkingSet64 / 1048576.0, 1),
            ["end"] = Math.Round(p.WorkingSet64 / 1048576.0, 1),
            // of which the managed heap
            ["managed"] = Math.Round(GC.GetGCMemoryInfo().HeapSizeBytes / 1048576.0, 1),

        };
    }

    public Dictionary<string, object?> Build(Runtime rt)
    {
        var report = new Dictionary<string, object?>
        {
            ["scene"] = rt.activeScene.name,
            ["frames"] = Frames,
            ["first_frame_ms"] = Math.Round(FirstFrameMs ?? 0, 1),
            ["frame_ms"] = Summary(frameMs),
            ["update_ms"] = Summary(updateMs),
            ["draw_ms"] = drawMs.Count > 0 ? Summary(drawMs) : null,
            // the worst frames with their numbers, to tell loading from a hitch in play
            ["slow_frames"] = frameMs.Select((ms, i) => (ms, frame: i + 1)).Where(f => f.ms > SlowFrameMs)
                .OrderByDescending(f => f.ms).Take(10).OrderBy(f => f.frame)
                .Select(f => new Dictionary<string, double> { ["frame"] = f.frame, ["ms"] = Math.Round(f.ms, 1) }).ToList(),
            ["frames_over_ms"] = FramesOver(frameMs),
            ["memory_mb"] = MemoryMb(),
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
        return report;
    }

    static readonly JsonSerializerOptions Json = new() { WriteIndented = true, IncludeFields = true };

    public void Write(string path, Runtime rt)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            File.WriteAllText(path, JsonSerializer.Serialize(Build(rt), Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"report: cannot write {path}: {e.Message}");
        }
    }
}
