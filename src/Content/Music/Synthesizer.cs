using System.Numerics;
using System.IO.MemoryMappedFiles;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Runtime.Intrinsics.X86;
using RiffRivals.Content.Music.Meters;

namespace RiffRivals.Content.Music;

/// <summary>Renders a score to 44.1 kHz interleaved stereo floats, peak at most 1.</summary>
public static class Synthesizer
{
    public const int SampleRate = 44100;

    /// <summary>Rendered after the last section ends so releases and echoes fade out instead of cutting off.</summary>
    public const float TailSeconds = 1f;

    private const int ChunkSamples = 1 << 16;
    private const int MaxBatch = 4;

    public static float[] Render(SongScore score, float speed = 1f) => RenderTracks(score, _ => true, speed);

    /// <summary>Renders only the tracks the filter accepts (same timing, mixing and limiting as the full song).</summary>
    public static float[] RenderTracks(SongScore score, Func<ScoreTrack, bool> include, float speed = 1f)
    {
        var into = new RiffRivals.Platform.Audio.SampleArray();
        RenderTo(score, into, include, speed);
        return into.samples;
    }

    /// <summary>
    /// Renders the song into a sink, a piece at a time once it is finished: the mix is made outside
    /// the managed heap and handed back to the system as soon as the sink has it, so a song's tens
    /// of megabytes of floats are never left for the collector. At a speed other than 1 the song is
    /// played faster or slower from its score: every note moves and lasts by the speed, at its own
    /// pitch, and the echo keeps to the beat.
    /// </summary>
    public static void RenderTo(SongScore score, RiffRivals.Platform.Audio.ISampleSink sink, Func<ScoreTrack, bool>? include = null, float speed = 1f)
    {
        var timing = new SongTiming(score, speed);
        if (!(timing.End <= SongScores.MaxSeconds))
            throw new InvalidDataException($"score '{score.Id}' is longer than {SongScores.MaxSeconds / 60:F0} minutes; not rendered");
        int total = (int)MathF.Ceiling((timing.End + TailSeconds) * SampleRate);
        var voices = Schedule(score, timing, include ?? (_ => true), total);

        // the mix is made twice, the same sums in the same order both times: the loudness and the
        // limiter are worked out from the whole song, then the song is made again and levelled as
        // each stretch is final, so the whole mix is never held at once.
        var levels = new Levels(total);
        int echoDelay = EchoDelay(score.StartBpm * speed);
        MixAndEcho(voices, total, echoDelay, levels.Measure);
        levels.Settle();
        sink.Begin(2 * total);
        MixAndEcho(voices, total, echoDelay, (from, mix) => { levels.Apply(from, mix); sink.Write(mix); });
    }

    /// <summary>Sample index of a song time (seconds).</summary>
    public static int SampleAt(float seconds) => (int)Math.Round(seconds * (double)SampleRate);

    private static int EchoDelay(float bpm) => (int)(0.75 * 60.0 / bpm * SampleRate); // a dotted eighth

    private static Voice[] Schedule(SongScore score, SongTiming timing, Func<ScoreTrack, bool> include, int total)
    {
        var list = new List<Voice>();
        uint seed = 0x9E3779B9;
        foreach (var track in score.Tracks)
        {
            if (!include(track)) continue;
            bool kit = Instruments.IsDrumKit(track.Instrument);
            var patch = kit ? null : Instruments.Find(track.Instrument);
            if (!kit && patch is null)
            {
                MusicLog.Error($"Synthesizer -> unknown instrument '{track.Instrument}' in track '{track.Name}' of '{score.Id}', track left silent");
                continue;
            }
            bool spread = track.Role is TrackRoles.Chords or TrackRoles.Extra;
            foreach (var note in track.Notes)
            {
                if (note.Length <= 0 || note.Start < 0) continue;
                float pan = Math.Clamp(track.Pan + (kit ? DrumPan(note.Pitch) : spread ? ChordPan(note.Pitch) : 0f), -1f, 1f);
                float l = MathF.Cos((pan + 1f) * MathF.PI / 4f), r = MathF.Sin((pan + 1f) * MathF.PI / 4f);
                seed = seed * 1664525u + 1013904223u;
                int start = SampleAt(timing.TimeOfStep(note.Start));
                if (start >= total) continue;
                int length, gate;
                if (patch is null)
                {
                    length = (int)(VoiceRenderer.DrumSeconds(note.Pitch, track.Instrument == Instruments.ChipDrums) * SampleRate);
                    gate = length;
                }
                else
                {
                    float sec = timing.TimeOfStep(note.End) - timing.TimeOfStep(note.Start);
                    float gateSec = MathF.Max(sec * 0.5f, sec - patch.GateGap);
                    gate = (int)(gateSec * SampleRate);
                    length = gate + (int)(patch.Release * SampleRate) + 1;
                }
                length = Math.Min(length, total - start);
                float gain = track.Volume * note.Velocity * (patch?.Gain ?? 1f);
                list.Add(new Voice(start, length, gate, note.Pitch, gain, gain * l, gain * r, gain * track.Echo, patch, note.Pitch,
                    track.Instrument == Instruments.ChipDrums, seed) { Lag = (int)MathF.Round(MathF.Abs(pan) * MaxLag) });
            }
        }
        var voices = list.ToArray();
        Array.Sort(voices, (a, b) => a.Start.CompareTo(b.Start));
        return voices;
    }

    /// <summary>Where each piece of the kit stands: kick, snare and claps in the middle, the cymbals and toms about them.</summary>
    private static float DrumPan(int drum) => drum switch
    {
        DrumPitch.ClosedHat or DrumPitch.OpenHat => 0.35f,
        DrumPitch.Ride => -0.35f,
        DrumPitch.Crash => -0.3f,
        DrumPitch.Jingle => 0.5f,
        DrumPitch.HighTom => 0.4f,
        DrumPitch.LowTom => -0.4f,
        DrumPitch.SideStick => 0.15f,
        _ => 0f,
    };

    /// <summary>The notes of a chord spread across the stage by pitch class, so the harmony fills the width.</summary>
    private static float ChordPan(int pitch) => ((pitch % 12) - 5.5f) / 5.5f * 0.6f;

    /// <summary>The far channel's delay of a voice panned fully to one side: about a millisecond, the most a head makes.</summary>
    private const float MaxLag = 13f;

    /// <summary>
    /// Voices are grouped by the chunk of time they start in; each chunk renders on its own thread into its own
    /// buffers, which are added to the output in chunk order, so every sample sums them in a fixed order (deterministic).
    /// The echo follows, over each stretch whose mix is final, and each final stretch (interleaved,
    /// from the sample given) is handed on in order, so only the stretch being made is held.
    /// </summary>
    private static void MixAndEcho(Voice[] voices, int total, int echoDelay, FinalStretch finished)
    {
        int chunks = (total + ChunkSamples - 1) / ChunkSamples;
        var firstVoice = new int[chunks + 1];
        for (int c = 0, v = 0; c <= chunks; c++)
        {
            while (v < voices.Length && voices[v].Start < c * ChunkSamples) v++;
            firstVoice[c] = v;
        }
        // how far each chunk's buffers reach (voices ring past its end) and its longest voice
        var reach = new int[chunks];
        var longest = new int[chunks];
        for (int c = 0; c < chunks; c++)
        {
            int end = c * ChunkSamples;
            for (int v = firstVoice[c]; v < firstVoice[c + 1]; v++) { end = Math.Max(end, voices[v].End); longest[c] = Math.Max(longest[c], voices[v].Length); }
            reach[c] = end;
        }
        int Need(int c) => 3 * (reach[c] - c * ChunkSamples) + 2 * longest[c];

        // a few chunks at a time, so only their buffers are out at once; each is added in chunk
        // order, which keeps every sample's sum in the order it always had. Four at most: more
        // buffers out at the peak of a battle's loading buy little speed
        int batch = Math.Clamp(Environment.ProcessorCount, 1, MaxBatch);
        long room = 0;
        int span = 0; // the most samples one batch's buffers cover
        int held = 0; // the most samples of the mix held at once: from the batch's start to as far as any voice so far rings
        for (int c0 = 0, rung = 0; c0 < chunks; c0 += batch)
        {
            long need = 0;
            // the batch's own stretch (the echo goes on through silence) and what its voices ring into
            int to = Math.Min(total, (c0 + batch) * ChunkSamples);
            for (int c = c0; c < Math.Min(chunks, c0 + batch); c++) { need += Need(c); to = Math.Max(to, Math.Min(total, reach[c])); }
            room = Math.Max(room, need);
            span = Math.Max(span, to - c0 * ChunkSamples);
            rung = Math.Max(rung, to);
            held = Math.Max(held, rung - c0 * ChunkSamples);
        }
        var echo = new Echo(echoDelay, total);
        // the send is kept from as far back as the echo reads to as far on as a batch reaches
        long window = (long)echo.Reach + span;
        // the scratch is one span: notes so long and so many that it would not fit are not rendered
        if (window + room > Array.MaxLength) throw new InvalidDataException("score has too many long notes at once to render");

        // the send's window and the chunks' buffers: one block outside the managed heap for the whole
        // render, handed back to the system when it is done instead of staying committed to the heap
        using var scratch = new ScratchFloats((int)(window + room));
        // the mix, left and right interleaved, from the sample at outFrom on
        using var output = new ScratchFloats(2 * held);
        int outFrom = 0;
        var start = new int[chunks]; // where chunk c's buffers sit in the scratch
        int sendFrom = 0; // the sample at the window's start
        int touched = 0; // the end of what the window holds
        // a core stays free for the loading screen drawn meanwhile
        var cores = RiffRivals.Platform.BackgroundWork.Options(Environment.ProcessorCount - 1);
        for (int c0 = 0; c0 < chunks; c0 += batch)
        {
            int c1 = Math.Min(chunks, c0 + batch);
            for (int c = c0, at = (int)window; c < c1; c++) { start[c] = at; at += Need(c); }
            Parallel.For(c0, c1, cores, c =>
            {
                int origin = c * ChunkSamples, len = reach[c] - origin, most = longest[c];
                var l = scratch.Span(start[c], len);
                var r = scratch.Span(start[c] + len, len);
                var s = scratch.Span(start[c] + 2 * len, len);
                var mono = scratch.Span(start[c] + 3 * len, most);
                var work = scratch.Span(start[c] + 3 * len + most, most);
                l.Clear(); r.Clear(); s.Clear();
                bool anySend = false;
                for (int v = firstVoice[c]; v < firstVoice[c + 1]; v++)
                {
                    ref readonly var voice = ref voices[v];
                    var m = mono[..voice.Length];
                    VoiceRenderer.Render(voice, m, work[..voice.Length]);
                    int at = voice.Start - origin;
                    // the quieter channel is the far one
                    int lagLeft = voice.Left < voice.Right ? voice.Lag : 0, lagRight = voice.Lag - lagLeft;
                    AddScaled(l.Slice(at + lagLeft, voice.Length), m, voice.Left);
                    AddScaled(r.Slice(at + lagRight, voice.Length), m, voice.Right);
                    if (voice.Send > 0f) { AddScaled(s.Slice(at, voice.Length), m, voice.Send); anySend = true; }
                }
                // the echo is darker than the dry sound; filtering each chunk from rest equals filtering the sum
                if (anySend) Dsp.OnePole(s, 3000f);
            });
            for (int c = c0; c < c1; c++)
            {
                int origin = c * ChunkSamples, len = reach[c] - origin, end = Math.Min(total, reach[c]);
                if (end <= origin) continue;
                int n = end - origin;
                AddInterleaved(output.Span(2 * (origin - outFrom), 2 * n), scratch.Span(start[c], n), scratch.Span(start[c] + len, n));
                Add(scratch.Span(origin - sendFrom, n), scratch.Span(start[c] + 2 * len, n));
                touched = Math.Max(touched, end);
            }
            // no later chunk reaches back before the next one's start: the mix is final up to there
            int final = c1 == chunks ? total : c1 * ChunkSamples;
            touched = Math.Max(touched, final);
            echo.Run(output, outFrom, scratch, sendFrom, final, cores);
            // the mix up to there is done: handed on, and the window slides on to it
            finished(outFrom, output.Span(0, 2 * (final - outFrom)));
            if (final < touched) output.Span(2 * (final - outFrom), 2 * (touched - final)).CopyTo(output.Span(0, 2 * (touched - final)));
            output.Span(2 * (touched - final), 2 * (held - (touched - final))).Clear();
            outFrom = final;
            // slide the window on, keeping what the echo still reads
            int keep = Math.Max(sendFrom, final - echo.Reach);
            if (keep > sendFrom)
            {
                scratch.Span(keep - sendFrom, touched - keep).CopyTo(scratch.Span(0, touched - keep));
                scratch.Span(touched - keep, keep - sendFrom).Clear();
                sendFrom = keep;
            }
        }
    }

    internal static void AddScaled(Span<float> dst, ReadOnlySpan<float> src, float g)
    {
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vg = new Vector<float>(g);
            for (; i <= dst.Length - Vector<float>.Count; i += Vector<float>.Count)
                (new Vector<float>(dst[i..]) + new Vector<float>(src[i..]) * vg).CopyTo(dst[i..]);
        }
        for (; i < dst.Length; i++) dst[i] += g * src[i];
    }

    private static void Add(Span<float> dst, ReadOnlySpan<float> src)
    {
        int i = 0;
        for (; i <= dst.Length - Vector<float>.Count; i += Vector<float>.Count)
            (new Vector<float>(dst[i..]) + new Vector<float>(src[i..])).CopyTo(dst[i..]);
        for (; i < dst.Length; i++) dst[i] += src[i];
    }

    /// <summary>Adds planar left and right into interleaved pairs: dst[2i] += left[i], dst[2i+1] += right[i].</summary>
    internal static void AddInterleaved(Span<float> dst, ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        int i = 0;
        if (Sse.IsSupported)
        {
            for (; i <= left.Length - 4; i += 4)
            {
                var l = Vector128.Create(left.Slice(i, 4));
                var r = Vector128.Create(right.Slice(i, 4));
                var d = dst.Slice(2 * i, 8);
                (Vector128.Create(d) + Sse.UnpackLow(l, r)).CopyTo(d);
                (Vector128.Create(d[4..]) + Sse.UnpackHigh(l, r)).CopyTo(d[4..]);
            }
        }
        for (; i < left.Length; i++)
        {
            dst[2 * i] += left[i];
            dst[2 * i + 1] += right[i];
        }
    }

    /// <summary>
    /// Feedback echo on the send: e[n] = send[n−d] + fb·e[n−d]; left and right taps a few ms apart for width.
    /// e is y delayed by d, where y[m] = send[m] + fb·y[m−d] (the same sums in the same order), so y is
    /// made in place in the send and read d samples back. It runs as the mix is made, over each stretch
    /// whose mix is final, so the send is only kept as far back as the taps read.
    /// </summary>
    private sealed class Echo(int delay, int total)
    {
        private const float Feedback = 0.38f;
        private const float Wet = 0.7f;
        private const int Haas = 331;
        private const int Block = 1 << 16;

        private readonly bool on = delay >= Vector<float>.Count * 2;
        private readonly int made = Math.Max(0, total - delay); // y[m] is e[m + d], wanted up to the song's end
        private int echoed; // output samples with the echo added
        private int ready; // samples of y made

        /// <summary>How many samples back of the newest final one the echo reads.</summary>
        public int Reach => delay + Haas;

        /// <param name="output">The mix from sample <paramref name="outFrom"/> on.</param>
        /// <param name="send">The send from sample <paramref name="from"/> on, final up to <paramref name="final"/>.</param>
        public void Run(ScratchFloats output, int outFrom, ScratchFloats send, int from, int final, ParallelOptions cores)
        {
            if (!on) return;
            var y = send.Span(0, send.Length);
            int m = ready, upTo = Math.Min(final, made);
            // e is 0 for its first d samples: y[m] there is the send plus nothing fed back, the
            // sum still made, as it always was (it turns a −0 into +0)
            for (; m < Math.Min(delay, upTo); m++) y[m - from] = y[m - from] + Feedback * 0f;
            var fb = new Vector<float>(Feedback);
            // d ≥ vector width, so each vector depends only on samples already made
            for (; m <= upTo - Vector<float>.Count; m += Vector<float>.Count)
                (new Vector<float>(y[(m - from)..]) + new Vector<float>(y[(m - from - delay)..]) * fb).CopyTo(y[(m - from)..]);
            for (; m < upTo; m++) y[m - from] = y[m - from] + Feedback * y[m - from - delay];
            ready = Math.Max(ready, upTo);

            // left[i] += wet·e[i], right[i] += wet·e[i − haas]: the blocks are independent
            int first = echoed;
            Parallel.For(0, (final - first + Block - 1) / Block, cores, part =>
            {
                int lo = first + part * Block, hi = Math.Min(final, lo + Block);
                var e = send.Span(0, send.Length);
                var o = output.Span(0, output.Length);
                int i = lo;
                // until both taps reach the made echo, a sample at a time
                for (; i < Math.Min(hi, delay + Haas); i++) AddTaps(o, outFrom, e, from, i);
                // then the two taps interleaved, adding a pair of channels at once
                if (Sse.IsSupported)
                {
                    var w = Vector128.Create(Wet);
                    for (; i <= hi - 4; i += 4)
                    {
                        var l = Vector128.Create(e.Slice(i - from - delay, 4)) * w;
                        var r = Vector128.Create(e.Slice(i - from - delay - Haas, 4)) * w;
                        var d = o.Slice(2 * (i - outFrom), 8);
                        (Vector128.Create(d) + Sse.UnpackLow(l, r)).CopyTo(d);
                        (Vector128.Create(d[4..]) + Sse.UnpackHigh(l, r)).CopyTo(d[4..]);
                    }
                }
                for (; i < hi; i++) AddTaps(o, outFrom, e, from, i);
            });
            echoed = final;
        }

        private void AddTaps(Span<float> output, int outFrom, ReadOnlySpan<float> y, int from, int i)
        {
            output[2 * (i - outFrom)] += Wet * (i >= delay ? y[i - from - delay] : 0f);
            if (i >= Haas) output[2 * (i - outFrom) + 1] += Wet * (i - Haas >= delay ? y[i - from - Haas - delay] : 0f);
        }
    }

    /// <summary>Takes the mix's final stretches in order: interleaved samples from the sample given.</summary>
    private delegate void FinalStretch(int from, Span<float> mix);

    /// <summary>
    /// The master: the song brought to one programme loudness (K-weighted and gated, as a listener's
    /// meter reads it), then a look-ahead limiter on the true peak, the peak between samples a
    /// converter rebuilds. The gain at each block edge is the lower of the requirements of the two
    /// blocks it joins, and gains are interpolated inside a block, so no block's peak passes the
    /// ceiling; the release recovers smoothly. The loudness is worked out again with the limiter's
    /// gains until it holds, so a song with loud hits is not left quieter than the others. A final
    /// clamp is only a safety net. The blocks' true peaks and energies are measured over one making
    /// of the mix, and applied to the next.
    /// </summary>
    private sealed class Levels(int total)
    {
        const int Block = 64;
        /// <summary>Blocks in a loudness window of 400 ms, and the step between windows (100 ms).</summary>
        const int Window = 276, Hop = 69;
        /// <summary>The most true peak a song may have, with room for the gain's slope inside a block.</summary>
        static readonly float Ceiling = MathF.Pow(10f, (float)(SoundGoals.MaxTruePeakDb - 0.15) / 20f);

        readonly int blocks = (total + Block - 1) / Block;
        readonly ChannelMeter left = new(total), right = new(total);
        float[] peak = [];
        double[] energy = [];
        float[] edge = [];
        float gain = 1f;

        /// <summary>Measures a final stretch of the mix, the two channels side by side.</summary>
        public void Measure(int from, Span<float> mix)
        {
            left.Take(from, mix, 0);
            right.Take(from, mix, 1);
            Parallel.Invoke(left.Measure, right.Measure);
        }

        public void Settle()
        {
            left.Finish();
            right.Finish();
            peak = new float[blocks];
            energy = new double[blocks];
            for (int b = 0; b < blocks; b++)
            {
                peak[b] = MathF.Max(left.Peak[b], right.Peak[b]);
                energy[b] = left.Energy[b] + right.Energy[b];
            }
            edge = new float[blocks + 1];
            double unlimited = Lufs(null);
            if (double.IsNegativeInfinity(unlimited)) { Array.Fill(edge, 1f); return; }
            // the limiter takes loudness away; a few rounds find the gain that leaves the target
            double g = Math.Pow(10, (SoundGoals.TargetLufs - unlimited) / 20);
            for (int round = 0; round < 6; round++)
            {
                gain = (float)Math.Clamp(g, 0.05, 30.0);
                Limit();
                double reached = Lufs(edge);
                if (double.IsNegativeInfinity(reached) || Math.Abs(reached - SoundGoals.TargetLufs) < 0.05) break;
                g *= Math.Pow(10, (SoundGoals.TargetLufs - reached) / 20);
            }
        }

        void Limit()
        {
            float release = 1f / (0.25f * SampleRate / Block); // full recovery in about 250 ms
            float g = 1f;
            for (int b = 0; b <= blocks; b++)
            {
                float need = 1f;
                if (b < blocks && peak[b] * gain > Ceiling) need = Ceiling / (peak[b] * gain);
                if (b > 0 && peak[b - 1] * gain > Ceiling) need = MathF.Min(need, Ceiling / (peak[b - 1] * gain));
                g = MathF.Min(need, g + release);
                edge[b] = g;
            }
            // smoothing ran forwards only; walk back so a drop is also approached gradually
            for (int b = blocks - 1; b >= 0; b--) edge[b] = MathF.Min(edge[b], edge[b + 1] + release);
        }

        /// <summary>The gated loudness of the song at the gain, each block under the limiter's gain where given.</summary>
        double Lufs(float[]? limited)
        {
            var windows = new List<double>();
            double sum = 0;
            double Level(int b)
            {
                double g = gain;
                if (limited != null) g *= 0.5 * (limited[b] + limited[b + 1]);
                return energy[b] * g * g;
            }
            int w = Math.Min(Window, blocks);
            for (int b = 0; b < w; b++) sum += Level(b);
            for (int start = 0; ; start += Hop)
            {
                windows.Add(Loudness.ToLufs(sum / (w * Block)));
                if (start + Hop + w > blocks) break;
                for (int b = start; b < start + Hop; b++) sum += Level(b + w) - Level(b);
            }
            var loud = windows.Where(l => l > -70).ToList();
            if (loud.Count == 0) return double.NegativeInfinity;
            double relative = Loudness.ToLufs(loud.Average(Energy)) - 10;
            var kept = loud.Where(l => l > relative).ToList();
            return Loudness.ToLufs(kept.Average(Energy));
        }

        static double Energy(double lufs) => Math.Pow(10, (lufs + 0.691) / 10);

        public void Apply(int from, Span<float> mix)
        {
            for (int k = 0, i = from; k < mix.Length; k += 2, i++)
            {
                int b = i / Block, lo = b * Block;
                float g0 = edge[b] * gain, dg = (edge[b + 1] - edge[b]) * gain / Block;
                float gi = g0 + dg * (i - lo);
                mix[k] = Math.Clamp(mix[k] * gi, -1f, 1f);
                mix[k + 1] = Math.Clamp(mix[k + 1] * gi, -1f, 1f);
            }
        }
    }

    /// <summary>
    /// One channel's K-weighted energy and true peak per block as the mix comes, a stretch at a
    /// time: the stretch's samples after the last few of the one before, so the points rebuilt
    /// between samples see their neighbours across the join. Each block's sum runs over its
    /// samples in order, whichever stretches they come in.
    /// </summary>
    private sealed class ChannelMeter(int total)
    {
        const int Block = 64;
        const int Keep = 2 * TruePeak.Reach;
        readonly KWeighting weighting = new(SampleRate);
        float[] run = new float[Keep];
        float[] between = [];
        int runFrom = -Keep; // the sample at run[0]; before the song is silence
        int taken; // samples of the newest stretch, after the Keep kept ones

        public readonly float[] Peak = new float[(total + Block - 1) / Block];
        public readonly double[] Energy = new double[(total + Block - 1) / Block];

        /// <summary>Takes channel c of an interleaved stretch starting at sample from.</summary>
        public void Take(int from, ReadOnlySpan<float> mix, int c)
        {
            int n = mix.Length / 2;
            if (run.Length < Keep + n) Array.Resize(ref run, Keep + n);
            for (int i = 0; i < n; i++) run[Keep + i] = mix[2 * i + c];
            runFrom = from - Keep;
            taken = n;
        }

        /// <summary>Measures what <see cref="Take"/> took, then keeps its last samples for the next stretch.</summary>
        public void Measure()
        {
            int from = runFrom + Keep;
            for (int i = 0; i < taken; i++)
            {
                float v = run[Keep + i];
                double w = weighting.Next(v);
                int b = (from + i) / Block;
                Energy[b] += w * w;
                Peak[b] = MathF.Max(Peak[b], MathF.Abs(v));
            }
            Find(Keep + taken, int.MaxValue);
            run.AsSpan(taken, Keep).CopyTo(run);
        }

        /// <summary>The last points, between the song's last samples and the silence after it.</summary>
        public void Finish()
        {
            runFrom += taken;
            run.AsSpan(Keep, Keep).Clear();
            Find(2 * Keep, total);
        }

        /// <summary>The points rebuilt between the samples of run[..length] (run[0] is sample runFrom), each into the block of the sample before it.</summary>
        void Find(int length, int end)
        {
            int count = length - Keep + 1;
            if (between.Length < count) between = new float[count];
            TruePeak.BetweenPeaks(run.AsSpan(0, length), between);
            for (int j = 0; j < count; j++)
            {
                int before = runFrom + j + TruePeak.Reach - 1;
                if (before >= 0 && before < end) Peak[before / Block] = MathF.Max(Peak[before / Block], between[j]);
            }
        }
    }
}

/// <summary>
/// Zeroed floats outside the managed heap, for a render's scratch, in a memory mapping of their own:
/// unmapped the moment they are done with, where the managed heap would keep them committed until a
/// compacting collection and the C allocator may keep a freed block for later.
/// </summary>
internal sealed unsafe class ScratchFloats : IDisposable
{
    private readonly MemoryMappedFile? map;
    private readonly MemoryMappedViewAccessor? view;
    private float* data;
    public readonly int Length;

    public ScratchFloats(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        Length = length;
        long bytes = Math.Max(1L, length) * sizeof(float);
        try
        {
            map = MemoryMappedFile.CreateNew(null, bytes);
            view = map.CreateViewAccessor();
            byte* at = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref at);
            data = (float*)(at + view.PointerOffset);
        }
        catch (IOException)
        {
            // no shared memory to map (a locked-down system): the C allocator's block does as well
            view?.Dispose();
            map?.Dispose();
            map = null; view = null;
            data = (float*)NativeMemory.AllocZeroed((nuint)bytes);
        }
    }

    public Span<float> Span(int start, int length)
    {
        ObjectDisposedException.ThrowIf(data == null, this);
        return new Span<float>(data, Length).Slice(start, length);
    }

    public void Dispose()
    {
        if (data == null) return;
        var d = data;
        data = null;
        if (view == null) { NativeMemory.Free(d); return; }
        view.SafeMemoryMappedViewHandle.ReleasePointer();
        view.Dispose();
        map!.Dispose();
    }
}
