using System.Buffers;
using System.Numerics;

namespace RiffRivals.Content.Music;

/// <summary>Renders a score to 44.1 kHz interleaved stereo floats, peak at most 1.</summary>
public static class Synthesizer
{
    public const int SampleRate = 44100;

    /// <summary>Rendered after the last section ends so releases and echoes fade out instead of cutting off.</summary>
    public const float TailSeconds = 1f;

    private const int ChunkSamples = 1 << 16;
    private const float TargetRms = 0.16f;
    private const float Ceiling = 0.97f;

    public static float[] Render(SongScore score) => RenderTracks(score, _ => true);

    /// <summary>Renders only the tracks the filter accepts (same timing, mixing and limiting as the full song).</summary>
    public static float[] RenderTracks(SongScore score, Func<ScoreTrack, bool> include)
    {
        var timing = new SongTiming(score);
        if (!(timing.End <= SongScores.MaxSeconds))
            throw new InvalidDataException($"score '{score.Id}' is longer than {SongScores.MaxSeconds / 60:F0} minutes; not rendered");
        int total = (int)MathF.Ceiling((timing.End + TailSeconds) * SampleRate);
        var voices = Schedule(score, timing, include, total);

        var left = new float[total];
        var right = new float[total];
        var send = new float[total];
        MixChunks(voices, left, right, send);
        Echo(left, right, send, EchoDelay(score.StartBpm));
        Finish(left, right, total, out var interleaved);
        return interleaved;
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
            float pan = Math.Clamp(track.Pan, -1f, 1f);
            float l = MathF.Cos((pan + 1f) * MathF.PI / 4f), r = MathF.Sin((pan + 1f) * MathF.PI / 4f);
            foreach (var note in track.Notes)
            {
                if (note.Length <= 0 || note.Start < 0) continue;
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
                    track.Instrument == Instruments.ChipDrums, seed));
            }
        }
        var voices = list.ToArray();
        Array.Sort(voices, (a, b) => a.Start.CompareTo(b.Start));
        return voices;
    }

    /// <summary>
    /// Voices are grouped by the chunk of time they start in; each chunk renders on its own thread into its own
    /// buffers, which are added to the output in chunk order, so every sample sums them in a fixed order (deterministic).
    /// </summary>
    private static void MixChunks(Voice[] voices, float[] left, float[] right, float[] send)
    {
        int total = left.Length;
        int chunks = (total + ChunkSamples - 1) / ChunkSamples;
        var firstVoice = new int[chunks + 1];
        for (int c = 0, v = 0; c <= chunks; c++)
        {
            while (v < voices.Length && voices[v].Start < c * ChunkSamples) v++;
            firstVoice[c] = v;
        }
        var bufL = new float[chunks][];
        var bufR = new float[chunks][];
        var bufS = new float[chunks][];
        var reach = new int[chunks]; // end sample covered by chunk c's buffer
        // a pool of this render's own: the shared one would keep song-sized buffers of every core for good
        var pool = ArrayPool<float>.Create(1 << 24, 4 * Environment.ProcessorCount);

        // a few chunks at a time, so only their buffers are out at once; each is added in chunk
        // order, which keeps every sample's sum in the order it always had
        int batch = Math.Max(1, Environment.ProcessorCount);
        // a core stays free for the loading screen drawn meanwhile
        var cores = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount - 1) };
        for (int c0 = 0; c0 < chunks; c0 += batch)
        {
            int c1 = Math.Min(chunks, c0 + batch);
            Parallel.For(c0, c1, cores, c =>
            {
                int from = firstVoice[c], to = firstVoice[c + 1];
                int origin = c * ChunkSamples;
                int end = origin;
                int longest = 0;
                for (int v = from; v < to; v++) { end = Math.Max(end, voices[v].End); longest = Math.Max(longest, voices[v].Length); }
                reach[c] = end;
                int len = end - origin;
                var l = bufL[c] = pool.Rent(Math.Max(1, len));
                var r = bufR[c] = pool.Rent(Math.Max(1, len));
                var s = bufS[c] = pool.Rent(Math.Max(1, len));
                Array.Clear(l, 0, len); Array.Clear(r, 0, len); Array.Clear(s, 0, len);
                var mono = pool.Rent(Math.Max(1, longest));
                var scratch = pool.Rent(Math.Max(1, longest));
                bool anySend = false;
                for (int v = from; v < to; v++)
                {
                    ref readonly var voice = ref voices[v];
                    var m = mono.AsSpan(0, voice.Length);
                    VoiceRenderer.Render(voice, m, scratch.AsSpan(0, voice.Length));
                    int at = voice.Start - origin;
                    AddScaled(l.AsSpan(at, voice.Length), m, voice.Left);
                    AddScaled(r.AsSpan(at, voice.Length), m, voice.Right);
                    if (voice.Send > 0f) { AddScaled(s.AsSpan(at, voice.Length), m, voice.Send); anySend = true; }
                }
                // the echo is darker than the dry sound; filtering each chunk from rest equals filtering the sum
                if (anySend) Dsp.OnePole(s.AsSpan(0, len), 3000f);
                pool.Return(mono);
                pool.Return(scratch);
            });
            for (int c = c0; c < c1; c++)
            {
                int origin = c * ChunkSamples, end = Math.Min(total, reach[c]);
                if (end > origin)
                {
                    int n = end - origin;
                    Add(left.AsSpan(origin, n), bufL[c].AsSpan(0, n));
                    Add(right.AsSpan(origin, n), bufR[c].AsSpan(0, n));
                    Add(send.AsSpan(origin, n), bufS[c].AsSpan(0, n));
                }
                pool.Return(bufL[c]);
                pool.Return(bufR[c]);
                pool.Return(bufS[c]);
                bufL[c] = bufR[c] = bufS[c] = null!;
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

    /// <summary>Feedback echo on the send: e[n] = send[n−d] + fb·e[n−d]; left and right taps a few ms apart for width.</summary>
    private static void Echo(float[] left, float[] right, float[] send, int delay)
    {
        if (delay < Vector<float>.Count * 2) return;
        const float feedback = 0.38f;
        int n = send.Length;
        // as long as the song: a pooled array this size would stay in the shared pool for good
        var e = new float[n];
        var fb = new Vector<float>(feedback);
        int i = delay;
        // d ≥ vector width, so each vector depends only on samples already computed
        for (; i <= n - Vector<float>.Count; i += Vector<float>.Count)
            (new Vector<float>(send, i - delay) + new Vector<float>(e, i - delay) * fb).CopyTo(e, i);
        for (; i < n; i++) e[i] = send[i - delay] + feedback * e[i - delay];
        const int haas = 331;
        AddScaled(left, e.AsSpan(0, n), 0.7f);
        AddScaled(right.AsSpan(haas), e.AsSpan(0, n - haas), 0.7f);
    }

    /// <summary>
    /// Loudness to a common level, then a block limiter: the gain at each block edge is the lower of the
    /// requirements of the two blocks it joins, and gains are interpolated inside a block, so no sample
    /// exceeds the ceiling; the release recovers smoothly. A final clamp is only a safety net.
    /// </summary>
    private static void Finish(float[] left, float[] right, int total, out float[] interleaved)
    {
        const int block = 64;
        int blocks = (total + block - 1) / block;
        var peak = new float[blocks];
        var energy = new double[blocks];
        Parallel.For(0, (blocks + 1023) / 1024, part =>
        {
            int b0 = part * 1024, b1 = Math.Min(blocks, b0 + 1024);
            for (int b = b0; b < b1; b++)
            {
                int lo = b * block, hi = Math.Min(total, lo + block);
                float p = 0f; double sum = 0;
                for (int i = lo; i < hi; i++)
                {
                    float a = left[i], c = right[i];
                    p = MathF.Max(p, MathF.Max(MathF.Abs(a), MathF.Abs(c)));
                    sum += a * a + c * c;
                }
                peak[b] = p; energy[b] = sum;
            }
        });
        double totalEnergy = 0;
        for (int b = 0; b < blocks; b++) totalEnergy += energy[b];
        double rms = Math.Sqrt(totalEnergy / Math.Max(1, 2L * total));
        float gain = rms > 1e-9 ? (float)Math.Clamp(TargetRms / rms, 0.05, 8.0) : 1f;

        var edge = new float[blocks + 1];
        float release = 1f / (0.25f * SampleRate / block); // full recovery in about 250 ms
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

        var output = new float[total * 2];
        Parallel.For(0, (blocks + 1023) / 1024, part =>
        {
            int b0 = part * 1024, b1 = Math.Min(blocks, b0 + 1024);
            for (int b = b0; b < b1; b++)
            {
                int lo = b * block, hi = Math.Min(total, lo + block);
                float g0 = edge[b] * gain, dg = (edge[b + 1] - edge[b]) * gain / block;
                for (int i = lo; i < hi; i++)
                {
                    float gi = g0 + dg * (i - lo);
                    output[2 * i] = Math.Clamp(left[i] * gi, -1f, 1f);
                    output[2 * i + 1] = Math.Clamp(right[i] * gi, -1f, 1f);
                }
            }
        });
        interleaved = output;
    }
}
