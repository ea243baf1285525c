using RiffRivals.Game;

namespace RiffRivals.Content.Tests.Game;

/// <summary>
/// The autoplay bot plays whole songs headless: every chart must be cleanly playable. Each
/// difficulty is a class of its own, so the three run side by side (a game's singletons and run
/// state belong to the thread that runs it).
/// </summary>
public static class SongRunTests
{
    public static IEnumerable<object[]> Charts(float difficulty, string name) => SongCatalogue.SongIds.Select(song => new object[] { song, difficulty, name });

    public sealed class Easy
    {
        [Theory]
        [MemberData(nameof(Charts), 0.5f, "easy", MemberType = typeof(SongRunTests))]
        public void Autoplay_clears_the_song_with_every_note_sick(string song, float difficulty, string name) => ClearsAllSick(song, difficulty, name);
    }

    public sealed class Normal
    {
        [Theory]
        [MemberData(nameof(Charts), 1f, "normal", MemberType = typeof(SongRunTests))]
        public void Autoplay_clears_the_song_with_every_note_sick(string song, float difficulty, string name) => ClearsAllSick(song, difficulty, name);
    }

    public sealed class Hard
    {
        [Theory]
        [MemberData(nameof(Charts), 2f, "hard", MemberType = typeof(SongRunTests))]
        public void Autoplay_clears_the_song_with_every_note_sick(string song, float difficulty, string name) => ClearsAllSick(song, difficulty, name);
    }

    static void ClearsAllSick(string song, float difficulty, string name)
    {
        Assert.True(File.Exists(Path.Combine(GameHarness.DataFolder, "Notes", $"{song}-{name}.json")), "chart missing");
        using var h = new GameHarness(new BootOptions { headless = true, battle = song, difficulty = difficulty, autoplay = true, exitOnResults = true, renderMusic = false });
        int frames = h.RunUntilQuit(60 * 60 * 4);
        Assert.True(h.rt.QuitRequested, $"the results were not reached in {frames} frames");
        Assert.True(BattleStats.finished);
        Assert.False(BattleStats.game_over);
        var g = BattleStats.grades;
        Assert.True(BattleStats.player_notes > 0 && BattleStats.opponent_notes > 0, "both sides sing");
        Assert.Equal(BattleStats.player_notes, g["sick"]);
        Assert.Equal(0, g["good"] + g["bad"] + g["shit"] + g["miss"]);
        Assert.Equal(BattleStats.opponent_notes, BattleStats.opponent_hits);
        Assert.Equal(PlayerSectionsWithNotes(h), BattleStats.combos);
        Assert.Equal(TrailPieces(h), g["extra"]);
        // within one frame of the hit time; the battle clock is a float sum of frame times, so allow its rounding
        Assert.All(BattleStats.timing, t => Assert.InRange(t, -1000f / 60 - 1, 1000f / 60 + 1));
        Assert.DoesNotContain(h.log.Lines, l => l.level == RiffRivals.Platform.LogLevel.Error);
    }

    static SongNotesDataLoader Loader(GameHarness h) => ManagementBattle.instance!.GetComponent<SongNotesDataLoader>()!;

    static int PlayerSectionsWithNotes(GameHarness h)
    {
        var l = Loader(h);
        return Enumerable.Range(0, l.sections).Count(i => l.getNoteData(i).mustHitSection && l.getNoteData(i).sectionNotes!.Count > 0);
    }

    /// <summary>
    /// A held note leaves one piece per full 100 of its length, cut off note by note before adding:
    /// 350 gives 3, 99 gives none, and two notes of 150 give 2, not 3.
    /// </summary>
    static int TrailPieces(GameHarness h)
    {
        var l = Loader(h);
        return Enumerable.Range(0, l.sections).Where(i => l.getNoteData(i).mustHitSection)
            .Sum(i => l.getNoteData(i).sectionNotes!.Sum(n => (int)(n.noteLength / 100)));
    }
}
