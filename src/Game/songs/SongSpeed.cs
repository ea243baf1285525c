namespace RiffRivals.Game;

/// <summary>
/// A song played faster or slower than written, in whole percents from 50 to 150 in steps of 5:
/// a chart's times are divided by the speed, and the beat clock walks its sections as much faster.
/// </summary>
public static class SongSpeed
{
    public const int MinPercent = 50, MaxPercent = 150, StepPercent = 5, Normal = 100;

    /// <summary>The nearest speed the game offers (a step of 5 %, 50 % to 150 %).</summary>
    public static int Snap(double percent)
    {
        if (!double.IsFinite(percent)) return Normal;
        int p = (int)Math.Round(percent / StepPercent, MidpointRounding.AwayFromZero) * StepPercent;
        return Math.Clamp(p, MinPercent, MaxPercent);
    }

    /// <summary>The factor a percent plays at (70 → 0.7).</summary>
    public static float Factor(int percent) => percent / 100f;

    /// <summary>"70 %" as the game writes it.</summary>
    public static string Text(int percent) => percent.ToString(CultureInfo.InvariantCulture) + " %";

    /// <summary>
    /// A copy of the chart at a speed: every note's time and hold length divided by the speed, its
    /// sections as they were (their tempo stays that of the score; the copy's rate says how much
    /// faster the beat clock walks them). The chart given is left as it is.
    /// </summary>
    public static NotesData Scale(NotesData chart, int percent)
    {
        float speed = Factor(percent);
        var copy = new NotesData { sections = chart.sections, bpm = chart.bpm, speed = chart.speed, rate = chart.rate * speed, notes = new List<SongNotes>() };
        foreach (var s in chart.notes ?? new List<SongNotes>())
        {
            if (s == null) { copy.notes.Add(new SongNotes()); continue; }
            var section = CopySection(s);
            foreach (var n in s.sectionNotes ?? new List<SectionNotes>())
            {
                if (n == null) continue;
                section.sectionNotes!.Add(new SectionNotes { startTime = n.startTime / speed, arrow = n.arrow, noteLength = n.noteLength / speed, altAnim = n.altAnim });
            }
            copy.notes.Add(section);
        }
        return copy;
    }

    /// <summary>A section's fields without its notes.</summary>
    public static SongNotes CopySection(SongNotes s) => new()
    {
        lengthInSteps = s.lengthInSteps, bpm = s.bpm, changeBPM = s.changeBPM, mustHitSection = s.mustHitSection,
        typeOfSection = s.typeOfSection, altAnim = s.altAnim, destroy = s.destroy, sectionNotes = new List<SectionNotes>(),
    };
}
