/*
 * Starts the built game as a separate process without a window, or with a display that cannot be
 * opened, and checks what a user or a script would see: exit code, stderr, log files and JSON
 * report. Most runs go through the inherited Run or RunWith and stop by themselves after --frames.
 * The signal test starts its process by hand, because it has to follow the log while the game runs
 * and then signal that very process. User data and logs go under tmp, and where a test reuses one
 * folder for several runs, their order matters.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>Headless runs of the built game: the report, the log, the quit path and what it does when its surroundings fail.</summary>
public sealed class HeadlessRunTests(ITestOutputHelper testOutput) : GameProcessTests(testOutput)
{
    [Fact]
    public void A_headless_run_quits_after_its_frames_and_reports()
    {
        var report = Path.Combine(tmp, "r.json");
        var userData = Path.Combine(tmp, "ud");
        // --log names a log in addition to the one under the user data folder; both files are
        // looked for below.
        var (code, _, _) = Run(Exe, "--headless", "--frames", "120", "--report", report, "--user-data", userData, "--log", Path.Combine(tmp, "extra.log"));

        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        Assert.False(string.IsNullOrEmpty(r.GetProperty("scene").GetString()));
        Assert.True(r.GetProperty("first_frame_ms").GetDouble() > 0);
        Assert.True(r.GetProperty("scene_ms").GetProperty("Loading").GetDouble() > 0);
        Assert.Equal(RiffRivals.Game.GameVersion.Text, r.GetProperty("version").GetString());
        // Timings vary with the machine, so the loops ask only that each figure exists and is not
        // negative. A missing key throws in GetProperty.
        foreach (var key in new[] { "frame_ms", "update_ms" })
            foreach (var stat in new[] { "p50", "p99", "max" })
                Assert.True(r.GetProperty(key).GetProperty(stat).GetDouble() >= 0);
        Assert.True(r.GetProperty("memory_mb").GetProperty("peak").GetDouble() >= r.GetProperty("memory_mb").GetProperty("end").GetDouble());
        Assert.True(r.GetProperty("memory_mb").GetProperty("end").GetDouble() > 0);
        foreach (var gen in new[] { "gen0", "gen1", "gen2" })
            Assert.True(r.GetProperty("gc").GetProperty(gen).GetInt32() >= 0);
        foreach (var level in new[] { "info", "warning", "error" })
            Assert.True(r.GetProperty("log").GetProperty(level).GetInt32() >= 0);
        // Only the presence of these facts is checked; a null value would pass.
        foreach (var fact in new[] { "language_code", "installer_name", "services_allow", "play_time" })
            Assert.True(r.TryGetProperty(fact, out _), fact);
        Assert.Equal("Loading", r.GetProperty("scenes")[0].GetString());
        Assert.True(File.Exists(Path.Combine(userData, "logs", "riffrivals.log")));
        // The very first line must carry the version and the runtime, so that a log sent in alone
        // says which build wrote it.
        var first = File.ReadAllLines(Path.Combine(tmp, "extra.log"))[0];
        Assert.StartsWith("INFO ", first);
        Assert.Contains($"Riff Rivals {RiffRivals.Game.GameVersion.Text}", first);
        Assert.Contains($"runtime {RiffRivals.Game.GameVersion.RuntimeId}", first);
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task A_quit_signal_ends_the_game_through_its_quit_path(string signal)
    {
        var report = Path.Combine(tmp, "r.json");
        var userData = Path.Combine(tmp, "ud");
        var log = Path.Combine(userData, "logs", "riffrivals.log");
        // the three signals at their default handling, however the tests were started: a runner
        // started in the background or under nohup hands them on ignored, and an ignored signal
        // stays ignored in the game (as nohup means it to)
        var start = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // env replaces itself with the game instead of starting a child, so p.Id is the game's own
        // process id and the signal sent below reaches it directly.
        foreach (var a in new[] { "--default-signal=TERM,INT,HUP", Exe, "--headless", "--report", report, "--user-data", userData }) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(tmp, "xdg");
        using var p = Process.Start(start)!;
        // Both pipes are drained from the start. A full pipe would block the game in a write, and
        // it could then not get to its exit.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        try
        {
            // a headless run without --frames goes on until it is told to stop
            for (int i = 0; i < 600 && !(File.Exists(log) && ReadShared(log).Contains("scene Menu built")); i++) Thread.Sleep(100);
            // The loop above gives up after 600 tries of 100 ms, about a minute, so the condition
            // is tested again to tell success from running out of time. Signalling before the menu
            // is built would test a different moment of the run.
            Assert.True(File.Exists(log) && ReadShared(log).Contains("scene Menu built"), "the game did not reach the menu");
            using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();
            // On a timeout the last 15 log lines go into the message, since the process is killed
            // right after and shows no more.
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), $"SIG{signal} did not end the game; its log ends:\n{string.Join('\n', ReadShared(log).Split('\n').TakeLast(15))}");
        }
        finally { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        output.WriteLine(await se);
        Assert.Equal(0, p.ExitCode);
        var lines = File.ReadAllLines(log);
        // Assert.Contains on an array compares whole lines, so the signal's name and the wording
        // must match exactly.
        Assert.Contains($"INFO desktop: SIG{signal} received; quitting", lines);
        // the quit path: the last save, the report, then the exit line (a worker thread's own note,
        // such as the background guard's, may still land after it)
        int saved = Array.IndexOf(lines, "INFO preferences saved");
        int exit = Array.FindLastIndex(lines, l => l.StartsWith("INFO desktop: exit 0 after ", StringComparison.Ordinal));
        // Both searches give -1 when nothing matches. Without this check a missing save would slip
        // through, as any exit line's index is greater than -1.
        Assert.True(saved >= 0, "no last save");
        Assert.True(exit > saved, "the exit line does not follow the last save");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt64() > 0);
        Assert.True(doc.RootElement.GetProperty("play_time").GetDouble() > 0);
    }

    /// <summary>
    /// Reads a log that the game may still have open for writing: the share flags allow for a
    /// writer, and for the file being renamed or deleted meanwhile. The text is a snapshot and may
    /// end in the middle of a line. The file must exist, as FileMode.Open throws otherwise, so the
    /// waiting loop asks File.Exists first.
    /// </summary>
    static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    [Fact]
    public void Surroundings_that_fail_end_in_a_message_or_a_warning_never_a_crash()
    {
        // One folder serves all three runs: the first succeeds in it, and the next two must fail
        // because of the display alone. /dev/full is a Linux device that opens normally and fails
        // each write as if the disk were full.
        var ud = Path.Combine(tmp, "ud");
        // a log file that takes no lines: the game still runs and saves
        var (code, _, stderr) = Run(Exe, "--headless", "--frames", "30", "--log", "/dev/full", "--user-data", ud);
        Assert.True(code == 0, stderr);
        Assert.Contains("cannot write the log file /dev/full", stderr);
        // The saved preferences show that the run got as far as its normal end with its log lost.
        Assert.True(File.Exists(Path.Combine(ud, "preferences.dat")));

        // no display at all: the game's own message, not a crash inside the window layer
        (code, _, stderr) = RunWith(60, new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, Exe, "--frames", "5", "--user-data", ud);
        // Without --headless the game needs a window, and it has to end with its own exit code 1;
        // a crash by signal would give another code.
        Assert.Equal(1, code);
        Assert.Contains("cannot open a window", stderr);
        // a display named that does not answer (no server there): the same, where raylib would crash
        (code, _, stderr) = RunWith(60, new() { ["DISPLAY"] = ":987", ["WAYLAND_DISPLAY"] = null }, Exe, "--frames", "5", "--user-data", ud);
        Assert.Equal(1, code);
        Assert.Contains("cannot open a window: the X display :987 does not answer", stderr);
    }

    /// <summary>
    /// The runs depend on each other: the newest log is riffrivals.log, and each start moves the
    /// older ones up by one number. Two runs leave .log and .1.log, and the third adds .2.log.
    /// </summary>
    [Fact]
    public void Logs_of_earlier_runs_are_kept_and_a_second_copy_is_told_about_the_first()
    {
        var ud = Path.Combine(tmp, "ud");
        var logs = Path.Combine(ud, "logs");
        for (int run = 0; run < 2; run++) Assert.Equal(0, Run(Exe, "--headless", "--frames", "5", "--user-data", ud).code);
        Assert.True(File.Exists(Path.Combine(logs, "riffrivals.log")));
        Assert.True(File.Exists(Path.Combine(logs, "riffrivals.1.log")));

        // held here as a running copy holds it
        using (var first = RiffRivals.Platform.Storage.FileLock.TryTake(Path.Combine(ud, "locks", "riffrivals.lock"), TimeSpan.Zero))
        {
            // A null here would mean that the lock was not obtained, and the run below would then
            // have no first copy to notice. It also shows that the two finished runs let go of the
            // lock.
            Assert.NotNull(first);
            // The second copy is warned, not refused: it still runs its frames and exits with 0.
            Assert.Equal(0, Run(Exe, "--headless", "--frames", "5", "--user-data", ud).code);
        }
        Assert.Contains("another copy of the game is running", File.ReadAllText(Path.Combine(logs, "riffrivals.log")));
        Assert.True(File.Exists(Path.Combine(logs, "riffrivals.2.log")));
    }

    [Fact]
    public void A_long_headless_run_reports_its_memory_and_fixed_size_summaries()
    {
        var report = Path.Combine(tmp, "r.json");
        var (code, _, stderr) = Run(Exe, "--headless", "--frames", "50000", "--report", report, "--user-data", Path.Combine(tmp, "ud"));
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        var memory = r.GetProperty("memory_mb");
        double peak = memory.GetProperty("peak").GetDouble(), end = memory.GetProperty("end").GetDouble();
        Assert.True(end > 0 && peak >= end, $"peak {peak}, end {end}");
        var quarters = memory.GetProperty("quarters").EnumerateArray().Select(q => q.GetDouble()).ToArray();
        Assert.Equal(4, quarters.Length);
        // The lower bound of 1 MB catches a quarter that was never sampled, and no quarter may
        // exceed the peak.
        Assert.All(quarters, q => Assert.InRange(q, 1, peak));
        // The list of slow frames is capped at 10 entries, so the report does not grow with the
        // 50000 frames of the run.
        Assert.InRange(r.GetProperty("slow_frames").GetArrayLength(), 0, 10);
        Assert.True(r.GetProperty("frame_ms").GetProperty("max").GetDouble() >= r.GetProperty("frame_ms").GetProperty("p99").GetDouble());
    }
}
