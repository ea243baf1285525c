/*
 * Follows the marks of past runs from the app through the encrypted store and back after a
 * restart. The first test keeps runs in one world, saves, damages the stored text by hand and
 * reads it in a second world. The other works on LastRunMarks alone and checks its limits and that
 * its text form survives a round trip.
 */
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Game.Tests.App;

/// <summary>The last run's marks of each song kept in the player's store across a restart.</summary>
[Collection("Singletons")]
public class LastRunMarksTests
{
    [Fact]
    public void A_runs_marks_are_read_back_after_a_restart_and_damaged_entries_are_skipped_with_a_warning()
    {
        var dir = Directory.CreateTempSubdirectory("rr-run-marks").FullName;
        var file = Path.Combine(dir, "preferences.dat");
        // Includes a section without notes, which must keep its place, and a spread of 41.25 to
        // show the rounding to one decimal.
        var marks = new RunMarks
        {
            song = "lumbatto", difficulty = "normal",
            sections = [new(10, 0, 0, 0), new(12, 3, 1, 17.3), new(0, 0, 0, 0), new(8, 0, 2, 41.25)],
        };
        try
        {
            using (var first = new AppWorld())
            {
                first.rt.services.Add<IPreferencesProvider>(new FilePreferencesProvider(file));
                first.StartLoadingScene();
                var app = ManagementApp.instance!;
                // A run of the same song and difficulty kept just before, which the next call must
                // replace.
                app.KeepRunMarks(new RunMarks { song = "lumbatto", difficulty = "normal", sections = [new(1, 1, 0, 0)] });
                app.KeepRunMarks(marks);
                app.KeepRunMarks(new RunMarks { song = "vimble", difficulty = "hard", sections = [new(5, 0, 0, 3)] });
                // the results' save, or the one at quit
                app.SaveSongBests();
            }
            // an older or damaged copy of the game left pieces that do not read
            var store = new EncryptedPreferences(file, "pw", "salt");
            // The three added pieces fail in different ways: a letter where a number belongs, no
            // structure at all, and three numbers instead of four. Each must cost one warning and
            // leave its neighbours readable.
            store.SetString(LastRunMarks.Key, store.GetString(LastRunMarks.Key) + "|korvadel.easy:4-x-0-0|nonsense|week1.hard:1-2-3");
            store.Save();

            using var again = new AppWorld();
            again.rt.services.Add<IPreferencesProvider>(new FilePreferencesProvider(file));
            again.StartLoadingScene();
            var back = Practice.Current.LastRun("lumbatto", "normal")!;
            // Spreads are stored to one decimal. Math.Round takes a midpoint to the even digit, so
            // 41.25 is expected back as 41.2.
            Assert.Equal(marks.sections.Select(s => (s.notes, s.misses, s.bad, Math.Round(s.spread_ms, 1))),
                back.sections.Select(s => (s.notes, s.misses, s.bad, s.spread_ms)));
            Assert.Equal([5], Practice.Current.LastRun("vimble", "hard")!.sections.Select(s => s.notes));
            Assert.Null(Practice.Current.LastRun("korvadel", "easy"));
            Assert.Equal(3, again.log.Lines.Count(l => l.level == LogLevel.Warning && l.text.StartsWith(LastRunMarks.Key + ": skipped", StringComparison.Ordinal)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Only_the_latest_runs_are_kept_and_an_outsized_one_is_refused()
    {
        var kept = new LastRunMarks();
        // Five runs more than the limit, so s0 to s4 fall out and the last one kept is s followed
        // by KeptRuns + 4.
        for (int i = 0; i < LastRunMarks.KeptRuns + 5; i++) kept.Keep(new RunMarks { song = "s" + i, difficulty = "normal", sections = [new(1, 0, 0, 0)] });
        // One section over the limit: the run is turned away whole, and it must not push out a
        // kept run either.
        kept.Keep(new RunMarks { song = "big", difficulty = "normal", sections = new RunMarks.Section[LastRunMarks.MaxSections + 1] });
        Assert.Equal(LastRunMarks.KeptRuns, kept.Runs.Count);
        Assert.Null(kept.Find("s0", "normal"));
        Assert.Null(kept.Find("big", "normal"));
        Assert.NotNull(kept.Find("s" + (LastRunMarks.KeptRuns + 4), "normal"));
        Assert.Equal(kept.Format(), LastRunMarks.Parse(kept.Format()).Format());
    }
}
