namespace RiffRivals.Content.Music.Meters;

/// <summary>
/// The peak of the signal between its samples, as a converter would rebuild it: each channel is
/// interpolated four times over with a windowed-sinc filter and the largest magnitude taken.
/// </summary>
public static class TruePeak
{
    public const int Factor = 4;

    /// <summary>Taps each side of the point being interpolated.</summary>
    public const int Reach = 8;

    /// <summary>Filter taps for the three points between two samples: [phase − 1][tap], tap t weighing sample n − Reach + 1 + t.</summary>
    internal static readonly float[][] Phases = Build();

    private static float[][] Build()
    {
        var phases = new float[Factor - 1][];
        for (int p = 1; p < Factor; p++)
        {
            var taps = new float[2 * Reach];
            double frac = (double)p / Factor, sum = 0;
            for (int t = 0; t < taps.Length; t++)
            {
                double x = t - (Reach - 1) - frac; // distance of the tap's sample from the point
                double sinc = Math.Abs(x) < 1e-12 ? 1 : Math.Sin(Math.PI * x) / (Math.PI * x);
                double w = Kaiser(x / Reach, 7.5);
                taps[t] = (float)(sinc * w);
                sum += taps[t];
            }
            for (int t = 0; t < taps.Length; t++) taps[t] = (float)(taps[t] / sum);
            phases[p - 1] = taps;
        }
        return phases;
    }

    private static double Kaiser(double x, double beta) => Math.Abs(x) >= 1 ? 0 : BesselI0(beta * Math.Sqrt(1 - x * x)) / BesselI0(beta);

    private static double BesselI0(double x)
    {
        double sum = 1, term = 1;
        for (int k = 1; k < 40; k++)
        {
            term *= x / (2 * k) * (x / (2 * k));
            sum += term;
        }
        return sum;
    }

    /// <summary>Largest magnitude of either channel of interleaved stereo, between samples included (linear).</summary>
    public static float Of(ReadOnlySpan<float> stereo)
    {
        float peak = 0;
        for (int c = 0; c < 2; c++) peak = MathF.Max(peak, OfChannel(stereo, c, 2));
        return peak;
    }

    /// <summary>True peak of one channel taken every <paramref name="stride"/> floats from <paramref name="offset"/>.</summary>
    public static float OfChannel(ReadOnlySpan<float> samples, int offset, int stride)
    {
        int n = (samples.Length - offset + stride - 1) / stride;
        // the channel alone, with silence either side for the taps that reach past its ends
        var padded = new float[n + 2 * Reach];
        for (int i = 0; i < n; i++) padded[Reach + i] = samples[offset + i * stride];
        return OfPadded(padded, n);
    }

    /// <summary>True peak of n samples standing at padded[Reach…], with Reach samples either side.</summary>
    internal static float OfPadded(ReadOnlySpan<float> padded, int n)
    {
        var between = new float[n + 1];
        BetweenPeaks(padded[..(n + 2 * Reach)], between);
        float peak = 0;
        for (int i = 0; i < n; i++) peak = MathF.Max(peak, MathF.Max(MathF.Abs(padded[Reach + i]), between[i + 1]));
        return MathF.Max(peak, between[0]);
    }

    /// <summary>
    /// The largest magnitude of the three points rebuilt between x[j + Reach − 1] and x[j + Reach],
    /// for each j up to x.Length − 2·Reach, into peaks[j]. Worked out for a run of neighbouring
    /// points at once, one tap at a time.
    /// </summary>
    internal static void BetweenPeaks(ReadOnlySpan<float> x, Span<float> peaks)
    {
        int count = x.Length - 2 * Reach + 1, lanes = Vector<float>.Count, j = 0;
        if (count <= 0) return;
        if (Vector.IsHardwareAccelerated)
        {
            for (; j <= count - lanes; j += lanes)
            {
                var most = Vector<float>.Zero;
                foreach (var taps in Phases)
                {
                    var acc = Vector<float>.Zero;
                    for (int t = 0; t < taps.Length; t++) acc += new Vector<float>(x[(j + t)..]) * taps[t];
                    most = Vector.Max(most, Vector.Abs(acc));
                }
                most.CopyTo(peaks[j..]);
            }
        }
        for (; j < count; j++)
        {
            float most = 0;
            foreach (var taps in Phases)
            {
                float v = 0;
                for (int t = 0; t < taps.Length; t++) v += taps[t] * x[j + t];
                most = MathF.Max(most, MathF.Abs(v));
            }
            peaks[j] = most;
        }
    }

    public static double ToDb(float linear) => linear > 0 ? 20 * Math.Log10(linear) : double.NegativeInfinity;
}
