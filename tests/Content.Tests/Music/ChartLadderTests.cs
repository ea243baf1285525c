using Xunit;
using RiffRivals.Content.Music;
using RiffRivals.Game;

namespace RiffRivals.Content.Tests.Music;

/// <summary>What the charts ask of the player: counted right, and climbing from easy to hard and from week to week.</summary>
public class ChartLadderTests
{
    public static IEnumerable<object[]> Songs => MusicData.SongIds;

    static ChartMetrics Metrics(string id, string difficulty) => ChartMetrics.Of(MusicData.Chart(id, difficulty));

    static NotesData Chart(int bpm, params (bool player, (float ms, int lane)[] notes)[] bars) => new()
    {
        bpm = bpm,
        speed = 1,
        sections = bars.Length,
        notes = bars.Select(b => new SongNotes
        {
            lengthInSteps = 16, bpm = bpm, mustHitSection = b.player,
            sectionNotes = b.notes.Select(n => new SectionNotes { startTime = n.ms, arrow = n.lane }).ToList(),
        }).ToList(),
    };

    [Fact]
    public void The_player_s_notes_are_counted_for_rate_chords_jacks_and_rhythms()
    {
        // 150 bpm: a bar lasts 1.6 s, a step 100 ms; the rival's bar between the player's two is left out
        var chart = Chart(150,
            (true, [(0, 0), (0, 1), (200, 2), (400, 0), (800, 3)]),
            (false, [(1600, 0), (1700, 0), (1800, 0)]),
            (true, [(3200, 0), (3200, 1), (3400, 2), (3600, 0), (4000, 3)]));
        var m = ChartMetrics.Of(chart);
        Assert.Equal(10, m.Notes);
        Assert.Equal(10 / 3.2, m.MeanPerSecond, 6);
        Assert.Equal(9 / 4.0, m.BusiestPerSecond, 6); // 0 s up to 4 s, the note at 4.0 s outside
        Assert.Equal(2, m.Chords);
        Assert.Equal(2.5, m.FastestRepeatPerSecond, 6); // lane 0 again 400 ms on, the rival's faster repeats not counted
        Assert.Equal(1, m.Rhythms);
        Assert.Equal(ChartFacts.Meter([(0, 0), (0, 1), (0.2, 2), (0.4, 0), (0.8, 3), (3.2, 0), (3.2, 1), (3.4, 2), (3.6, 0), (4.0, 3)]), m.Difficulty, 9);
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Hard_is_a_quarter_harder_than_normal_with_chords_and_easy_has_eighth_pairs(string id)
    {
        double normal = Metrics(id, "normal").Difficulty, hard = Metrics(id, "hard").Difficulty;
        Assert.True(hard >= 1.25 * normal, $"{id}: hard {hard:F2}, normal {normal:F2}");
        if (id != "tutorial") Assert.True(Metrics(id, "hard").Chords > 0, $"{id}: hard has two-note chords");

        // easy: now and then two notes an eighth apart (a quarter where the song's leads go no finer than eighths)
        var chart = MusicData.Chart(id, "easy");
        var spans = ChartClock.Spans(chart);
        var gaps = chart.notes!.Select((s, i) => (s, step: spans[i].duration * 1000f / 16f)).Where(x => x.s.mustHitSection)
            .SelectMany(x => x.s.sectionNotes!.Select(n => (n.startTime, x.step))).OrderBy(n => n.startTime).ToList();
        int pairs = gaps.Zip(gaps.Skip(1)).Count(p => MathF.Abs(p.Second.startTime - p.First.startTime - 2 * p.First.step * ChartMaker.Grid(MusicData.Score(id))) < 1f);
        Assert.True(pairs >= 2, $"{id}: {pairs} eighth pairs on easy");
    }

    [Fact]
    public void The_hard_charts_climb_week_by_week_to_a_fast_last_week_without_fast_jacks()
    {
        var weeks = SongScores.Ids.Skip(1).Chunk(3).Select(w => w.Average(id => Metrics(id, "hard").Difficulty)).ToList();
        for (int w = 1; w < weeks.Count; w++)
            Assert.True(weeks[w] >= weeks[w - 1], $"week {w + 1} hard {weeks[w]:F2} below week {w} {weeks[w - 1]:F2}");
        var last = SongScores.Ids.TakeLast(3).Select(id => Metrics(id, "hard")).ToList();
        Assert.True(last.Max(m => m.BusiestPerSecond) >= 7, "the last week's busiest 4 s reach 7 notes a second");
        Assert.All(SongScores.Ids, id => Assert.True(Metrics(id, "hard").FastestRepeatPerSecond <= 8, $"{id}: a lane repeats faster than 8 a second"));
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void The_player_s_answer_varies_the_rival_s_call(string id)
    {
        // the answer comes a turn after its call: compare each call bar's rhythm with the bar that answers it
        var score = MusicData.Score(id);
        var sections = score.Sections;
        int turn = Enumerable.Range(1, sections.Count - 1).First(i => sections[i].MustHitSection) - Enumerable.Range(0, sections.Count).First(i => sections[i].Part is not "intro");
        string Rhythm(ScoreTrack lead, int bar) => string.Join(",", lead.Notes.Where(n => n.Start / 16 == bar).Select(n => n.Start % 16).Distinct());
        int calls = 0, varied = 0;
        for (int bar = 0; bar + turn < sections.Count; bar++)
        {
            if (sections[bar].MustHitSection || sections[bar].Part is "intro" or "outro" || !sections[bar + turn].MustHitSection) continue;
            calls++;
            if (Rhythm(score.Lead(false)!, bar) != Rhythm(score.Lead(true)!, bar + turn)) varied++;
        }
        Assert.True(varied >= calls / 2, $"{id}: {varied} of {calls} answers vary the call's rhythm");
    }
}
