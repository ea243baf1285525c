/*
 * Covers how scores are read, refused and timed. Parse throws on bad input, while TryLoad returns
 * false and logs a single line, so the file tests capture the log and look for the path in it. The
 * timing tests pin section lengths and starts to single-precision values, and the last test
 * compares the whole catalogue. Tests that write a file use a fresh name in the temp folder and
 * delete it in a finally block.
 */
using Xunit;
using RiffRivals.Content.Music;

namespace RiffRivals.Content.Tests.Music;

[Collection("Singletons")] // these tests swap the music log's global sink, which starting the game sets too
public class SongScoreTests
{
    [Fact]
    public void A_score_round_trips_through_json()
    {
        var score = MusicData.Score("vimble");
        var again = SongScores.Parse(SongScores.ToJson(score));
        // Comparing texts covers all that ToJson writes, but a value it left out would be missing
        // from both. The note counts below are therefore taken from the scores themselves.
        Assert.Equal(SongScores.ToJson(score), SongScores.ToJson(again));
        Assert.Equal(score.Tracks.Sum(t => t.Notes.Count), again.Tracks.Sum(t => t.Notes.Count));
    }

    /// <summary>
    /// In order: JSON cut off, no sections, a tempo of zero that would make a bar endless, and a
    /// note of only two numbers.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("""{"sections": []}""")]
    [InlineData("""{"sections": [{"bpm": 0}]}""")]
    [InlineData("""{"sections": [{"bpm": 120}], "tracks": [{"notes": [[1, 2]]}]}""")]
    public void Bad_scores_are_refused(string json)
    {
        Assert.ThrowsAny<Exception>(() => SongScores.Parse(json));
    }

    [Fact]
    public void A_score_too_long_to_render_is_refused_naming_its_file_and_the_section_past_the_limit()
    {
        // four bars at 1 bpm play 16 minutes: a score of all its sections at 1 bpm would ask for gigabytes
        var path = Path.Combine(Path.GetTempPath(), "rr-slow-" + Guid.NewGuid().ToString("N") + ".json");
        // At 1 bpm a bar of four beats lasts 240 s, so a few bytes of JSON describe a very long
        // song.
        File.WriteAllText(path, """{"id": "slow", "sections": [{"bpm": 1}, {"bpm": 1}, {"bpm": 1}, {"bpm": 1}]}""");
        try
        {
            using var log = new LogCapture();
            Assert.False(SongScores.TryLoad(path, out _));
            var line = Assert.Single(log.Lines);
            Assert.Contains(path, line);
            Assert.Contains("from section 3 on", line);
            // Render has to refuse by itself too, because a score built in code never passes
            // through TryLoad.
            Assert.Throws<InvalidDataException>(() => Synthesizer.Render(new SongScore
            {
                Id = "slow",
                Sections = Enumerable.Range(0, 4).Select(_ => new ScoreSection { Bpm = 1 }).ToList(),
            }));
        }
        finally { File.Delete(path); }
    }

    /// <summary>
    /// Each case is valid JSON with a null in a different place, so the syntax check alone does not
    /// stop it. The refusal must come as false and one logged line, not as an exception out of
    /// TryLoad.
    /// </summary>
    [Theory]
    [InlineData("""{"id": "x", "sections": [{"bpm": 120}], "tracks": null}""")]
    [InlineData("""{"id": "x", "sections": [{"bpm": 120}], "tracks": [null]}""")]
    [InlineData("""{"id": "x", "sections": [{"bpm": 120}], "tracks": [{"notes": null}]}""")]
    [InlineData("""{"id": "x", "sections": [{"bpm": 120}], "tracks": [{"instrument": null, "notes": []}]}""")]
    [InlineData("""{"id": "x", "sections": null}""")]
    [InlineData("""{"id": "x", "sections": [null]}""")]
    public void A_score_with_a_null_where_a_list_or_track_belongs_is_refused_naming_its_file(string json)
    {
        var path = Path.Combine(Path.GetTempPath(), "rr-null-" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(path, json);
        try
        {
            using var log = new LogCapture();
            Assert.False(SongScores.TryLoad(path, out _));
            Assert.Contains(path, Assert.Single(log.Lines));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_score_file_is_logged_not_thrown()
    {
        using var log = new LogCapture();
        Assert.False(SongScores.TryLoad(Path.Combine(Path.GetTempPath(), "no-such-song.json"), out _));
        Assert.Single(log.Lines);
    }

    /// <summary>
    /// Sixteen steps are four beats: at 100 bpm a beat is 0.6 s, so the section lasts 2.4 s, and
    /// twice the tempo halves it.
    /// </summary>
    [Theory]
    [InlineData(16, 100f, 2.4f)]
    [InlineData(16, 200f, 1.2f)]
    public void A_section_lasts_what_the_beat_clock_waits(int steps, float bpm, float seconds)
    {
        Assert.Equal(seconds, RiffRivals.Game.SongNotes.SectionSeconds(steps, bpm), 1e-5f);
    }

    [Fact]
    public void Section_starts_are_the_single_precision_running_sum()
    {
        var sections = new[] { 150, 150, 120, 150 }.Select(b => new ScoreSection { Bpm = b }).ToList();
        var timing = new SongTiming(sections);
        float t = 0f;
        for (int i = 0; i < sections.Count; i++)
        {
            Assert.Equal(t, timing.SectionStart(i));
            // Starts are compared without tolerance, and float sums depend on the order of the
            // operations. Summing in double or regrouping this expression could change the last
            // bits and fail. The starts are about 0, 1.6, 3.2 and 5.2 s, and the end 6.8 s.
            t += 16 * 0.15f / sections[i].Bpm * 100f;
        }
        Assert.Equal(t, timing.End);
        // Step 37 is step 5 of section 2, whose steps last 0.125 s at 120 bpm: 3.2 + 0.625 = 3.825
        // s.
        Assert.Equal(timing.SectionStart(2) + 5 * (timing.Duration(2) / 16f), timing.TimeOfStep(2 * 16 + 5));
    }

    [Fact]
    public void Every_song_has_its_own_tempo_key_and_length()
    {
        var scores = SongScores.Ids.Select(MusicData.Score).ToList();
        // Checks the order as well, so each id must load the score that carries that same id.
        Assert.Equal(SongScores.Ids, scores.Select(s => s.Id));
        Assert.All(scores, s => Assert.InRange(s.StartBpm, 90, 190));
        // Tempo and key count as a pair: two songs may share one of them, but not both.
        Assert.Equal(scores.Count, scores.Select(s => (s.StartBpm, s.Key)).Distinct().Count());
        Assert.Equal(scores.Count, scores.Select(s => new SongTiming(s).End).Distinct().Count());
    }
}
