using RiffRivals.Content.Components;
using RiffRivals.Game;

namespace RiffRivals.Content.Tests.Game;

[Collection("Singletons")]
public class BootTests
{
    [Theory]
    [InlineData("English", "Sugar Rush")]
    [InlineData("Korean", null)]
    [InlineData("ChineseSimplified", null)]
    public void The_title_screen_lists_every_item_with_its_localized_name_and_score(string language, string? second)
    {
        using var h = new GameHarness(new BootOptions { headless = true }, language);
        h.prefs.store.values["songs_score"] = "lumbatto:4210|week1:9000";
        h.Frames(5);
        Assert.Equal("Loading", h.rt.activeScene.name);
        var title = h.rt.FindFirst<TitleScreen>()!;
        Assert.Equal(29, title.rows.Count);
        var table = LocalizationManager.instance!;
        var app = ManagementApp.instance!;
        for (int i = 0; i < 29; i++)
        {
            Assert.Equal(table.GetLocalizedValue(app.list_songs[i]), title.rows[i].name.text);
            Assert.NotEqual(table.missingTextString, title.rows[i].name.text);
        }
        if (second != null) Assert.Equal(second, title.rows[1].name.text);
        Assert.Equal("4210", title.rows[1].score.text);
        Assert.Equal("9000", title.rows[4].score.text);
        Assert.Equal(table.GetLocalizedValue("loading_game"), h.rt.FindObject("Text_Charging")!.GetComponent<RiffRivals.Platform.UI.TextLabel>()!.text);
        Assert.DoesNotContain(h.log.Lines, l => l.level == RiffRivals.Platform.LogLevel.Error);
    }

    [Fact]
    public void An_unknown_battle_on_the_command_line_is_logged_and_the_title_screen_stays()
    {
        using var h = new GameHarness(new BootOptions { headless = true, battle = "nosuchsong" });
        h.Frames(10);
        Assert.Equal("Loading", h.rt.activeScene.name);
        Assert.Contains(h.log.Lines, l => l.text.Contains("nosuchsong"));
    }
}
