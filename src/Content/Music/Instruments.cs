namespace RiffRivals.Content.Music;

/// <summary>
/// Selects the branch in Dsp.Oscillator; a member added here stays silent until it gets a case
/// there. None has no case, so it stands for an absent oscillator.
/// </summary>
public enum Wave { None, Sine, Saw, Square, Pulse, Triangle, Noise, Organ, Bell, ChipSquare, ChipPulse, ChipTriangle }

/// <summary>A tonal synth voice: two oscillators, an ADSR, a low-pass with its own decaying sweep, vibrato.</summary>
public sealed record Patch
{
    public Wave Wave { get; init; } = Wave.Sine;
    public Wave Wave2 { get; init; } = Wave.None;
    public float Mix2 { get; init; } = 0.5f;
    /// <summary>Second oscillator detune in cents (octaves as 1200).</summary>
    public float Detune2 { get; init; }
    public float Attack { get; init; } = 0.005f;
    public float Decay { get; init; } = 0.1f;
    public float Sustain { get; init; } = 0.8f;
    public float Release { get; init; } = 0.08f;
    /// <summary>Low-pass cutoff in Hz; 0 leaves the voice unfiltered.</summary>
    public float Cutoff { get; init; }
    /// <summary>Extra cutoff at the note's start, decaying with <see cref="FilterDecay"/>.</summary>
    public float CutoffSweep { get; init; }
    public float FilterDecay { get; init; } = 0.15f;
    public float Resonance { get; init; } = 0.1f;
    /// <summary>High-pass cutoff in Hz; 0 leaves the lows alone. Keeps a bass's sub-octave out of the rumble no speaker plays, a pad out of the bass's way.</summary>
    public float HighPass { get; init; }
    /// <summary>2 or 4: how steeply the high-pass falls (12 or 24 dB an octave). A patch with four has no presence lift.</summary>
    public int HighPassPoles { get; init; } = 2;
    /// <summary>Lift in dB around 3 kHz, where the ear is keenest: a lead or chord that carries over the drums without being louder.</summary>
    public float Presence { get; init; }
    /// <summary>
    /// In cycles per second, so 5.5 is one wobble about every 0.18 s. It does nothing while
    /// VibratoDepth is 0.
    /// </summary>
    public float VibratoRate { get; init; } = 5.5f;
    /// <summary>Vibrato depth in semitones, reached after <see cref="VibratoDelay"/>.</summary>
    public float VibratoDepth { get; init; }
    /// <summary>
    /// In seconds. Dsp.Increments then takes another 0.15 s to reach full depth, so by default a
    /// note wobbles fully from 0.35 s on, and one shorter than 0.2 s not at all.
    /// </summary>
    public float VibratoDelay { get; init; } = 0.2f;
    /// <summary>
    /// Linear factor that evens out the voices. A square wave carries more energy than a sine of
    /// the same peak, and the table goes from 0.4 for the chip leads to 1.2 for "sine-lead" and
    /// "bass-sine".
    /// </summary>
    public float Gain { get; init; } = 1f;
    /// <summary>FM index for the bell wave (decays over the note).</summary>
    public float FmIndex { get; init; } = 3f;
    /// <summary>
    /// Modulator frequency as a multiple of the note's. At 1, as in "epiano", the overtones fall on
    /// the note's harmonics; at 3.5 they fall between them, which sounds metallic. Like FmIndex, it
    /// matters to the bell wave only.
    /// </summary>
    public float FmRatio { get; init; } = 3.5f;
    /// <summary>Cut the gate this much early so repeated notes are heard as new attacks.</summary>
    public float GateGap { get; init; } = 0.02f;
}

public static class Instruments
{
    /// <summary>
    /// The kit names must not also be keys of the patch table, or Names would list them twice and
    /// Find would return a tonal voice for a kit.
    /// </summary>
    public const string Drums = "drums";
    public const string ChipDrums = "chip-drums";

    /// <summary>Leads stop short and release fast, so every sung note is a clear new attack (charts sit on those).</summary>
    private const float LeadGap = 0.035f;

    internal const float ChipOutput = 12000f;

    private static readonly Dictionary<string, Patch> Patches = new()
    {
        ["sine"] = new() { Wave = Wave.Sine, Sustain = 0.7f },
        ["sine-lead"] = new() { Wave = Wave.Sine, Wave2 = Wave.Saw, Mix2 = 0.45f, Detune2 = 1200, Cutoff = 4500, Attack = 0.004f, Decay = 0.15f, Sustain = 0.6f, Release = 0.035f, VibratoDepth = 0.18f, VibratoRate = 5f, Presence = 8, Gain = 1.68f, GateGap = LeadGap },
        ["saw-lead"] = new() { Wave = Wave.Saw, Wave2 = Wave.Saw, Detune2 = 9, Attack = 0.003f, Decay = 0.12f, Sustain = 0.6f, Release = 0.035f, Cutoff = 3800, CutoffSweep = 3000, FilterDecay = 0.12f, VibratoDepth = 0.2f, Presence = 8, Gain = 0.98f, GateGap = LeadGap },
        ["square-lead"] = new() { Wave = Wave.Square, Wave2 = Wave.Pulse, Detune2 = -6, Mix2 = 0.4f, Attack = 0.003f, Decay = 0.1f, Sustain = 0.6f, Release = 0.035f, Cutoff = 4200, CutoffSweep = 2500, VibratoDepth = 0.15f, VibratoRate = 6f, Presence = 8, Gain = 0.84f, GateGap = LeadGap },
        ["pulse-lead"] = new() { Wave = Wave.Pulse, Wave2 = Wave.Saw, Detune2 = 7, Mix2 = 0.3f, Attack = 0.003f, Decay = 0.1f, Sustain = 0.6f, Release = 0.035f, Cutoff = 4000, CutoffSweep = 3500, FilterDecay = 0.1f, VibratoDepth = 0.12f, Presence = 8, Gain = 0.91f, GateGap = LeadGap },
        ["triangle-lead"] = new() { Wave = Wave.Triangle, Wave2 = Wave.Pulse, Detune2 = 1200, Mix2 = 0.35f, Cutoff = 4500, Attack = 0.004f, Decay = 0.12f, Sustain = 0.65f, Release = 0.035f, VibratoDepth = 0.2f, Presence = 8, Gain = 1.54f, GateGap = LeadGap },
        ["brass"] = new() { Wave = Wave.Saw, Wave2 = Wave.Saw, Detune2 = -7, Attack = 0.004f, Decay = 0.2f, Sustain = 0.6f, Release = 0.035f, Cutoff = 2600, CutoffSweep = 3200, FilterDecay = 0.18f, VibratoDepth = 0.12f, VibratoRate = 5f, Presence = 8, Gain = 0.98f, GateGap = LeadGap },
        // the chip voices through the gentle low-pass a console's output stage has, which also
        // spreads each edge over the samples after it
        ["chip-lead"] = new() { Wave = Wave.ChipSquare, Cutoff = ChipOutput, Attack = 0.002f, Decay = 0.08f, Sustain = 0.6f, Release = 0.035f, VibratoDepth = 0.25f, VibratoRate = 6.5f, VibratoDelay = 0.25f, Presence = 5, Gain = 0.52f, GateGap = LeadGap },
        ["chip-pulse"] = new() { Wave = Wave.ChipPulse, Cutoff = ChipOutput, Attack = 0.002f, Decay = 0.08f, Sustain = 0.6f, Release = 0.035f, VibratoDepth = 0.2f, VibratoRate = 6f, Presence = 5, Gain = 0.52f, GateGap = LeadGap },
        ["chip-triangle"] = new() { Wave = Wave.ChipTriangle, Cutoff = ChipOutput, Attack = 0.002f, Decay = 0.05f, Sustain = 0.9f, Release = 0.03f, HighPass = 38, HighPassPoles = 4, Gain = 0.6f },
        ["organ"] = new() { Wave = Wave.Organ, Attack = 0.01f, Decay = 0.05f, Sustain = 1f, Release = 0.08f, Cutoff = 3500, VibratoDepth = 0.06f, VibratoRate = 6.5f, VibratoDelay = 0f, Presence = 8, Gain = 0.75f, GateGap = 0.01f },
        ["pad"] = new() { Wave = Wave.Saw, Wave2 = Wave.Saw, Detune2 = 14, Attack = 0.3f, Decay = 0.3f, Sustain = 0.8f, Release = 0.5f, Cutoff = 2200, CutoffSweep = 300, FilterDecay = 0.6f, HighPass = 150, Presence = 5, Gain = 0.75f, GateGap = 0f },
        ["strings"] = new() { Wave = Wave.Saw, Wave2 = Wave.Saw, Detune2 = -11, Attack = 0.12f, Decay = 0.2f, Sustain = 0.85f, Release = 0.35f, Cutoff = 3500, HighPass = 150, VibratoDepth = 0.08f, VibratoDelay = 0.1f, Presence = 5, Gain = 0.75f, GateGap = 0f },
        ["bell"] = new() { Wave = Wave.Bell, Attack = 0.001f, Decay = 1.4f, Sustain = 0f, Release = 0.5f, FmIndex = 2.5f, FmRatio = 3.5f, Gain = 0.84f, GateGap = 0f },
        ["glock"] = new() { Wave = Wave.Bell, Attack = 0.001f, Decay = 0.7f, Sustain = 0f, Release = 0.3f, FmIndex = 1.5f, FmRatio = 5f, Gain = 0.6f, GateGap = 0f },
        ["epiano"] = new() { Wave = Wave.Bell, Attack = 0.002f, Decay = 1.0f, Sustain = 0.25f, Release = 0.2f, FmIndex = 2.2f, FmRatio = 1f, Presence = 5, Gain = 1.2f },
        ["pluck"] = new() { Wave = Wave.Saw, Wave2 = Wave.Square, Detune2 = 5, Mix2 = 0.3f, Attack = 0.002f, Decay = 0.3f, Sustain = 0.0f, Release = 0.1f, Cutoff = 1800, CutoffSweep = 4000, FilterDecay = 0.07f, Presence = 5, Gain = 1.05f, GateGap = 0f },
        ["stab"] = new() { Wave = Wave.Saw, Wave2 = Wave.Saw, Detune2 = 10, Attack = 0.003f, Decay = 0.12f, Sustain = 0.3f, Release = 0.06f, Cutoff = 2800, CutoffSweep = 2500, FilterDecay = 0.08f, Presence = 5, Gain = 0.83f },
        ["bass-saw"] = new() { Wave = Wave.Saw, Wave2 = Wave.Square, Detune2 = -1200, Mix2 = 0.5f, Attack = 0.003f, Decay = 0.15f, Sustain = 0.75f, Release = 0.05f, Cutoff = 500, CutoffSweep = 1200, FilterDecay = 0.1f, Resonance = 0.3f, HighPass = 38, HighPassPoles = 4, Gain = 0.62f },
        ["bass-square"] = new() { Wave = Wave.Square, Wave2 = Wave.Sine, Detune2 = -1200, Mix2 = 0.6f, Attack = 0.003f, Decay = 0.1f, Sustain = 0.8f, Release = 0.05f, Cutoff = 800, CutoffSweep = 600, HighPass = 38, HighPassPoles = 4, Gain = 0.55f },
        ["bass-sine"] = new() { Wave = Wave.Sine, Wave2 = Wave.Triangle, Mix2 = 0.3f, Attack = 0.005f, Decay = 0.2f, Sustain = 0.8f, Release = 0.08f, HighPass = 38, HighPassPoles = 4, Gain = 0.95f },
    };

    /// <summary>
    /// Builds a new collection on each read, so keep the result when checking many names.
    /// </summary>
    public static IReadOnlyCollection<string> Names => [.. Patches.Keys, Drums, ChipDrums];

    /// <summary>
    /// Goes by the instrument name alone; a track's role plays no part.
    /// </summary>
    public static bool IsDrumKit(string instrument) => instrument is Drums or ChipDrums;

    /// <summary>
    /// Answers null for an unknown name and for both drum kits. The Patch is the shared instance
    /// from the table, and as its properties are init-only, a variant is made with a "with"
    /// expression.
    /// </summary>
    public static Patch? Find(string name) => Patches.GetValueOrDefault(name);
}

/// <summary>Pitches of the drum tracks (General-MIDI-like numbers, plus thunder).</summary>
public static class DrumPitch
{
    /// <summary>
    /// Score files store these numbers as note pitches, so changing a value makes existing drum
    /// tracks play another sound.
    /// </summary>
    public const int Kick = 36;
    public const int SideStick = 37;
    public const int Snare = 38;
    public const int Clap = 39;
    /// <summary>
    /// General MIDI has an electric snare at 40; here the number means the march snare.
    /// </summary>
    public const int MarchSnare = 40;
    public const int LowTom = 41;
    public const int ClosedHat = 42;
    public const int MidTom = 45;
    public const int OpenHat = 46;
    /// <summary>
    /// Another departure from General MIDI, where 47 is a tom.
    /// </summary>
    public const int Timpani = 47;
    public const int HighTom = 48;
    public const int Crash = 49;
    public const int Ride = 51;
    public const int Jingle = 54;
    /// <summary>
    /// Lies well above the General MIDI percussion range, which ends at 81, so it cannot clash with
    /// a standard drum number.
    /// </summary>
    public const int Thunder = 99;
}
