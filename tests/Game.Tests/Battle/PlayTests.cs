/*
 * Writes a chart through the fixture, starts a battle on it, steps it tick by tick, then compares
 * BattleStats, the scene objects and the score with what the chart calls for. The chart must be
 * written before Start, under the song and the difficulty name that Start's number selects.
 * BattleStats is static and outlives a fixture, so the class sits in the "Singletons" collection,
 * whose tests xUnit runs one after another. Notes are told apart by object name: pj_ for the
 * player's, cpu_ for the rival's.
 */
using RiffRivals.Platform;
using RiffRivals.Platform.UI;
using Xunit;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

/// <summary>Whole charts played headless: note timing on every difficulty, the rival, the autoplay bot.</summary>
[Collection("Singletons")]
public class PlayTests
{
    // both sides, hit times on and off the 50 ms grid, two notes at once in different lanes
    static NotesData TimingChart()
    {
        // Six sections of six notes, even ones for the player and odd ones for the rival, so 18
        // notes a side. At 100 bpm a section of 16 steps lasts 2400 ms, which is why section i
        // starts at 2400 * i.
        var sections = new List<SongNotes>();
        for (int i = 0; i < 6; i++)
        {
            float t0 = 2400 * i;
            sections.Add(S(i % 2 == 0,
                N(t0 + 0, 0), N(t0 + 137, 1), N(t0 + 600, 2), N(t0 + 600, 3), N(t0 + 1283, 0), N(t0 + 1950, 1)));
        }
        return Of(100, sections.ToArray());
    }

    [Theory]
    [InlineData(0.5f, "easy")]
    [InlineData(1f, "normal")]
    [InlineData(2f, "hard")]
    public void Every_note_is_nearest_its_receptor_within_a_frame_of_its_hit_time(float difficulty, string name)
    {
        // the bot keeps the bar up; hit notes go on moving, hidden
        using var f = new BattleFixture { autoplay = true };
        var chart = TimingChart();
        f.WriteChart("lumbatto", name, chart);
        var b = f.Start("lumbatto", difficulty);
        // per note: smallest distance to its line and the song time of that frame (a note's object
        // may be reused for a later note once it is gone, which is another note)
        var best = new Dictionary<(SceneObject, int), (string name, float distance, float time, float hit)>();
        // The results panel ends the run; 3000 ticks (50 s) is only a cap, well past the 14.4 s of
        // chart, so a battle that does not end cannot hang the test.
        for (int frame = 0; frame < 3000 && !b.panel_score!.activeSelfFlag; frame++)
        {
            f.Step();
            foreach (var note in b.canvas_transform!.Children)
            {
                float line, hit;
                var pj = note.GetComponent<PjArrowAction>();
                var cpu = note.GetComponent<CpuArrowAction>();
                if (pj != null && note.name.StartsWith("pj_"))
                {
                    line = b.arrows_pj[(int)pj.arrow_direction]!.position.Y;
                    hit = pj.hit_time;
                }
                else if (cpu != null)
                {
                    line = cpu.arrow_static!.position.Y;
                    // A rival note's hit time is looked up in the chart through its name:
                    // "cpu_3/4" is section 3, note 4, and 7200 + 1283 ms gives 8.483 s.
                    var ids = note.name[4..].Split('/');
                    hit = chart.notes![int.Parse(ids[0])].sectionNotes![int.Parse(ids[1])].startTime / 1000f;
                }
                else continue;
                float d = MathF.Abs(note.position.Y - line);
                var key = (note, note.Incarnation);
                // Only a strictly smaller distance replaces the entry, so of two equally near
                // frames the earlier one is kept.
                if (!best.TryGetValue(key, out var seen) || d < seen.distance) best[key] = (note.name, d, f.SongTime, hit);
            }
        }
        Assert.Equal(36, best.Count);
        foreach (var (note, distance, time, hit) in best.Values)
        {
            // A note moves time_repetitions px per tick, so the tick nearest the line can leave it
            // up to half a step away. The small extra allows for float rounding.
            Assert.True(distance <= b.time_repetitions / 2 + 1e-3f, $"{note}: {distance} px from its line");
            Assert.True(MathF.Abs(time - hit) <= 1f / 60 + 1e-4f, $"{note}: nearest at {time}, hit at {hit}");
        }
        // the rival takes every one of its notes
        Assert.Equal(18, BattleStats.opponent_notes);
        Assert.Equal(18, BattleStats.opponent_hits);
    }

    [Fact]
    public void The_rival_hits_its_notes_and_eats_its_trails_without_touching_the_score()
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(false, N(500, 0), N(1000, 1, 200, alt: true))));
        var b = f.Start("lumbatto", 1f);
        float health = b.progress_bar!.fillAmount;
        var rival = f.Anim(b.opponent);
        bool sawExtra = false;
        SceneObject? held = null;
        // 400 ticks are about 6.7 s, long enough for both notes and the 200 ms trail to be over
        // before the final state is read.
        for (int frame = 0; frame < 400; frame++)
        {
            f.Step();
            // The second note is caught when it first appears and the reference kept, because its
            // trail is checked after the run, when a search by name might no longer find it.
            held ??= b.canvas_transform!.Children.FirstOrDefault(c => c.name == "cpu_0/1");
            // SetExtra is on only while the trail is being eaten, so it has to be sampled every
            // tick; afterwards it must be off again.
            sawExtra |= rival.GetBool("SetExtra");
        }
        Assert.Equal(2, BattleStats.opponent_hits);
        Assert.True(sawExtra);
        Assert.False(rival.GetBool("SetExtra"));
        // Lane 0 sets SetLeft and lane 1 sets SetDown; SetAltAnim comes from the second note's alt
        // flag.
        Assert.True(rival.IsTriggerSet("SetLeft") && rival.IsTriggerSet("SetDown") && rival.IsTriggerSet("SetAltAnim"));
        Assert.All(held!.Children, c => Assert.False(c.GetComponent<UIImage>()!.enabled));
        Assert.False(held.GetComponent<CpuArrowAction>()!.is_selectable);
        Assert.Equal(0, f.app.total_points);
        Assert.Equal(health, b.progress_bar.fillAmount);
        Assert.Empty(b.combo_list);
    }

    [Fact]
    public void In_the_tutorial_the_girlfriend_sings_the_rivals_part()
    {
        using var f = new BattleFixture();
        f.WriteChart("tutorial", "normal", Of(100, S(false, N(500, 3, 100))));
        var b = f.Start("tutorial", 1f);
        f.RunUntil(() => f.SongTime > 2f);
        Assert.Equal(1, BattleStats.opponent_hits);
        // Lane 3 is the right arrow, so the singing shows as SetRight on gf, while the hit still
        // counts as the opponent's.
        Assert.True(f.Anim(b.gf).IsTriggerSet("SetRight"));
        Assert.False(f.Anim(b.gf).GetBool("SetExtra"));
    }

    [Fact]
    public void The_bot_plays_a_chart_with_taps_holds_and_a_tempo_change_perfectly()
    {
        using var f = new BattleFixture { autoplay = true };
        var faster = S(true, N(4000, 0), N(4150, 1, 200), N(4600, 2), N(4600, 3), N(5000, 0, 300), N(5400, 1));
        // Both fields are set: bpm holds the new tempo and changeBPM tells the beat clock to take
        // it up.
        faster.changeBPM = true; faster.bpm = 160;
        var chart = Of(100,
            S(true, N(300, 0), N(450, 1), N(600, 2), N(900, 3, 400), N(1800, 0), N(1950, 0), N(2100, 0, 100)),
            S(false, N(2500, 1), N(2800, 2, 300), N(3200, 3)),
            faster,
            S(false, N(5800, 0)),
            S(true, N(6300, 3, 200), N(6300, 2), N(6500, 1), N(6650, 0)),
            S(true));
        f.WriteChart("lumbatto", "normal", chart);
        var b = f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => b.panel_score!.activeSelfFlag, 3000));

        int playerNotes = chart.notes!.Where(s => s.mustHitSection).Sum(s => s.sectionNotes!.Count);
        // A hold has one piece per 100 ms of length. The player's holds here are 400, 100, 200,
        // 300 and 200 ms, so 12 pieces; rival notes are left out of both sums.
        int pieces = chart.notes!.Where(s => s.mustHitSection).SelectMany(s => s.sectionNotes!).Sum(n => (int)(n.noteLength / 100));
        Assert.Equal(playerNotes, BattleStats.player_notes);
        Assert.Equal(playerNotes, BattleStats.grades["sick"]);
        Assert.Equal(pieces, BattleStats.grades["extra"]);
        Assert.Equal(0, BattleStats.grades["miss"] + BattleStats.grades["shit"] + BattleStats.grades["good"] + BattleStats.grades["bad"]);
        // Four sections belong to the player but the last has no notes, so three combos are
        // expected.
        Assert.Equal(3, BattleStats.combos);
        Assert.True(BattleStats.finished);
        Assert.Equal(playerNotes, BattleStats.timing.Count);
        // pressed so that the judged position is within half a step of the line: half a tick
        Assert.All(BattleStats.timing, ms => Assert.InRange(ms, -500f / 60 - 0.01f, 500f / 60 + 0.01f));
        // With 17 player notes and 12 pieces this is 17 * 300 + 12 * 10 = 5220. The same figure
        // must also end up as the song's stored score.
        int expected = playerNotes * 100 * 3 + pieces * 10;
        Assert.Equal(expected, f.app.total_points);
        Assert.Equal(expected, f.app.songs_score["lumbatto"]);
    }
}
