namespace RiffRivals.Content.Music;

/// <summary>One sounding note, placed in samples, ready to render on its own.</summary>
internal readonly record struct Voice(int Start, int Length, int Gate, float Pitch, float Gain, float Left, float Right, float Send, Patch? Patch, int Drum, bool Chip, uint Seed)
{
    /// <summary>Samples the far channel of a panned voice trails the near one, as a sound off to one side reaches the far ear late.</summary>
    public int Lag { get; init; }

    public int End => Start + Length + Lag;
}

/// <summary>Renders one voice into a mono buffer (the caller pans and mixes it).</summary>
internal static class VoiceRenderer
{
    private const float PresenceHz = 3000f;

    /// <summary>
    /// The scratch buffer must be at least as long as mono, because the noise layers are mixed by
    /// indexing it over mono's length. Panning, Gain and Send are not applied here.
    /// </summary>
    public static void Render(in Voice v, Span<float> mono, Span<float> scratch)
    {
        mono.Clear();
        // A patch wins over everything else, so Chip and Drum matter only when Patch is null.
        if (v.Patch is { } p) Tonal(v, p, mono, scratch);
        else if (v.Chip) ChipDrum(v.Drum, mono, scratch, v.Seed);
        else Drum(v.Drum, mono, scratch, v.Seed);
    }

    private static void Tonal(in Voice v, Patch p, Span<float> mono, Span<float> inc)
    {
        float freq = Dsp.MidiToHz(v.Pitch);
        Dsp.Increments(inc, freq, p.VibratoRate, p.VibratoDepth, p.VibratoDelay);
        float g1 = p.Wave2 == Wave.None ? 1f : 1f - p.Mix2;
        Dsp.Oscillator(mono, inc, p.Wave, g1, 0f, p.FmIndex, p.FmRatio, v.Seed);
        if (p.Wave2 != Wave.None)
        {
            float ratio = MathF.Pow(2f, p.Detune2 / 1200f);
            for (int i = 0; i < inc.Length; i++) inc[i] *= ratio;
            Dsp.Oscillator(mono, inc, p.Wave2, p.Mix2, 0.25f, p.FmIndex, p.FmRatio, v.Seed);
        }
        // after the low-pass, a high-pass and a presence lift where the patch has them; a four-pole
        // high-pass is two two-pole ones in a row
        var highPass = p.HighPass > 0f ? Dsp.Stage.HighPass(p.HighPass) : default;
        var bell = p.Presence != 0f ? Dsp.Stage.Bell(PresenceHz, 0.7f, p.Presence) : default;
        var then = highPass.On ? highPass : bell;
        var after = highPass.On && p.HighPassPoles == 4 ? highPass : highPass.On ? bell : default;
        if (p.Cutoff > 0f) Dsp.LowPass(mono, p.Cutoff, p.CutoffSweep, p.FilterDecay, p.Resonance, then, after);
        else
        {
            if (then.On) then.Run(mono);
            if (after.On) after.Run(mono);
        }
        Dsp.Adsr(mono, v.Gate, p.Attack, p.Decay, p.Sustain, p.Release);
    }

    /// <summary>
    /// Seconds to allow for a drum to ring out. The chip values fit the decays in ChipDrum: at 0.2
    /// s the chip kick has fallen to exp(-0.2 / 0.06), about 0.04 of its level. Drums without a
    /// case share the default length.
    /// </summary>
    public static float DrumSeconds(int drum, bool chip) => chip
        ? drum switch { DrumPitch.Kick => 0.2f, DrumPitch.Crash => 0.8f, DrumPitch.OpenHat => 0.25f, DrumPitch.Thunder => 3.5f, _ => 0.15f }
        : drum switch
        {
            DrumPitch.Kick => 0.4f,
            DrumPitch.Snare or DrumPitch.MarchSnare or DrumPitch.Clap => 0.3f,
            DrumPitch.SideStick => 0.08f,
            DrumPitch.ClosedHat => 0.09f,
            DrumPitch.OpenHat => 0.4f,
            DrumPitch.Crash => 2f,
            DrumPitch.Ride => 1f,
            DrumPitch.Jingle => 0.25f,
            DrumPitch.Timpani => 1.2f,
            DrumPitch.LowTom or DrumPitch.MidTom or DrumPitch.HighTom => 0.45f,
            DrumPitch.Thunder => 4f,
            _ => 0.2f,
        };

    /// <summary>Sine whose pitch falls from f0+sweep to f0 with time constant tau.</summary>
    private static void SweptSine(Span<float> buf, float f0, float sweep, float tau, float gain)
    {
        // k shrinks the extra pitch a little each sample, so that after tau seconds 1/e of it is
        // left. The kick starts at 48 + 120 = 168 Hz and is near 92 Hz after 0.035 s.
        float phase = 0f, k = MathF.Exp(-1f / (tau * Dsp.Sr)), extra = sweep;
        for (int i = 0; i < buf.Length; i++)
        {
            // Adds to the buffer instead of overwriting it, so calls can be stacked, as the
            // timpani does.
            buf[i] += gain * Dsp.Sin01(phase);
            phase += (f0 + extra) * (1f / Dsp.Sr);
            // One subtraction is enough to bring the phase back below 1 as long as the frequency
            // stays under the sample rate.
            if (phase >= 1f) phase -= 1f;
            extra *= k;
        }
    }

    /// <summary>The top octave of a noise rolled off, as a cymbal's sound is by the air and the microphone: white noise jumps too sharply from sample to sample.</summary>
    private static void Air(Span<float> buf) => Dsp.LowPass(buf, 13000f, 0f, 1f, 0f);

    /// <summary>
    /// Wipes the buffer first, so it must never be pointed at a layer that is still needed; drums
    /// that mix tone and noise keep the noise in tmp.
    /// </summary>
    private static void Noise(Span<float> buf, uint seed) { buf.Clear(); Dsp.Oscillator(buf, default, Wave.Noise, 1f, 0f, seed: seed); }

    // a few inharmonic partials give a cymbal its metal: the same for every stroke, so made once
    private static readonly Lazy<float[]> CrashMetal = new(() => Metal(DrumSeconds(DrumPitch.Crash, false), 2450f, 3550f, 5210f));
    private static readonly Lazy<float[]> RideMetal = new(() => Metal(DrumSeconds(DrumPitch.Ride, false), 3120f, 4370f, 5210f));

    /// <summary>Squares at the partials' pitches, each made of its odd harmonics below 16 kHz so nothing folds back.</summary>
    private static float[] Metal(float seconds, params float[] partials)
    {
        var sum = new float[(int)(seconds * Dsp.Sr) + 1];
        foreach (var f in partials)
            for (int k = 1; k * f < 16000f; k += 2)
            {
                float ph = 0f, kdt = k * f / Dsp.Sr, g = 0.12f * 4f / (MathF.PI * k);
                for (int i = 0; i < sum.Length; i++) { sum[i] += g * Dsp.Sin01(ph); ph += kdt; if (ph >= 1f) ph -= 1f; }
            }
        return sum;
    }

    private static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float g)
    {
        for (int i = 0; i < dst.Length; i++) dst[i] += g * src[i];
    }

    private static void Drum(int drum, Span<float> mono, Span<float> tmp, uint seed)
    {
        switch (drum)
        {
            case DrumPitch.Kick:
                // the kick's weight under the bass, not over the whole song
                SweptSine(mono, 48f, 120f, 0.035f, 0.6f);
                Dsp.ExpDecay(mono, 0.13f);
                {
                    // the beater's click, dying away over its 150 samples rather than stopping dead
                    int click = Math.Min(Math.Min(tmp.Length, mono.Length), 150);
                    Noise(tmp[..click], seed);
                    for (int i = 0; i < click; i++) mono[i] += 0.3f * tmp[i] * (1f - (float)i / click);
                }
                break;
            case DrumPitch.Snare:
            case DrumPitch.MarchSnare:
                {
                    bool march = drum == DrumPitch.MarchSnare;
                    SweptSine(mono, march ? 240f : 185f, 60f, 0.02f, 0.5f);
                    Dsp.ExpDecay(mono, 0.05f);
                    Noise(tmp, seed);
                    Dsp.HighPass(tmp, march ? 2500f : 1200f);
                    Air(tmp);
                    Dsp.ExpDecay(tmp, march ? 0.06f : 0.09f);
                    AddScaled(mono, tmp, march ? 0.8f : 0.6f);
                    break;
                }
            case DrumPitch.SideStick:
                SweptSine(mono, 800f, 400f, 0.005f, 0.6f);
                Dsp.ExpDecay(mono, 0.015f);
                break;
            case DrumPitch.Clap:
                Noise(mono, seed);
                Dsp.HighPass(mono, 900f);
                Dsp.OnePole(mono, 4000f);
                {
                    // three hands in 30 ms, each clap's edge softened over about a millisecond
                    float smooth = 1f - MathF.Exp(-1f / (0.0007f * Dsp.Sr)), level = 0f;
                    for (int i = 0; i < mono.Length; i++)
                    {
                        float t = i / Dsp.Sr;
                        float env = t < 0.03f ? (((int)(t * 100f) & 1) == 0 ? 1f : 0.3f) : MathF.Exp(-(t - 0.03f) / 0.08f);
                        level += (env - level) * smooth;
                        mono[i] *= level * 1.4f;
                    }
                }
                break;
            case DrumPitch.ClosedHat:
            case DrumPitch.OpenHat:
                Noise(mono, seed);
                Dsp.HighPass(mono, 7000f);
                Dsp.HighPass(mono, 5000f);
                Air(mono);
                Dsp.ExpDecay(mono, drum == DrumPitch.ClosedHat ? 0.018f : 0.14f);
                // the hats keep time under the tune, not over it
                for (int i = 0; i < mono.Length; i++) mono[i] *= 0.4f;
                break;
            case DrumPitch.Crash:
            case DrumPitch.Ride:
                {
                    bool ride = drum == DrumPitch.Ride;
                    Noise(mono, seed);
                    Dsp.HighPass(mono, ride ? 6000f : 3500f);
                    Air(mono);
                    var metal = (ride ? RideMetal : CrashMetal).Value;
                    AddScaled(mono[..Math.Min(mono.Length, metal.Length)], metal, 1f);
                    Dsp.ExpDecay(mono, ride ? 0.35f : 0.55f);
                    for (int i = 0; i < mono.Length; i++) mono[i] *= ride ? 0.28f : 0.6f;
                    break;
                }
            case DrumPitch.Jingle:
                Noise(mono, seed);
                Dsp.HighPass(mono, 8000f);
                Air(mono);
                for (int i = 0; i < mono.Length; i++)
                {
                    float t = i / Dsp.Sr;
                    mono[i] *= 0.5f * MathF.Exp(-t / 0.07f) * (0.6f + 0.4f * Dsp.Sin01(t * 32f - (int)(t * 32f)));
                }
                break;
            case DrumPitch.Timpani:
                SweptSine(mono, 65f, 20f, 0.05f, 0.55f);
                SweptSine(mono, 65f * 1.5f, 20f, 0.05f, 0.3f);
                Dsp.ExpDecay(mono, 0.4f);
                Noise(tmp, seed);
                Dsp.OnePole(tmp, 300f);
                Dsp.ExpDecay(tmp, 0.08f);
                AddScaled(mono, tmp, 0.8f);
                break;
            case DrumPitch.LowTom:
            case DrumPitch.MidTom:
            case DrumPitch.HighTom:
                {
                    float f0 = drum == DrumPitch.LowTom ? 90f : drum == DrumPitch.MidTom ? 130f : 180f;
                    SweptSine(mono, f0, f0 * 0.6f, 0.05f, 0.9f);
                    Dsp.ExpDecay(mono, 0.18f);
                    break;
                }
            case DrumPitch.Thunder:
                Thunder(mono, tmp, seed);
                break;
            default:
                Noise(mono, seed);
                Dsp.ExpDecay(mono, 0.03f);
                break;
        }
    }

    /// <summary>A crack of bright noise, then a rumble of low-passed noise with slow swells.</summary>
    internal static void Thunder(Span<float> mono, Span<float> tmp, uint seed)
    {
        Noise(mono, seed);
        Dsp.OnePole(mono, 180f);
        Dsp.OnePole(mono, 260f);
        // A seed derived differently keeps the swells from following the same noise as the rumble.
        Noise(tmp, seed * 7919u + 3u);
        Dsp.OnePole(tmp, 1.5f); // slow random swells
        // The tiny starting value prevents a division by zero when the swell buffer is silent.
        float peak = 1e-6f;
        for (int i = 0; i < tmp.Length; i++) peak = MathF.Max(peak, MathF.Abs(tmp[i]));
        int n = mono.Length;
        for (int i = 0; i < n; i++)
        {
            float t = i / Dsp.Sr;
            // An 80 ms fade-in times a decay tied to the buffer's length, so any length ends at
            // about exp(-1 / 0.35), or 0.06.
            float env = MathF.Min(1f, t / 0.08f) * MathF.Exp(-t / (n / Dsp.Sr * 0.35f));
            // Dividing by the peak keeps the swell factor between 0.5 and 1, however weak the
            // heavily filtered noise is.
            mono[i] *= 9f * env * (0.5f + 0.5f * MathF.Abs(tmp[i]) / peak);
        }
        // The swells have been used up by now, so tmp is free to hold the crack.
        Noise(tmp, seed + 17u);
        Dsp.HighPass(tmp, 1500f);
        // The crack lasts a quarter of a second, or the whole buffer if that is shorter.
        int crack = Math.Min(n, (int)(0.25f * Dsp.Sr));
        Dsp.ExpDecay(tmp[..crack], 0.06f);
        AddScaled(mono[..crack], tmp[..crack], 0.5f);
    }

    private static void ChipDrum(int drum, Span<float> mono, Span<float> tmp, uint seed)
    {
        switch (drum)
        {
            case DrumPitch.Kick:
                {
                    float phase = 0f;
                    for (int i = 0; i < mono.Length; i++)
                    {
                        float t = i / Dsp.Sr;
                        float dt = (50f + 200f * MathF.Exp(-t / 0.02f)) * (1f / Dsp.Sr);
                        float square = (phase < 0.5f ? 1f : -1f) + Dsp.Blep(phase, dt) - Dsp.Blep(Dsp.Wrap(phase + 0.5f), dt);
                        // a millisecond's rise: a square starting at full height clicks
                        mono[i] = 0.8f * square * MathF.Exp(-t / 0.06f) * MathF.Min(1f, t * 1000f);
                        phase += dt; if (phase >= 1f) phase -= 1f;
                    }
                    Dsp.LowPass(mono, Instruments.ChipOutput, 0f, 1f, 0f);
                    break;
                }
            case DrumPitch.Thunder:
                Thunder(mono, tmp, seed);
                break;
            default:
                {
                    // sample-and-hold noise, like a sound chip's noise channel
                    int hold = drum is DrumPitch.ClosedHat or DrumPitch.OpenHat or DrumPitch.Crash ? 1 : 3;
                    float tau = drum switch { DrumPitch.ClosedHat => 0.02f, DrumPitch.OpenHat => 0.08f, DrumPitch.Crash => 0.25f, _ => 0.06f };
                    float level = drum is DrumPitch.ClosedHat or DrumPitch.OpenHat ? 0.35f : 0.6f;
                    uint s = seed | 1;
                    float v = 0f;
                    for (int i = 0; i < mono.Length; i++)
                    {
                        if (i % hold == 0) v = Dsp.NextNoise(ref s) > 0 ? level : -level;
                        mono[i] = v * MathF.Exp(-i / Dsp.Sr / tau);
                    }
                    // a noise channel's edges are as hard as a square's: the output stage rounds them off
                    Dsp.LowPass(mono, 9000f, 0f, 1f, 0f);
                    break;
                }
        }
    }
}
