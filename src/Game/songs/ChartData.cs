using System.Text.Json;

namespace RiffRivals.Game;

/// <summary>Root of a chart file: the sections of one song at one difficulty.</summary>
[Serializable]
public sealed class NotesData
{
    public List<SongNotes>? notes = new();
    public int sections;
    public float bpm;
    public float speed;
    /// <summary>How much faster than written this chart's song plays: its times are already divided by
    /// it, and the beat clock walks its sections that much faster. Never in a chart file.</summary>
    [System.Text.Json.Serialization.JsonIgnore] public float rate = 1f;
}

/// <summary>One section of a chart.</summary>
[Serializable]
public sealed class SongNotes
{
    public int lengthInSteps;
    public int bpm;
    public bool changeBPM;
    public bool mustHitSection;
    public List<SectionNotes>? sectionNotes = new();
    public int typeOfSection;
    public bool altAnim;
    public bool destroy;

    /// <summary>Seconds a section lasts, in single precision and in this order (16 steps at 100 bpm: 2.4 s);
    /// the battle's beat clock and the music made for a chart both keep time by it.</summary>
    public static float SectionSeconds(int lengthInSteps, float bpm) => lengthInSteps * 0.15f / bpm * 100f;
}

/// <summary>One note: hit time and hold length in milliseconds of song time, and its lane.</summary>
[Serializable]
public sealed class SectionNotes
{
    public float startTime;
    public int arrow;
    public float noteLength;
    public bool altAnim;
}

/// <summary>Chart files as text: read the way the battle reads them, written the way the charts are committed.</summary>
public static class ChartFile
{
    static readonly JsonSerializerOptions Written = new() { IncludeFields = true, WriteIndented = true };

    public static string ToJson(NotesData chart) => JsonSerializer.Serialize(chart, Written).ReplaceLineEndings("\n") + "\n";

    /// <summary>The chart, or null when the text is not a chart (the reason is logged).</summary>
    public static NotesData? Parse(string json, string what) => Platform.Storage.JsonMap.FromJson<NotesData>(json, what);
}
