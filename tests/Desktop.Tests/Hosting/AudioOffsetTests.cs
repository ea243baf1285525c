using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>The game's audio offset, heard in a recording of the window's sound.</summary>
[Collection("Sound")]
public sealed class AudioOffsetTests(ITestOutputHelper testOutput) : GameProcessTests(testOutput)
{
    [PulseFact]
    public void An_audio_offset_starts_the_music_that_much_earlier_against_the_chart_in_a_recording()
    {
        // The count-in sounds on the chart's clock whatever the offset. Each count is found where its
        // own samples match best, the music where a piece of the song does (rendered here by the
        // game's own synthesizer, so the samples are the very ones played): the music's distance
        // after each count is where it started against the chart.
        Assert.True(RiffRivals.Content.Music.SongScores.TryLoad(RiffRivals.Content.Music.SongScores.PathOf(Path.Combine(AppContext.BaseDirectory, "data"), "tutorial"), out var score));
        var song = Mono(RiffRivals.Content.Music.Synthesizer.Render(score));
        // the first count is left out: the battle's first frames may still be busy, and a count due
        // in a frame that ran late starts part-way in
        var counts = new[] { "intro2", "intro1", "introGo" }.Select(n => Mono(RiffRivals.Content.Audio.AudioLibrary.Effect(n).Samples)).ToArray();
        var musicAfter = new Dictionary<int, List<double[]>> { [0] = new(), [40] = new() };
        var driftP50 = new Dictionary<int, List<double>> { [0] = new(), [40] = new() };
        var driftMax = new Dictionary<int, List<double>> { [0] = new(), [40] = new() };
        // each offset five times, taken in turns; the median run of each is compared, as now and then
        // one start lands a mixer block off (a pass of the mixer running just as it is asked)
        foreach (var (offset, run) in Enumerable.Range(1, 5).SelectMany(r => new[] { (0, r), (40, r) }))
        {
            // a run whose frame loop dropped a stall (the chart moved against the sound card), or ran
            // so late that a count was over before its frame came (not heard at all), is recorded again:
            // a busy machine can give a few such runs in a row
            double[]? after = null;
            JsonElement report = default;
            for (int attempt = 1; after == null; attempt++)
            {
                var (recording, r, log) = RecordBattle(offset, run * 10 + attempt, frames: 720);
                report = r;
                // a stall while the battle loads (a busy machine's commonest) moves nothing the count-in is heard against
                int battleStart = Math.Max(0, log.IndexOf("start management battle", StringComparison.Ordinal));
                string? unsteady = log.AsSpan(battleStart).Contains("dropped, not caught up", StringComparison.Ordinal) ? "a stall was dropped in the battle" : null;
                if (unsteady == null) after = MusicAfterCounts(recording, song, counts, out unsteady);
                if (after != null) break;
                output.WriteLine($"offset {offset} ms, run {run}: {unsteady}; recorded again");
                Assert.True(attempt < 5, $"offset {offset} ms, run {run}: {unsteady}, in five recordings");
            }
            Assert.Equal(offset, report.GetProperty("offset_ms").GetInt32());
            var drift = report.GetProperty("battle").GetProperty("audio_drift_ms");
            driftP50[offset].Add(drift.GetProperty("p50").GetDouble());
            driftMax[offset].Add(drift.GetProperty("max").GetDouble());
            musicAfter[offset].Add(after!);
            output.WriteLine($"offset {offset} ms, run {run}: music after the counts {string.Join(" ", musicAfter[offset][^1].Select(m => m.ToString("F1")))} ms; drift p50 {driftP50[offset][^1]} ms, max {driftMax[offset][^1]} ms");
        }
        // how much earlier the music came with the offset. The counts and the music are each started
        // as far into their clip as the mixer's next pass is away, on an estimate of that pass read
        // from the audio thread's wake-ups: every start, a count's as the music's, lands a few ms
        // either side of its moment (the counts of one run stand 755-768 ms apart for 767). So each
        // run is read by the mean of its three counts, each offset by its median run, and the two
        // compared within 12 ms: three-quarters of a tick, under what a player hears as late, and
        // far from a start a tick off or an offset not applied.
        double Reading(double[] after) => after.Average();
        double earlier = Median(musicAfter[0].Select(Reading)) - Median(musicAfter[40].Select(Reading));
        output.WriteLine($"music earlier by {earlier:F1} ms against the counts; runs at 0 ms {string.Join(" ", musicAfter[0].Select(m => Reading(m).ToString("F1")))}, "
            + $"at 40 ms {string.Join(" ", musicAfter[40].Select(m => Reading(m).ToString("F1")))}");
        Assert.InRange(earlier, 28, 52);
        Assert.InRange(Median(driftP50[40]), Median(driftP50[0]) - 5, Median(driftP50[0]) + 5);
        // a run's largest drift is one sample, read at the catch-up ticks of its latest frame: a busy
        // machine's figure, not the offset's; with either offset it stays under what a player hears
        Assert.InRange(Median(driftMax[0]), 0, 20);
        Assert.InRange(Median(driftMax[40]), 0, 20);
    }

    /// <summary>How long after each count (in ms) the music started in a recording; null, and why, when one is not there.</summary>
    static double[]? MusicAfterCounts(float[] recording, float[] song, float[][] counts, out string? missing)
    {
        missing = null;
        int loud = FirstLoud(recording, 0.003f);
        if (loud < 0) { missing = "no count-in"; return null; }
        // a count started a little after its moment starts that much further in: only what follows its head is matched
        int head = (int)(0.04 * Rate);
        // the first sound heard is the first count, or the second where a busy start left no time
        // for the first; each count about 0.77 s after the one before (a state of the countdown)
        var at = new int[counts.Length];
        int guess = loud + (int)(0.5 * Rate), reach = (int)(0.7 * Rate);
        for (int k = 0; k < counts.Length; k++)
        {
            (at[k], double match) = BestMatch(recording, counts[k], head, counts[k].Length - head, guess, k == 0 ? reach : (int)(0.25 * Rate));
            if (match < 0.9) { missing = $"count {k + 2} not found (best match {match:F3})"; return null; }
            guess = at[k] + (int)(0.77 * Rate);
        }
        // the music about 0.75 s after the last count; matched on a piece of its first half second
        // (the follower moves the music, if ever, only after that), from just after its first sound:
        // a song may open on a click of its own and a rest, and it starts a few ms in, at a frame
        int from = Math.Max(0, FirstLoud(song, 0.003f)) + (int)(0.02 * Rate);
        var (music, musicMatch) = BestMatch(recording, song, from, (int)(0.35 * Rate), at[^1] + (int)(0.75 * Rate), (int)(0.15 * Rate));
        if (musicMatch < 0.9) { missing = $"the music not found after the count-in (best match {musicMatch:F3})"; return null; }
        return at.Select(a => (music - a) * 1000.0 / Rate).ToArray();
    }

    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    const int Rate = 44100;

    (float[] mono, JsonElement report, string log) RecordBattle(int offsetMs, int run, int frames)
    {
        var wav = Path.Combine(tmp, $"offset{offsetMs}-{run}.wav");
        var report = Path.Combine(tmp, $"offset{offsetMs}-{run}.json");
        var log = Path.Combine(tmp, $"offset{offsetMs}-{run}.log");
        // a sink of its own: other window runs at the same time play into the server's default one
        string sink = $"rr_offset_{Environment.ProcessId}_{offsetMs}_{run}";
        var (loaded, module, _) = RunWith(10, null, "pactl", "load-module", "module-null-sink", $"sink_name={sink}", "rate=44100");
        Assert.True(loaded == 0, "cannot make a sink to record from");
        try
        {
            var rec = new ProcessStartInfo("parecord") { UseShellExecute = false };
            foreach (var a in new[] { $"--device={sink}.monitor", "--file-format=wav", wav }) rec.ArgumentList.Add(a);
            using var recorder = Process.Start(rec)!;
            try
            {
                var (code, _, stderr) = RunWith(120, new() { ["PULSE_SINK"] = sink }, XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", Exe,
                    "--battle", "tutorial", "--autoplay", "--offset-ms", offsetMs.ToString(), "--frames", frames.ToString(), "--report", report,
                    "--user-data", Path.Combine(tmp, $"ud{offsetMs}-{run}"), "--log", log);
                Assert.True(code == 0, $"exit {code}: {stderr}");
            }
            finally
            {
                using var stop = Process.Start("kill", new[] { "-INT", recorder.Id.ToString() })!;
                stop.WaitForExit();
                if (!recorder.WaitForExit(TimeSpan.FromSeconds(10))) recorder.Kill();
            }
        }
        finally { RunWith(10, null, "pactl", "unload-module", module.Trim()); }
        var bytes = File.ReadAllBytes(wav);
        int channels = BitConverter.ToInt16(bytes, 22);
        int at = 12;
        while (at + 8 <= bytes.Length && System.Text.Encoding.ASCII.GetString(bytes, at, 4) != "data") at += 8 + BitConverter.ToInt32(bytes, at + 4);
        int start = at + 8, n = (bytes.Length - start) / 2 / channels;
        var mono = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += BitConverter.ToInt16(bytes, start + 2 * (i * channels + c)) / 32768f;
            mono[i] = sum / channels;
        }
        return (mono, JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone(), File.Exists(log) ? File.ReadAllText(log) : "");
    }

    static float[] Mono(float[] interleaved)
    {
        var m = new float[interleaved.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (interleaved[2 * i] + interleaved[2 * i + 1]);
        return m;
    }

    static int FirstLoud(float[] x, float level)
    {
        for (int i = 0; i < x.Length; i++) if (Math.Abs(x[i]) >= level) return i;
        return -1;
    }

    /// <summary>Where in the recording (near a guess) a piece of a clip matches best, as the recording index of the
    /// clip's sample 0, and how well (1 is the very samples), tried sample by sample: a tone's neighbouring
    /// cycles match almost as well, and only a fraction of a millisecond apart.</summary>
    static (int at, double match) BestMatch(float[] recording, float[] clip, int from, int length, int guess, int reach)
    {
        var piece = clip.AsSpan(from, Math.Min(length, clip.Length - from)).ToArray();
        double pieceNorm = Math.Sqrt(Dot(piece, piece)) + 1e-9;
        double Score(int at)
        {
            if (at < 0 || at + piece.Length > recording.Length) return double.NegativeInfinity;
            var window = recording.AsSpan(at, piece.Length);
            return Dot(window, piece) / (Math.Sqrt(Dot(window, window)) * pieceNorm + 1e-9);
        }
        guess += from;
        int best = guess;
        double bestScore = double.NegativeInfinity;
        for (int at = guess - reach; at <= guess + reach; at++)
            if (Score(at) is var v && v > bestScore) { bestScore = v; best = at; }
        return (best - from, bestScore);
    }

    static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = System.Numerics.Vector<float>.Zero;
        int w = System.Numerics.Vector<float>.Count, i = 0;
        for (; i + w <= a.Length; i += w) sum += new System.Numerics.Vector<float>(a[i..]) * new System.Numerics.Vector<float>(b[i..]);
        double total = System.Numerics.Vector.Sum(sum);
        for (; i < a.Length; i++) total += a[i] * b[i];
        return total;
    }
}
