/*
 * Starts the game as a separate process and judges it from outside, by its exit code, its error
 * output and the files it leaves. Run passes the arguments on, keeps the player data inside a
 * temporary folder and returns once the process has ended; the tests then read the JSON report,
 * the logs or the screenshot from that folder. The window test goes through xvfb-run, and
 * XvfbFactAttribute skips it where that tool is not on the PATH.
 */
using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>Runs the built game executable (copied beside the tests with its data folder).</summary>
public sealed class ProgramRunTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a folder of its own and
    /// Dispose removes it afterwards. An IOException while deleting is swallowed, so a leftover
    /// folder does not turn a passed test into a failed one.
    /// </summary>
    readonly string tmp = Directory.CreateTempSubdirectory("rr-run").FullName;
    public void Dispose() { try { Directory.Delete(tmp, recursive: true); } catch (IOException) { } }

    static string Exe => Path.Combine(AppContext.BaseDirectory, "RiffRivals.Desktop");

    (int code, string stdout, string stderr) Run(string file, params string[] args)
    {
        // UseShellExecute must be false, as .NET allows neither redirected streams nor a changed
        // environment with the shell. ArgumentList passes each argument whole, so paths with
        // spaces need no quoting.
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // the game must not pick up the developer's own profile
        start.Environment["XDG_DATA_HOME"] = Path.Combine(tmp, "xdg");
        using var p = Process.Start(start)!;
        // Both streams are read while the process runs. If reading waited for the exit, a game
        // that filled a pipe would block on writing and never get there.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(90)))
        {
            // The whole tree is killed because file may be xvfb-run, whose children are the
            // display server and the game; killing the parent alone would leave them running.
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(file)} {string.Join(' ', args)} did not exit within 90 s");
        }
        output.WriteLine(se.Result);
        return (p.ExitCode, so.Result, se.Result);
    }

    [Fact]
    public void A_headless_run_quits_after_its_frames_and_reports()
    {
        var report = Path.Combine(tmp, "r.json");
        var userData = Path.Combine(tmp, "ud");
        // --log names an additional file: the log under the user data folder is written as well,
        // and both are checked at the end.
        var (code, _, _) = Run(Exe, "--headless", "--frames", "120", "--report", report, "--user-data", userData, "--log", Path.Combine(tmp, "extra.log"));

        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        Assert.False(string.IsNullOrEmpty(r.GetProperty("scene").GetString()));
        // The first frame must have taken measurable time, while the percentiles below may be
        // zero, as a very short frame can round down to that.
        Assert.True(r.GetProperty("first_frame_ms").GetDouble() > 0);
        foreach (var key in new[] { "frame_ms", "update_ms" })
            foreach (var stat in new[] { "p50", "p99", "max" })
                Assert.True(r.GetProperty(key).GetProperty(stat).GetDouble() >= 0);
        foreach (var level in new[] { "info", "warning", "error" })
            Assert.True(r.GetProperty("log").GetProperty(level).GetInt32() >= 0);
        // These facts are checked for presence only, since their values depend on the machine and
        // the profile.
        foreach (var fact in new[] { "language_code", "installer_name", "services_allow", "play_time" })
            Assert.True(r.TryGetProperty(fact, out _), fact);
        Assert.True(File.Exists(Path.Combine(userData, "logs", "riffrivals.log")));
        Assert.StartsWith("INFO ", File.ReadAllLines(Path.Combine(tmp, "extra.log"))[0]);
    }

    /// <summary>
    /// The third case uses known options with proper values; it is the pair that is refused, as a
    /// headless run has no window to take a picture of.
    /// </summary>
    [Theory]
    [InlineData("--frames", "nope")]
    [InlineData("--no-such-option")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void A_bad_command_line_exits_with_2_and_says_why(params string[] args)
    {
        var (code, _, stderr) = Run(Exe, args);
        Assert.Equal(2, code);
        Assert.Contains("riff rivals:", stderr);
    }

    [XvfbFact]
    public void The_window_draws_a_screenshot_that_is_not_blank()
    {
        var xvfb = XvfbFactAttribute.XvfbRun!;
        var shot = Path.Combine(tmp, "shot.png");
        var report = Path.Combine(tmp, "r.json");
        // For xvfb-run, -a picks a free display number, so parallel runs do not collide, and -s
        // hands the screen size to the server. The screenshot is due at frame 60 of 90, which
        // leaves it time to be written before the game quits.
        var (code, _, stderr) = Run(xvfb, "-a", "-s", "-screen 0 1280x720x24", Exe,
            "--frames", "90", "--screenshot", shot, "--screenshot-frame", "60", "--report", report, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.True(File.Exists(shot), "no screenshot written");
        var colours = PngColours.Distinct(File.ReadAllBytes(shot), limit: 64);
        Assert.True(colours.Count > 1, "the screenshot is one colour");
        Assert.Contains(colours, c => c != 0x000000);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(90, doc.RootElement.GetProperty("frames").GetInt32());
    }

}

/// <summary>Runs only where xvfb-run can give the game a display.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    /// <summary>
    /// Looked up once, in PATH order, and shared by the tests that need a display. It is null when
    /// no folder has the tool or PATH is unset.
    /// </summary>
    public static readonly string? XvfbRun =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    public XvfbFactAttribute()
    {
        // A non-null Skip makes xUnit report the test as skipped with this text instead of running
        // it.
        if (XvfbRun == null) Skip = "xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth)";
    }
}
