using System.Text.Json;
using System.Text.Json.Serialization;

namespace RiffRivals.Content.Music;

/// <summary>A song as written by the composer: tempo per section, who sings each section, and the tracks.</summary>
public sealed class SongScore
{
    public string Id { get; set; } = "";
    public string Title { get; set; } = "";
    public string Key { get; set; } = "";
    public List<ScoreSection> Sections { get; set; } = [];
    public List<ScoreTrack> Tracks { get; set; } = [];

    /// <summary>Tempo of the first section; the chart's root tempo.</summary>
    [JsonIgnore] public float StartBpm => Sections.Count > 0 ? Sections[0].Bpm : 120f;

    [JsonIgnore] public int TotalSteps => Sections.Count * ScoreSection.Steps;

    public ScoreTrack? Lead(bool player) =>
        Tracks.FirstOrDefault(t => t.Role == (player ? TrackRoles.PlayerLead : TrackRoles.RivalLead));
}

/// <summary>One bar of 16 steps (a step is a quarter beat). Tempo only ever changes here.</summary>
public sealed class ScoreSection
{
    public const int Steps = 16;

    public int Bpm { get; set; } = 120;
    /// <summary>True: the player's lead sings this section; false: the rival's.</summary>
    public bool MustHitSection { get; set; }
    /// <summary>The rival plays its alternative animation on the notes of this section.</summary>
    public bool AltAnim { get; set; }
    /// <summary>The rival's "destroy" moment starts with this section.</summary>
    public bool Destroy { get; set; }
    /// <summary>The part of the song this bar belongs to ("intro", "verse", "chorus", "bridge", "outro"), where the composer named it.</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public string? Part { get; set; }
}

public static class TrackRoles
{
    public const string RivalLead = "rival";
    public const string PlayerLead = "player";
    public const string Drums = "drums";
    public const string Bass = "bass";
    public const string Chords = "chords";
    /// <summary>Anything else that plays along (bells, arpeggios, counter-lines).</summary>
    public const string Extra = "extra";
}

public sealed class ScoreTrack
{
    public string Name { get; set; } = "";
    public string Role { get; set; } = TrackRoles.Extra;
    /// <summary>Patch name, see <see cref="Instruments"/>.</summary>
    public string Instrument { get; set; } = "sine";
    public float Volume { get; set; } = 0.5f;
    /// <summary>-1 left … 1 right.</summary>
    public float Pan { get; set; }
    /// <summary>How much of the track goes to the echo.</summary>
    public float Echo { get; set; }
    public List<ScoreNote> Notes { get; set; } = [];
}

/// <summary>A note in absolute steps from the start of the song. Stored as [start, length, pitch, velocity].</summary>
[JsonConverter(typeof(ScoreNoteConverter))]
public readonly record struct ScoreNote(int Start, int Length, int Pitch, float Velocity = 1f)
{
    public int End => Start + Length;
}

internal sealed class ScoreNoteConverter : JsonConverter<ScoreNote>
{
    public override ScoreNote Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.StartArray) throw new JsonException("a note is an array [start, length, pitch, velocity]");
        Span<double> v = stackalloc double[4];
        int n = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number || n == 4) throw new JsonException("a note is an array of up to four numbers");
            v[n++] = reader.GetDouble();
        }
        if (n < 3) throw new JsonException("a note needs start, length and pitch");
        return new ScoreNote((int)v[0], (int)v[1], (int)v[2], n > 3 ? (float)v[3] : 1f);
    }

    public override void Write(Utf8JsonWriter writer, ScoreNote value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.Start);
        writer.WriteNumberValue(value.Length);
        writer.WriteNumberValue(value.Pitch);
        writer.WriteNumberValue(MathF.Round(value.Velocity, 2));
        writer.WriteEndArray();
    }
}

public static partial class SongScores
{
    /// <summary>The 22 songs in catalogue order (chart file names use these ids).</summary>
    public static readonly IReadOnlyList<string> Ids =
    [
        "tutorial", "lumbatto", "vimble", "korvadel", "nastrel", "quendal", "drobbin", "tizmo", "brindock", "skazzle",
        "ombrin-tessen", "zornel", "pavvik", "caspol", "glimmock", "vaskel-vanthome", "yundaro", "plimm", "skerrow",
        "huzzok", "brazzik", "quillet",
    ];

    internal static readonly JsonSerializerOptions Json = new()
    {
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>The longest song the synthesizer renders: past this a score is a mistake, and its
    /// samples (several copies of them while mixing) would not fit in memory.</summary>
    public const float MaxSeconds = 15 * 60;

    /// <summary>The largest score file is about 150 KB.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    public static SongScore Parse(string json)
    {
        var score = JsonSerializer.Deserialize<SongScore>(json, Json) ?? throw new InvalidDataException("empty score");
        // a null in the file ("tracks": null, a null track or note list) would be found only while
        // the song is made or drawn: it is a bad score like any other
        if (score.Sections == null || score.Sections.Count == 0) throw new InvalidDataException($"score '{score.Id}' has no sections");
        if (score.Sections.Any(s => s == null || s.Bpm <= 0)) throw new InvalidDataException($"score '{score.Id}' has a section without a tempo");
        if (score.Tracks == null) throw new InvalidDataException($"score '{score.Id}' has no list of tracks");
        if (score.Tracks.Any(t => t == null || t.Notes == null || t.Instrument == null))
            throw new InvalidDataException($"score '{score.Id}' has a track without an instrument or a list of notes");
        var timing = new SongTiming(score);
        if (!(timing.End <= MaxSeconds))
        {
            int section = 0;
            while (section < timing.SectionCount - 1 && timing.SectionStart(section + 1) <= MaxSeconds) section++;
            throw new InvalidDataException(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"score '{score.Id}' runs {timing.End / 60:F0} minutes, past the longest song the game plays ({MaxSeconds / 60:F0} minutes), from section {section} on (tempo {score.Sections[section].Bpm})"));
        }
        return score;
    }

    /// <summary>Reads a score file; throws <see cref="InvalidDataException"/> or an IO error when it cannot.</summary>
    public static SongScore Load(string path)
    {
        try
        {
            return Parse(RiffRivals.Platform.Storage.RegularFile.ReadAllText(path, MaxFileBytes));
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"score file '{path}' is not a valid score: {e.Message}", e);
        }
    }

    /// <summary>Like <see cref="Load"/>, but logs and answers false instead of throwing.</summary>
    public static bool TryLoad(string path, out SongScore score)
    {
        try
        {
            score = Load(path);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            MusicLog.Error($"SongScores -> cannot load '{path}': {e.Message}");
            score = new SongScore();
            return false;
        }
    }

    /// <summary>Indented, but each note kept on one line so scores stay small and diff well.</summary>
    public static string ToJson(SongScore score) =>
        NoteArray().Replace(JsonSerializer.Serialize(score, Json), m => "[" + WhiteSpace().Replace(m.Groups[1].Value, "") .Replace(",", ", ") + "]");

    [System.Text.RegularExpressions.GeneratedRegex(@"\[(\s*-?[\d.]+(?:\s*,\s*-?[\d.]+){2,3}\s*)\]")]
    private static partial System.Text.RegularExpressions.Regex NoteArray();

    [System.Text.RegularExpressions.GeneratedRegex(@"\s+")]
    private static partial System.Text.RegularExpressions.Regex WhiteSpace();

    /// <summary>"ombrin-tessen" → "Songs/ombrin-tessen.json" under the data folder.</summary>
    public static string PathOf(string dataFolder, string id) => Path.Combine(dataFolder, "Songs", id + ".json");
}

/// <summary>Where the music code reports trouble; the engine points this at its logger.</summary>
public static class MusicLog
{
    public static Action<string> ErrorSink { get; set; } = m => Console.Error.WriteLine(m);

    public static void Error(string message) => ErrorSink(message);
}
