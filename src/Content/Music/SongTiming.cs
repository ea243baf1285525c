namespace RiffRivals.Content.Music;

/// <summary>
/// Section clock of a score, kept by the battle's own section length, so chart times and rendered
/// music agree to the sample.
/// </summary>
public sealed class SongTiming
{
    private readonly float[] starts;
    private readonly float[] durations;

    public SongTiming(IReadOnlyList<ScoreSection> sections)
    {
        starts = new float[sections.Count + 1];
        durations = new float[sections.Count];
        float t = 0f;
        for (int i = 0; i < sections.Count; i++)
        {
            starts[i] = t;
            durations[i] = Game.SongNotes.SectionSeconds(ScoreSection.Steps, sections[i].Bpm);
            t += durations[i];
        }
        starts[sections.Count] = t;
    }

    public SongTiming(SongScore score) : this(score.Sections) { }

    public int SectionCount => durations.Length;

    /// <summary>Song time at which the last section ends.</summary>
    public float End => starts[^1];

    public float SectionStart(int section) => starts[section];

    public float Duration(int section) => durations[section];

    public float StepDuration(int section) => durations[section] / 16f;

    /// <summary>Song time (s) of an absolute step; steps past the last section run on at its tempo.</summary>
    public float TimeOfStep(int absoluteStep)
    {
        int section = absoluteStep / ScoreSection.Steps;
        int step = absoluteStep % ScoreSection.Steps;
        if (section >= durations.Length)
        {
            int last = durations.Length - 1;
            return starts[^1] + (absoluteStep - durations.Length * ScoreSection.Steps) * (durations[last] / 16f);
        }
        return starts[section] + step * (durations[section] / 16f);
    }
}
