namespace RiffRivals.Game;

public enum PracticeKind { Loop, Drill }

/// <summary>A practice asked for: a song at a difficulty, sections from and to (both played), a speed.</summary>
public sealed record PracticePlan(string song, float difficulty, int from, int to, int percent, PracticeKind kind = PracticeKind.Loop);

/// <summary>
/// The practice under way in this run of the game, if any, and what the last real run of each song
/// left to practise. A practice plays loops of a part of a song: it keeps no best, reports no score
/// and records no replay; its loops' accuracies go to the player's <see cref="PracticeLog"/>.
/// </summary>
public sealed class Practice
{
    public static Practice Current => RunState.Current.Get<Practice>();

    /// <summary>The practice being played, or null in a battle of the song itself.</summary>
    public PracticePlan? plan;
    /// <summary>The last practice begun, kept after it ends: the panel opens on its stretch and speed.</summary>
    public PracticePlan? last_plan;
    /// <summary>The plan's loop, made once its chart has been read.</summary>
    public PracticeLoop? loop;
    /// <summary>The drill of the hard parts, when the plan is one of its passages.</summary>
    public PracticeDrill? drill;
    /// <summary>Each finished loop of this practice: its accuracy (0 to 1) and misses.</summary>
    public readonly List<(double accuracy, int misses)> loops = new();
    /// <summary>The last finished run of each song (by song and difficulty name).</summary>
    public readonly Dictionary<(string song, string difficulty), RunMarks> last_runs = new();

    public static bool Active => Current.plan != null;

    public void Begin(PracticePlan p)
    {
        plan = last_plan = p;
        loop = null;
        loops.Clear();
        if (p.kind == PracticeKind.Loop) drill = null;
    }

    public void End()
    {
        plan = null;
        loop = null;
        drill = null;
        loops.Clear();
    }

    /// <summary>The last finished run of a song: this session's, else the one kept in the player's data.</summary>
    public RunMarks? LastRun(string song, string difficulty) =>
        last_runs.TryGetValue((song, difficulty), out var m) ? m : ManagementApp.instance?.last_run_marks.Find(song, difficulty);
}

/// <summary>A practice asked for on the command line: "SONG:FROM-TO@SPEED", sections counted from 1 as the panel shows them.</summary>
public readonly record struct PracticeRequest(string song, int from, int to, int percent)
{
    public const string Form = "SONG:FROM-TO@SPEED";

    public static bool TryParse(string text, out PracticeRequest request, out string error)
    {
        request = default;
        error = "";
        int colon = text.LastIndexOf(':'), at = text.LastIndexOf('@');
        if (colon <= 0 || at < colon)
        {
            error = $"'{text}' is not of the form {Form} (e.g. lumbatto:5-8@70)";
            return false;
        }
        var song = text[..colon].Trim();
        var range = text[(colon + 1)..at].Split('-');
        var speed = text[(at + 1)..].Trim().TrimEnd('%').Trim();
        static bool Int(string s, out int v) => int.TryParse(s.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out v);
        if (range.Length != 2 || !Int(range[0], out var from) || !Int(range[1], out var to) || from < 1 || to < from)
        {
            error = $"'{text}': sections FROM-TO are two numbers from 1, FROM not after TO (e.g. 5-8)";
            return false;
        }
        if (!Int(speed, out var percent) || percent < SongSpeed.MinPercent || percent > SongSpeed.MaxPercent || percent % SongSpeed.StepPercent != 0)
        {
            error = $"'{text}': SPEED is a percent from {SongSpeed.MinPercent} to {SongSpeed.MaxPercent} in steps of {SongSpeed.StepPercent}";
            return false;
        }
        request = new PracticeRequest(song, from - 1, to - 1, percent);
        return true;
    }
}
