using System.Runtime.CompilerServices;

namespace RiffRivals.Content.Music;

/// <summary>Oscillators, envelopes and filters working on whole buffers, so the inner loops stay tight.</summary>
internal static class Dsp
{
    public const float Sr = Synthesizer.SampleRate;
    private const int TableBits = 11;
    /// <summary>
    /// Has to stay a power of two, because Sin01 wraps its index by masking with TableSize - 1.
    /// </summary>
    private const int TableSize = 1 << TableBits;
    private static readonly float[] SineTable = BuildSine();

    private static float[] BuildSine()
    {
        // One entry more than a full turn, so that interpolating from the last index, 2047, can
        // read its neighbour at 2048 without a wrap.
        var t = new float[TableSize + 1];
        for (int i = 0; i <= TableSize; i++) t[i] = MathF.Sin(2f * MathF.PI * i / TableSize);
        return t;
    }

    /// <summary>sin(2π·phase) for phase in [0, 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Sin01(float phase)
    {
        // Interpolates linearly between two table entries: phase 0.25 gives x = 512, the entry for
        // sin(π/2) = 1, with f = 0.
        float x = phase * TableSize;
        int i = (int)x;
        float f = x - i;
        // A phase that rounds up to exactly 1 gives index 2048; the mask turns that into 0, so the
        // read of i + 1 stays inside the table.
        i &= TableSize - 1;
        float a = SineTable[i];
        return a + (SineTable[i + 1] - a) * f;
    }

    // Loops advance phases with a compare-and-subtract: a float→int→float wrap sits on the loop-carried
    // chain and costs several times more. Increments stay below 1 (a cycle per sample), so one subtraction is enough.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Wrap(float p) => p - (int)p;

    /// <summary>The polyBLEP residual of a unit fall at phase 0: added to the two samples either side of an edge, it rounds the edge off as a band-limited wave would.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Blep(float t, float dt)
    {
        if (t < dt) { t /= dt; return t + t - t * t - 1f; }
        if (t > 1f - dt) { t = (t - 1f) / dt; return t * t + t + t + 1f; }
        return 0f;
    }

    /// <summary>Adds gain × wave into dst; inc holds the per-sample phase increment (cycles).</summary>
    public static void Oscillator(Span<float> dst, ReadOnlySpan<float> inc, Wave wave, float gain, float phase, float fmIndex = 0, float fmRatio = 1, uint seed = 1)
    {
        int n = dst.Length;
        switch (wave)
        {
            case Wave.Sine:
                for (int i = 0; i < n; i++) { dst[i] += gain * Sin01(phase); phase += inc[i]; if (phase >= 1f) phase -= 1f; }
                break;
            case Wave.Saw:
                for (int i = 0; i < n; i++)
                {
                    float dt = inc[i];
                    dst[i] += gain * (2f * phase - 1f - Blep(phase, dt));
                    phase += dt; if (phase >= 1f) phase -= 1f;
                }
                break;
            case Wave.Square:
            case Wave.Pulse:
            // a sound chip's square, drawn band-limited: a hard edge in samples folds back as noise
            case Wave.ChipSquare:
            case Wave.ChipPulse:
                {
                    float pw = wave is Wave.Square or Wave.ChipSquare ? 0.5f : 0.25f;
                    for (int i = 0; i < n; i++)
                    {
                        float dt = inc[i];
                        float v = phase < pw ? 1f : -1f;
                        v += Blep(phase, dt) - Blep(Wrap(phase + 1f - pw), dt);
                        dst[i] += gain * v;
                        phase += dt; if (phase >= 1f) phase -= 1f;
                    }
                    break;
                }
            case Wave.Triangle:
                for (int i = 0; i < n; i++) { dst[i] += gain * (4f * MathF.Abs(phase - 0.5f) - 1f); phase += inc[i]; if (phase >= 1f) phase -= 1f; }
                break;
            case Wave.ChipTriangle:
                {
                    // the chip's sixteen-step triangle, each step rounded off where it falls between samples
                    float level = MathF.Round((4f * MathF.Abs(phase - 0.5f) - 1f) * 7.5f), x0 = level;
                    for (int i = 0; i < n; i++)
                    {
                        float x = (4f * MathF.Abs(phase - 0.5f) - 1f) * 7.5f;
                        float q = MathF.Round(x);
                        float v = q / 7.5f;
                        if (q != level && i > 0)
                        {
                            float h = (q - level) / 7.5f;
                            // how far past the crossing this sample is, in samples
                            float d = x != x0 ? Math.Clamp((x - 0.5f * (q + level)) / (x - x0), 0f, 1f) : 0f;
                            v -= h * 0.5f * (1f - d) * (1f - d);
                            dst[i - 1] += gain * h * 0.5f * d * d;
                        }
                        dst[i] += gain * v;
                        level = q; x0 = x;
                        phase += inc[i]; if (phase >= 1f) phase -= 1f;
                    }
                    break;
                }
            case Wave.Organ:
                {
                    // drawbars 8', 4', 2 2/3', 2' and 1' for an edge that carries
                    float p2 = phase, p3 = phase, p4 = phase, p8 = phase;
                    for (int i = 0; i < n; i++)
                    {
                        float d = inc[i];
                        dst[i] += gain * (0.5f * Sin01(phase) + 0.3f * Sin01(p2) + 0.18f * Sin01(p3) + 0.14f * Sin01(p4) + (8f * d < 0.45f ? 0.2f * Sin01(p8) : 0f));
                        phase += d; if (phase >= 1f) phase -= 1f; p2 += 2f * d; if (p2 >= 1f) p2 -= 1f; p3 += 3f * d; if (p3 >= 1f) p3 -= 1f; p4 += 4f * d; if (p4 >= 1f) p4 -= 1f;
                        p8 += 8f * d; p8 -= (int)p8;
                    }
                    break;
                }
            case Wave.Bell:
                {
                    float mp = 0f;
                    float k = MathF.Exp(-1f / (0.35f * Sr)); // the brightness dies away faster than the tone
                    float idx = fmIndex;
                    for (int i = 0; i < n; i++)
                    {
                        float d = inc[i];
                        float m = idx * Sin01(mp);
                        dst[i] += gain * Sin01(Wrap(phase + m * 0.159f + 8f));
                        phase += d; if (phase >= 1f) phase -= 1f; mp += d * fmRatio; if (mp >= 1f) mp -= 1f; idx *= k;
                    }
                    break;
                }
            case Wave.Noise:
                {
                    uint s = seed | 1;
                    for (int i = 0; i < n; i++) { dst[i] += gain * NextNoise(ref s); }
                    break;
                }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float NextNoise(ref uint s)
    {
        // The state is advanced through the ref, so the caller must keep s between calls and start
        // it at a nonzero value. Reading the bits as a signed int spreads the result over about -1
        // to 1.
        s ^= s << 13; s ^= s >> 17; s ^= s << 5;
        return (int)s * (1f / int.MaxValue);
    }

    /// <summary>Phase increments of a note with delayed vibrato.</summary>
    public static void Increments(Span<float> inc, float freq, float vibRate, float vibDepthSemis, float vibDelay)
    {
        float baseInc = freq / Sr;
        if (vibDepthSemis <= 0f) { inc.Fill(baseInc); return; }
        int delay = (int)(vibDelay * Sr);
        int n = inc.Length;
        // A note shorter than the delay stays flat to its end; without the Min the slice would run
        // past the buffer.
        int flat = Math.Min(delay, n);
        inc[..flat].Fill(baseInc);
        float lfo = 0f, lfoInc = vibRate / Sr;
        float rampLen = 0.15f * Sr;
        for (int i = flat; i < n; i++)
        {
            // Depth grows from 0 to full over 0.15 s and the LFO starts at phase 0, so the pitch
            // does not jump when vibrato sets in.
            float depth = vibDepthSemis * MathF.Min(1f, (i - flat) / rampLen);
            // 2^(x/12) ≈ 1 + 0.0578 x for the small depths used here
            inc[i] = baseInc * (1f + 0.05776f * depth * Sin01(lfo));
            lfo += lfoInc; if (lfo >= 1f) lfo -= 1f;
        }
    }

    /// <summary>Multiplies by an ADSR: gate samples of attack/decay/sustain, then the release to silence.</summary>
    public static void Adsr(Span<float> buf, int gate, float attack, float decay, float sustain, float release)
    {
        int n = buf.Length;
        // At least one sample per stage, so a time of 0 does not divide by zero.
        int a = Math.Max(1, (int)(attack * Sr));
        int d = Math.Max(1, (int)(decay * Sr));
        // The gate may end in any stage. The loops share i and stop at end, so a short note skips
        // what is left and releases from the level it had reached. A gate of 0 silences the
        // buffer.
        int end = Math.Min(gate, n);
        float level = 0f;
        int i = 0;
        // attack, decay, sustain, each a straight line walked with a running level
        float step = 1f / a;
        for (int stop = Math.Min(a, end); i < stop; i++) { buf[i] *= level; level += step; }
        // Sets the exact target once the stage has run in full, dropping the rounding error built
        // up by the repeated additions.
        if (i == a) level = 1f;
        step = (1f - sustain) / d;
        for (int stop = Math.Min(a + d, end); i < stop; i++) { buf[i] *= level; level -= step; }
        if (i == a + d) level = sustain;
        for (; i < end; i++) buf[i] *= level;
        int r = Math.Max(1, (int)(release * Sr));
        // Sized so that the level reaches 0 after r samples from wherever it stood. Samples past
        // that are silent, while a buffer ending sooner cuts the tail off.
        step = level / r;
        for (; i < n; i++)
        {
            level = MathF.Max(0f, level - step);
            buf[i] *= level;
        }
    }

    /// <summary>Multiplies by exp(−t/tau) from 1.</summary>
    public static void ExpDecay(Span<float> buf, float tau)
    {
        // The first sample is left as it is, and after tau seconds the factor is about 0.37.
        float k = MathF.Exp(-1f / (tau * Sr)), g = 1f;
        for (int i = 0; i < buf.Length; i++) { buf[i] *= g; g *= k; }
    }

    /// <summary>
    /// State-variable low-pass (topology-preserving), cutoff = base + sweep·exp(−t/decay), updated
    /// every 32 samples, then up to two fixed filters after it in the same pass (each is a chain of
    /// dependent steps: side by side their steps overlap).
    /// </summary>
    public static void LowPass(Span<float> buf, float cutoff, float sweep, float sweepDecay, float resonance, Stage then = default, Stage after = default)
    {
        float k = 2f - 1.9f * Math.Clamp(resonance, 0f, 1f);
        float ic1 = 0f, ic2 = 0f, jc1 = 0f, jc2 = 0f, hc1 = 0f, hc2 = 0f;
        float sweepK = sweep > 0f ? MathF.Exp(-32f / (sweepDecay * Sr)) : 0f;
        float extra = sweep;
        bool second = then.On, third = after.On;
        int n = buf.Length;
        for (int block = 0; block < n; block += 32)
        {
            float fc = Math.Clamp(cutoff + extra, 20f, 0.45f * Sr);
            extra *= sweepK;
            float g = MathF.Tan(MathF.PI * fc / Sr);
            float a1 = 1f / (1f + g * (g + k)), a2 = g * a1, a3 = g * a2;
            int end = Math.Min(n, block + 32);
            for (int i = block; i < end; i++)
            {
                float v3 = buf[i] - ic2;
                float v1 = a1 * ic1 + a2 * v3;
                float v2 = ic2 + a2 * ic1 + a3 * v3;
                ic1 = 2f * v1 - ic1;
                ic2 = 2f * v2 - ic2;
                float y = v2;
                if (second) y = then.Step(y, ref jc1, ref jc2);
                if (third) y = after.Step(y, ref hc1, ref hc2);
                buf[i] = y;
            }
        }
    }

    /// <summary>A fixed state-variable filter whose output is its input plus Band times its band-pass and Low times its low-pass.</summary>
    public readonly record struct Stage(float A1, float A2, float A3, float Band, float Low)
    {
        public bool On => A1 != 0f;

        public static Stage Of(float cutoff, float k, float band, float low)
        {
            float g = MathF.Tan(MathF.PI * cutoff / Sr);
            float a1 = 1f / (1f + g * (g + k)), a2 = g * a1;
            return new Stage(a1, a2, g * a2, band, low);
        }

        /// <summary>Two-pole (Butterworth) high-pass.</summary>
        public static Stage HighPass(float cutoff) => Of(cutoff, 1.41421356f, -1.41421356f, -1f);

        /// <summary>A bell: the band around the centre raised by db, the rest left as it was.</summary>
        public static Stage Bell(float centre, float q, float db) => Of(centre, 1f / q, (MathF.Pow(10f, db / 20f) - 1f) / q, 0f);

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public float Step(float x, ref float c1, ref float c2)
        {
            float v3 = x - c2;
            float v1 = A1 * c1 + A2 * v3;
            float v2 = c2 + A2 * c1 + A3 * v3;
            c1 = 2f * v1 - c1;
            c2 = 2f * v2 - c2;
            return x + Band * v1 + Low * v2;
        }

        /// <summary>The filter over a buffer in place.</summary>
        public void Run(Span<float> buf)
        {
            float c1 = 0f, c2 = 0f;
            for (int i = 0; i < buf.Length; i++) buf[i] = Step(buf[i], ref c1, ref c2);
        }
    }

    /// <summary>One-pole low-pass in place.</summary>
    public static void OnePole(Span<float> buf, float cutoff)
    {
        // The coefficient is the share of the remaining distance that y covers per sample; y
        // starts at 0, so a constant input fades in.
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Sr), y = 0f;
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] = y; }
    }

    /// <summary>One-pole high-pass in place (input minus its low-pass).</summary>
    public static void HighPass(Span<float> buf, float cutoff)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * cutoff / Sr), y = 0f;
        for (int i = 0; i < buf.Length; i++) { y += a * (buf[i] - y); buf[i] -= y; }
    }

    /// <summary>
    /// Pitch 69 is 440 Hz and 12 semitones double it, so 81 gives 880. Fractional pitches work too.
    /// </summary>
    public static float MidiToHz(float pitch) => 440f * MathF.Pow(2f, (pitch - 69f) / 12f);
}
