namespace RiffRivals.Content.Music.Meters;

/// <summary>A figure a finished song must show: its short name, and whether the song's arrangement (rather than its mix and master) answers for it.</summary>
public sealed record SoundGoal(string Name, Func<SoundMeasures, bool> Met, bool OfArrangement = false);

/// <summary>What every song of the game must measure, as it is rendered and shipped.</summary>
public static class SoundGoals
{
    public const double TargetLufs = -14;
    public const double MaxTruePeakDb = -1;

    public static readonly IReadOnlyList<SoundGoal> All =
    [
        new("loudness", m => Math.Abs(m.Integrated - TargetLufs) <= 1),
        new("range", m => m.Range is >= 4 and <= 8, OfArrangement: true),
        new("peak", m => m.TruePeakDb <= MaxTruePeakDb),
        new("bottom", m => m.Below250 <= 0.60),
        new("presence", m => m.Presence >= 0.06),
        new("width", m => m.SideToMid is >= -12 and <= -6),
        new("steps", m => m.HardSteps == 0),
    ];

    /// <summary>The names of the goals the measures miss.</summary>
    public static IEnumerable<string> Missed(SoundMeasures m, bool mixOnly = false) =>
        All.Where(g => !(mixOnly && g.OfArrangement) && !g.Met(m)).Select(g => g.Name);
}
