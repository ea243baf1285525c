using RiffRivals.Platform;

namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// Names the first long frames of a run with what they were spent on (the ticks, the drawing, a
/// garbage collection), so a hitch in a log says where to look. A few lines a run, no more.
/// </summary>
public sealed class SlowFrameLog
{
    public const double OverMs = 33;
    const int MaxLines = 20;
    int written;
    int gcCount;
    TimeSpan gcPause;

    public SlowFrameLog()
    {
        gcCount = GC.CollectionCount(0);
        gcPause = GC.GetTotalPauseDuration();
    }

    public void Frame(long drawnFrame, double wholeMs, double updateMs, double drawMs, int ticks, string scene)
    {
        int count = GC.CollectionCount(0);
        var pause = GC.GetTotalPauseDuration();
        double pausedMs = (pause - gcPause).TotalMilliseconds;
        bool collected = count != gcCount;
        (gcCount, gcPause) = (count, pause);
        if (wholeMs <= OverMs || written >= MaxLines) return;
        written++;
        var gc = collected ? Log.Invariant($", collecting garbage {pausedMs:F0} ms") : "";
        Log.Info(Log.Invariant($"desktop: frame {drawnFrame} took {wholeMs:F0} ms in {scene} ({ticks} ticks {updateMs:F0} ms, drawing {drawMs:F0} ms{gc}){(written == MaxLines ? "; no more of these" : "")}"));
    }
}
