namespace RiffRivals.Content.Music;

/// <summary>
/// Hears where notes start in rendered music: the log energy of the mono mix in short windows, and
/// the steepest rise near a moment. A note is heard when the rise at its start is steep enough.
/// </summary>
public sealed class AttackListener
{
    public const int Hop = 32;
    public const int Window = 128;

    /// <summary>How far either side of a moment the rise is looked for.</summary>
    public const float SearchMs = 25f;

    /// <summary>A note is heard when the music rises at least this much within <see cref="HeardWithinMs"/> of its start.</summary>
    public const float HeardRiseDb = 6f;

    public const float HeardWithinMs = 10f;

    private readonly float[] energy;

    public AttackListener(float[] stereo)
    {
        int frames = stereo.Length / 2;
        energy = new float[frames / Hop];
        for (int k = 0; k < energy.Length; k++)
        {
            int c = k * Hop, lo = Math.Max(0, c - Window / 2), hi = Math.Min(frames, c + Window / 2);
            double sum = 0;
            for (int i = lo; i < hi; i++) { float m = stereo[2 * i] + stereo[2 * i + 1]; sum += m * m; }
            energy[k] = 10f * MathF.Log10((float)(sum / Math.Max(1, hi - lo)) + 1e-10f);
        }
    }

    private static float HopMs => Hop * 1000f / Synthesizer.SampleRate;

    /// <summary>The moment (ms) of steepest rise within <paramref name="searchMs"/> of the one expected, and how many dB it rises.</summary>
    public float Onset(float expectedMs, out float riseDb, float searchMs = SearchMs)
    {
        const int span = 4; // ~3 ms either side
        int center = (int)(expectedMs / HopMs), reach = (int)(searchMs / HopMs);
        int best = center;
        riseDb = float.MinValue;
        for (int k = Math.Max(span, center - reach); k <= Math.Min(energy.Length - 1 - span, center + reach); k++)
        {
            float rise = energy[k + span] - energy[k - span];
            if (rise > riseDb) { riseDb = rise; best = k; }
        }
        return best * HopMs;
    }

    /// <summary>The share of the moments (ms) at which the music rises audibly; a louder attack further off does not hide one.</summary>
    public double HeardShare(IEnumerable<float> momentsMs)
    {
        int all = 0, heard = 0;
        foreach (float ms in momentsMs)
        {
            all++;
            Onset(ms, out float rise, HeardWithinMs);
            if (rise >= HeardRiseDb) heard++;
        }
        return all == 0 ? 1 : heard / (double)all;
    }
}
