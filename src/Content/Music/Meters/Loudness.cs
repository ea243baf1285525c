namespace RiffRivals.Content.Music.Meters;

/// <summary>
/// Programme loudness of interleaved stereo: K-weighted mean squares per 100 ms, from which the
/// gated integrated loudness (400 ms blocks, absolute gate −70 LUFS, relative gate −10 LU), the
/// loudness of any stretch and the loudness range (3 s short-term values, gates −70 LUFS and
/// −20 LU, the spread from the 10th to the 95th percentile) are all read.
/// </summary>
public sealed class Loudness
{
    private const double AbsoluteGate = -70;
    private const int BlockSlices = 4; // 400 ms
    private const int ShortTermSlices = 30; // 3 s

    /// <summary>K-weighted energy (sum over both channels of the mean square) of each 100 ms slice.</summary>
    private readonly double[] slices;

    public int SampleRate { get; }

    /// <summary>Length of a slice in samples per channel.</summary>
    public int Slice { get; }

    public Loudness(ReadOnlySpan<float> stereo, int sampleRate)
    {
        SampleRate = sampleRate;
        Slice = sampleRate / 10;
        int frames = stereo.Length / 2;
        slices = new double[frames / Slice];
        var left = new KWeighting(sampleRate);
        var right = new KWeighting(sampleRate);
        for (int s = 0; s < slices.Length; s++)
        {
            double sum = 0;
            for (int i = s * Slice, end = i + Slice; i < end; i++)
            {
                double l = left.Next(stereo[2 * i]), r = right.Next(stereo[2 * i + 1]);
                sum += l * l + r * r;
            }
            slices[s] = sum / Slice;
        }
    }

    public static double ToLufs(double energy) => energy > 0 ? -0.691 + 10 * Math.Log10(energy) : double.NegativeInfinity;

    /// <summary>Gated loudness of the whole programme.</summary>
    public double Integrated => Gated(0, slices.Length);

    /// <summary>Gated loudness of the 400 ms blocks lying wholly between two times (seconds).</summary>
    public double Between(double from, double to) =>
        Gated((int)Math.Ceiling(from * 10 - 1e-9), (int)Math.Floor(to * 10 + 1e-9));

    /// <summary>Gated loudness over several stretches (seconds) taken as one programme.</summary>
    public double Over(IEnumerable<(double from, double to)> stretches) =>
        GatedOf(stretches.SelectMany(s => Blocks((int)Math.Ceiling(s.from * 10 - 1e-9), (int)Math.Floor(s.to * 10 + 1e-9), BlockSlices)));

    /// <summary>Momentary (400 ms) loudness every 100 ms, for pictures of the programme over time.</summary>
    public double[] Momentary() => [.. Blocks(0, slices.Length, BlockSlices).Select(ToLufs)];

    /// <summary>Short-term (3 s) loudness every 100 ms.</summary>
    public double[] ShortTerm() => [.. Blocks(0, slices.Length, ShortTermSlices).Select(ToLufs)];

    /// <summary>Loudness range in LU.</summary>
    public double Range
    {
        get
        {
            var energies = Blocks(0, slices.Length, ShortTermSlices).Where(e => ToLufs(e) > AbsoluteGate).ToList();
            if (energies.Count == 0) return 0;
            double relative = ToLufs(energies.Average()) - 20;
            var kept = energies.Select(ToLufs).Where(l => l > relative).Order().ToArray();
            return kept.Length == 0 ? 0 : Percentile(kept, 0.95) - Percentile(kept, 0.10);
        }
    }

    private double Gated(int from, int to) => GatedOf(Blocks(from, to, BlockSlices));

    private static double GatedOf(IEnumerable<double> blocks)
    {
        var loud = blocks.Where(e => ToLufs(e) > AbsoluteGate).ToList();
        if (loud.Count == 0) return double.NegativeInfinity;
        double relative = ToLufs(loud.Average()) - 10;
        var kept = loud.Where(e => ToLufs(e) > relative).ToList();
        return kept.Count == 0 ? double.NegativeInfinity : ToLufs(kept.Average());
    }

    /// <summary>Mean energy of each run of <paramref name="length"/> slices starting on a slice between from and to.</summary>
    private IEnumerable<double> Blocks(int from, int to, int length)
    {
        from = Math.Max(0, from);
        to = Math.Min(to, slices.Length);
        double sum = 0;
        for (int i = from; i < Math.Min(to, from + length); i++) sum += slices[i];
        for (int start = from; start + length <= to; start++)
        {
            yield return sum / length;
            sum += (start + length < to ? slices[start + length] : 0) - slices[start];
        }
    }

    /// <summary>Linear interpolation between the nearest ranks of a sorted list.</summary>
    internal static double Percentile(double[] sorted, double p)
    {
        double at = p * (sorted.Length - 1);
        int lo = (int)Math.Floor(at), hi = Math.Min(sorted.Length - 1, lo + 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}

/// <summary>
/// The K-weighting curve: a high shelf of about +4 dB above 1.5 kHz (the head's effect) followed
/// by a high-pass near 38 Hz, each a biquad made for the sample rate from its analog prototype.
/// </summary>
public sealed class KWeighting
{
    private readonly Biquad shelf, highPass;

    public KWeighting(int sampleRate)
    {
        (shelf, highPass) = Stages(sampleRate);
    }

    public static (Biquad shelf, Biquad highPass) Stages(int sampleRate)
    {
        double k = Math.Tan(Math.PI * 1681.974450955533 / sampleRate);
        const double q = 0.7071752369554196;
        double vh = Math.Pow(10, 3.999843853973347 / 20), vb = Math.Pow(vh, 0.4996667741545416);
        double a0 = 1 + k / q + k * k;
        var shelf = new Biquad((vh + vb * k / q + k * k) / a0, 2 * (k * k - vh) / a0, (vh - vb * k / q + k * k) / a0,
            2 * (k * k - 1) / a0, (1 - k / q + k * k) / a0);
        k = Math.Tan(Math.PI * 38.13547087602444 / sampleRate);
        const double qh = 0.5003270373238773;
        a0 = 1 + k / qh + k * k;
        var highPass = new Biquad(1, -2, 1, 2 * (k * k - 1) / a0, (1 - k / qh + k * k) / a0);
        return (shelf, highPass);
    }

    public double Next(double x) => highPass.Next(shelf.Next(x));
}

/// <summary>A direct-form-I biquad, a0 normalised to 1.</summary>
public sealed class Biquad(double b0, double b1, double b2, double a1, double a2)
{
    private double x1, x2, y1, y2;

    public double B0 => b0;
    public double B1 => b1;
    public double B2 => b2;
    public double A1 => a1;
    public double A2 => a2;

    public double Next(double x)
    {
        double y = b0 * x + b1 * x1 + b2 * x2 - a1 * y1 - a2 * y2;
        x2 = x1; x1 = x;
        y2 = y1; y1 = y;
        return y;
    }
}
