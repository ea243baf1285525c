using RiffRivals.Platform;

namespace RiffRivals.Game;

/// <summary>
/// The three difficulties and all that changes with them: the value the menu passes, the chart
/// file's name, how long a note takes to cross the screen and the hit windows in steps.
/// </summary>
public sealed record Difficulty(float Value, string Name, float TravelSeconds, int SickSteps, int GoodSteps, int BadSteps)
{
    public static readonly Difficulty Easy = new(0.5f, "easy", 1.4f, 4, 10, 16);
    public static readonly Difficulty Normal = new(1f, "normal", 1f, 3, 8, 13);
    public static readonly Difficulty Hard = new(2f, "hard", 0.75f, 2, 7, 12);
    public static readonly IReadOnlyList<Difficulty> All = [Easy, Normal, Hard];

    /// <summary>
    /// Game seconds a moving note waits before its next step. It is shorter than a tick, so in
    /// fact a note steps once a tick: see <see cref="StepPeriodSeconds"/>.
    /// </summary>
    public const float StepSeconds = 0.01f;

    /// <summary>
    /// How long a step really lasts: a wait ends on the first tick at or past its time, so a note
    /// steps once every whole number of ticks. Every millisecond figure of a judgement comes from this.
    /// </summary>
    public static double StepPeriodSeconds(float stepSeconds = StepSeconds) =>
        Math.Max(1, Math.Ceiling(stepSeconds / TickPacer.TickSeconds - 1e-6)) * TickPacer.TickSeconds;

    /// <summary>Milliseconds of note travel in a distance of pixels, for notes moving stepDistance pixels a step.</summary>
    public static float PixelsToMs(float pixels, float stepDistance, float stepSeconds = StepSeconds) =>
        stepDistance > 0 ? (float)(pixels / stepDistance * StepPeriodSeconds(stepSeconds) * 1000.0) : 0f;

    public static Difficulty? OfValue(float value)
    {
        foreach (var d in All) if (d.Value == value) return d;
        return null;
    }

    public static Difficulty? OfName(string? name)
    {
        foreach (var d in All) if (d.Name == name) return d;
        return null;
    }

    /// <summary>Pixels a note moves a step so that it crosses the screen and its own height in the travel time.</summary>
    public static float StepDistance(float travelSeconds, float screenHeight, float noteHeight, float stepSeconds = StepSeconds) =>
        (noteHeight + screenHeight) / (travelSeconds / stepSeconds);
}
