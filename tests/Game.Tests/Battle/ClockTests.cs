/*
 * Checks when a battle spawns notes, begins sections and ends, in song time on a fixture stepped
 * at 60 frames a second. Each test writes its chart before Start, then steps until a lane list
 * grows or the score panel shows. A note normally spawns at its own time less 1 s of travel and a
 * further 0.3 s. Events land on frame ends, so the bounds allow some frames of lateness but only a
 * rounding margin of earliness. The static BattleStats counters are shared, so the class belongs
 * to the Singletons collection.
 */
using RiffRivals.Platform;
using Xunit;
using static RiffRivals.Game.Tests.Battle.Chart;

namespace RiffRivals.Game.Tests.Battle;

[Collection("Singletons")]
public class ClockTests
{
    /// <summary>
    /// A step is a quarter of a beat, 0.15 s at 100 bpm, so 64 steps last 9.6 s.
    /// </summary>
    static SongNotes Long(bool player, int steps, params SectionNotes[] notes)
    {
        var s = S(player, notes);
        s.lengthInSteps = steps;
        return s;
    }

    /// <summary>Song time at the end of the frame in which a lane list first grows.</summary>
    static float SpawnTime(BattleFixture f, List<SceneObject> lane, int count = 1)
    {
        Assert.True(f.RunUntil(() => lane.Count >= count, 3000));
        return f.SongTime;
    }

    [Fact]
    public void Note_spawns_at_the_end_of_the_first_frame_at_its_moment()
    {
        using var f = new BattleFixture();
        // Section 3 begins only at 7.2 s, yet its note spawns at 5 - 1 - 0.3 = 3.7 s: note times
        // count from the start of the song, and notes are scheduled ahead of their section.
        f.WriteChart("lumbatto", "normal", Of(100, S(false), S(false), S(false), S(true, N(5000, 0))));
        var b = f.Start("lumbatto", 1f);
        float at = SpawnTime(f, b.dynamic_arrows_left);
        Assert.True(at >= 3.7f - 1e-5f);
        // One frame earlier the moment had not yet come, so this is the first frame that could
        // spawn the note.
        Assert.True(at - 1f / 60 < 3.7f);
        var note = b.dynamic_arrows_left[0];
        Assert.Equal("pj_3/0 - 5000", note.name);
        Assert.Equal(BattleFixture.NoteHeight + 1080, note.position.Y);
        Assert.Equal(BattleFixture.LaneX[0], note.position.X, 3);
        Assert.Equal(3, note.GetComponent<PjArrowAction>()!.section_notes);
        Assert.Equal(new Dictionary<string, int> { ["score"] = 0, ["notes"] = 1, ["count"] = 0, ["failed"] = 0 }, b.combo_list[3]);
    }

    [Fact]
    public void Lead_time_is_divided_by_speed_after_the_lead_in()
    {
        using var f = new BattleFixture();
        // Both notes are at 10 s. The one in section 0 keeps the full lead, 10 - 1 - 0.3 = 8.7;
        // for the one in section 1, speed 2 halves the travel second but not the 0.3, giving 10 -
        // 0.5 - 0.3 = 9.2.
        var chart = Of(100, Long(true, 64, N(10000, 0)), S(true, N(10000, 1)));
        chart.speed = 2;
        f.WriteChart("lumbatto", "normal", chart);
        var b = f.Start("lumbatto", 1f);
        float first = SpawnTime(f, b.dynamic_arrows_left);
        float second = SpawnTime(f, b.dynamic_arrows_down);
        Assert.InRange(first, 8.7f - 1e-4f, 8.7f + 1f / 60);
        Assert.InRange(second, 9.2f - 1e-4f, 9.2f + 1f / 60);
    }

    [Fact]
    public void First_note_at_zero_spawns_1_7_s_into_the_lead_in()
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100, S(true, N(0, 2))));
        var b = f.Start("lumbatto", 1f);
        SpawnTime(f, b.dynamic_arrows_up);
        // The spawn moment is 1.3 s before the song begins, so the battle clock is read here,
        // which already runs in the lead-in; 1.7 + 1.3 puts the song's start at 3 s on it.
        Assert.InRange(b.song_progress, 1.7f - 1e-4f, 1.7f + 1f / 60);
    }

    [Fact]
    public void Late_note_is_held_back_by_one_more_travel_time()
    {
        using var f = new BattleFixture();
        // one-second sections: section 6 is scheduled when section 1 begins, at song time 1.0
        var sections = Enumerable.Range(0, 7).Select(_ => S(true)).ToArray();
        sections[6] = S(true, N(2200, 3)); // spawn moment 0.9, already past at launch
        f.WriteChart("lumbatto", "normal", Of(240, sections));
        var b = f.Start("lumbatto", 1f);
        float at = SpawnTime(f, b.dynamic_arrows_right);
        // The missed moment 0.9 plus another second of travel gives 1.9; the note does not appear
        // at once when it is scheduled at 1.0.
        Assert.InRange(at, 1.9f - 1e-4f, 1.9f + 1f / 60);
    }

    [Fact]
    public void Duplicate_moments_are_dropped_per_side_and_lane_but_still_counted()
    {
        using var f = new BattleFixture();
        f.WriteChart("lumbatto", "normal", Of(100,
            S(true, N(2000, 0), N(2000, 0), N(2000, 1)),
            S(false, N(2000, 0))));
        var b = f.Start("lumbatto", 1f);
        f.RunUntil(() => f.SongTime > 1.5f);
        Assert.Single(b.dynamic_arrows_left);
        Assert.Single(b.dynamic_arrows_down);
        // The section's own tally includes the dropped duplicate, while player_notes below counts
        // only the two notes that were kept.
        Assert.Equal(3, b.combo_list[0]["notes"]);
        // Duplicates are told by their spawn moment, here 0.7, and each side has its own list, so
        // the opponent's note on the same lane and moment survives.
        Assert.Equal(new[] { 2f - 1f - 0.3f }, b.check_duplicate_arrows_left);
        Assert.Equal(new[] { 2f - 1f - 0.3f }, b.check_duplicate_arrows_left_cpu);
        Assert.Equal(1, BattleStats.opponent_notes);
        Assert.Equal(2, BattleStats.player_notes);
    }

    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(8, 8)]
    public void Only_announced_sections_are_scheduled(int announced, int expectedNotes)
    {
        using var f = new BattleFixture();
        // With one note in each 2.4 s section, the number of notes counted tells how many sections
        // were scheduled.
        var sections = Enumerable.Range(0, 8).Select(i => S(false, N(500 + 2400 * i, 0))).ToArray();
        var chart = Of(100, sections);
        chart.sections = announced;
        f.WriteChart("lumbatto", "normal", chart);
        var b = f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => b.panel_score!.activeSelfFlag, 3000));
        Assert.Equal(expectedNotes, BattleStats.opponent_notes);
    }

    [Fact]
    public void Sections_follow_the_tempo_changes_and_flagged_sections_take_no_time()
    {
        using var f = new BattleFixture();
        var faster = S(true); faster.changeBPM = true; faster.bpm = 200;
        var instant = S(true); instant.typeOfSection = 1; instant.destroy = true;
        f.WriteChart("lumbatto", "normal", Of(100, S(false), faster, S(false), instant, S(false)));
        var b = f.Start("lumbatto", 1f);
        var cam = b.virtualCamera!;
        var moves = new List<(float t, string who, float size)>();
        (SceneObject?, float) last = (null, 0);
        bool destroyFired = false;
        float destroyAt = -1;
        while (!b.panel_score!.activeSelfFlag && f.SongTime < 20)
        {
            f.Step();
            // Only a changed shot at the end of a frame is recorded. Sections 3 and 4 begin in one
            // frame and leave the camera as section 2 had it, so they add no entry; the fourth
            // entry is the closing shot at size 5.
            if (cam.follow != null && (cam.follow, cam.orthographicSize) != last)
            {
                last = (cam.follow, cam.orthographicSize);
                moves.Add((f.SongTime, cam.follow!.name, cam.orthographicSize));
            }
            var op = b.opponent!.GetComponent<Platform.Animation.AnimationController>()!;
            if (!destroyFired && op.IsTriggerSet("SetDestroy")) { destroyFired = true; destroyAt = f.SongTime; }
        }
        Assert.Equal(2.4f, SongNotes.SectionSeconds(16, 100));
        Assert.Equal(1.2f, SongNotes.SectionSeconds(16, 200));
        // gf at 0, bf at 2.4, gf at 3.6, then sections 3 and 4 begin in one frame at 4.8
        // (section 3 takes no time), and the end comes at 6.0; each wait ends on a frame
        Assert.Equal(new[] { ("gf", 4f), ("bf", 3.5f), ("gf", 4f), ("gf", 5f) }, moves.Select(m => (m.who, m.size)));
        // The 200 bpm set by section 1 stays in force for the sections after it: 2.4 + 1.2 + 1.2 +
        // 0 + 1.2 = 6.0.
        float[] starts = { 0f, 2.4f, 3.6f, 6f };
        for (int i = 0; i < 4; i++) Assert.InRange(moves[i].t, starts[i] - 1e-4f, starts[i] + (i + 2) / 60f); // the lead-in and each section wait may end up to a frame late
        Assert.InRange(destroyAt, 4.8f - 1e-4f, 4.8f + 4 / 60f);
        Assert.True(b.combo_list.Count == 0); // no notes: no entries, the checks keep polling
        Assert.True(b.panel_score.activeSelfFlag);
        Assert.Equal(moves[3].t + 1 / 60f, f.SongTime, 4); // results one frame after the last camera move
    }

    [Fact]
    public void Sections_that_are_not_whole_frames_long_end_at_the_sum_of_their_lengths()
    {
        using var f = new BattleFixture();
        // one step at 118 bpm is 7.63 frames: a wait ends on the 8th, and a hundred of them would be 0.6 s late
        var sections = Enumerable.Range(0, 100).Select(i => Long(i % 2 == 0, 1)).ToArray();
        f.WriteChart("lumbatto", "normal", Of(118, sections));
        var b = f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => b.panel_score!.activeSelfFlag, 3000));
        float end = 100 * SongNotes.SectionSeconds(1, 118);
        // The hundred steps last 12.71 s. Ending within 2.5 frames of that requires that the
        // overrun of one wait does not add to the next.
        Assert.InRange(f.SongTime, end - 1e-4f, end + 2.5f / 60);
    }

    [Fact]
    public void The_battle_clock_keeps_to_the_ticks_over_a_long_song()
    {
        using var f = new BattleFixture();
        // one five-minute section: a float sum of the ticks would be 29 ms short by its end
        f.WriteChart("lumbatto", "normal", Of(100, Long(false, 2000)));
        var b = f.Start("lumbatto", 1f);
        Assert.True(f.RunUntil(() => b.song_progress >= 0));
        int frames = 0;
        // The 3 s lead-in and 300 s of song take about 18180 frames, so the cap of 20000 only cuts
        // off a battle that does not end.
        while (!b.panel_score!.activeSelfFlag && frames < 20000) { f.Step(); frames++; }
        Assert.True(b.panel_score.activeSelfFlag);
        Assert.Equal(frames / 60.0, b.song_progress, 0.001);
        Assert.InRange(f.SongTime, 300f - 1e-3f, 300f + 2.5f / 60);
    }
}
