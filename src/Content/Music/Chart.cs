/*
 * Maps a chart's JSON to objects and back: a Chart holds sections, and each section holds its
 * notes. Parse and ToJson are the two ways through; the attributes fix the key names, so renaming
 * a property leaves the format unchanged.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace RiffRivals.Content.Music;

/// <summary>A chart file as the battle reads it (key names and types as the loader maps them).</summary>
public sealed class Chart
{
    [JsonPropertyName("notes")] public List<ChartSection> Notes { get; set; } = [];
    [JsonPropertyName("sections")] public int Sections { get; set; }
    [JsonPropertyName("bpm")] public float Bpm { get; set; }
    [JsonPropertyName("speed")] public float Speed { get; set; } = 1f;

    private static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    /// <summary>
    /// Line ends are normalised, so the same chart gives the same text on every platform.
    /// </summary>
    public string ToJson() => JsonSerializer.Serialize(this, Options).ReplaceLineEndings("\n") + "\n";

    /// <summary>
    /// The JSON literal null deserializes to null and is reported as an empty chart; malformed text
    /// throws JsonException instead.
    /// </summary>
    public static Chart Parse(string json) =>
        JsonSerializer.Deserialize<Chart>(json, Options) ?? throw new InvalidDataException("empty chart");
}

public sealed class ChartSection
{
    /// <summary>
    /// Applies when the key is absent.
    /// </summary>
    [JsonPropertyName("lengthInSteps")] public int LengthInSteps { get; set; } = 16;
    /// <summary>
    /// A whole number, unlike the chart's own bpm: a value such as 120.5 here makes Parse throw.
    /// </summary>
    [JsonPropertyName("bpm")] public int Bpm { get; set; }
    [JsonPropertyName("changeBPM")] public bool ChangeBpm { get; set; }
    [JsonPropertyName("mustHitSection")] public bool MustHitSection { get; set; }
    [JsonPropertyName("sectionNotes")] public List<ChartNote> SectionNotes { get; set; } = [];
    [JsonPropertyName("typeOfSection")] public int TypeOfSection { get; set; }
    [JsonPropertyName("altAnim")] public bool AltAnim { get; set; }
    [JsonPropertyName("destroy")] public bool Destroy { get; set; }
}

public sealed class ChartNote
{
    [JsonPropertyName("startTime")] public float StartTime { get; set; }
    [JsonPropertyName("arrow")] public int Arrow { get; set; }
    [JsonPropertyName("noteLength")] public float NoteLength { get; set; }
    [JsonPropertyName("altAnim")] public bool AltAnim { get; set; }
}
