/*
 * Covers the app object that lives as long as the game: its song catalogue, the text form of
 * scores and services, merging with what is on disk, and saving at quit. Most tests fill the
 * world's in-memory store, start the loading scene, change a score through the static instance and
 * read the text that a save produces. Where two copies of the game share a file, a real encrypted
 * store takes its place. Because instance, play time and the services flag are static, the tests
 * may not overlap with others that use them.
 */
using System.Globalization;
using RiffRivals.Game;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Game.Tests.App;

[Collection("Singletons")]
public class ManagementAppTests
{
    [Fact]
    public void Start_up_builds_the_catalogue_and_a_first_save_writes_29_zero_scores()
    {
        using var w = new AppWorld();
        w.StartLoadingScene();
        var app = ManagementApp.instance!;
        Assert.Equal(29, app.list_songs.Count);
        Assert.Equal(new[] { "tutorial", "lumbatto", "vimble", "korvadel", "week1", "nastrel" }, app.list_songs.Take(6));
        Assert.Equal("week7", app.list_songs[^1]);
        // The scores are written in list order, and the parameters have to carry the same ids in
        // the same order.
        Assert.Equal(app.list_songs, app.battle_parameters.Keys);
        Assert.True(w.log.Has("Before first Scene loaded"));
        Assert.True(w.log.Has("awake management") && w.log.Has("start management") && w.log.Has("get local save data"));
        Assert.Equal("", w.prefs.store.GetString("services"));
        Assert.Equal("pw", w.prefs.password);

        var text = app.SetPrefsSongsScore();
        Assert.StartsWith("tutorial:0|lumbatto:0|vimble:0|korvadel:0|week1:0|nastrel:0", text);
        Assert.EndsWith("week7:0", text);
        Assert.Equal(29, text.Split('|').Length);

        app.songs_score["vimble"] = 4210;
        app.songs_score["week3"] = 777;
        var pairs = app.SetPrefsSongsScore().Split('|');
        Assert.Equal("vimble:4210", pairs[2]);
        // Finds week3 by its neighbour, so the check is on the order of the songs and not only on
        // the value.
        Assert.Equal("week3:777", pairs[Array.IndexOf(pairs, "skazzle:0") + 1]);
    }

    [Fact]
    public void Stored_scores_are_read_back_with_bad_pieces_skipped_and_unknown_ids_dropped_at_the_next_save()
    {
        using var w = new AppWorld();
        // The second vimble piece is valid and must win over the broken first one, and the
        // negative score is read as it stands.
        w.prefs.store.values["songs_score"] = "tutorial:120|vimble:notanumber|nocolon|gone:5|week2:-3|vimble:99";
        w.prefs.store.values["services"] = "";
        w.StartLoadingScene();
        var app = ManagementApp.instance!;
        Assert.Equal(120, app.songs_score["tutorial"]);
        Assert.Equal(99, app.songs_score["vimble"]);
        Assert.Equal(-3, app.songs_score["week2"]);
        Assert.Equal(0, app.songs_score["korvadel"]);
        Assert.DoesNotContain("gone", app.SetPrefsSongsScore());
        Assert.Contains(w.log.Lines, l => l.text.Contains("skipped 'nocolon'"));
    }

    [Fact]
    public void Two_copies_on_one_store_never_lower_a_best_whichever_saves_last()
    {
        var dir = Directory.CreateTempSubdirectory("rr-two-copies").FullName;
        var file = Path.Combine(dir, "preferences.dat");
        try
        {
            // the other copy started before this one and quits after it, with no new best of its own
            var other = new EncryptedPreferences(file, "pw", "salt");
            // With this merge set, Save combines its own text with what another copy has written
            // since, instead of overwriting it.
            other.SetMerge("songs_score", ManagementApp.MergeSongsScore);
            other.SetString("songs_score", "tutorial:0|vimble:0|korvadel:500");
            other.Save();

            using var w = new AppWorld();
            w.rt.services.Add<IPreferencesProvider>(new FilePreferencesProvider(file));
            w.StartLoadingScene();
            var app = ManagementApp.instance!;
            Assert.Equal(500, app.songs_score["korvadel"]);
            app.songs_score["vimble"] = 28910;
            // Lower than the 500 just read: a save from this copy must not pull the stored best
            // down.
            app.songs_score["korvadel"] = 12;
            other.SetString("songs_score", "tutorial:40|vimble:0|korvadel:900|gone:7");
            other.Save();
            app.SetPlayerPrefData();
            // this copy now shows the other's better bests too
            Assert.Equal(900, app.songs_score["korvadel"]);
            Assert.Equal(40, app.songs_score["tutorial"]);

            // The last writer is the copy whose own text says vimble:0, so 28910 survives only if
            // this save merges too.
            other.Save();
            // Opened anew, so the values come from the file and not from either copy's memory.
            var stored = new EncryptedPreferences(file, "pw", "salt").GetString("songs_score").Split('|');
            Assert.Equal(29, stored.Length);
            Assert.Contains("vimble:28910", stored);
            Assert.Contains("korvadel:900", stored);
            Assert.Contains("tutorial:40", stored);
            Assert.DoesNotContain(stored, p => p.StartsWith("gone"));
        }
        finally { Directory.Delete(dir, true); }
    }

    /// <summary>
    /// A song missing on both sides gets 0, yet vimble at -3 and -9 gives -3: a missing score does
    /// not count as a 0 to be beaten. In the second row the unreadable vimble:x is passed over for
    /// the 8 after it.
    /// </summary>
    [Theory]
    [InlineData("tutorial:5|vimble:-3", "tutorial:2|vimble:-9|week1:4", "tutorial:5|lumbatto:0|vimble:-3|korvadel:0|week1:4")]
    [InlineData("", "vimble:x|vimble:8", "tutorial:0|lumbatto:0|vimble:8")]
    public void Merged_bests_are_the_higher_of_each_pair_in_song_list_order(string onDisk, string mine, string starts)
    {
        var merged = ManagementApp.MergeSongsScore(onDisk, mine);
        Assert.StartsWith(starts, merged);
        Assert.Equal(29, merged.Split('|').Length);
    }

    /// <summary>
    /// The pieces may come in either order, and one that cannot be used leaves the value before it.
    /// In the last row 4 stands, because the infinite, negative and overflowing times after it are
    /// refused.
    /// </summary>
    [Theory]
    [InlineData("ServicesAllow:False|PlayTime:12.5", false, 12.5)]
    [InlineData("PlayTime:3|ServicesAllow:True", true, 3.0)]
    [InlineData("ServicesAllow:maybe|PlayTime:x|Other:1|PlayTime:7", true, 7.0)]
    [InlineData("ServicesAllow:True|PlayTime:Infinity", true, 0.0)]
    [InlineData("PlayTime:NaN", true, 0.0)]
    [InlineData("PlayTime:4|PlayTime:-Infinity|PlayTime:-2|PlayTime:1e999", true, 4.0)]
    public void The_services_text_is_restored_before_the_first_scene(string stored, bool allow, double playTime)
    {
        using var w = new AppWorld();
        w.prefs.store.values["songs_score"] = "";
        w.prefs.store.values["services"] = stored;
        // Called directly, without starting a scene, to show that the values are there before any
        // scene object could ask for them.
        ManagementApp.OnBeforeSceneLoadRuntimeMethod();
        Assert.Equal(allow, ServicesScript.services_allow);
        Assert.Equal(playTime, ManagementApp.play_time);
    }

    [Fact]
    public void Numbers_use_the_invariant_culture_even_when_the_thread_started_as_german()
    {
        // The culture outlives the test on this thread, and the defaults reach new threads, so the
        // finally block puts them back for the tests that follow.
        var before = CultureInfo.CurrentCulture;
        try
        {
            // In German the dot groups thousands, so 12.5 would be read as 125 and -0.5 as -5. It
            // is set before the world is made, as on a machine that starts up in German.
            CultureInfo.CurrentCulture = new CultureInfo("de-DE");
            using var w = new AppWorld();
            w.prefs.store.values["services"] = "ServicesAllow:True|PlayTime:12.5";
            w.StartLoadingScene();
            Assert.Equal(12.5, ManagementApp.play_time);
            w.Frames(29); // half a second of game time
            ManagementApp.instance!.SetPlayerPrefData();
            var services = w.prefs.store.GetString("services");
            Assert.Equal("ServicesAllow:True|PlayTime:13", services);
            Assert.Equal(1, w.prefs.store.saves);
            // playerpref_data joins the two saved texts with a hash sign, scores first.
            Assert.Equal(ManagementApp.instance.SetPrefsSongsScore() + "#" + services, ManagementApp.playerpref_data);
            // Parses without naming a culture, so it gives -0.5 only if the thread itself has been
            // switched to the invariant one.
            Assert.Equal(-0.5f, float.Parse(ManagementApp.instance.battle_parameters["tutorial"]["gf_pos_y"]));
        }
        finally { CultureInfo.CurrentCulture = before; CultureInfo.DefaultThreadCurrentCulture = null; CultureInfo.DefaultThreadCurrentUICulture = null; }
    }

    [Fact]
    public void A_second_app_in_a_reloaded_first_scene_removes_itself_and_changes_nothing()
    {
        using var w = new AppWorld();
        w.StartLoadingScene();
        var first = ManagementApp.instance!;
        // These two values would be reset if the app of the reloaded scene took over from the
        // first.
        first.songs_score["tutorial"] = 55;
        first.battle_name_selected = "week1";
        first.RestartGame();
        w.Frames(3);
        Assert.Same(first, ManagementApp.instance);
        Assert.Equal(55, first.songs_score["tutorial"]);
        Assert.Equal("week1", first.battle_name_selected);
        Assert.Single(w.rt.FindAll<ManagementApp>());
        Assert.Single(w.rt.FindAll<LocalizationManager>());
        Assert.True(w.log.Has("restart game"));
    }

    [Fact]
    public void Quitting_saves()
    {
        using var w = new AppWorld();
        w.StartLoadingScene();
        // No save is asked for beforehand, so the single one counted below comes from the
        // shutdown.
        w.rt.Shutdown();
        Assert.True(w.log.Has("application quits"));
        Assert.Equal(1, w.prefs.store.saves);
        Assert.EndsWith("week7:0", w.prefs.store.GetString("songs_score"));
    }

    /// <summary>
    /// Names are compared whole and by case: a longer package name or one in capitals gets the same
    /// key as no package at all.
    /// </summary>
    [Theory]
    [InlineData(null, "google")]
    [InlineData("com.amazon.venezia", "amazon")]
    [InlineData("com.oppo.market", "oppo")]
    [InlineData("com.sec.android.app.samsungapps", "samsung")]
    [InlineData("com.huawei.appmarket", "huawei")]
    [InlineData("com.xiaomi.mipicks", "xiaomi")]
    [InlineData("com.skt.skaf.A000Z00040", "one")]
    [InlineData("x.kt.olleh", "one")]
    [InlineData("com.lguplus.appstore", "one")]
    [InlineData("com.uptodown", "uptodown")]
    [InlineData("com.uptodown.installer", "google")]
    [InlineData("com.android.vending", "google")]
    [InlineData("COM.AMAZON.VENEZIA", "google")]
    public void Installer_keys(string? package, string key) => Assert.Equal(key, ManagementApp.InstallerKey(package));

    [Fact]
    public void Transform_scale_fits_a_wide_screen()
    {
        // A screen of 2400 by 1080 is 1.25 times as wide as a 16:9 one of that height (1920), so
        // the object is stretched in X alone and the height factor stays 1.
        using var w = new AppWorld(w: 2400, h: 1080);
        w.StartLoadingScene();
        var o = new RiffRivals.Platform.SceneObject("stage");
        ManagementApp.instance!.TransformScale(o);
        Assert.Equal(1.25f, o.localScale.X, 3);
        Assert.Equal(1f, o.localScale.Y);
        Assert.Equal(1080f / 1080f, ManagementApp.instance.FactorScaleHeight());
    }
}
