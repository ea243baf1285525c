
namespace RiffRivals.Game;

/// <summary>What happened in the current run (one song, or a whole week), for the run report.</summary>
public sealed class BattleRecord
{
    public string battle = "";
    public string difficulty = "";
    /// <summary>Songs played in this run, in order.</summary>
    public readonly List<string> songs = new();
    public readonly Dictionary<string, int> grades = new()
    {
        ["sick"] = 0, ["good"] = 0, ["bad"] = 0, ["shit"] = 0, ["extra"] = 0, ["miss"] = 0,
    };
    /// <summary>Player sections that earned the combo bonus.</summary>
    public int combos;
    public int player_notes, opponent_notes, opponent_hits;
    public bool game_over, finished;
    /// <summary>Pauses opened, game overs reached and continues after a rewarded video.</summary>
    public int pauses, game_overs, resumes;
    /// <summary>Player notes hit in a row (sick, good or bad), and the longest such run.</summary>
    public int run, longest_run;
    public int score;
    /// <summary>The running score when the song being played began (a week's later songs start above 0).</summary>
    public int song_start_points;
    /// <summary>Each finished song of the run: its own points and accuracy (null with no judged note).</summary>
    public readonly List<(string song, int points, double? accuracy)> song_results = new();
    /// <summary>How far off each graded hit was, in milliseconds (positive late): the distance it was judged on.</summary>
    public readonly List<float> timing = new();
    /// <summary>The judged notes of the song being played, in order (a week's next song starts them afresh).</summary>
    public readonly List<BattleStats.Judged> judged = new();
    /// <summary>The health bar (0–1) at the start of the song and after every change.</summary>
    public readonly List<(float song_time, float health)> health = new();
}

/// <summary>
/// The current run's <see cref="BattleRecord"/>, kept with the runtime. Reset when a run starts;
/// a week's later songs add to it.
/// </summary>
public static class BattleStats
{
    static BattleRecord Record => RunState.Current.Get<BattleRecord>();

    public static string battle { get => Record.battle; set => Record.battle = value; }
    public static string difficulty { get => Record.difficulty; set => Record.difficulty = value; }
    public static List<string> songs => Record.songs;
    public static string song => songs.Count > 0 ? songs[^1] : "";
    public static Dictionary<string, int> grades => Record.grades;
    public static int combos { get => Record.combos; set => Record.combos = value; }
    public static int player_notes { get => Record.player_notes; set => Record.player_notes = value; }
    public static int opponent_notes { get => Record.opponent_notes; set => Record.opponent_notes = value; }
    public static int opponent_hits { get => Record.opponent_hits; set => Record.opponent_hits = value; }
    public static bool game_over { get => Record.game_over; set => Record.game_over = value; }
    public static bool finished { get => Record.finished; set => Record.finished = value; }
    public static int pauses { get => Record.pauses; set => Record.pauses = value; }
    public static int game_overs { get => Record.game_overs; set => Record.game_overs = value; }
    public static int resumes { get => Record.resumes; set => Record.resumes = value; }
    public static int run { get => Record.run; set => Record.run = value; }
    public static int longest_run { get => Record.longest_run; set => Record.longest_run = value; }
    public static int score { get => Record.score; set => Record.score = value; }
    public static List<float> timing => Record.timing;
    public static int song_start_points { get => Record.song_start_points; set => Record.song_start_points = value; }
    public static List<(string song, int points, double? accuracy)> song_results => Record.song_results;

    /// <summary>One judged note: when, how far off (ms, positive late; NaN for a miss), which grade.</summary>
    public readonly record struct Judged(float song_time, float error_ms, string grade);
    public static List<Judged> judged => Record.judged;
    public static List<(float song_time, float health)> health => Record.health;

    public static void Reset() => RunState.Current.Set(new BattleRecord());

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
        song_start_points = app.total_points;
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
        int count = JudgedNotes;
        if (count == 0) return null;
        return (grades["sick"] + grades["good"] * 0.5 + grades["bad"] * 0.25) / count;
    }

    /// <summary>The same measure for the song being played alone, from its judged notes.</summary>
    public static double? SongAccuracy()
    {
        int count = 0;
        double sum = 0;
        foreach (var j in judged)
        {
            double w = j.grade switch { "sick" => 1, "good" => 0.5, "bad" => 0.25, "shit" or "miss" => 0, _ => -1 };
            if (w < 0) continue;
            count++;
            sum += w;
        }
        return count == 0 ? null : sum / count;
    }

    /// <summary>Makes room for the figures of a song with this many player notes.</summary>
    internal static void Expect(int player_notes)
    {
        timing.EnsureCapacity(timing.Count + player_notes);
        judged.EnsureCapacity(player_notes);
        // every judgement moves the bar at most once, and so can each hold piece
        health.EnsureCapacity(2 * player_notes + 1);
    }

    internal static void Timing(float error_ms) => timing.Add(error_ms);

    /// <summary>The spread of the run's hit errors (population standard deviation), in ms; 0 with fewer than two.</summary>
    public static double TimingStdev()
    {
        if (timing.Count < 2) return 0;
        double mean = timing.Average();
        return Math.Sqrt(timing.Sum(t => (t - mean) * (t - mean)) / timing.Count);
    }

    /// <summary>Hit errors counted by whole millisecond (a bin holds errors from its ms up to the next), in order.</summary>
    public static SortedDictionary<int, int> TimingHistogram()
    {
        var bins = new SortedDictionary<int, int>();
        foreach (var t in timing)
        {
            int bin = (int)Math.Floor(t);
            bins[bin] = bins.TryGetValue(bin, out var n) ? n + 1 : 1;
        }
        return bins;
    }

    internal static void Judge(float song_time, float error_ms, string grade) => judged.Add(new Judged(song_time, error_ms, grade));

    internal static void Health(float song_time, float value)
    {
        if (health.Count == 0) health.Add((0f, 0.5f));
        health.Add((song_time, value));
    }
}
