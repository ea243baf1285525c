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

    /// <summary>A moving note steps once a tick. Every millisecond figure of a judgement comes from this.</summary>
    public const double StepSeconds = TickPacer.TickSeconds;

    /// <summary>
    /// Steps a note's crossing of the screen takes per second of its difficulty's travel time (140,
    /// 100 or 75 in all): with the screen's height it sets how far a note moves a step, so the
    /// notes' speed on screen and the hit windows in pixels.
    /// </summary>
    public const float StepsPerTravelSecond = 100f;

    /// <summary>Milliseconds of note travel in a distance of pixels, for notes moving stepDistance pixels a step.</summary>
    public static float PixelsToMs(float pixels, float stepDistance) =>
        stepDistance > 0 ? (float)(pixels / stepDistance * StepSeconds * 1000.0) : 0f;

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

    /// <summary>Pixels a note moves a step so that it crosses the screen and its own height in its steps.</summary>
    public static float StepDistance(float travelSeconds, float screenHeight, float noteHeight) =>
        (noteHeight + screenHeight) / (travelSeconds * StepsPerTravelSecond);
}
