using RiffRivals.Content.Music;
using RiffRivals.Content.Music.Meters;

namespace RiffRivals.SongForge;

/// <summary>
/// Composes a song and sets its levels by listening to it, each found by halving: how far the verse
/// holds the band back so the chorus sounds <see cref="ChorusLift"/> LU above it (where even a full
/// verse stays too far under, how far the chorus's band and then its leads hold back instead), then how loud the breakdown
/// is so the song's loudness range comes to <see cref="Range"/> LU. A song's layers differ too much
/// (a held pad or a busy arpeggio as its colour, a lead that carries the verse) for one level to do.
/// </summary>
public static class Arranger
{
    public const double ChorusLift = 2.5;
    public const double Range = 6;

    private const int Halvings = 7;

    public static SongScore Compose(SongPlan plan)
    {
        plan = plan with { VerseLevel = Halve(0.1f, 1f, v => Lift(Measure(plan with { VerseLevel = v })) > ChorusLift) };
        if (plan.VerseLevel >= 0.99f)
        {
            plan = plan with { ChorusLevel = Halve(0.4f, 1f, c => Lift(Measure(plan with { ChorusLevel = c })) < ChorusLift) };
            // a chorus that sings far more notes than its verse stays above with its band held back: its leads hold back too
            if (Lift(Measure(plan)) > ChorusLift + 0.5)
                plan = plan with { ChorusLead = Halve(0.5f, 1f, c => Lift(Measure(plan with { ChorusLead = c })) < ChorusLift) };
        }
        // a louder breakdown narrows the range
        plan = plan with { BreakdownLevel = Halve(0.5f, 1.4f, b => Measure(plan with { BreakdownLevel = b }).Range > Range) };
        return Composer.Compose(plan);
    }

    /// <summary>The level, to two places, between lo and hi where <paramref name="higher"/> (true: go up) turns.</summary>
    private static float Halve(float lo, float hi, Func<float, bool> higher)
    {
        for (int k = 0; k < Halvings; k++)
        {
            float mid = (lo + hi) / 2;
            if (higher(mid)) lo = mid;
            else hi = mid;
        }
        return MathF.Round((lo + hi) / 2, 2);
    }

    private static SoundMeasures Measure(SongPlan plan)
    {
        var score = Composer.Compose(plan);
        return SoundMeasures.Of(Synthesizer.Render(score), Synthesizer.SampleRate, score);
    }

    /// <summary>How many LU the chorus sounds above the verse.</summary>
    private static double Lift(SoundMeasures m) => m.Parts["chorus"] - m.Parts["verse"];

    /// <summary>Every plan composed, a few at once (each render spreads over the cores already).</summary>
    public static SongScore[] ComposeAll(IReadOnlyList<SongPlan> plans)
    {
        var scores = new SongScore[plans.Count];
        Parallel.For(0, plans.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) },
            i => scores[i] = Compose(plans[i]));
        return scores;
    }
}
