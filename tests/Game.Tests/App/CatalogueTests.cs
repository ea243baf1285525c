/*
 * Guards the song catalogue, a table of string parameters by song or week id. Table fills the id
 * list and then the parameters built from it, afresh for each call, so no state passes between
 * tests. The checks cover which keys exist and in what order, selected values, and the match
 * between list order and the MusicName enum.
 */
using RiffRivals.Game;

namespace RiffRivals.Game.Tests.App;

public class CatalogueTests
{
    static Dictionary<string, Dictionary<string, string>> Table(out List<string> list)
    {
        list = new List<string>();
        SongCatalogue.FillSongList(list);
        var t = new Dictionary<string, Dictionary<string, string>>();
        SongCatalogue.FillParameters(list, t);
        return t;
    }

    [Fact]
    public void Songs_have_their_keys_in_order_and_the_tutorial_has_no_opponent()
    {
        var t = Table(out var list);
        // Songs and weeks share this one table, so the 29 entries include both.
        Assert.Equal(29, t.Count);
        Assert.Equal(new[] { "scene", "ui_animator", "music", "gf", "gf_pos_x", "gf_pos_y", "bf", "bf_pos_x", "bf_pos_y", "death_animator",
            "opponent", "opponent_pos_x", "opponent_pos_y", "bf_icon_sick", "bf_icon_shit", "opponent_icon_sick", "opponent_icon_shit" }, t["lumbatto"].Keys);
        // Three fewer than the 17 keys of lumbatto: opponent and its two positions are missing.
        // The opponent icon keys remain and name GF.
        Assert.Equal(14, t["tutorial"].Count);
        Assert.False(t["tutorial"].ContainsKey("opponent"));
        Assert.Equal("GF", t["tutorial"]["opponent_icon_shit"]);
        var songs = list.Where(i => !i.StartsWith("week")).ToList();
        // A song's position in the list, with the weeks left out, must equal its MusicName value.
        // Moving or inserting a song on one side alone breaks the match from that point on.
        for (int i = 0; i < songs.Count; i++)
            Assert.Equal(((EnumClass.MusicName)i).ToString(), t[songs[i]]["music"]);
    }

    /// <summary>
    /// Ids are written with hyphens but music names with underscores, as the enum needs. Numbers
    /// are kept as text with a decimal point.
    /// </summary>
    [Theory]
    [InlineData("ombrin-tessen", "music", "ombrin_tessen")]
    [InlineData("vaskel-vanthome", "music", "vaskel_vanthome")]
    [InlineData("quillet", "death_animator", "death_bf_gf_overridecontroller")]
    [InlineData("quillet", "bf", "bf_gf")]
    [InlineData("plimm", "bf", "bf_pixel")]
    [InlineData("plimm", "bf_icon_sick", "BF_sick")]
    [InlineData("vaskel-vanthome", "gf_pos_y", "-1.3")]
    [InlineData("huzzok", "opponent_pos_x", "-4.25")]
    [InlineData("week4", "song1", "ombrin-tessen")]
    [InlineData("week6", "current", "1")]
    public void Parameter_values(string id, string key, string value) => Assert.Equal(value, Table(out _)[id][key]);

    [Fact]
    public void Only_quillet_uses_the_two_character_death_and_weeks_have_five_keys()
    {
        var t = Table(out _);
        Assert.Single(t, kv => kv.Value.TryGetValue("death_animator", out var d) && d == "death_bf_gf_overridecontroller");
        // Weeks are told apart by their id's prefix alone, so a song whose id began with "week"
        // would be checked as a week here.
        foreach (var w in t.Where(kv => kv.Key.StartsWith("week")))
            Assert.Equal(new[] { "song1", "song2", "song3", "current", "ui_animator" }, w.Value.Keys);
    }
}
