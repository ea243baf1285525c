using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>The window's pictures when the scene or the window's size changes under it.</summary>
public sealed class WindowPicturesTests(ITestOutputHelper testOutput) : GameProcessTests(testOutput)
{
    [XvfbFact]
    public void Quitting_a_battle_for_the_menu_does_not_freeze_the_window()
    {
        // in the battle however long its loading took, and over once the menu has run a second
        var script = Script("after Battles", "wait 120", "tap Escape", "wait 30", "click panel_pause/Quit", "after Menu", "wait 60", "quit");
        var report = Path.Combine(tmp, "r.json");
        var (code, _, stderr) = Run(XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", Exe,
            "--battle", "lumbatto", "--autoplay", "--script", script, "--frames", "5000",
            "--report", report, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal("Menu", r.GetProperty("scene").GetString());
        // the menu is made without a loading screen: it waited 3 s for pictures no frame would take,
        // however fast the machine. Only the menu's frames are judged: a busy machine's battle loading
        // has taken over 3 s in one frame
        double longest = r.GetProperty("longest_frame_ms_by_scene").GetProperty("Menu").GetDouble();
        Assert.True(longest < 2500, $"the longest frame in the menu took {longest:F0} ms");
    }

    [XvfbFact]
    public void A_window_made_larger_gets_its_pictures_made_again_at_its_new_size()
    {
        var shot = Path.Combine(tmp, "large.png");
        var log = Path.Combine(tmp, "run.log");
        // the size changes at a drawn frame, and a busy machine draws fewer frames than it ticks:
        // the run goes on long enough for the pictures to be made again after it however busy
        var (code, _, stderr) = Run(XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1920x1080x24", Exe,
            "--window", "640x360", "--resize-at", "300:1600x900", "--frames", "1800", "--screenshot", shot, "--screenshot-frame", "1790",
            "--log", log, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.Contains("drawing at 640x360"));
        Assert.Contains(lines, l => l.Contains("renderer: pictures made again for 1600x900"));
        // the screenshot is of the game screen at the window's new pixel size
        var png = File.ReadAllBytes(shot);
        Assert.Equal(1600, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(900, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.True(PngColours.Distinct(png, limit: 64).Count > 1, "the screenshot is one colour");
    }
}
