namespace RiffRivals.Game;

/// <summary>How a recorded song ended: what the header says, and what playing the replay again gives.</summary>
public sealed class ReplayResult
{
    /// <summary>The running total at the song's end (a week's later songs carry the earlier songs' points).</summary>
    public int points;
    /// <summary>The points this song earned.</summary>
    public int song_points;
    public Dictionary<string, int> grades = new();
    public int combos;
    public int longest_run;
    /// <summary>0 to 1, rounded to six places; -1 before any judged note.</summary>
    public double accuracy = -1;
    public bool finished;
    public bool game_over;
    /// <summary>The battle's ticks, from its first to the last one recorded.</summary>
    public int ticks;
    /// <summary>SHA-256 over the points and the health at every tick where either changed.</summary>
    public string trace = "";

    public static readonly string[] GradeKeys = { "sick", "good", "bad", "shit", "extra", "miss" };

    /// <summary>The fields in which two results differ, in a fixed order; empty when they agree.</summary>
    public List<string> Differences(ReplayResult other)
    {
        var d = new List<string>();
        void Check(string name, bool same) { if (!same) d.Add(name); }
        Check("points", points == other.points);
        Check("song_points", song_points == other.song_points);
        foreach (var g in GradeKeys) Check("grades." + g, Grade(g) == other.Grade(g));
        Check("combos", combos == other.combos);
        Check("longest_run", longest_run == other.longest_run);
        Check("accuracy", accuracy.Equals(other.accuracy));
        Check("finished", finished == other.finished);
        Check("game_over", game_over == other.game_over);
        Check("ticks", ticks == other.ticks);
        Check("trace", string.Equals(trace, other.trace, StringComparison.Ordinal));
        return d;
    }

    public int Grade(string key) => grades.TryGetValue(key, out var n) ? n : 0;

    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{points} points, {Grade("sick")} sick, {Grade("good")} good, {Grade("bad")} bad, {Grade("shit")} shit, {Grade("miss")} missed, {Grade("extra")} hold pieces, {combos} combos");
}
