using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>A replay recorded in the window, checked headless.</summary>
public sealed class WindowReplayRecordingTests(ITestOutputHelper testOutput) : GameProcessTests(testOutput)
{
    [XvfbFact]
    public void A_replay_recorded_in_the_window_verifies_headless_to_the_headless_score()
    {
        // the keyboard, read every drawn frame with its keys up, must not lift the keys the bot holds:
        // in the window the trails score as headless (84 pieces, 25,440 points)
        var userData = Path.Combine(tmp, "ud");
        var (code, _, stderr) = RunFor(240, XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", Exe,
            "--battle", "lumbatto", "--difficulty", "1", "--autoplay", "--exit-on-results", "--user-data", userData);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var replay = Path.Combine(userData, "replays", "best-lumbatto.rrreplay");
        Assert.True(File.Exists(replay), "the window kept no replay");

        (code, var stdout, stderr) = Run(Exe, "--verify-replay", replay);
        Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
        using var doc = JsonDocument.Parse(stdout);
        Assert.Equal("agree", doc.RootElement.GetProperty("verdict").GetString());
        var recorded = doc.RootElement.GetProperty("recorded");
        Assert.Equal(25440, recorded.GetProperty("points").GetInt32());
        Assert.Equal(84, recorded.GetProperty("grades").GetProperty("extra").GetInt32());
    }
}
