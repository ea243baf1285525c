namespace RiffRivals.Game;

/// <summary>
/// "Practise the hard parts": the passages of a run that gave the most trouble, looped in turn. Each
/// starts slow enough to be hit well, goes 5 % faster after a loop with no miss and 5 % slower after a
/// loop with several, and is done once a loop at full speed has no miss.
/// </summary>
public sealed class PracticeDrill
{
    public readonly record struct LoopResult(int percent, double accuracy, int misses);

    public readonly List<(int from, int to)> passages;
    public int passage;
    public int percent;
    /// <summary>The loops of the passage being drilled, in order.</summary>
    public readonly List<LoopResult> loops = new();
    public bool done;

    public const int Lowest = SongSpeed.MinPercent, Full = SongSpeed.Normal, Step = SongSpeed.StepPercent;

    public PracticeDrill(List<(int from, int to)> passages, int startPercent)
    {
        this.passages = passages;
        percent = startPercent;
        done = passages.Count == 0;
    }

    public static PracticeDrill From(RunMarks marks)
    {
        var parts = marks.HardParts();
        return new PracticeDrill(parts, parts.Count == 0 ? Full : StartPercent(marks.HitRate(parts[0].from, parts[0].to)));
    }

    /// <summary>
    /// A speed at which the player would hit the passage well: the more of it was missed, the
    /// slower — half of it missed starts at 70 %, never above 90 % nor below 50 %.
    /// </summary>
    public static int StartPercent(double hitRate) => Math.Clamp(SongSpeed.Snap(100 - 60 * (1 - Math.Clamp(hitRate, 0, 1))), Lowest, 90);

    /// <summary>Misses that make a loop one of "several": three, or a quarter of a short passage's notes (at least two).</summary>
    public static int Several(int notes) => Math.Clamp(notes / 4, 2, 3);

    /// <summary>The speed after a loop: up with no miss, down with several, else the same.</summary>
    public static int NextPercent(int percent, int misses, int notes)
    {
        if (misses == 0) return Math.Min(Full, percent + Step);
        if (misses >= Several(notes)) return Math.Max(Lowest, percent - Step);
        return percent;
    }

    public (int from, int to) Current => passages[Math.Min(passage, passages.Count - 1)];

    /// <summary>A loop of the passage ended; moves the speed, and on to the next passage when this one is
    /// played clean at full speed. False once every passage is done.</summary>
    public bool LoopEnded(double accuracy, int misses, int notes, Func<(int from, int to), int>? startOf = null)
    {
        if (done) return false;
        loops.Add(new LoopResult(percent, accuracy, misses));
        if (percent >= Full && misses == 0)
        {
            passage++;
            loops.Clear();
            if (passage >= passages.Count) { done = true; return false; }
            percent = startOf?.Invoke(Current) ?? StartPercent(0.5);
            return true;
        }
        percent = NextPercent(percent, misses, notes);
        return true;
    }
}
