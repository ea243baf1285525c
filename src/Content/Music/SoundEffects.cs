/*
 * Synthesizes one-shot sounds by name. Render picks a recipe; most recipes build a mono buffer
 * from shared pieces (Voiced for sung blips, Thud for misses, AddNote for instrument notes), which
 * Render then levels with Normalize and pans with ToStereo, in that order. The train is the
 * exception: it moves across the stage, so it makes and levels its own stereo. Each call builds
 * fresh buffers and keeps nothing between calls, so the helpers are free to work in place.
 */
namespace RiffRivals.Content.Music;

/// <summary>The short sounds of the battle and the menu, made from the same oscillators as the music.</summary>
public static class SoundEffects
{
    /// <summary>
    /// Each name here needs a case in Render; one without it would be logged and come back as an
    /// empty array.
    /// </summary>
    public static readonly IReadOnlyList<string> Names =
        ["intro3", "intro2", "intro1", "introGo", "missNote1", "missNote3", "BfYeah", "thunder1", "train_passes", "newBest",
         "menuMove", "menuConfirm", "menuBack", "hitSound"];

    /// <summary>Interleaved stereo at <see cref="Synthesizer.SampleRate"/>; empty (and logged) for an unknown name.</summary>
    public static float[] Render(string name)
    {
        float[] mono;
        float pan = 0f;
        switch (name)
        {
            // the countdown climbs: each call a little higher, "Go" an octave chord that opens up
            case "intro3": mono = Blip(64, 0.28f); break;
            case "intro2": mono = Blip(67, 0.28f); break;
            case "intro1": mono = Blip(71, 0.28f); break;
            case "introGo": mono = Go(); break;
            case "missNote1": mono = Thud(110f, 0.22f, 1u); break;
            case "missNote3": mono = Thud(85f, 0.28f, 3u); pan = 0.1f; break;
            case "BfYeah": mono = Cheer(); break;
            case "thunder1": mono = Thunder(); break;
            // Returns at once because Train's output is already interleaved and levelled; passed
            // on as mono, it would be doubled in length and play at half speed.
            case "train_passes": return Train();
            case "newBest": mono = Fanfare(); break;
            // the menu: a light tick to move, a rising pair to confirm, a falling one to go back
            case "menuMove": mono = Blip(84, 0.1f); break;
            case "menuConfirm": mono = Pair(76, 83); break;
            case "menuBack": mono = Pair(74, 67); break;
            case "click": mono = Click(2000f); break;
            case "hitSound": mono = Blip(91, 0.1f); break;
            case "click_accent": mono = Click(3000f); break;
            default:
                MusicLog.Error($"SoundEffects -> unknown sound '{name}'");
                return [];
        }
        // Recipes may sum several voices to any height, since this brings the highest sample to
        // 0.8. The pan comes after: missNote3's 0.1 turns that into about 0.73 left and 0.86
        // right, still under the clamp.
        Normalize(mono, 0.8f);
        return ToStereo(mono, pan);
    }

    private static int Samples(float seconds) => (int)(seconds * Dsp.Sr);

    /// <summary>A voiced saw with a quick upward scoop and a vowel-like low-pass: reads as a sung "hup".</summary>
    private static float[] Voiced(float pitch, float seconds, float scoop, float vowelFrom, float vowelTo, float gain = 1f)
    {
        int n = Samples(seconds);
        var buf = new float[n];
        var inc = new float[n];
        float f = Dsp.MidiToHz(pitch);
        for (int i = 0; i < n; i++)
        {
            float t = i / Dsp.Sr;
            // The pitch in semitones around the note: with a scoop of 2 it starts 2 below, is
            // about 0.7 below after 30 ms, then settles. The 6 Hz vibrato of a quarter semitone
            // fades in over 100 ms, so it doesn't blur the scoop.
            float semis = -scoop * MathF.Exp(-t / 0.03f) + 0.25f * MathF.Sin(2f * MathF.PI * 6f * t) * MathF.Min(1f, t / 0.1f);
            inc[i] = f * MathF.Pow(2f, semis / 12f) / Dsp.Sr;
        }
        // Both waves take the same increments, so they bend together.
        Dsp.Oscillator(buf, inc, Wave.Saw, 0.7f * gain, 0f);
        Dsp.Oscillator(buf, inc, Wave.Sine, 0.5f * gain, 0f);
        // The filter gets the vowel's end value and a signed offset to its start: Blip passes 900
        // and +1500 (closing), Cheer 2600 and −2000 (opening).
        Dsp.LowPass(buf, vowelTo, vowelFrom - vowelTo, seconds * 0.4f, 0.5f);
        // The gate ends 60 ms before the buffer does, leaving the release just enough room to
        // finish; the floor of 1 keeps it positive for sounds shorter than that.
        Dsp.Adsr(buf, Math.Max(1, n - Samples(0.06f)), 0.004f, 0.08f, 0.7f, 0.06f);
        return buf;
    }

    private static float[] Blip(int pitch, float seconds) => Voiced(pitch, seconds, 2f, 2400f, 900f);

    /// <summary>A metronome's tick: a sine with a hard attack and a 30 ms decay, so its moment is sharp.</summary>
    private static float[] Click(float hz)
    {
        var buf = new float[Samples(0.05f)];
        for (int i = 0; i < buf.Length; i++)
        {
            float t = i / Dsp.Sr;
            // By the buffer's end at 50 ms the decay is down to about 1.6 %, so the cut there is
            // barely a step.
            buf[i] = MathF.Sin(2f * MathF.PI * hz * t) * MathF.Exp(-t / 0.012f);
        }
        return buf;
    }

    private static float[] Pair(int first, int second)
    {
        var a = Blip(first, 0.16f);
        var b = Blip(second, 0.1f);
        int at = Samples(0.06f);
        // The second blip starts at 60 ms and lasts 100, ending with the first one's 160; the
        // bound on a covers lengths that truncate differently.
        for (int i = 0; i < b.Length && at + i < a.Length; i++) a[at + i] += b[i];
        return a;
    }

    private static float[] Go()
    {
        var a = Voiced(76, 0.6f, 4f, 3200f, 1400f);
        var b = Voiced(64, 0.6f, 4f, 3200f, 1400f, 0.6f);
        // Both voices must be given the same seconds, as b is read to a's length.
        for (int i = 0; i < a.Length; i++) a[i] += b[i];
        return a;
    }

    private static float[] Thud(float f0, float seconds, uint seed)
    {
        int n = Samples(seconds);
        var buf = new float[n];
        var inc = new float[n];
        // The pitch drops towards half of f0 with a 50 ms time constant: 110 Hz is near 75 after
        // 50 ms and nears 55.
        for (int i = 0; i < n; i++) inc[i] = (f0 * (0.5f + 0.5f * MathF.Exp(-i / Dsp.Sr / 0.05f))) / Dsp.Sr;
        Dsp.Oscillator(buf, inc, Wave.Sine, 1f, 0f);
        Dsp.Oscillator(buf, inc, Wave.Square, 0.25f, 0f);
        var noise = new float[n];
        // Noise has a buffer of its own so that the 600 Hz filter leaves the tone alone. The
        // seed's product wraps at 32 bits, which sets small seeds such as 1 and 3 far apart.
        Dsp.Oscillator(noise, default, Wave.Noise, 0.6f, 0f, seed: seed * 2654435761u);
        Dsp.OnePole(noise, 600f);
        for (int i = 0; i < n; i++) buf[i] += noise[i];
        Dsp.LowPass(buf, 400f, 1500f, 0.03f, 0.2f);
        Dsp.ExpDecay(buf, seconds * 0.3f);
        return buf;
    }

    private static float[] Cheer()
    {
        // "yeah": a rising scoop, the vowel opening then closing
        var buf = Voiced(69, 0.5f, 5f, 600f, 2600f);
        // The upper voice scoops less (3 against 5), so the two start 9 semitones apart and close
        // to 7.
        var second = Voiced(76, 0.5f, 3f, 600f, 2600f, 0.5f);
        for (int i = 0; i < buf.Length; i++) buf[i] += second[i];
        return buf;
    }

    private static float[] Thunder()
    {
        int n = Samples(4f);
        var buf = new float[n];
        VoiceRenderer.Thunder(buf, new float[n], 4242u);
        return buf;
    }

    /// <summary>Low rumble that swells and fades, wheel clacks on the rail joints, moving left to right.</summary>
    private static float[] Train()
    {
        int n = Samples(5f);
        var rumble = new float[n];
        Dsp.Oscillator(rumble, default, Wave.Noise, 1f, 0f, seed: 777u);
        // Two one-pole filters in a row fall off more steeply than one; the gain of 25 in the mix
        // below makes up for the level they take.
        Dsp.OnePole(rumble, 120f);
        Dsp.OnePole(rumble, 200f);
        var clack = new float[n];
        uint s = 99u;
        for (float t = 0.05f; t < 5f; t += 0.36f)
        {
            // Two clacks 90 ms apart, one pair every 0.36 s. The noise state s runs on through the
            // loops, so the bursts differ.
            foreach (float dt in (ReadOnlySpan<float>)[0f, 0.09f])
            {
                int at = Samples(t + dt);
                for (int i = 0; i < Samples(0.04f) && at + i < n; i++)
                    clack[at + i] += Dsp.NextNoise(ref s) * MathF.Exp(-i / Dsp.Sr / 0.008f);
            }
        }
        Dsp.OnePole(clack, 2500f);
        var output = new float[2 * n];
        float peak = 1e-6f;
        for (int i = 0; i < n; i++)
        {
            float x = (float)i / n;
            // A bell curve over the passage: 1 halfway, about 0.006 at both ends, so the sound
            // needs no other fade.
            float swell = MathF.Exp(-MathF.Pow((x - 0.5f) / 0.22f, 2f));
            float v = swell * (rumble[i] * 25f + clack[i] * 1.2f);
            float pan = (x - 0.5f) * 1.6f;
            output[2 * i] = v * MathF.Cos((pan + 1f) * MathF.PI / 4f);
            output[2 * i + 1] = v * MathF.Sin((pan + 1f) * MathF.PI / 4f);
            // The peak is taken before panning; the cosine and sine never exceed 1, so neither
            // channel passes 0.7 after the scaling.
            peak = MathF.Max(peak, MathF.Abs(v));
        }
        for (int i = 0; i < output.Length; i++) output[i] *= 0.7f / peak;
        return output;
    }

    /// <summary>A rising arpeggio into a held chord, square lead over bells.</summary>
    private static float[] Fanfare()
    {
        var lead = Instruments.Find("square-lead")!;
        var bell = Instruments.Find("bell")!;
        int n = Samples(1.6f);
        var buf = new float[n];
        (float at, int pitch, float dur)[] notes = [(0f, 72, 0.12f), (0.12f, 76, 0.12f), (0.24f, 79, 0.12f), (0.36f, 84, 0.9f)];
        foreach (var (at, pitch, dur) in notes)
        {
            AddNote(buf, lead, Samples(at), pitch, dur, 0.6f);
            AddNote(buf, bell, Samples(at), pitch + 12, dur, 0.4f);
        }
        // With the arpeggio's last note, 84, these two complete the held chord; it ends at 1.26 s,
        // leaving 0.34 s of the buffer for releases.
        AddNote(buf, lead, Samples(0.36f), 76, 0.9f, 0.35f);
        AddNote(buf, lead, Samples(0.36f), 79, 0.9f, 0.35f);
        return buf;
    }

    private static void AddNote(float[] buf, Patch patch, int start, int pitch, float seconds, float gain)
    {
        int gate = Samples(seconds);
        // Gate plus release, cut at the buffer's end; start must lie within buf, or the length
        // turns negative and the allocation throws.
        int len = Math.Min(buf.Length - start, gate + Samples(patch.Release) + 1);
        var voice = new Voice(start, len, gate, pitch, gain, 1f, 1f, 0f, patch, 0, false, 1u);
        var mono = new float[len];
        VoiceRenderer.Render(voice, mono, new float[len]);
        for (int i = 0; i < len; i++) buf[start + i] += gain * mono[i];
    }

    private static void Normalize(float[] mono, float peakTarget)
    {
        // The tiny floor avoids dividing by zero: a silent buffer stays silent.
        float peak = 1e-6f;
        foreach (var v in mono) peak = MathF.Max(peak, MathF.Abs(v));
        float g = peakTarget / peak;
        for (int i = 0; i < mono.Length; i++) mono[i] *= g;
    }

    private static float[] ToStereo(float[] mono, float pan)
    {
        // Equal-power panning scaled by about √2, so a centred sound keeps its level in both
        // channels; far to a side 0.8 would reach 1.13, which the clamp cuts to 1.
        float l = MathF.Cos((pan + 1f) * MathF.PI / 4f) * 1.414f, r = MathF.Sin((pan + 1f) * MathF.PI / 4f) * 1.414f;
        var output = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++)
        {
            output[2 * i] = Math.Clamp(mono[i] * l, -1f, 1f);
            output[2 * i + 1] = Math.Clamp(mono[i] * r, -1f, 1f);
        }
        return output;
    }
}
