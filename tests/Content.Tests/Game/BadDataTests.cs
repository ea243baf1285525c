/*
 * Runs the whole game on a temporary data folder in which one file is bad, and checks that the
 * battle goes on with a clear error in the log. The constructor fills the folder with good copies
 * of what the song lumbatto needs, a test spoils one of them, and PlayAWhile plays into the song
 * and returns the log lines and the note count. xUnit creates the class anew for each test, so a
 * spoilt file never reaches the other test.
 */
using RiffRivals.Game;
using RiffRivals.Platform;

namespace RiffRivals.Content.Tests.Game;

/// <summary>The whole game on a data folder with one bad file in it.</summary>
[Collection("Singletons")]
public sealed class BadDataTests : IDisposable
{
    readonly string data = Directory.CreateTempSubdirectory("rr-bad-data").FullName;

    public BadDataTests()
    {
        foreach (var dir in new[] { "Notes", "Songs", "Translations" }) Directory.CreateDirectory(Path.Combine(data, dir));
        foreach (var file in Directory.GetFiles(Path.Combine(GameHarness.DataFolder, "Translations")))
            File.Copy(file, Path.Combine(data, "Translations", Path.GetFileName(file)));
        File.Copy(Path.Combine(GameHarness.DataFolder, "Notes", "lumbatto-normal.json"), Path.Combine(data, "Notes", "lumbatto-normal.json"));
        File.Copy(Path.Combine(GameHarness.DataFolder, "Songs", "lumbatto.json"), Path.Combine(data, "Songs", "lumbatto.json"));
    }

    /// <summary>
    /// A folder that can't be deleted because of an IOException is left behind rather than failing
    /// a test that has already given its verdict.
    /// </summary>
    public void Dispose() { try { Directory.Delete(data, true); } catch (IOException) { } }

    /// <summary>Runs lumbatto into its song; the log and the notes that came, read on the game's own thread.</summary>
    (IReadOnlyList<(LogLevel level, string text)> lines, int notes) PlayAWhile()
    {
        // The game runs on another thread so that a blocked read can't block the test as well:
        // after 120 seconds the wait gives up and the test fails. A failure inside the task also
        // ends the wait, and then comes out of run.Result.
        var run = Task.Run(() =>
        {
            using var log = new Log.Capture();
            var game = new HeadlessGame(data, Path.Combine(GameHarness.RepoRoot, "src", "Desktop", "riffrivals.settings.json"),
                new BootOptions { headless = true, battle = "lumbatto", autoplay = true });
            // While there is no battle the comparison with null is false, so the loop keeps
            // stepping; it ends once song_progress passes 8 or after 3600 frames.
            for (int i = 0; i < 60 * 60 && !(ManagementBattle.instance?.song_progress > 8f); i++) game.Frames(1);
            Assert.True(ManagementBattle.instance?.song_progress > 8f, "the battle did not get going");
            return (log.Lines, BattleStats.player_notes + BattleStats.opponent_notes);
        });
        Assert.True(((IAsyncResult)run).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(120)), "the game hung");
        return run.Result;
    }

    [Fact]
    public void A_pipe_for_a_chart_is_refused_and_the_battle_runs_without_notes()
    {
        var chart = Path.Combine(data, "Notes", "lumbatto-normal.json");
        // mkfifo refuses a path that already exists, so the good chart has to go first. Opening a
        // pipe that has no writer for reading blocks, which is the hang the refusal must prevent.
        File.Delete(chart);
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", [chart])!) mkfifo.WaitForExit();
        var (log, notes) = PlayAWhile();
        Assert.Contains(log, l => l.level == LogLevel.Error && l.text == $"LoadSongNotes -> {chart} is not a regular file; not read; the battle has no chart");
        Assert.DoesNotContain(log, l => l.text.Contains("Cannot find file!"));
        Assert.Equal(0, notes);
    }

    [Fact]
    public void A_score_too_long_to_render_is_refused_by_file_and_section_and_the_battle_plays_silently()
    {
        var score = Path.Combine(data, "Songs", "lumbatto.json");
        // The length comes from the tempo: at 150 bpm a beat lasts 0.4 seconds, at 1 bpm a full
        // minute. The JSON itself is valid, so the refusal must come from the length and not from
        // parsing.
        File.WriteAllText(score, """{"id": "lumbatto", "sections": [{"bpm": 150}, {"bpm": 1}, {"bpm": 1}, {"bpm": 1}, {"bpm": 1}]}""");
        var (log, notes) = PlayAWhile();
        Assert.Contains(log, l => l.level == LogLevel.Error && l.text.Contains(score) && l.text.Contains("from section 4 on"));
        Assert.Contains(log, l => l.text.Contains("plays silently"));
        Assert.True(notes > 0, "the chart still plays");
    }
}
