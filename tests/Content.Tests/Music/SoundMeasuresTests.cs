/*
 * Feeds synthesized signals, whose readings can be worked out by hand, to the loudness, true-peak,
 * spectrum, width and step-count measures and compares the results. Sine, Square and Noise build
 * interleaved stereo arrays, left sample first, and Amplitude turns a level in dBFS into the gain
 * they take. The last test joins tones into a small song and checks that a score's sections split
 * it correctly. Tests keep no state between them, and the noise is seeded, so a failure repeats.
 */
using Xunit;
using RiffRivals.Content.Music;
using RiffRivals.Content.Music.Meters;

namespace RiffRivals.Content.Tests.Music;

/// <summary>The meters read known signals as a broadcast meter would.</summary>
public class SoundMeasuresTests
{
    /// <summary>
    /// The signals are built at the same rate the meters are told, so a tone lands at the frequency
    /// its test names.
    /// </summary>
    private const int Rate = Synthesizer.SampleRate;

    /// <summary>
    /// The level is that of the sine's peak, not its RMS: −20 gives a gain of 0.1, −30 about
    /// 0.0316.
    /// </summary>
    private static float Amplitude(double dbfs) => (float)Math.Pow(10, dbfs / 20);

    /// <summary>Interleaved stereo of one sine in each channel (a gain of 0 leaves the channel silent).</summary>
    private static float[] Sine(double seconds, double hz, float left, float right, double phase = 0, int rate = Rate)
    {
        int n = (int)(seconds * rate);
        var s = new float[2 * n];
        for (int i = 0; i < n; i++)
        {
            float v = (float)Math.Sin(2 * Math.PI * hz * i / rate + phase);
            s[2 * i] = left * v;
            s[2 * i + 1] = right * v;
        }
        return s;
    }

    [Fact]
    public void The_weighting_filters_are_the_broadcast_ones_at_48_kHz()
    {
        var (shelf, highPass) = KWeighting.Stages(48000);
        // Five coefficients per stage in the order b0, b1, b2, a1, a2, shelf first. They are
        // paired with the actual ones by position, so both lists must keep this order.
        double[] expected = [1.53512485958697, -2.69169618940638, 1.19839281085285, -1.69065929318241, 0.73248077421585,
                             1.0, -2.0, 1.0, -1.99004745483398, 0.99007225036621];
        double[] actual = [shelf.B0, shelf.B1, shelf.B2, shelf.A1, shelf.A2, highPass.B0, highPass.B1, highPass.B2, highPass.A1, highPass.A2];
        Assert.All(expected.Zip(actual), p => Assert.Equal(p.First, p.Second, 1e-6));
    }

    /// <summary>
    /// Why a stereo tone reads its peak level: each channel has a mean square of half the squared
    /// peak, and the two are summed. Losing one channel takes off 10·log10(2) = 3.01 dB, hence
    /// −23.01.
    /// </summary>
    [Theory]
    [InlineData(-20, 2, -20.0)] // the same tone in both channels reads its level
    [InlineData(-30, 2, -30.0)]
    [InlineData(-20, 1, -23.01)] // one channel carries half the energy
    [InlineData(-80, 2, double.NegativeInfinity)] // below the absolute gate nothing is measured
    public void A_1_kHz_tone_reads_its_level_in_LUFS(double dbfs, int channels, double lufs)
    {
        float a = Amplitude(dbfs);
        var tone = Sine(10, 1000, a, channels == 2 ? a : 0);
        double measured = new Loudness(tone, Rate).Integrated;
        if (double.IsNegativeInfinity(lufs)) Assert.True(double.IsNegativeInfinity(measured));
        else Assert.Equal(lufs, measured, 0.1);
    }

    [Fact]
    public void Silence_around_a_tone_is_gated_out()
    {
        float a = Amplitude(-20);
        var tone = Sine(20, 1000, a, a);
        // The result is 20 s of silence, 20 s of tone and 40 s of silence. Without gating the
        // energy would be averaged over four times the length and read 6 dB too low, far outside
        // the tolerance.
        var padded = new float[tone.Length * 4];
        tone.CopyTo(padded, tone.Length);
        Assert.Equal(new Loudness(tone, Rate).Integrated, new Loudness(padded, Rate).Integrated, 0.1);
    }

    [Theory]
    [InlineData(10, 10.0)]
    [InlineData(0, 0.0)]
    [InlineData(5, 5.0)]
    public void A_step_in_level_reads_as_the_loudness_range(double stepDb, double range)
    {
        var loud = Sine(20, 1000, Amplitude(-20), Amplitude(-20));
        var quiet = Sine(20, 1000, Amplitude(-20 - stepDb), Amplitude(-20 - stepDb));
        var both = loud.Concat(quiet).ToArray();
        Assert.Equal(range, new Loudness(both, Rate).Range, 0.5);
    }

    [Fact]
    public void A_stretch_reads_its_own_loudness()
    {
        var both = Sine(6, 1000, Amplitude(-30), Amplitude(-30)).Concat(Sine(6, 1000, Amplitude(-20), Amplitude(-20))).ToArray();
        var meter = new Loudness(both, Rate);
        Assert.Equal(-30, meter.Between(0, 6), 0.1);
        Assert.Equal(-20, meter.Between(6, 12), 0.1);
        // Half the stretch is at −30 and half at −20. Energies are averaged, not decibels: (0.001
        // + 0.01) / 2 = 0.0055, about −22.6. A mean of the decibels would give −25 and fall
        // outside the range.
        Assert.InRange(meter.Between(4, 8), -24, -21);
    }

    [Theory]
    [InlineData(1.0, 0.0)]
    [InlineData(0.5, -6.02)]
    public void A_peak_between_samples_is_found(float amplitude, double truePeakDb)
    {
        // a quarter of the sample rate at 45°: every sample sits at 0.707 of the peak
        var tone = Sine(1, Rate / 4.0, amplitude, amplitude, Math.PI / 4);
        // faded in and out: a tone cut off sharply overshoots at its ends as any rebuilt signal does
        for (int i = 0, fade = Rate / 100; i < fade; i++)
            for (int c = 0; c < 2; c++) { tone[2 * i + c] *= (float)i / fade; tone[^(2 * i + c + 1)] *= (float)i / fade; }
        // Proves that the samples alone miss the peak by 3.01 dB. Without this the next check
        // could not tell an interpolating meter from one that takes the largest sample.
        Assert.Equal(truePeakDb - 3.01, TruePeak.ToDb(tone.Max(MathF.Abs)), 0.01);
        Assert.Equal(truePeakDb, TruePeak.ToDb(TruePeak.Of(tone)), 0.1);
    }

    [Fact]
    public void A_low_tone_is_tracked_to_its_sample_peak()
    {
        // The channels differ so that the reading has to be the louder one's 0.8, not a mix of the
        // two.
        var tone = Sine(1, 440, 0.8f, 0.3f);
        Assert.Equal(0.8f, TruePeak.Of(tone), 0.002f);
    }

    [Fact]
    public void The_energy_is_shared_out_by_band()
    {
        var low = Sine(4, 100, 0.3f, 0.3f);
        var mid = Sine(4, 4000, 0.3f, 0.3f);
        var high = Sine(4, 12000, 0.3f, 0.3f);
        // Equal amplitudes carry equal power, so each tone holds a third of the total. The tones
        // sit well inside the bands asked for, and nothing is put between 250 and 2000 Hz.
        var sum = low.Select((v, i) => v + mid[i] + high[i]).ToArray();
        var spectrum = new PowerBands(sum, Rate);
        Assert.Equal(1 / 3.0, spectrum.Share(0, 250), 0.01);
        Assert.Equal(1 / 3.0, spectrum.Share(2000, 8000), 0.01);
        Assert.Equal(1 / 3.0, spectrum.Share(8000, double.MaxValue), 0.01);
    }

    [Theory]
    [InlineData(1f, 1f, double.NegativeInfinity)] // mono
    [InlineData(1f, 0f, 0.0)] // one side only: as much side as mid
    [InlineData(1f, 0.5f, -9.54)] // (1 − 0.5)² / (1 + 0.5)²
    public void Width_is_side_against_mid(float left, float right, double db)
    {
        // The sine cancels out of the ratio, leaving the gains: 1 and 0.5 give 10·log10(0.25 /
        // 2.25) = −9.54. Equal gains leave no side at all, hence minus infinity.
        Assert.Equal(db, SoundMeasures.SideToMidDb(Sine(1, 300, left, right)), 0.01);
    }

    /// <summary>
    /// Each row holds a label, one second of stereo and the steps expected per channel. A square
    /// has two edges a cycle, so 440 Hz gives 880. The loud sine and the noise also change a lot
    /// between samples, yet must count as none.
    /// </summary>
    public static IEnumerable<object[]> Steps =>
    [
        ["a plain square", Square(440, 0.5f, bandLimited: false), 2 * 440],
        ["a polyBLEP square", Square(440, 0.5f, bandLimited: true), 0],
        ["a polyBLEP square at a high pitch", Square(3520, 0.5f, bandLimited: true), 0],
        ["a full-scale 15 kHz sine", Sine(1, 15000, 1f, 1f), 0],
        ["white noise", Noise(0.8f), 0],
        ["a plain square buried in noise", Square(440, 0.5f, bandLimited: false).Zip(Noise(0.01f), (a, b) => a + b).ToArray(), 2 * 440],
    ];

    /// <summary>
    /// The tolerance of 4 counts, out of 1760 for the plain square, allows two edges per channel to
    /// be missed or added.
    /// </summary>
    [Theory]
    [MemberData(nameof(Steps))]
    public void Hard_steps_are_counted_where_a_wave_jumps_in_one_sample(string what, float[] stereo, int steps)
    {
        // both channels carry the signal: two counts per edge
        Assert.True(Math.Abs(SoundMeasures.CountHardSteps(stereo) - 2 * steps) <= 4, $"{what}: {SoundMeasures.CountHardSteps(stereo)} steps");
    }

    private static float[] Square(double hz, float gain, bool bandLimited)
    {
        var s = new float[2 * Rate];
        // Phase runs from 0 to 1 over a cycle and dt is the part of a cycle one sample covers.
        double phase = 0, dt = hz / Rate;
        for (int i = 0; i < Rate; i++)
        {
            double v = phase < 0.5 ? 1 : -1;
            // The wave rises where phase wraps to 0 and falls at 0.5, so the correction is added
            // for the first and, shifted half a cycle, subtracted for the second.
            if (bandLimited) v += Blep(phase, dt) - Blep((phase + 0.5) % 1, dt);
            s[2 * i] = s[2 * i + 1] = (float)(gain * v);
            phase = (phase + dt) % 1;
        }
        return s;
    }

    /// <summary>
    /// Correction for an upward step at the wrap, nonzero just within one sample of it: from 0 up
    /// to 1 before, from −1 back to 0 after. At t = 0 the square's 1 becomes 0, which spreads the
    /// jump over two samples.
    /// </summary>
    private static double Blep(double t, double dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1; }
        if (t > 1 - dt) { t = (t - 1) / dt; return t * t + t + t + 1; }
        return 0;
    }

    private static float[] Noise(float gain)
    {
        // A new generator with a fixed seed on each call gives the same sequence each time, scaled
        // by the gain. Left and right get different draws.
        var random = new Random(5);
        return [.. Enumerable.Range(0, 2 * Rate).Select(_ => gain * (2 * random.NextSingle() - 1))];
    }

    [Fact]
    public void Each_part_of_a_score_reads_its_own_loudness()
    {
        // four bars of 2 s: an intro at −30, then a verse at −20 and a chorus at −17 coming back
        string[] parts = ["intro", "verse", "chorus", "verse"];
        var score = new SongScore { Sections = [.. parts.Select(p => new ScoreSection { Bpm = 120, Part = p })] };
        double[] levels = [-30, -20, -17, -20];
        // Levels pair with the parts by position, one 2 s tone per section, so the two arrays must
        // stay the same length and order.
        var song = levels.SelectMany(db => Sine(2, 1000, Amplitude(db), Amplitude(db))).ToArray();
        var measured = SoundMeasures.Of(song, Rate, score);
        // A part that comes back is listed once, in the order of first appearance. Its reading
        // covers both verses, so a stretch of the −17 chorus leaking in would push it off −20.
        Assert.Equal(["intro", "verse", "chorus"], measured.Parts.Keys);
        Assert.Equal(-30, measured.Parts["intro"], 0.1);
        Assert.Equal(-20, measured.Parts["verse"], 0.1);
        Assert.Equal(-17, measured.Parts["chorus"], 0.1);
    }
}
