namespace RiffRivals.Game;

/// <summary>
/// The player's bests per song (or week) and difficulty: points, accuracy and the grade that
/// accuracy earns, and the difficulty each item was last played at. Kept beside the high scores
/// of <see cref="ManagementApp.songs_score"/>, which keep their own meaning.
/// <para>Stored as text under <see cref="Key"/>, pieces joined by "|":
/// <c>item.difficulty:points:accuracy</c> (accuracy in hundredths of a percent, 0–10000) and
/// <c>item.last:difficulty</c>. The points best and the accuracy best are each the highest ever
/// reached, possibly in different runs, so no save ever lowers either. A run with mods keeps its
/// bests in a slot of its own, <c>item.difficulty@mods</c> (<see cref="Slot"/>), beside the plain one.</para>
/// </summary>
public sealed class SongBests
{
    public const string Key = "song_bests";
    const string Last = "last";

    /// <summary>One item at one difficulty; accuracy 0 to 1.</summary>
    public readonly record struct Best(int points, double accuracy)
    {
        public string grade => Grade(accuracy);
    }

    readonly Dictionary<(string item, string difficulty), Best> bests = new();
    readonly Dictionary<string, string> last = new();

    /// <summary>
    /// The letter an accuracy earns: S for a run of (nearly) all sick hits (95 %), then A from
    /// 90 %, B from 80 %, C from 70 %, and D below.
    /// </summary>
    public static readonly IReadOnlyList<(double from, string grade)> Grades =
        [(0.95, "S"), (0.90, "A"), (0.80, "B"), (0.70, "C"), (double.NegativeInfinity, "D")];

    public static string Grade(double accuracy)
    {
        foreach (var (from, grade) in Grades)
            if (accuracy >= from - 1e-9) return grade;
        return "D";
    }

    public bool TryGet(string item, string difficulty, out Best best) => bests.TryGetValue((item, difficulty), out best);

    /// <summary>The difficulty the item was last played at, or null.</summary>
    public string? LastDifficulty(string item) => last.TryGetValue(item, out var d) ? d : null;

    /// <summary>The item is being played at this difficulty. True when that is news.</summary>
    public bool SetLast(string item, string difficulty)
    {
        if (last.TryGetValue(item, out var was) && was == difficulty) return false;
        last[item] = difficulty;
        return true;
    }

    /// <summary>
    /// A finished run: raises what it beats and remembers the difficulty. True when anything changed.
    /// A run with mods (<paramref name="mods"/>, a <see cref="RunMods.Tag"/>) raises only the slot of
    /// those mods, never the plain one.
    /// </summary>
    public bool Record(string item, string difficulty, int points, double accuracy, string mods = "")
    {
        bool changed = SetLast(item, difficulty);
        var slot = (item, Slot(difficulty, mods));
        accuracy = Math.Clamp(Math.Round(accuracy * 10000) / 10000, 0, 1);
        if (bests.TryGetValue(slot, out var old))
        {
            var raised = new Best(Math.Max(old.points, points), Math.Max(old.accuracy, accuracy));
            if (raised == old) return changed;
            bests[slot] = raised;
            return true;
        }
        bests[slot] = new Best(points, accuracy);
        return true;
    }

    /// <summary>Where the bests of a difficulty with mods are kept: "hard@nofail+mirror"; the difficulty itself without.</summary>
    public static string Slot(string difficulty, string mods) => mods == "" ? difficulty : difficulty + ModsMark + mods;
    const char ModsMark = '@';

    /// <summary>The item's bests made with mods: the difficulty, the mods' tag and the best, highest points first.</summary>
    public List<(string difficulty, string mods, Best best)> WithMods(string item)
    {
        var list = new List<(string, string, Best)>();
        foreach (var ((i, slot), b) in bests)
        {
            int at = slot.LastIndexOf(ModsMark);
            if (i == item && at > 0 && at < slot.Length - 1) list.Add((slot[..at], slot[(at + 1)..], b));
        }
        return list.OrderByDescending(x => x.Item3.points).ThenBy(x => x.Item1, StringComparer.Ordinal).ThenBy(x => x.Item2, StringComparer.Ordinal).ToList();
    }

    public string Format()
    {
        var pieces = new List<string>();
        foreach (var ((item, difficulty), b) in bests.OrderBy(p => p.Key.item, StringComparer.Ordinal).ThenBy(p => p.Key.difficulty, StringComparer.Ordinal))
            pieces.Add(item + "." + difficulty + ":" + b.points.ToString(CultureInfo.InvariantCulture) + ":"
                + ((int)Math.Round(b.accuracy * 10000)).ToString(CultureInfo.InvariantCulture));
        foreach (var (item, difficulty) in last.OrderBy(p => p.Key, StringComparer.Ordinal))
            pieces.Add(item + "." + Last + ":" + difficulty);
        return string.Join("|", pieces);
    }

    /// <summary>Reads a stored text; a bad piece is skipped (and logged when asked), a later piece for the same slot is merged in.</summary>
    public static SongBests Parse(string text, bool warn = false)
    {
        var s = new SongBests();
        if (string.IsNullOrEmpty(text)) return s;
        foreach (var piece in text.Split('|'))
        {
            var parts = piece.Split(':');
            int dot = parts[0].LastIndexOf('.');
            if (dot > 0 && dot < parts[0].Length - 1)
            {
                var item = parts[0][..dot];
                var difficulty = parts[0][(dot + 1)..];
                if (difficulty == Last && parts.Length == 2 && parts[1] != "") { s.last[item] = parts[1]; continue; }
                if (difficulty != Last && parts.Length == 3
                    && int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var points)
                    && int.TryParse(parts[2], NumberStyles.None, CultureInfo.InvariantCulture, out var hundredths) && hundredths <= 10000)
                {
                    s.Raise(item, difficulty, new Best(points, hundredths / 10000.0));
                    continue;
                }
            }
            if (warn) Log.Warning($"{Key}: skipped '{piece}'");
        }
        return s;
    }

    void Raise(string item, string difficulty, Best b)
    {
        if (bests.TryGetValue((item, difficulty), out var old))
            b = new Best(Math.Max(old.points, b.points), Math.Max(old.accuracy, b.accuracy));
        bests[(item, difficulty)] = b;
    }

    /// <summary>Takes in every best of another copy; our own last-played difficulties stay.</summary>
    public void MergeFrom(SongBests other)
    {
        foreach (var (slot, b) in other.bests) Raise(slot.item, slot.difficulty, b);
        foreach (var (item, d) in other.last) last.TryAdd(item, d);
    }

    /// <summary>
    /// What a save writes when another copy of the game saved since we read the store: each best
    /// is the higher of the two, and the difficulties last played are this copy's where it has them.
    /// </summary>
    public static string Merge(string onDisk, string mine)
    {
        var merged = Parse(mine);
        merged.MergeFrom(Parse(onDisk));
        return merged.Format();
    }
}
