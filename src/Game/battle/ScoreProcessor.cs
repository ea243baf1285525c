namespace RiffRivals.Game;

/// <summary>
/// What each judgement of a battle is worth: a grade's base points times the difficulty, rounded
/// up, and a section's combo bonus of twice its "sick" and "good" points once every note of it met
/// the line in time. The running total is the app's (a week carries it from song to song); this
/// says how much each judgement adds to it.
/// </summary>
public sealed class ScoreProcessor
{
    /// <summary>Base points by grade, in the grades' order.</summary>
    static readonly int[] Base = [100, 50, 25, 10, 0];

    /// <summary>The difficulty value the points are multiplied by (0.5, 1 or 2).</summary>
    public float Difficulty { get; }

    /// <summary>The player sections' combo counters.</summary>
    public SectionCombos Combos { get; } = new();

    public ScoreProcessor(float difficulty) => Difficulty = difficulty;

    public static int BasePoints(Grade grade) => Base[(int)grade];

    /// <summary>Points a grade earns at a difficulty, rounded up ("bad" at 0.5 earns 13).</summary>
    public static int Points(Grade grade, float difficulty) => (int)MathF.Ceiling(BasePoints(grade) * difficulty);

    public int Points(Grade grade) => Points(grade, Difficulty);

    /// <summary>
    /// Counts a judgement of a note of <paramref name="section"/> (a held piece's section is not
    /// used) and gives the points it adds to the total.
    /// </summary>
    public int Judge(int section, Grade grade)
    {
        int points = Points(grade);
        if (grade == Grade.Extra) return points;
        if (Combos.TryGetValue(section, out var combo)) combo.Judge(grade, points);
        else Log.Warning($"battle: no combo counters for section {section}");
        return points;
    }

    /// <summary>The bonus a finished section adds to the total: twice its points; 0 for a section with no counters.</summary>
    public int ComboBonus(int section) => Combos.TryGetValue(section, out var combo) ? combo.Bonus : 0;

    /// <summary>The design's table of base points by text key, in the grades' order.</summary>
    public static Dictionary<string, int> BasePointsByKey()
    {
        var table = new Dictionary<string, int>();
        foreach (var grade in Enum.GetValues<Grade>()) table[grade.Key()] = BasePoints(grade);
        return table;
    }
}
