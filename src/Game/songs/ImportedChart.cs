namespace RiffRivals.Game;

/// <summary>One note of a chart read from another game's file: its lane, hit time and hold length in ms of music time.</summary>
public readonly record struct ImportedNote(double timeMs, int lane, double lengthMs);

/// <summary>A measure of the source chart: where it starts in ms of music time and its tempo there.</summary>
public readonly record struct ImportedMeasure(double startMs, double bpm);

/// <summary>One chart of an imported song: the source's name for it, its meter and its notes in time order.</summary>
public sealed class ImportedChart
{
    public string name = "";
    public int meter;
    public List<ImportedNote> notes = new();
    public int holds, rolls, mines, lifts, fakes, early;
    /// <summary>Hold ends with no hold and holds with no end (played as taps).</summary>
    public int strays;

    /// <summary>What the import left out, as a log line says it ("" when nothing was).</summary>
    public string LeftOut()
    {
        var parts = new List<string>();
        if (mines > 0) parts.Add($"{mines} mines");
        if (lifts > 0) parts.Add($"{lifts} lifts");
        if (fakes > 0) parts.Add($"{fakes} fakes");
        if (strays > 0) parts.Add($"{strays} hold ends or starts without their other half");
        if (early > 0) parts.Add($"{early} notes before the music starts");
        return string.Join(", ", parts);
    }
}

/// <summary>A song read from another game's chart file: what the menu shows, its music file, its measures and charts.</summary>
public sealed class ImportedSong
{
    /// <summary>Some hours of music at any tempo a chart plays; more is a broken tempo.</summary>
    public const int MaxMeasures = 20000;

    public string title = "", artist = "", music = "";
    public double previewStartSeconds, previewSeconds;
    public List<ImportedMeasure> measures = new();
    public List<ImportedChart> charts = new();
    /// <summary>Charts of the file that are not of four lanes, by their source name (kept for the log).</summary>
    public List<string> ignored = new();
}

/// <summary>A chart file that cannot be read, with the line where reading stopped (0: the file as a whole).</summary>
public sealed class ChartUnreadableException(int line, string detail) : Exception(line > 0 ? $"chart unreadable at line {line}: {detail}" : detail)
{
    public int Line { get; } = line;
}
