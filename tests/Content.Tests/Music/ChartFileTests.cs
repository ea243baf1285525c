/*
 * Checks the charts from their JSON layout up to how they play. The stored text is parsed raw to
 * pin the keys, and the parsed charts are laid against the section times from ChartClock to check
 * spacing, holds and length. Two tests call ChartMaker themselves: one to show that the stored
 * charts match what it makes now, the other to compare lanes with the lead melody. A change to a
 * score or to ChartMaker therefore needs the stored charts written again.
 */
using Xunit;
using System.Text.Json;
using RiffRivals.Content.Music;

namespace RiffRivals.Content.Tests.Music;

public class ChartFileTests
{
    public static IEnumerable<object[]> Songs => MusicData.SongIds;

    /// <summary>
    /// The keys are compared as sequences in document order, so a missing, extra or moved key
    /// fails. The same goes for the two lists below.
    /// </summary>
    private static readonly string[] RootKeys = ["notes", "sections", "bpm", "speed"];
    private static readonly string[] SectionKeys = ["lengthInSteps", "bpm", "changeBPM", "mustHitSection", "sectionNotes", "typeOfSection", "altAnim", "destroy"];
    private static readonly string[] NoteKeys = ["startTime", "arrow", "noteLength", "altAnim"];

    [Theory]
    [MemberData(nameof(Songs))]
    public void Charts_have_exactly_the_loader_keys(string id)
    {
        foreach (var difficulty in ChartMaker.Difficulties)
        {
            // The elements read below belong to this document and can't be used once it is
            // disposed, so all checks on them stay inside the loop body.
            using var doc = JsonDocument.Parse(MusicData.ChartText(id, difficulty));
            var root = doc.RootElement;
            Assert.Equal(RootKeys, root.EnumerateObject().Select(p => p.Name));
            var sections = root.GetProperty("notes").EnumerateArray().ToList();
            Assert.Equal(sections.Count, root.GetProperty("sections").GetInt32());
            Assert.Equal(1.0, root.GetProperty("speed").GetDouble());
            foreach (var s in sections)
            {
                Assert.Equal(SectionKeys, s.EnumerateObject().Select(p => p.Name));
                Assert.Equal(16, s.GetProperty("lengthInSteps").GetInt32());
                Assert.Equal(0, s.GetProperty("typeOfSection").GetInt32());
                Assert.False(s.GetProperty("altAnim").GetBoolean());
                foreach (var n in s.GetProperty("sectionNotes").EnumerateArray())
                {
                    Assert.Equal(NoteKeys, n.EnumerateObject().Select(p => p.Name));
                    Assert.InRange(n.GetProperty("arrow").GetInt32(), 0, 3);
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Charts_are_playable_by_the_autoplay_bot(string id)
    {
        var counts = new List<int>();
        foreach (var difficulty in ChartMaker.Difficulties)
        {
            var chart = MusicData.Chart(id, difficulty);
            var spans = ChartClock.Spans(chart);
            float end = spans[^1].start + spans[^1].duration;
            Assert.InRange(end, id == "tutorial" ? 40f : 60f, id == "tutorial" ? 60f : 150f);
            // Holds the end of the latest note for each side and lane, with the step length of its
            // section. The two sides are kept apart, so a rival's note does not block the player's
            // same lane.
            var lastOnLane = new Dictionary<(bool player, int lane), (float end, float step)>();
            var all = new List<(RiffRivals.Game.SectionNotes note, bool player, float step)>();
            for (int i = 0; i < chart.notes!.Count; i++)
            {
                var s = chart.notes![i];
                var (start, dur) = spans[i];
                foreach (var n in s.sectionNotes!)
                {
                    Assert.InRange(n.startTime, start * 1000f, (start + dur) * 1000f);
                    // InRange accepts both ends, so this check shuts out the upper one: a note
                    // exactly on the boundary belongs to the next section.
                    Assert.True(n.startTime < (start + dur) * 1000f, $"{id}-{difficulty} section {i}: note at {n.startTime} ms ends the section");
                    Assert.True(n.noteLength == 0f || n.noteLength >= ChartMaker.MinHoldMs);
                    Assert.False(n.altAnim && (s.mustHitSection || id == "tutorial"), "altAnim only on the rival's notes, never in the tutorial");
                    // The step length in ms is stored with the note because the tempo may change
                    // between sections. A bar of 1.6 s gives 100 ms.
                    all.Add((n, s.mustHitSection, dur * 1000f / 16f));
                }
            }
            // Sorting by time makes prev the note just before on that lane, even across sections.
            foreach (var (n, player, step) in all.OrderBy(a => a.note.startTime))
            {
                if (lastOnLane.TryGetValue((player, n.arrow), out var prev))
                {
                    // A lane must rest for two steps after a note ends, taking the shorter step
                    // where the tempo changes. With steps of 100 ms, a hold from 1000 ms lasting
                    // 300 ms ends at 1300, so the next note may come from 1500, less 0.5 ms for
                    // rounding. Two notes at the same time on one lane fail as well.
                    float rest = 2f * MathF.Min(step, prev.step);
                    Assert.True(n.startTime >= prev.end + rest - 0.5f,
                        $"{id}-{difficulty}: lane {n.arrow} note at {n.startTime} ms is too close to the one ending at {prev.end} ms");
                }
                lastOnLane[(player, n.arrow)] = (n.startTime + n.noteLength, step);
            }
            Assert.Contains(all, a => a.player);
            Assert.Contains(all, a => !a.player);
            Assert.True(all.Min(a => a.note.startTime) >= 1000f, "the first note comes after a second of music");
            Assert.True(all.Max(a => a.note.startTime + a.note.noteLength) <= (end - 1.5f) * 1000f, "the music plays on 1.5 s after the last note");
            Assert.DoesNotContain(chart.notes!, s => s.destroy && id == "tutorial");
            counts.Add(all.Count);
        }
        // The counts were added in the order of ChartMaker.Difficulties, so this relies on that
        // order being easy, normal, hard.
        Assert.True(counts[0] < counts[1] && counts[1] < counts[2], $"{id}: easy {counts[0]}, normal {counts[1]}, hard {counts[2]}");
    }

    [Theory]
    [MemberData(nameof(Songs))]
    public void Committed_charts_are_what_the_chart_maker_makes(string id)
    {
        var score = MusicData.Score(id);
        // Compares the whole text, so any difference in a number or in layout fails. Only the
        // stored side has its line endings made uniform, since a checkout may turn them into CRLF.
        foreach (var difficulty in ChartMaker.Difficulties)
            Assert.Equal(RiffRivals.Game.ChartFile.ToJson(ChartMaker.Make(score, difficulty)), MusicData.ChartText(id, difficulty).ReplaceLineEndings("\n"));
    }

    [Fact]
    public void The_catalogue_uses_every_chart_feature()
    {
        var hard = SongScores.Ids.ToDictionary(id => id, id => MusicData.Chart(id, "hard"));
        Assert.True(hard.Count(c => c.Value.notes!.Any(s => s.changeBPM)) >= 2, "tempo changes in at least two songs");
        Assert.Contains(hard, c => c.Key != "tutorial" && c.Value.notes!.Any(s => s.destroy));
        Assert.Contains(hard.Values, c => c.notes!.Any(s => s.sectionNotes!.Any(n => n.altAnim)));
        // Lengths are cut down to whole 100 ms before they are counted, so holds of 310 and 390 ms
        // are one kind and 400 ms is another.
        var holds = hard.Values.SelectMany(c => c.notes!).SelectMany(s => s.sectionNotes!).Where(n => n.noteLength > 0)
            .Select(n => (int)(n.noteLength / 100f)).Distinct().Count();
        Assert.True(holds >= 8, $"holds of {holds} different trail lengths");
        Assert.All(hard.Values, c => Assert.Equal(1f, c.speed));
    }

    [Theory]
    [InlineData("hard")]
    [InlineData("easy")]
    public void Lanes_follow_the_melody(string difficulty)
    {
        // rising notes land on up/right, falling on down/left, most of the time (a busy lane may force an exception)
        int agree = 0, moves = 0;
        foreach (var id in SongScores.Ids)
        {
            var score = MusicData.Score(id);
            var chart = ChartMaker.Make(score, difficulty);
            var timing = new SongTiming(score);
            foreach (bool player in new[] { false, true })
            {
                // the melody is the top note of a moment, and the first of a chord's notes in the chart
                var pitchAt = score.Lead(player)!.Notes.GroupBy(n => timing.TimeOfStep(n.Start) * 1000f).ToDictionary(g => g.Key, g => g.Max(n => n.Pitch));
                var notes = chart.notes!.Where(s => s.mustHitSection == player).SelectMany(s => s.sectionNotes!).GroupBy(n => n.startTime)
                    .Select(g => g.First()).OrderBy(n => n.startTime).ToList();
                for (int i = 1; i < notes.Count; i++)
                {
                    int d = pitchAt[notes[i].startTime] - pitchAt[notes[i - 1].startTime];
                    // A repeated pitch has no direction, so it counts neither for nor against.
                    if (d == 0) continue;
                    moves++;
                    // The comparisons bind before the equality: rising must go with arrow 2 or 3,
                    // and falling with 0 or 1. A move from pitch 60 to 64 onto arrow 1 is a miss.
                    if (d > 0 == notes[i].arrow >= 2) agree++;
                }
            }
        }
        // The share is taken over all songs and both sides together, so a single song may fall
        // below 80 % if the others make up for it.
        Assert.True(agree >= 0.8 * moves, $"{agree} of {moves} moves follow the contour");
    }
}
