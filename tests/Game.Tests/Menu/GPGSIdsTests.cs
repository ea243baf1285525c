/*
 * Checks how a song-list key becomes a leaderboard identifier: ConstantName turns the key into a
 * setting name, and ForKey looks that name up in the AppSettings of the current Runtime. GPGSIds
 * is static and is never handed the runtime, so a test has to create one and add its settings
 * before asking for identifiers.
 */
using RiffRivals.Platform;
using RiffRivals.Platform.Services;

namespace RiffRivals.Game.Tests.Menu;

[Collection("Singletons")]
public class GPGSIdsTests
{
    /// <summary>
    /// Climbs from the test output folder to the folder holding the solution file, so the real
    /// settings are read wherever the build puts its output. It throws if it reaches the top
    /// without finding it.
    /// </summary>
    static string SettingsFile()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RiffRivals.slnx"))) return Path.Combine(d.FullName, "src", "Desktop", "riffrivals.settings.json");
        throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Hyphens become underscores, and a week's number is split off with one: week1 gives week_1.
    /// </summary>
    [Theory]
    [InlineData("tutorial", "leaderboard_tutorial")]
    [InlineData("ombrin-tessen", "leaderboard_ombrin_tessen")]
    [InlineData("vaskel-vanthome", "leaderboard_vaskel_vanthome")]
    [InlineData("week1", "leaderboard_week_1")]
    [InlineData("week7", "leaderboard_week_7")]
    public void Constant_names_follow_the_song_list_key(string key, string name) => Assert.Equal(name, GPGSIds.ConstantName(key));

    [Fact]
    public void Every_song_list_item_has_its_own_18_character_identifier_in_the_settings()
    {
        var rt = new Runtime();
        rt.services.Add(AppSettings.Load(SettingsFile()));
        var keys = new List<string>();
        SongCatalogue.FillSongList(keys);
        Assert.Equal(keys.Select(GPGSIds.ConstantName), GPGSIds.Names);
        var ids = keys.Select(k => GPGSIds.ForKey(k)).ToList();
        Assert.All(ids, id => Assert.Equal(18, id!.Length));
        // The list has 22 songs and 7 weeks; a pasted duplicate would lower the count of distinct
        // identifiers.
        Assert.Equal(29, ids.Distinct().Count());
        Assert.Equal(ids[0], GPGSIds.leaderboard_tutorial);
        Assert.Equal(ids[^1], GPGSIds.leaderboard_week_7);
        Assert.Equal(ids[13], GPGSIds.leaderboard_ombrin_tessen);
    }

    /// <summary>
    /// An unknown key gives null instead of an exception, even for week8, which has the form of a
    /// valid key.
    /// </summary>
    [Theory]
    [InlineData("nosuchsong")]
    [InlineData("week8")]
    [InlineData("")]
    public void A_key_without_a_constant_has_no_identifier(string key)
    {
        var rt = new Runtime();
        rt.services.Add(AppSettings.Load(SettingsFile()));
        Assert.Null(GPGSIds.ForKey(key));
    }

    [Fact]
    public void A_constant_missing_from_the_settings_gives_no_identifier_and_a_warning()
    {
        var rt = new Runtime();
        rt.services.Add(new AppSettings(new() { ["leaderboard_tutorial"] = "CgkIr1ffRvlsEAIQAQ" }));
        using var log = new Log.Capture();
        Assert.Equal("CgkIr1ffRvlsEAIQAQ", GPGSIds.ForKey("tutorial"));
        // Unlike an unknown key, zornel does have a constant; only its setting is absent, so the
        // warning names the setting to add.
        Assert.Null(GPGSIds.ForKey("zornel"));
        Assert.Contains(log.Lines, l => l.level == LogLevel.Warning && l.text.Contains("leaderboard_zornel"));
    }
}
