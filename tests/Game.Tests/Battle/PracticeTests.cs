/*
 * Checks the practice code by its return values alone, with no battle started and no shared state.
 * PracticeChart cuts a range of sections out of a song, puts a lead-in bar before it and repeats
 * it at a speed; PracticeDrill decides the speed and the passage from each loop's result; RunMarks
 * finds the passages worth drilling in a judged run. PracticeLog and PracticeRequest are tested as
 * text formats. The chart tests read real songs from the repository, so they depend on those
 * files' tempos and section counts.
 */
using RiffRivals.Game;
using Xunit;

namespace RiffRivals.Game.Tests.Battle;

/// <summary>A stretch of a chart looped at a speed, the hard parts of a run, and the drill's speed.</summary>
public class PracticeTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first parent holding the solution file and
    /// reads the song from data/Notes there, so the working directory does not matter. It throws
    /// when no parent has the solution file.
    /// </summary>
    static NotesData Chart(string name)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "RiffRivals.slnx")))
                return ChartFile.Parse(File.ReadAllText(Path.Combine(d.FullName, "data", "Notes", name + ".json")), name)!;
        throw new InvalidOperationException("repository root not found");
    }

    [Theory]
    [InlineData(50)]
    [InlineData(75)]
    [InlineData(150)]
    public void A_looped_stretch_scales_each_notes_time_exactly_and_keeps_the_music_on_it(int percent)
    {
        // korvadel changes tempo from 120 to 150 bpm: the stretch crosses the change
        var chart = Chart("korvadel-hard");
        var starts = PracticeChart.SectionStarts(chart);
        // Finds the first section whose tempo differs from the one two later, so a change lies
        // inside the four sections taken. Starting at 1 keeps from - 1 valid for the lead-in
        // check, and stopping at Count - 4 keeps from + 3 inside the chart.
        int from = Enumerable.Range(1, chart.notes!.Count - 4).First(i => chart.notes[i].bpm != chart.notes[i + 2].bpm);
        int to = from + 3;
        var loop = PracticeChart.Build(chart, from, to, percent, repeats: 3);
        float speed = percent / 100f;
        var written = chart.notes.Skip(from).Take(4).SelectMany(s => s.sectionNotes!).ToList();
        Assert.NotEmpty(written);
        Assert.Equal(3 * loop.SectionsPerLoop, loop.chart.notes!.Count);
        Assert.Equal(speed, loop.chart.rate);
        // The lead-in is one bar of 16 steps at the tempo of the section before the stretch,
        // stretched by the speed: at 120 bpm a bar is 2 s, so at 50 % it lasts 4 s.
        Assert.Equal(16 * 0.15 / chart.notes[from - 1].bpm * 100 / speed, loop.leadSeconds, 5);
        Assert.Equal((starts[to + 1] - starts[from]) / speed + loop.leadSeconds, loop.loopSeconds, 9);
        for (int r = 0; r < 3; r++)
        {
            var played = loop.chart.notes.Skip(r * loop.SectionsPerLoop).Take(loop.SectionsPerLoop).ToList();
            Assert.Empty(played[0].sectionNotes!); // the lead-in bar
            var notes = played.Skip(1).SelectMany(s => s.sectionNotes!).ToList();
            Assert.Equal(written.Select(n => n.arrow), notes.Select(n => n.arrow));
            // Where the stretch itself begins in repetition r: r whole loops, each with its own
            // lead-in, plus this loop's lead-in. Subtracting it makes every repetition comparable
            // with the written times.
            double loopStartMs = (r * loop.loopSeconds + loop.leadSeconds) * 1000;
            for (int k = 0; k < notes.Count; k++)
            {
                // as exact as a time in milliseconds kept in single precision can be
                double expected = (written[k].startTime - starts[from] * 1000) / speed;
                Assert.True(Math.Abs(expected - (notes[k].startTime - loopStartMs)) < 0.01, $"note {k} of loop {r}: {notes[k].startTime - loopStartMs} ms for {expected} ms");
                Assert.Equal(written[k].noteLength / speed, notes[k].noteLength, 3);
                // the music of the song at that speed is where the note is: its time in the song, divided by the speed
                double inMusic = loop.MusicAt(notes[k].startTime / 1000.0);
                // The expected value does not depend on r: each repetition must send the music
                // back to the same place.
                Assert.Equal(written[k].startTime / 1000.0 / speed, inMusic, 4);
            }
        }
        // the beat clock's walk of a loop lasts the loop
        double walked = 0;
        // The walk begins at the chart's bpm and changes only where changeBPM is set, so the built
        // chart must flag its tempo changes, including the one inside the stretch. Section tempos
        // stay those of the song and rate alone carries the speed; scaling both would apply the
        // speed twice.
        float bpm = loop.chart.bpm;
        foreach (var s in loop.chart.notes.Take(loop.SectionsPerLoop))
        {
            if (s.changeBPM) bpm = s.bpm;
            walked += SongNotes.SectionSeconds(s.lengthInSteps, bpm) / loop.chart.rate;
        }
        Assert.Equal(loop.loopSeconds, walked, 4);
    }

    [Fact]
    public void A_stretch_from_the_first_bar_leads_in_with_a_bar_before_the_music_and_ranges_are_clamped()
    {
        var chart = Chart("lumbatto-normal");
        var loop = PracticeChart.Build(chart, 0, 1, 100);
        // There is no music before the first bar, so the lead-in runs through negative music time
        // and reaches 0 just as the stretch starts.
        Assert.True(loop.musicFrom < 0);
        Assert.Equal(-loop.leadSeconds, loop.MusicAt(0), 6);
        Assert.Equal(0, loop.MusicAt(loop.leadSeconds), 6);
        // With no repeat count given, Build picks one that keeps the whole practice within
        // MaxSeconds.
        Assert.InRange(loop.repeats * loop.loopSeconds, 0, PracticeChart.MaxSeconds);
        var wide = PracticeChart.Build(chart, 30, 500, 100, repeats: 1);
        // An end past the chart becomes the last section, and an end before the start, as in 12 to
        // 3 below, becomes the start, leaving a single section.
        Assert.Equal((30, chart.notes!.Count - 1), (wide.from, wide.to));
        var backwards = PracticeChart.Build(chart, 12, 3, 100, repeats: 1);
        Assert.Equal((12, 12), (backwards.from, backwards.to));
    }

    // several misses: three, or a quarter of a short passage (at least two)
    [Theory]
    [InlineData(70, 0, 20, 75)]
    [InlineData(70, 1, 20, 70)]
    [InlineData(70, 2, 20, 70)]
    [InlineData(70, 3, 20, 65)]
    [InlineData(70, 2, 6, 65)]
    [InlineData(100, 0, 20, 100)]
    [InlineData(50, 9, 20, 50)]
    public void The_drill_speeds_up_after_a_clean_loop_and_slows_after_several_misses(int percent, int misses, int notes, int next) =>
        Assert.Equal(next, PracticeDrill.NextPercent(percent, misses, notes));

    /// <summary>
    /// Even a perfect hit rate starts at 90, so full speed has to be earned by clean loops, and a
    /// passage that was missed entirely starts at 50.
    /// </summary>
    [Theory]
    [InlineData(1.0, 90)]
    [InlineData(0.5, 70)]
    [InlineData(0.75, 85)]
    [InlineData(0.0, 50)]
    public void The_drill_starts_where_the_passage_would_be_hit_well(double hitRate, int percent) =>
        Assert.Equal(percent, PracticeDrill.StartPercent(hitRate));

    [Fact]
    public void A_drill_goes_through_its_passages_until_each_is_clean_at_full_speed()
    {
        // LoopEnded takes the loop's accuracy, its misses and its note count, and returns whether
        // the drill goes on.
        var drill = new PracticeDrill([(2, 4), (9, 11)], 90);
        Assert.True(drill.LoopEnded(1, 0, 10)); // 90 → 95
        Assert.True(drill.LoopEnded(0.6, 4, 10)); // several: back to 90
        Assert.Equal(90, drill.percent);
        Assert.True(drill.LoopEnded(1, 0, 10));
        Assert.True(drill.LoopEnded(1, 0, 10));
        // Reaching 100 does not finish a passage: the loop that raised the speed was played at 95,
        // so one more clean loop is needed at 100.
        Assert.Equal((100, 0), (drill.percent, drill.passage));
        Assert.True(drill.LoopEnded(1, 0, 10, _ => 60)); // clean at 100 %: the next passage, at its own start
        // Moving on also empties the list of loops, so the count belongs to the current passage.
        Assert.Equal(((9, 11), 60, 0), (drill.Current, drill.percent, drill.loops.Count));
        // Set by hand to skip the climb from 60; a clean loop at full speed on the last passage
        // then ends the drill.
        drill.percent = 100;
        Assert.False(drill.LoopEnded(1, 0, 10));
        Assert.True(drill.done);
    }

    [Fact]
    public void The_hard_parts_are_the_stretches_with_the_most_misses_and_the_widest_spread()
    {
        // twelve sections of ten notes: misses in 2 and 3, bad hits and a wide spread in 8, a clean run in the rest
        var chart = new NotesData { bpm = 120, notes = new List<SongNotes>() };
        // At 120 bpm a section lasts 2000 ms, so its ten notes, from 50 to 1850 ms, stay clear of
        // the section edges.
        for (int s = 0; s < 12; s++)
            chart.notes.Add(new SongNotes { lengthInSteps = 16, bpm = 120, mustHitSection = true,
                sectionNotes = Enumerable.Range(0, 10).Select(k => new SectionNotes { startTime = s * 2000 + k * 200 + 50, arrow = k % 4 }).ToList() });
        var judged = new List<BattleStats.Judged>();
        for (int s = 0; s < 12; s++)
            for (int k = 0; k < 10; k++)
            {
                // The chart note's own time in seconds: section 2, note 3 is 4650 ms there and
                // 4.65 s here.
                float t = s * 2f + k * 0.2f + 0.05f;
                bool miss = (s == 2 && k < 3) || (s == 3 && k < 2);
                bool bad = s == 8 && k < 2;
                // Errors of +60 and -60 ms average to zero, so section 8 stands out by its spread
                // and not by a steady lean. Misses carry NaN, having no timing.
                float error = s == 8 ? (k % 2 == 0 ? 60 : -60) : 2;
                judged.Add(new BattleStats.Judged(t, miss ? float.NaN : error, miss ? "miss" : bad ? "bad" : "sick"));
            }
        var marks = RunMarks.Of("x", "normal", chart, judged);
        Assert.Equal((3, 2), (marks.sections[2].misses, marks.sections[3].misses));
        Assert.True(marks.HasTrouble);
        var parts = marks.HardParts();
        Assert.Equal(2, parts.Count);
        Assert.Contains(2, Enumerable.Range(parts[0].from, 3));
        Assert.Contains(3, Enumerable.Range(parts[0].from, 3));
        Assert.Contains(8, Enumerable.Range(parts[1].from, 3));
        // The range includes its last section: sections 2 to 4 hold 30 notes with 3 + 2 misses, so
        // the rate is 25/30.
        Assert.Equal(1 - 5 / 30.0, marks.HitRate(2, 4), 6);
        // Same notes and times, but with one grade and one error throughout: no misses and no
        // spread, so nothing may be reported.
        var clean = RunMarks.Of("x", "normal", chart, judged.Select(j => j with { grade = "sick", error_ms = 1 }).ToList());
        Assert.False(clean.HasTrouble);
        Assert.Empty(clean.HardParts());
    }

    [Fact]
    public void The_practice_log_keeps_each_loop_and_skips_what_does_not_read()
    {
        var log = new PracticeLog();
        log.Add(new PracticeLog.Loop("lumbatto", "normal", 20270102, 4, 7, 70, 0.8));
        log.Add(new PracticeLog.Loop("lumbatto", "normal", 20270103, 4, 7, 75, 0.9));
        log.Add(new PracticeLog.Loop("lumbatto", "normal", 20270103, 4, 7, 75, 0.9));
        log.Add(new PracticeLog.Loop("ombrin-tessen", "hard", 20270103, 0, 2, 100, 1));
        // Entries are joined by "|". One of the two added has no fields and the other a range
        // running backwards, 7-4; both must be dropped without losing the good ones.
        var again = PracticeLog.Parse(log.Format() + "|nonsense|lumbatto.normal:20270103:7-4@70:5000");
        Assert.Equal(log.Loops, again.Loops);
        // Days come newest first, for the asked song and difficulty only. The two identical loops
        // count as two, and rounding hides the float error of their average.
        Assert.Equal(new[] { (20270103, 2, 0.9), (20270102, 1, 0.8) }, again.Days("lumbatto", "normal").Select(d => (d.day, d.loops, Math.Round(d.accuracy, 4))));
        for (int i = 0; i < PracticeLog.KeptPerSong + 5; i++) log.Add(new PracticeLog.Loop("lumbatto", "normal", 20270104, 1, 2, 100, 1));
        // The song already had three loops, so this goes eight over the limit. The limit is per
        // song: the other song's single loop must survive.
        Assert.Equal(PracticeLog.KeptPerSong, log.Loops.Count(l => l.song == "lumbatto"));
        Assert.Single(log.Loops, l => l.song == "ombrin-tessen");
    }

    /// <summary>
    /// Sections are typed from 1 and kept from 0, so 5-8 becomes 4 to 7, and section 0 is refused.
    /// The percent sign is optional; the speed and the song are not. A null song marks a text that
    /// must be refused.
    /// </summary>
    [Theory]
    [InlineData("lumbatto:5-8@70", "lumbatto", 4, 7, 70)]
    [InlineData("Sugar Rush:1-1@150%", "Sugar Rush", 0, 0, 150)]
    [InlineData("lumbatto:5-8", null, 0, 0, 0)]
    [InlineData("lumbatto:8-5@70", null, 0, 0, 0)]
    [InlineData("lumbatto:0-5@70", null, 0, 0, 0)]
    [InlineData("lumbatto:5-8@72", null, 0, 0, 0)]
    [InlineData("lumbatto:5-8@45", null, 0, 0, 0)]
    [InlineData("5-8@70", null, 0, 0, 0)]
    public void A_practice_on_the_command_line_is_a_song_two_sections_and_a_speed(string text, string? song, int from, int to, int percent)
    {
        bool ok = PracticeRequest.TryParse(text, out var r, out var error);
        Assert.Equal(song != null, ok);
        if (ok) Assert.Equal(new PracticeRequest(song!, from, to, percent), r);
        else Assert.NotEqual("", error);
    }
}
