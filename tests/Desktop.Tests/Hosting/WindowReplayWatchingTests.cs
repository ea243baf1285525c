using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>A replay watched in the window, whatever its frame rate.</summary>
public sealed class WindowReplayWatchingTests(ITestOutputHelper testOutput) : GameProcessTests(testOutput)
{
    [XvfbFact]
    public async Task A_replay_watched_in_the_window_plays_the_same_at_any_frame_rate()
    {
        // recorded headless, where it takes a second: a replay recorded in the window verifies
        // headless to the very same result, so the window's watching starts from the same input
        var userData = Path.Combine(tmp, "ud");
        var (code, _, stderr) = Run(Exe, "--headless", "--battle", "lumbatto", "--difficulty", "1", "--autoplay", "--exit-on-results", "--user-data", userData);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var replay = Path.Combine(userData, "replays", "best-lumbatto.rrreplay");
        Assert.True(File.Exists(replay), "no replay kept");

        // played in the window at 30 and 144 frames a second and with hitches, side by side: the
        // same points and health at every tick (the trace) as the recording
        var runs = new[] { new[] { "--fps", "30" }, new[] { "--fps", "144" }, new[] { "--stall-every", "120:80" } }
            .Select((extra, i) => Task.Run(() =>
            {
                var report = Path.Combine(tmp, $"watch{i}.json");
                var args = new List<string> { "-a", "-s", "-screen 0 1280x720x24", Exe, "--replay", replay, "--exit-on-results", "--report", report, "--user-data", Path.Combine(tmp, $"w{i}") };
                args.AddRange(extra);
                var (c, _, err) = RunFor(300, XvfbFactAttribute.XvfbRun!, args.ToArray());
                return (extra: string.Join(' ', extra), code: c, err, report);
            })).ToArray();
        foreach (var (extra, c, err, report) in await Task.WhenAll(runs))
        {
            Assert.True(c == 0, $"{extra}: exit {c}: {err}");
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var watched = doc.RootElement.GetProperty("replay");
            Assert.True(watched.GetProperty("agrees").GetBoolean(), $"{extra}: differs in {watched.GetProperty("differences").GetRawText()}");
            Assert.Equal(25440, watched.GetProperty("points").GetInt32());
        }
    }
}
