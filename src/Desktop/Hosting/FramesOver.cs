namespace RiffRivals.Desktop.Hosting;

/// <summary>Every frame longer than a 60 Hz frame (with a little slack) and than two of them, counted.</summary>
public sealed class FramesOver
{
    public const double OneFrameMs = 17.5, TwoFramesMs = 33;
    long overOne, overTwo;

    public void Add(double ms)
    {
        if (ms > OneFrameMs) overOne++;
        if (ms > TwoFramesMs) overTwo++;
    }

    public Dictionary<string, long> Report() => new() { ["17.5"] = overOne, ["33"] = overTwo };
}
