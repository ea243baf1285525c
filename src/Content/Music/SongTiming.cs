namespace RiffRivals.Content.Music;

/// <summary>
/// Section clock of a score, kept by the battle's own section length, so chart times and rendered
/// music agree to the sample. At a speed other than 1 every time is the time at 1 divided by the
/// speed, the same division a chart at that speed makes of its notes' times.
/// </summary>
public sealed class SongTiming
{
    private readonly float[] starts;
    private readonly float[] durations;
    private readonly float speed;

    public SongTiming(IReadOnlyList<ScoreSection> sections, float speed = 1f)
    {
        if (!(speed > 0) || !float.IsFinite(speed)) throw new ArgumentOutOfRangeException(nameof(speed), speed, "a speed is a positive number");
        this.speed = speed;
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

    public SongTiming(SongScore score, float speed = 1f) : this(score.Sections, speed) { }

    public int SectionCount => durations.Length;

    /// <summary>How much faster than written the song plays (0.5: half as fast).</summary>
    public float Speed => speed;

    /// <summary>Song time at which the last section ends.</summary>
    public float End => starts[^1] / speed;

    public float SectionStart(int section) => starts[section] / speed;

    public float Duration(int section) => durations[section] / speed;

    public float StepDuration(int section) => durations[section] / 16f / speed;

    /// <summary>Song time (s) of an absolute step; steps past the last section run on at its tempo.</summary>
    public float TimeOfStep(int absoluteStep)
    {
        int section = absoluteStep / ScoreSection.Steps;
        int step = absoluteStep % ScoreSection.Steps;
        if (section >= durations.Length)
        {
            int last = durations.Length - 1;
            return (starts[^1] + (absoluteStep - durations.Length * ScoreSection.Steps) * (durations[last] / 16f)) / speed;
        }
        return (starts[section] + step * (durations[section] / 16f)) / speed;
    }
}
