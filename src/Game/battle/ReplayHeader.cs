using System.Text.Json.Serialization;

namespace RiffRivals.Game;

/// <summary>What a replay says of itself: which song and chart, who played it, with what, and how it ended.</summary>
public sealed class ReplayHeader
{
    public string game_version = "";
    /// <summary>What was selected: the song, or the week whose song this is.</summary>
    public string battle = "";
    public string song = "";
    /// <summary>1 to 3 for a week's song, 0 for a song played alone.</summary>
    public int week_song;
    public float difficulty = 1f;
    public string difficulty_name = "";
    /// <summary>SHA-256 (lower-case hex) of the chart file played.</summary>
    public string chart_sha256 = "";
    /// <summary>SHA-256 of the song score the music was made from ("" when there was none).</summary>
    public string score_sha256 = "";
    /// <summary>"receptors" or "scope".</summary>
    public string controls = ControlScheme.receptors;
    public string player = "";
    /// <summary>When the battle started, UTC, ISO 8601.</summary>
    public string date = "";
    /// <summary>For the record: the offset moves the music, never the judgement.</summary>
    public int audio_offset_ms;
    /// <summary>Whether a pause ended through a count of beats (it changes how long time stands still).</summary>
    public bool resume_countdown = true;
    public int screen_width = 1920;
    public int screen_height = 1080;
    /// <summary>The running total when the song started (a week's earlier songs).</summary>
    public int points_before;
    /// <summary>The mods it was played with ("nofail", "mirror"); none in a plain replay (from format version 3 on).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public List<string>? mods;
    /// <summary>The song's speed, 0.5 to 1.5 in steps of 0.05; none (1) in a plain replay (from format version 3 on).</summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] public double? rate;
    /// <summary>Played with a mod: such a replay is never a plain score.</summary>
    [JsonIgnore] public bool HasMods => mods is { Count: > 0 } || rate is { } r && r != 1.0;
    public ReplayResult result = new();
}
