/*
 * Plays a whole battle in a window while parecord records the sound server's output, then checks
 * both sides of the result. The game's report tells how far the music position strayed from the
 * chart, and the recording proves that sound reached the device. The recorder starts before the
 * game and must have ended before its WAV file is measured.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>The window's sound through a real (null) device of a private sound server.</summary>
[Collection("Sound")]
public sealed class SoundDeviceTests(ITestOutputHelper testOutput) : GameProcessTests(testOutput)
{
    [PulseFact]
    public void A_battle_plays_its_music_through_a_real_device_in_step_with_the_chart()
    {
        var wav = Path.Combine(tmp, "recorded.wav");
        var report = Path.Combine(tmp, "r.json");
        var rec = new ProcessStartInfo("parecord") { UseShellExecute = false };
        // A sink's monitor carries whatever is played into that sink, so the recording holds what
        // the game sent to the device.
        foreach (var a in new[] { "--device=nullsink.monitor", "--file-format=wav", wav }) rec.ArgumentList.Add(a);
        using var recorder = Process.Start(rec)!;
        try
        {
            var (code, _, stderr) = RunFor(180, XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", Exe,
                "--battle", "tutorial", "--autoplay", "--exit-on-results", "--frames", "20000", "--report", report, "--user-data", Path.Combine(tmp, "ud"));
            Assert.True(code == 0, $"exit {code}: {stderr}");
        }
        finally
        {
            // An interrupt lets parecord end in its own way, where Kill would cut it off at once;
            // Kill is only the last resort after 10 s. Being in the finally block, this also stops
            // the recorder when the battle fails.
            using var stop = Process.Start("kill", new[] { "-INT", recorder.Id.ToString() })!;
            stop.WaitForExit();
            if (!recorder.WaitForExit(TimeSpan.FromSeconds(10))) recorder.Kill();
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var battle = doc.RootElement.GetProperty("battle");
        Assert.True(battle.GetProperty("finished").GetBoolean());
        var drift = battle.GetProperty("audio_drift_ms");
        output.WriteLine($"audio drift: {drift}, offset {battle.GetProperty("audio_offset_ms")}");
        Assert.True(drift.GetProperty("samples").GetInt32() > 1000, "the music position was hardly sampled");
        // all but the latest hundredth of the readings stay under what a player hears; the single
        // largest is read at the catch-up ticks of the run's latest frame, a busy machine's figure
        Assert.InRange(drift.GetProperty("p99").GetDouble(), 0, 20);
        Assert.InRange(drift.GetProperty("max").GetDouble(), 0, 50);
        var (seconds, rms) = WavLoudness(File.ReadAllBytes(wav));
        output.WriteLine($"recorded {seconds:F1} s, RMS {rms:F4}");
        Assert.True(seconds > 40, $"only {seconds:F1} s recorded");
        Assert.True(rms > 0.02, $"the recording is silent (RMS {rms:F4})");
    }

    /// <summary>Length and loudness of a 16-bit PCM WAV.</summary>
    static (double seconds, double rms) WavLoudness(byte[] wav)
    {
        int channels = BitConverter.ToInt16(wav, 22), rate = BitConverter.ToInt32(wav, 24);
        // Chunks start after the 12 bytes of RIFF header, each with a 4-byte name and a 4-byte
        // size. A 16-byte format chunk moves the search from 12 to 12 + 8 + 16 = 36; if data is
        // there, the samples start at 44.
        int at = 12;
        while (at + 8 <= wav.Length && System.Text.Encoding.ASCII.GetString(wav, at, 4) != "data") at += 8 + BitConverter.ToInt32(wav, at + 4);
        int start = at + 8, samples = (wav.Length - start) / 2;
        double sum = 0;
        // Dividing by 32768 scales samples to between -1 and 1, so a steady 16384 gives an RMS of
        // 0.5.
        for (int i = 0; i < samples; i++) { double v = BitConverter.ToInt16(wav, start + 2 * i) / 32768.0; sum += v * v; }
        // Samples of all channels are counted together, hence the division by channels: 88,200
        // samples in stereo at 44,100 Hz last one second.
        return (samples / (double)channels / rate, samples == 0 ? 0 : Math.Sqrt(sum / samples));
    }
}
