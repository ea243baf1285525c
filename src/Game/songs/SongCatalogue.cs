/*
 * Turns fixed tables of songs and weeks into the string maps that describe how each item is
 * staged. FillSongList writes the item ids in play order, and FillParameters then takes such a
 * list and stores one map per id it recognises. A song's map holds scene, animators, characters,
 * positions and portraits, while a week's map holds its three songs, a counter and a menu theme.
 * The tables refer to each other by id and to EnumClass by position and by name, so an edit here
 * usually needs a matching one there.
 */
namespace RiffRivals.Game;

/// <summary>The built-in list of songs and weeks and how each song is staged.</summary>
public static class SongCatalogue
{
    /// <summary>A song row: stage assets, characters with positions, portraits.</summary>
    sealed record SongRow(string id, string scene, string ui, string death,
        string gf, string gfX, string gfY, string bf, string bfX, string bfY,
        string? opponent, string? opX, string? opY, string opIconSick, string opIconShit);

    /// <summary>
    /// A row's index is its value in EnumClass.MusicName, so a new song goes at the same place in
    /// both; a row inserted in only one of them shifts the music of the songs after it. Positions
    /// are strings with a decimal point, such as "-0.5", and have to be parsed with the invariant
    /// culture, since a culture with a decimal comma can misread or reject them. The two icon
    /// columns must spell members of EnumClass.IconName; the compiler does not check them.
    /// </summary>
    static readonly SongRow[] Songs =
    {
        new("tutorial", "stage", "ui_bf_overridecontroller", "death_bf_overridecontroller", "gf_slow", "-1", "-0.5", "bf_slow", "2", "-1.5", null, null, null, "GF", "GF"),
        new("lumbatto", "stage", "ui_dad_overridecontroller", "death_bf_overridecontroller", "gf", "-1", "-0.5", "bf", "2", "-1.5", "dad", "-3.5", "-0.5", "dad_sick", "dad_shit"),
        new("vimble", "stage", "ui_dad_overridecontroller", "death_bf_overridecontroller", "gf", "-1", "-0.5", "bf", "2", "-1.5", "dad", "-3.5", "-0.5", "dad_sick", "dad_shit"),
        new("korvadel", "stage", "ui_dad_overridecontroller", "death_bf_overridecontroller", "gf", "-1", "-0.5", "bf", "2", "-1.5", "dad", "-3.5", "-0.5", "dad_sick", "dad_shit"),
        new("nastrel", "horror_house", "ui_spooky_overridecontroller", "death_bf_overridecontroller", "gf", "-1", "-0.5", "bf", "2", "-1.5", "spookykids", "-3.5", "-1.5", "nastrel_sick", "nastrel_shit"),
        new("quendal", "horror_house", "ui_spooky_overridecontroller", "death_bf_overridecontroller", "gf", "-1", "-0.5", "bf", "2", "-1.5", "spookykids", "-3.5", "-1.5", "nastrel_sick", "nastrel_shit"),
        new("drobbin", "horror_house", "ui_spooky_overridecontroller", "death_bf_overridecontroller", "gf", "-1", "-0.5", "bf", "2", "-1.5", "drobbin", "-3.5", "-1.5", "drobbin_sick", "drobbin_shit"),
        new("tizmo", "train", "ui_tizmo_overridecontroller", "death_bf_overridecontroller", "gf", "-1", "-0.5", "bf", "2", "-1.5", "tizmo", "-4", "-1.5", "tizmo_sick", "tizmo_shit"),
        new("brindock", "train", "ui_tizmo_overridecontroller", "death_bf_overridecontroller", "gf", "-1", "-0.5", "bf", "2", "-1.5", "tizmo", "-4", "-1.5", "tizmo_sick", "tizmo_shit"),
        new("skazzle", "train", "ui_tizmo_overridecontroller", "death_bf_overridecontroller", "gf", "-1", "-0.5", "bf", "2", "-1.5", "tizmo", "-4", "-1.5", "tizmo_sick", "tizmo_shit"),
        new("ombrin-tessen", "car", "ui_mom_overridecontroller", "death_bf_overridecontroller", "gf_car", "-1", "0", "bf_car", "2", "-1", "mom", "-4", "-1", "mom_sick", "mom_shit"),
        new("zornel", "car", "ui_mom_overridecontroller", "death_bf_overridecontroller", "gf_car", "-1", "0", "bf_car", "2", "-1", "mom", "-4", "-1", "mom_sick", "mom_shit"),
        new("pavvik", "car", "ui_mom_overridecontroller", "death_bf_overridecontroller", "gf_car", "-1", "0", "bf_car", "2", "-1", "mom", "-4", "-1", "mom_sick", "mom_shit"),
        new("caspol", "supermarket", "ui_winter_overridecontroller", "death_bf_overridecontroller", "gf_xmas", "0", "-1", "bf_xmas", "3", "-2", "mom_dad", "-3.5", "-1.5", "mom_dad_sick", "mom_dad_shit"),
        new("glimmock", "supermarket", "ui_winter_overridecontroller", "death_bf_overridecontroller", "gf_xmas", "0", "-1", "bf_xmas", "3", "-2", "mom_dad", "-3.5", "-1.5", "mom_dad_sick", "mom_dad_shit"),
        new("vaskel-vanthome", "evil_supermarket", "ui_winter_overridecontroller", "death_bf_overridecontroller", "gf_xmas", "0", "-1.3", "bf_xmas", "3", "-2.2", "drobbin_xmas", "-3.5", "-1.7", "drobbin_sick", "drobbin_shit"),
        new("yundaro", "school", "ui_yundaro_overridecontroller", "death_bf_overridecontroller", "gf_pixel", "-1", "-0.5", "bf_pixel", "2", "-1.5", "yundaro", "-4.5", "-1", "yundaro", "yundaro"),
        new("plimm", "bad_school", "ui_yundaro_overridecontroller", "death_bf_overridecontroller", "gf_pixel", "-1", "-0.5", "bf_pixel", "2", "-1.5", "yundaro_bad", "-4.5", "-1", "yundaro", "yundaro"),
        new("skerrow", "evil_school", "ui_yundaro_overridecontroller", "death_bf_overridecontroller", "gf_pixel", "-1", "-0.5", "bf_pixel", "2", "-1.5", "skerrow", "-4.5", "-1", "skerrow", "skerrow"),
        new("huzzok", "battleground", "ui_dovrick_overridecontroller", "death_bf_overridecontroller", "gf_tank", "-1", "-0.5", "bf", "2", "-1.5", "dovrick", "-4.25", "-1.25", "dovrick_sick", "dovrick_shit"),
        new("brazzik", "battleground", "ui_dovrick_overridecontroller", "death_bf_overridecontroller", "gf_tank", "-1", "-0.5", "bf", "2", "-1.5", "dovrick", "-4.25", "-1.25", "dovrick_sick", "dovrick_shit"),
        new("quillet", "battleground", "ui_dovrick_overridecontroller", "death_bf_gf_overridecontroller", "gf_tizmo", "-1", "-0.5", "bf_gf", "2", "-1.5", "dovrick", "-4.25", "-1.25", "dovrick_sick", "dovrick_shit"),
    };

    /// <summary>Weeks: the three songs in order and the menu theme.</summary>
    static readonly (string id, string s1, string s2, string s3, string ui)[] Weeks =
    {
        ("week1", "lumbatto", "vimble", "korvadel", "ui_dad_overridecontroller"),
        ("week2", "nastrel", "quendal", "drobbin", "ui_spooky_overridecontroller"),
        ("week3", "tizmo", "brindock", "skazzle", "ui_tizmo_overridecontroller"),
        ("week4", "ombrin-tessen", "zornel", "pavvik", "ui_mom_overridecontroller"),
        ("week5", "caspol", "glimmock", "vaskel-vanthome", "ui_winter_overridecontroller"),
        ("week6", "yundaro", "plimm", "skerrow", "ui_yundaro_overridecontroller"),
        ("week7", "huzzok", "brazzik", "quillet", "ui_dovrick_overridecontroller"),
    };

    /// <summary>The song ids in catalogue order (the order of the music enumeration).</summary>
    public static IEnumerable<string> SongIds => Songs.Select(s => s.id);
    /// <summary>
    /// Week ids share the song list and the parameter table with song ids, so a week must not be
    /// named like a song: FillParameters looks among the songs first and would stage the song
    /// instead.
    /// </summary>
    public static IEnumerable<string> WeekIds => Weeks.Select(w => w.id);

    /// <summary>Appends the 29 items: the tutorial, then each week's three songs followed by the week.</summary>
    public static void FillSongList(List<string> list)
    {
        // The tutorial belongs to no week, so it is added by hand. The list is not cleared first,
        // and a second call on the same list would append the items again.
        list.Add("tutorial");
        // Each week comes after its own songs: the list starts tutorial, lumbatto, vimble,
        // korvadel, week1, nastrel. The sizes add up as 1 + 7 × 4 = 29.
        foreach (var w in Weeks)
        {
            list.Add(w.s1); list.Add(w.s2); list.Add(w.s3);
            list.Add(w.id);
        }
    }

    /// <summary>Adds a parameter map for every item of the song list, in its order.</summary>
    public static void FillParameters(IReadOnlyList<string> songList, Dictionary<string, Dictionary<string, string>> table)
    {
        // An id found in neither table is passed over without an entry or a message, so a caller
        // cannot count on a key for an id that did not come from FillSongList.
        foreach (var id in songList)
        {
            // The index is kept rather than just the row, because it also selects the music name
            // below. FindIndex gives -1 when there is no match, which sends the id on to the week
            // lookup.
            var song = Array.FindIndex(Songs, s => s.id == id);
            if (song >= 0)
            {
                var s = Songs[song];
                // The music name comes from the row's position, not from its id, because an
                // enumeration member cannot contain a hyphen: "ombrin-tessen" is row 10, and value
                // 10 prints as "ombrin_tessen". An index past the last member would print as a
                // bare number instead of failing.
                var p = new Dictionary<string, string>
                {
                    ["scene"] = s.scene,
                    ["ui_animator"] = s.ui,
                    ["music"] = ((EnumClass.MusicName)song).ToString(),
                    ["gf"] = s.gf, ["gf_pos_x"] = s.gfX, ["gf_pos_y"] = s.gfY,
                    ["bf"] = s.bf, ["bf_pos_x"] = s.bfX, ["bf_pos_y"] = s.bfY,
                    ["death_animator"] = s.death,
                };
                // The tutorial has no opponent, and its map then lacks all three opponent keys
                // instead of holding empty values, so readers must test for the key. A row that
                // names an opponent must give both coordinates too, as the null checks are
                // switched off here.
                if (s.opponent != null)
                {
                    p["opponent"] = s.opponent; p["opponent_pos_x"] = s.opX!; p["opponent_pos_y"] = s.opY!;
                }
                // The player's portraits are the same for every song, whatever bf character the
                // row stages. Using nameof makes a renamed enumeration member carry through to the
                // map.
                p["bf_icon_sick"] = nameof(EnumClass.IconName.BF_sick);
                p["bf_icon_shit"] = nameof(EnumClass.IconName.BF_shit);
                // The opponent's portraits are set even without an opponent: the tutorial shows GF
                // for both.
                p["opponent_icon_sick"] = s.opIconSick;
                p["opponent_icon_shit"] = s.opIconShit;
                // Assigning by index replaces an earlier entry, so a repeated id or a second call
                // does no harm, whereas Add would throw. Each id gets a dictionary of its own, so
                // changing one song's values leaves the others alone.
                table[id] = p;
                continue;
            }
            // Only ids that are not songs get this far, because the song branch ends with
            // continue.
            var w = Array.FindIndex(Weeks, x => x.id == id);
            if (w >= 0)
            {
                var wk = Weeks[w];
                // The key "current" starts at "1", matching the numbering of song1 to song3. As
                // the map is built anew on each call, filling the table again also sets a changed
                // counter back to "1".
                table[id] = new Dictionary<string, string>
                {
                    ["song1"] = wk.s1, ["song2"] = wk.s2, ["song3"] = wk.s3, ["current"] = "1", ["ui_animator"] = wk.ui,
                };
            }
        }
    }
}
