
namespace RiffRivals.Game;

/// <summary>
/// What happened in the current run (one song, or a whole week), for the run report. Reset
/// when a run starts; a week's later songs add to it.
/// </summary>
public static class BattleStats
{
    public static string battle = "";
    public static string difficulty = "";
    /// <summary>Songs played in this run, in order.</summary>
    public static readonly List<string> songs = new();
    public static string song => songs.Count > 0 ? songs[^1] : "";
    public static readonly Dictionary<string, int> grades = NewGrades();
    /// <summary>Player sections that earned the combo bonus.</summary>
    public static int combos;
    public static int player_notes, opponent_notes, opponent_hits;
    public static bool game_over, finished;
    /// <summary>Player notes hit in a row (sick, good or bad), and the longest such run.</summary>
    public static int run, longest_run;
    public static int score;
    /// <summary>Song time at each graded hit minus the note's hit time, in milliseconds.</summary>
    public static readonly List<float> timing = new();

    /// <summary>One judged note of the song being played: when, how far off (ms, positive late; NaN for a miss), which grade.</summary>
    public readonly record struct Judged(float song_time, float error_ms, string grade);
    /// <summary>The judged notes of the current song, in order (a week's song starts them afresh).</summary>
    public static readonly List<Judged> judged = new();
    /// <summary>The health bar (0–1) at the start of the song and after every change.</summary>
    public static readonly List<(float song_time, float health)> health = new();

    static Dictionary<string, int> NewGrades() => new()
    {
        ["sick"] = 0, ["good"] = 0, ["bad"] = 0, ["shit"] = 0, ["extra"] = 0, ["miss"] = 0,
    };

    public static void Reset()
    {
        battle = difficulty = "";
        songs.Clear();
        foreach (var k in grades.Keys.ToList()) grades[k] = 0;
        combos = player_notes = opponent_notes = opponent_hits = score = run = longest_run = 0;
        game_over = finished = false;
        timing.Clear();
        judged.Clear();
        health.Clear();
    }

    /// <summary>A battle starts: a new run unless it is the second or third song of a week.</summary>
    internal static void BeginBattle(ManagementApp app, string song, string difficultyName)
    {
        var name = app.battle_name_selected ?? "";
        bool continuing = name.StartsWith("week", StringComparison.Ordinal)
            && app.battle_parameters.TryGetValue(name, out var week)
            && week.TryGetValue("current", out var current) && current != "1"
            && battle == name;
        if (!continuing) Reset();
        battle = name;
        difficulty = difficultyName;
        songs.Add(song);
        judged.Clear();
        health.Clear();
    }

    /// <summary>One judgement of a player note (or "extra" for a hold piece, "miss" for a note let pass).</summary>
    public static void Count(string grade)
    {
        if (grades.TryGetValue(grade, out var n)) grades[grade] = n + 1;
        if (grade is "sick" or "good" or "bad") longest_run = Math.Max(longest_run, ++run);
        else if (grade is "shit" or "miss") run = 0;
    }

    /// <summary>Player notes judged so far: hit, botched or let pass.</summary>
    public static int JudgedNotes => grades["sick"] + grades["good"] + grades["bad"] + grades["shit"] + grades["miss"];

    /// <summary>Player notes hit so far (sick, good or bad).</summary>
    public static int HitNotes => grades["sick"] + grades["good"] + grades["bad"];

    /// <summary>How close the judged notes came to all "sick", 0 to 1, weighted as the grades score
    /// (good half, bad a quarter); null before the first judged note.</summary>
    public static double? Accuracy()
    {
        int judged = JudgedNotes;
        if (judged == 0) return null;
        return (grades["sick"] + grades["good"] * 0.5 + grades["bad"] * 0.25) / judged;
    }

    internal static void Timing(float song_time, float hit_time) => timing.Add((song_time - hit_time) * 1000f);

    internal static void Judge(float song_time, float error_ms, string grade) => judged.Add(new Judged(song_time, error_ms, grade));

    internal static void Health(float song_time, float value)
    {
        if (health.Count == 0) health.Add((0f, 0.5f));
        health.Add((song_time, value));
    }

    /// <summary>A plain copy for a JSON report.</summary>
    public static Dictionary<string, object> Snapshot() => new()
    {
        ["battle"] = battle,
        ["song"] = song,
        ["songs"] = songs.ToArray(),
        ["difficulty"] = difficulty,
        ["grades"] = new Dictionary<string, int>(grades),
        ["combos"] = combos,
        ["longest_run"] = longest_run,
        ["player_notes"] = player_notes,
        ["opponent_notes"] = opponent_notes,
        ["opponent_hits"] = opponent_hits,
        ["game_over"] = game_over,
        ["finished"] = finished,
        ["score"] = score,
        ["timing_ms"] = timing.ToArray(),
    };
}
