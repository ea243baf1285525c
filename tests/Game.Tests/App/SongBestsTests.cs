/*
 * Checks how the bests of a song are graded, recorded, written as text and merged. Record fills a
 * SongBests, Format turns it into entries such as vimble.hard:500:9000 joined by bars, Parse reads
 * them back, and Merge joins two such texts. Accuracy is stored in ten-thousandths, so 0.98
 * becomes 9800. The last test hands Merge to two encrypted stores that share one file.
 */
using RiffRivals.Platform.Storage;

namespace RiffRivals.Game.Tests.App;

public class SongBestsTests
{
    /// <summary>
    /// Each threshold belongs to the higher letter. The values just below guard the stored
    /// precision: 0.9499 is written as 9499 and stays an A, while rounding to whole percent would
    /// read back as 0.95, an S.
    /// </summary>
    [Theory]
    [InlineData(1.0, "S")]
    [InlineData(0.95, "S")]
    [InlineData(0.9499, "A")]
    [InlineData(0.90, "A")]
    [InlineData(0.80, "B")]
    [InlineData(0.7999, "C")]
    [InlineData(0.70, "C")]
    [InlineData(0.6999, "D")]
    [InlineData(0.0, "D")]
    public void Accuracy_earns_its_letter_at_the_thresholds(double accuracy, string grade)
    {
        Assert.Equal(grade, SongBests.Grade(accuracy));
        // what is stored is read back to the same letter
        var b = new SongBests();
        b.Record("vimble", "hard", 1, accuracy);
        Assert.True(SongBests.Parse(b.Format()).TryGet("vimble", "hard", out var back));
        Assert.Equal(grade, back.grade);
    }

    [Fact]
    public void A_worse_run_lowers_nothing_and_each_best_is_kept_on_its_own()
    {
        var b = new SongBests();
        // Record returns true when points or accuracy rise, and false when neither does.
        Assert.True(b.Record("lumbatto", "normal", 28910, 0.98));
        Assert.False(b.Record("lumbatto", "normal", 20000, 0.5));
        // more points with less accuracy raises the points only
        Assert.True(b.Record("lumbatto", "normal", 30000, 0.9));
        Assert.True(b.TryGet("lumbatto", "normal", out var best));
        // The pair comes from two runs: 30000 points from the third, accuracy 0.98 from the first.
        Assert.Equal(new SongBests.Best(30000, 0.98), best);
        Assert.False(b.TryGet("lumbatto", "hard", out _));
        // The first run on a difficulty is a best there, however far below the one on normal.
        Assert.True(b.Record("lumbatto", "hard", 100, 0.2));
        Assert.Equal("hard", b.LastDifficulty("lumbatto"));
        // The hard entry comes before normal though it was recorded later, so the text does not
        // follow the order of play.
        Assert.Equal("lumbatto.hard:100:2000|lumbatto.normal:30000:9800|lumbatto.last:hard", b.Format());
    }

    [Theory]
    // plain run, then a run with mods of more points: the plain best stays the plain run's
    [InlineData(1000, "nofail", 28910)]
    [InlineData(1000, "mirror", 500)]
    [InlineData(1000, "nofail+mirror+r125", 30000)]
    [InlineData(1000, "r50", 1000)]
    public void A_score_with_mods_never_replaces_the_plain_best(int plain, string mods, int modded)
    {
        var b = new SongBests();
        b.Record("lumbatto", "normal", plain, 0.5);
        // True even for 500 or 1000 points against a plain 1000, because each set of mods has a
        // slot of its own.
        Assert.True(b.Record("lumbatto", "normal", modded, 0.99, mods));
        // The same checks run on the live object, on its text read back, and on that text merged
        // with an empty save.
        foreach (var bests in new[] { b, SongBests.Parse(b.Format()), SongBests.Parse(SongBests.Merge(b.Format(), new SongBests().Format())) })
        {
            Assert.True(bests.TryGet("lumbatto", "normal", out var best));
            Assert.Equal(new SongBests.Best(plain, 0.5), best);
            Assert.Equal([("normal", mods, new SongBests.Best(modded, 0.99))], bests.WithMods("lumbatto"));
            // the difficulty last played is the plain one the panel opens on
            Assert.Equal("normal", bests.LastDifficulty("lumbatto"));
        }
        Assert.Contains("lumbatto.normal@" + mods + ":", b.Format());
        Assert.Empty(b.WithMods("vimble"));
    }

    /// <summary>
    /// In the last case only vimble.normal:9:100 survives on disk: the others lack a score, have x
    /// for points, exceed 10000 in accuracy, or miss the song or the difficulty. Merged with 3:200
    /// it gives 9:200.
    /// </summary>
    [Theory]
    // disk, mine, expected (each best the higher of the two; our last-played difficulty wins)
    [InlineData("vimble.hard:500:9000|vimble.last:easy", "vimble.hard:400:9500|vimble.last:hard",
        "vimble.hard:500:9500|vimble.last:hard")]
    [InlineData("week1.easy:10:100", "", "week1.easy:10:100")]
    [InlineData("", "vimble.normal:7:7000", "vimble.normal:7:7000")]
    [InlineData("bad|vimble.normal:x:1|vimble.normal:5:10001|.hard:1:1|vimble.:1:1|vimble.normal:9:100", "vimble.normal:3:200",
        "vimble.normal:9:200")]
    public void Merged_saves_keep_the_higher_of_every_best(string onDisk, string mine, string expected)
    {
        Assert.Equal(expected, SongBests.Merge(onDisk, mine));
        // merging is the same either way round, but for the difficulty last played
        var swapped = SongBests.Parse(SongBests.Merge(mine, onDisk));
        var merged = SongBests.Parse(expected);
        // The .last entries are left out because swapping the arguments changes whose last
        // difficulty wins.
        foreach (var piece in expected.Split('|').Where(p => !p.Contains(".last")))
        {
            var slot = piece.Split(':')[0];
            int dot = slot.LastIndexOf('.');
            Assert.True(swapped.TryGet(slot[..dot], slot[(dot + 1)..], out var a));
            Assert.True(merged.TryGet(slot[..dot], slot[(dot + 1)..], out var b));
            Assert.Equal(b, a);
        }
    }

    [Fact]
    public void Two_copies_on_one_file_never_lower_each_others_bests()
    {
        var dir = Directory.CreateTempSubdirectory("rr-bests").FullName;
        var file = Path.Combine(dir, "preferences.dat");
        try
        {
            // Both stores are opened before either saves, so b does not know of a's 900 points
            // when it writes.
            var a = new EncryptedPreferences(file, "pw", "salt");
            var b = new EncryptedPreferences(file, "pw", "salt");
            a.SetMerge(SongBests.Key, SongBests.Merge);
            b.SetMerge(SongBests.Key, SongBests.Merge);
            a.SetString(SongBests.Key, "vimble.hard:900:5000");
            a.Save();
            // b read the file before a saved, and saves a worse run over it
            b.SetString(SongBests.Key, "vimble.hard:100:9900|korvadel.easy:1:1");
            b.Save();
            // A fresh store without a merge function shows what is really in the file: 900 points
            // from a, accuracy 0.99 from b.
            var stored = SongBests.Parse(new EncryptedPreferences(file, "pw", "salt").GetString(SongBests.Key));
            Assert.True(stored.TryGet("vimble", "hard", out var v));
            Assert.Equal(new SongBests.Best(900, 0.99), v);
            Assert.True(stored.TryGet("korvadel", "easy", out _));
        }
        finally { Directory.Delete(dir, true); }
    }
}
