using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>The built game in a real window under Xvfb: what it draws and how the bots play there.</summary>
public sealed class WindowRunTests(ITestOutputHelper testOutput) : GameProcessTests(testOutput)
{
    [XvfbFact]
    public void The_window_draws_a_screenshot_that_is_not_blank()
    {
        var xvfb = XvfbFactAttribute.XvfbRun!;
        var shot = Path.Combine(tmp, "shot.png");
        var report = Path.Combine(tmp, "r.json");
        // ten seconds in: one second in, a busy machine had not drawn its first pictures yet
        var (code, _, stderr) = Run(xvfb, "-a", "-s", "-screen 0 1280x720x24", Exe,
            "--frames", "610", "--screenshot", shot, "--screenshot-frame", "600", "--report", report, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.True(File.Exists(shot), "no screenshot written");
        var colours = PngColours.Distinct(File.ReadAllBytes(shot), limit: 64);
        Assert.True(colours.Count > 1, "the screenshot is one colour");
        Assert.Contains(colours, c => c != 0x000000);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(610, doc.RootElement.GetProperty("frames").GetInt32());
    }

    [XvfbFact]
    public void A_battle_in_the_window_shows_notes_and_characters_mid_song()
    {
        var shot = Path.Combine(tmp, "battle.png");
        var report = Path.Combine(tmp, "r.json");
        // half a minute in: mid-song however long a busy machine took to load the battle (it took
        // more than the 15 s of the 900 frames this ran for once)
        var (code, _, stderr) = Run(XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", Exe,
            "--battle", "lumbatto", "--autoplay", "--frames", "1800", "--screenshot", shot, "--screenshot-frame", "1780",
            "--report", report, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal("Battles", r.GetProperty("scene").GetString());
        var battle = r.GetProperty("battle");
        Assert.True(battle.GetProperty("player_notes").GetInt32() + battle.GetProperty("opponent_notes").GetInt32() > 0, "no notes by the screenshot");
        // a stage with three characters, notes and the HUD has far more colours than the title screen's flat panels
        Assert.True(PngColours.Distinct(File.ReadAllBytes(shot), limit: 2000).Count >= 2000, "the battle screenshot is nearly flat");
    }

    [XvfbFact]
    public void In_the_window_the_scope_bot_takes_every_note_with_the_pointer()
    {
        var report = Path.Combine(tmp, "r.json");
        // 23 s of the battle, however long its loading took
        var (code, _, stderr) = Run(XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", Exe,
            "--battle", "lumbatto", "--autoplay", "scope", "--script", Script("after Battles", "wait 1400", "quit"), "--frames", "10000",
            "--report", report, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var battle = doc.RootElement.GetProperty("battle");
        Assert.Equal("scope", battle.GetProperty("controls").GetString());
        var grades = battle.GetProperty("grades");
        Assert.True(grades.GetProperty("sick").GetInt32() > 0, "nothing was taken");
        Assert.Equal(0, grades.GetProperty("miss").GetInt32() + grades.GetProperty("shit").GetInt32());
    }
}
