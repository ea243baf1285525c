namespace RiffRivals.Game;

/// <summary>
/// The grades by the text keys the battle's own operations, pop-ups and run figures use
/// ("sick", "good", "bad", "extra", "shit"); the rules work on <see cref="Grade"/> only.
/// </summary>
public static class GradeKeys
{
    static readonly string[] Keys = ["sick", "good", "bad", "extra", "shit"];

    public static string Key(this Grade grade) => Keys[(int)grade];

    /// <summary>The grade of a text key; false for any other text (the combo bonus's empty text included).</summary>
    public static bool TryParse(string? key, out Grade grade)
    {
        int i = key == null ? -1 : Array.IndexOf(Keys, key);
        grade = i < 0 ? default : (Grade)i;
        return i >= 0;
    }

}
