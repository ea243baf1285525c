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

    public void Frame(long drawnFrame, double wholeMs, double updateMs, DrawSplit draw, int ticks, string scene)
    {
        int count = GC.CollectionCount(0);
        var pause = GC.GetTotalPauseDuration();
        double pausedMs = (pause - gcPause).TotalMilliseconds;
        bool collected = count != gcCount;
        (gcCount, gcPause) = (count, pause);
        if (wholeMs <= OverMs || written >= MaxLines) return;
        written++;
        var gc = collected ? Log.Invariant($", collecting garbage {pausedMs:F0} ms") : "";
        Log.Info(Log.Invariant($"desktop: frame {drawnFrame} took {wholeMs:F0} ms in {scene} ({ticks} ticks {updateMs:F0} ms, pictures {draw.picturesMs:F0} ms, drawing {draw.sceneMs:F0}+{draw.flushMs:F0} ms, presenting {draw.presentMs:F0} ms, waiting {draw.waitMs:F0} ms{gc}){(written == MaxLines ? "; no more of these" : "")}"));
    }
}

/// <summary>
/// Where a drawn frame's time went, in milliseconds: pictures going up to the GPU, the scene's
/// draw calls and their flush, presenting (the GPU finishing the frame, and the display's vsync
/// where it paces), and the wait for the frame's moment where the drawing is capped instead.
/// </summary>
public struct DrawSplit
{
    public double picturesMs, sceneMs, flushMs, presentMs, waitMs;
}
