namespace RiffRivals.Content.Music.Meters;

/// <summary>What a listener's meters say of a rendered song: loudness, peaks, balance, width and its parts.</summary>
public sealed record SoundMeasures
{
    /// <summary>A jump between neighbouring samples at least this large, beyond the slope the
    /// signal has about it…</summary>
    public const float StepFloor = 0.1f;

    /// <summary>…this many times either jump beside it (a band-limited edge spreads over the
    /// samples next to it: a polyBLEP edge is at most six times its neighbours)…</summary>
    public const float StepRatio = 8f;

    /// <summary>…and this many times any jump a little further around it (noise jumps
    /// everywhere, and its largest jump is never far from the next largest) is a hard step.</summary>
    public const float StepContext = 4f;

    private const int ContextReach = 8;

    public double Integrated { get; init; }
    public double Range { get; init; }
    public double TruePeakDb { get; init; }
    public double Below250 { get; init; }
    public double Presence { get; init; }
    public double Above8k { get; init; }
    /// <summary>Side energy relative to mid energy in dB (negative: narrower than wide).</summary>
    public double SideToMid { get; init; }
    public int HardSteps { get; init; }
    /// <summary>Gated loudness of each part of the song that has one ("intro", "verse", …).</summary>
    public IReadOnlyDictionary<string, double> Parts { get; init; } = new Dictionary<string, double>();

    public static SoundMeasures Of(ReadOnlySpan<float> stereo, int sampleRate, SongScore? score = null)
    {
        var loudness = new Loudness(stereo, sampleRate);
        var spectrum = new PowerBands(stereo, sampleRate);
        return new SoundMeasures
        {
            Integrated = loudness.Integrated,
            Range = loudness.Range,
            TruePeakDb = TruePeak.ToDb(TruePeak.Of(stereo)),
            Below250 = spectrum.Share(0, 250),
            Presence = spectrum.Share(2000, 8000),
            Above8k = spectrum.Share(8000, double.MaxValue),
            SideToMid = SideToMidDb(stereo),
            HardSteps = CountHardSteps(stereo),
            Parts = score == null ? new Dictionary<string, double>() : PartLoudness(loudness, score),
        };
    }

    public static double SideToMidDb(ReadOnlySpan<float> stereo)
    {
        double mid = 0, side = 0;
        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            double m = stereo[i] + stereo[i + 1], s = stereo[i] - stereo[i + 1];
            mid += m * m;
            side += s * s;
        }
        return mid > 0 && side > 0 ? 10 * Math.Log10(side / mid) : double.NegativeInfinity;
    }

    /// <summary>How many sample-to-sample jumps of either channel no band-limited sound would make.</summary>
    public static int CountHardSteps(ReadOnlySpan<float> stereo) => FindHardSteps(stereo).Count;

    /// <summary>Where they are: the sample each jump lands on, and its channel.</summary>
    public static List<(int sample, int channel)> FindHardSteps(ReadOnlySpan<float> stereo)
    {
        int frames = stereo.Length / 2;
        var steps = new List<(int, int)>();
        if (frames < 2) return steps;
        var jumps = new float[frames - 1];
        Span<float> around = stackalloc float[2 * ContextReach];
        for (int c = 0; c < 2; c++)
        {
            for (int k = 0; k < jumps.Length; k++) jumps[k] = stereo[2 * (k + 1) + c] - stereo[2 * k + c];
            for (int k = 0; k < jumps.Length; k++)
            {
                if (MathF.Abs(jumps[k]) < StepFloor) continue;
                // the jumps two to nine samples away on either side, and the slope they share (their median)
                int n = 0;
                for (int d = 2; d <= ContextReach + 1; d++)
                {
                    if (k - d >= 0) around[n++] = jumps[k - d];
                    if (k + d < jumps.Length) around[n++] = jumps[k + d];
                }
                var context = around[..n];
                context.Sort();
                float slope = n == 0 ? 0f : n % 2 == 1 ? context[n / 2] : 0.5f * (context[n / 2 - 1] + context[n / 2]);
                float jump = MathF.Abs(jumps[k] - slope);
                if (jump < StepFloor) continue;
                float beside = MathF.Max(k > 0 ? MathF.Abs(jumps[k - 1] - slope) : 0f, k + 1 < jumps.Length ? MathF.Abs(jumps[k + 1] - slope) : 0f);
                if (jump < StepRatio * beside) continue;
                float further = 0f;
                foreach (float j in context) further = MathF.Max(further, MathF.Abs(j - slope));
                if (jump >= StepContext * further) steps.Add((k + 1, c));
            }
        }
        return steps;
    }

    /// <summary>Each part's loudness over all of its sections taken together, in the order the song first plays them.</summary>
    public static IReadOnlyDictionary<string, double> PartLoudness(Loudness loudness, SongScore score)
    {
        var timing = new SongTiming(score);
        var stretches = new Dictionary<string, List<(double, double)>>();
        var order = new List<string>();
        for (int i = 0; i < score.Sections.Count; i++)
        {
            if (score.Sections[i].Part is not { Length: > 0 } part) continue;
            if (!stretches.TryGetValue(part, out var list)) { stretches[part] = list = []; order.Add(part); }
            list.Add((timing.SectionStart(i), timing.SectionStart(i + 1)));
        }
        var parts = new Dictionary<string, double>();
        foreach (var part in order) parts[part] = loudness.Over(Merge(stretches[part]));
        return parts;
    }

    /// <summary>Back-to-back sections as one stretch, so a block across their join counts.</summary>
    private static IEnumerable<(double from, double to)> Merge(List<(double from, double to)> list)
    {
        for (int i = 0; i < list.Count;)
        {
            var (from, to) = list[i++];
            while (i < list.Count && Math.Abs(list[i].from - to) < 1e-6) to = list[i++].to;
            yield return (from, to);
        }
    }
}
