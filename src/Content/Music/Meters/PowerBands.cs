namespace RiffRivals.Content.Music.Meters;

/// <summary>
/// The average power spectrum of interleaved stereo (Hann windows of 4096 samples, half
/// overlapped, both channels added), and the share of the energy in a band of it.
/// </summary>
public sealed class PowerBands
{
    public const int Size = 4096;

    /// <summary>Mean power of each bin from 0 Hz up to half the sample rate (Size / 2 + 1 bins).</summary>
    public double[] Power { get; }

    public int SampleRate { get; }

    public double BinHz => (double)SampleRate / Size;

    public PowerBands(ReadOnlySpan<float> stereo, int sampleRate)
    {
        SampleRate = sampleRate;
        Power = new double[Size / 2 + 1];
        var window = new double[Size];
        for (int i = 0; i < Size; i++) window[i] = 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / Size);
        var re = new double[Size];
        var im = new double[Size];
        int frames = stereo.Length / 2, count = 0;
        for (int at = 0; at + Size <= frames; at += Size / 2, count++)
        {
            // left as the real part and right as the imaginary: one transform gives both channels
            for (int i = 0; i < Size; i++)
            {
                re[i] = stereo[2 * (at + i)] * window[i];
                im[i] = stereo[2 * (at + i) + 1] * window[i];
            }
            Fft.Transform(re, im);
            for (int k = 0; k <= Size / 2; k++)
            {
                int m = (Size - k) % Size;
                // |L_k|² + |R_k|² = (|Z_k|² + |Z_(N−k)|²) / 2
                Power[k] += 0.5 * (re[k] * re[k] + im[k] * im[k] + re[m] * re[m] + im[m] * im[m]);
            }
        }
        if (count > 0)
            for (int k = 0; k < Power.Length; k++) Power[k] /= count;
    }

    /// <summary>The fraction of the energy (DC left out) in bins from <paramref name="fromHz"/> up to, not including, <paramref name="toHz"/>.</summary>
    public double Share(double fromHz, double toHz)
    {
        double all = 0, band = 0;
        for (int k = 1; k < Power.Length; k++)
        {
            double f = k * BinHz;
            all += Power[k];
            if (f >= fromHz && f < toHz) band += Power[k];
        }
        return all > 0 ? band / all : 0;
    }
}

/// <summary>An in-place radix-2 complex FFT.</summary>
public static class Fft
{
    public static void Transform(double[] re, double[] im)
    {
        int n = re.Length;
        if ((n & (n - 1)) != 0 || im.Length != n) throw new ArgumentException("the transform needs two arrays of one power-of-two length");
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1) j ^= bit;
            j |= bit;
            if (i < j) { (re[i], re[j]) = (re[j], re[i]); (im[i], im[j]) = (im[j], im[i]); }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            double wr = Math.Cos(angle), wi = Math.Sin(angle);
            for (int i = 0; i < n; i += len)
            {
                double cr = 1, ci = 0;
                for (int k = 0; k < len / 2; k++)
                {
                    int a = i + k, b = a + len / 2;
                    double tr = re[b] * cr - im[b] * ci, ti = re[b] * ci + im[b] * cr;
                    re[b] = re[a] - tr; im[b] = im[a] - ti;
                    re[a] += tr; im[a] += ti;
                    double nr = cr * wr - ci * wi;
                    ci = cr * wi + ci * wr;
                    cr = nr;
                }
            }
        }
    }
}
