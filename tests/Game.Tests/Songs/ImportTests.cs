/*
 * Checks the importers that turn StepMania and osu!mania text into charts of lanes and millisecond
 * times, and ImportedChartBuilder, which turns such a chart and its song's measures into the
 * game's sections. Tests on peer songs compare the result with figures those games supply
 * themselves: a second file format, radar values or a list of expected notes. Tests on inline text
 * work out the timing by hand or pin the message and line number of a refusal. Built charts are
 * flattened through PlayerNotes before their notes are compared by position.
 */
using System.Globalization;
using System.Text.Json;

namespace RiffRivals.Game.Tests.Songs;

public class ImportTests
{
    /// <summary>
    /// Path without its extension, since the same song is read from both its .sm and its .ssc file.
    /// </summary>
    const string Goin = "stepmania/Goin' Under/Goin' Under";

    [PeerSongsFact]
    public void The_sm_and_ssc_of_a_song_import_to_the_same_notes()
    {
        var sm = StepManiaImport.Read(PeerSongs.Read(Goin + ".sm"), ssc: false);
        var ssc = StepManiaImport.Read(PeerSongs.Read(Goin + ".ssc"), ssc: true);
        Assert.Equal("Goin' Under", ssc.title);
        Assert.Equal("NegaRen", ssc.artist);
        Assert.Equal("Goin' Under.ogg", ssc.music);
        Assert.Equal(45.714001, ssc.previewStartSeconds, 6);
        // Names and meters must agree in order as well as in content, because the loop below pairs
        // the charts of the two files by index.
        Assert.Equal(ssc.charts.Select(c => (c.name, c.meter)), sm.charts.Select(c => (c.name, c.meter)));
        Assert.Equal(5, ssc.charts.Count);
        // Charts for another step type are not imported but listed in ignored, under a name that
        // begins with that type.
        Assert.Contains(sm.ignored, name => name.StartsWith("dance-double", StringComparison.Ordinal));
        for (int c = 0; c < ssc.charts.Count; c++)
        {
            // Comparing the counts first reports a missing note as such, and keeps index n valid
            // in both lists.
            Assert.Equal(ssc.charts[c].notes.Count, sm.charts[c].notes.Count);
            for (int n = 0; n < ssc.charts[c].notes.Count; n++)
            {
                var a = ssc.charts[c].notes[n];
                var b = sm.charts[c].notes[n];
                Assert.Equal(a.lane, b.lane);
                Assert.Equal(a.timeMs, b.timeMs, 3);
                Assert.Equal(a.lengthMs, b.lengthMs, 3);
            }
        }
    }

    [PeerSongsTheory]
    [InlineData(Goin + ".ssc")]
    [InlineData("stepmania/Springtime/Springtime.ssc")]
    public void Each_chart_has_the_notes_and_holds_its_own_game_counted(string file)
    {
        var text = PeerSongs.Read(file);
        // One array of radar values per chart, in file order. The invariant culture keeps the
        // decimal point from being read by the machine's locale.
        var radar = ChartTags.Read(text).Where(t => t.key == "RADARVALUES")
            .Select(t => t.value.Split(',').Select(v => double.Parse(v, CultureInfo.InvariantCulture)).ToArray()).ToList();
        var song = StepManiaImport.Read(text, ssc: true);
        // Every chart in the file must be accounted for, either read or ignored. The loop then
        // matches radar[c] to charts[c] by position, which holds only while the ignored charts
        // stand after the read ones.
        Assert.Equal(radar.Count, song.charts.Count + song.ignored.Count);
        for (int c = 0; c < song.charts.Count; c++)
        {
            var chart = song.charts[c];
            // By position in the array, value 5 is compared with the notes, 8 and 11 together with
            // holds and rolls, and 9 with the mines.
            Assert.Equal((int)radar[c][5], chart.notes.Count);
            Assert.Equal((int)(radar[c][8] + radar[c][11]), chart.holds + chart.rolls);
            Assert.Equal((int)radar[c][9], chart.mines);
            // A hold or roll is a note with a positive length, so the counters and the notes
            // themselves must agree.
            Assert.Equal(chart.holds + chart.rolls, chart.notes.Count(n => n.lengthMs > 0));
        }
    }

    [PeerSongsFact]
    public void A_four_key_beatmap_gives_the_notes_its_own_game_expects()
    {
        var song = OsuManiaImport.Read(PeerSongs.Read("osu/4K.osu"));
        using var expected = JsonDocument.Parse(PeerSongs.Read("osu/4K-expected.json"));
        var want = expected.RootElement.GetProperty("notes").EnumerateArray()
            .Select(n => (n.GetProperty("StartTime").GetDouble(), n.GetProperty("EndTime").GetDouble(), n.GetProperty("Column").GetInt32())).ToList();
        var chart = Assert.Single(song.charts);
        Assert.Equal("4K", chart.name);
        // Compared without tolerance: start, end (start plus length) and lane must equal the
        // expected doubles exactly, in the same order.
        Assert.Equal(want, chart.notes.Select(n => (n.timeMs, n.timeMs + n.lengthMs, n.lane)).ToList());
        var built = ImportedChartBuilder.Build(chart, song.measures);
        // The built chart stores start times as float, so the expected double is narrowed the same
        // way before an exact comparison.
        Assert.Equal(want.Select(w => (float)w.Item1), PlayerNotes(built).Select(n => n.startTime));
    }

    [Fact]
    public void Tempo_changes_stops_and_delays_move_the_notes_by_their_beats()
    {
        // Rows divide a measure of four beats evenly: the first has four rows at beats 0 to 3, the
        // second eight rows half a beat apart from beat 4, the third a single row at beat 8. The
        // delay is given inside the chart, while the other timing tags stand in the song's head.
        const string text = """
            #TITLE:Timing;
            #OFFSET:-0.1;
            #BPMS:0=120,2.5=90.5;
            #STOPS:4=0.5;
            #NOTEDATA:;
            #STEPSTYPE:dance-single;
            #DIFFICULTY:Hard;
            #METER:9;
            #DELAYS:6=0.25;
            #NOTES:
            1000
            0100
            0010
            0001
            ,
            1000
            0100
            0010
            0001
            2000
            0000
            3003
            0000
            ,
            0200
            ;
            """;
        var song = StepManiaImport.Read(text, ssc: true);
        // Seconds at a beat, worked out apart from the importer. An offset of -0.1 puts beat 0 at
        // 0.1 s; beats last 0.5 s up to beat 2.5 and 60/90.5 s after it. A stop holds back only
        // what comes after its beat, a delay also the note on it, hence > 4 but >= 6. Beat 4 gives
        // 0.1 + 1.25 + 0.994 = 2.344 s, and beat 6 gives 3.670 + 0.75 = 4.420 s.
        static double At(double beat) => 0.1 + (beat <= 2.5 ? beat * 0.5 : 1.25 + (beat - 2.5) * 60 / 90.5)
            + (beat > 4 ? 0.5 : 0) + (beat >= 6 ? 0.25 : 0);
        var chart = Assert.Single(song.charts);
        Assert.Equal(("Hard", 9), (chart.name, chart.meter));
        var beats = new[] { 0, 1, 2, 3, 4, 4.5, 5, 5.5, 6, 8 };
        // the stray end in lane 4 is nothing; the hold never ended in lane 2 is a tap
        Assert.Equal(2, chart.strays);
        Assert.Equal(beats.Length, chart.notes.Count);
        for (int i = 0; i < beats.Length; i++) Assert.Equal(At(beats[i]) * 1000, chart.notes[i].timeMs, 6);
        // The hold on beat 6 ends on beat 7. The stop and the delay shift both ends equally and
        // cancel out, leaving one beat at 90.5 BPM, about 663 ms.
        Assert.Equal((At(7) - At(6)) * 1000, chart.notes[^2].lengthMs, 6);
        Assert.Equal(0, chart.notes[^1].lengthMs);
    }

    [PeerSongsFact]
    public void A_fractional_tempo_keeps_the_beat_clock_within_half_a_step_and_every_note_on_its_time()
    {
        var song = StepManiaImport.Read(PeerSongs.Read("stepmania/Springtime/Springtime.ssc"), ssc: true);
        Assert.Equal("Kommisar - Springtime.mp3", song.music);
        foreach (var chart in song.charts)
        {
            var built = ImportedChartBuilder.Build(chart, song.measures);
            var played = PlayerNotes(built).ToList();
            Assert.Equal(chart.notes.Count, played.Count);
            for (int i = 0; i < played.Count; i++)
            {
                // Start times may move by up to 1 ms in the build, but lanes must not change.
                Assert.InRange(Math.Abs(played[i].startTime - chart.notes[i].timeMs), 0, 1);
                Assert.Equal(chart.notes[i].lane, played[i].arrow);
            }
            // the clock at each section's end against the measure it stands for
            double clock = 0, halfStep = SongNotes.SectionSeconds(1, 182) * 1000 / 2;
            var starts = song.measures.Select(m => m.startMs).ToList();
            // Only sections of type 0 advance this clock; the rival's sections are type 1 and are
            // left out of the sum.
            foreach (var section in built.notes!.Where(s => s.typeOfSection == 0))
            {
                clock += SongNotes.SectionSeconds(section.lengthInSteps, section.bpm) * 1000;
                var nearest = starts.MinBy(s => Math.Abs(s - clock));
                // Beyond the last measure's start there is no later measure to compare with, so
                // those section ends are not checked. The extra 0.01 ms absorbs rounding.
                if (clock < starts[^1]) Assert.InRange(Math.Abs(nearest - clock), 0, halfStep + 0.01);
            }
        }
    }

    [PeerSongsFact]
    public void The_rival_sings_the_next_phrase_on_its_own_lanes_and_takes_no_note()
    {
        var song = StepManiaImport.Read(PeerSongs.Read(Goin + ".ssc"), ssc: true);
        var chart = song.charts[0];
        var built = ImportedChartBuilder.Build(chart, song.measures);
        Assert.Equal(chart.notes.Count, PlayerNotes(built).Count());
        var rival = built.notes!.Where(s => !s.mustHitSection).ToList();
        Assert.All(rival, s => Assert.Equal(1, s.typeOfSection));
        // The rival must repeat more than half as many notes as the player has, so a build that
        // leaves its sections nearly empty fails.
        Assert.True(rival.Sum(s => s.sectionNotes!.Count) > chart.notes.Count / 2);
        Assert.Equal(built.notes!.Count, built.sections);
        // sections in time order, each section's own notes inside it
        double at = 0;
        // Here at is the latest start in the last section that had notes. Later notes may not
        // precede it by more than 1 ms, and an empty section leaves it unchanged.
        foreach (var s in built.notes!.Where(s => s.mustHitSection))
        {
            foreach (var n in s.sectionNotes!) Assert.True(n.startTime >= at - 1);
            at = s.sectionNotes!.Count > 0 ? s.sectionNotes!.Max(n => n.startTime) : at;
        }
    }

    [Theory]
    [InlineData("#BPMS:0=0;\n#NOTEDATA:;\n#STEPSTYPE:dance-single;\n#NOTES:\n1000\n;", "chart unreadable at line 1: a BPM of 0")]
    [InlineData("#BPMS:0=120,8=-60;", "chart unreadable at line 1: a BPM of -60")]
    [InlineData("#BPMS:0=120;\n#NOTEDATA:;\n#STEPSTYPE:dance-single;\n#NOTES:\n1000\n0100\n10000\n;", "chart unreadable at line 7: row '10000' has 5 lanes")]
    [InlineData("#BPMS:0=12o;", "chart unreadable at line 1: '12o' in #BPMS is not a number")]
    [InlineData("#BPMS:0=120;\n#NOTEDATA:;\n#STEPSTYPE:dance-single;\n#NOTES:\n00X0\n;", "chart unreadable at line 5: 'X' in row '00X0' is not a note")]
    public void A_broken_stepmania_chart_names_its_line(string text, string message)
    {
        var e = Assert.Throws<ChartUnreadableException>(() => StepManiaImport.Read(text, ssc: true));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    const string OsuHead = "osu file format v14\n[General]\nMode: 3\n[Difficulty]\nCircleSize:4\n[TimingPoints]\n0,500,4,2,0,100,1,0\n[HitObjects]\n";

    /// <summary>
    /// In the last case, type 128 marks an osu!mania hold whose end time leads the final field: it
    /// starts at 100 ms and ends at 50.
    /// </summary>
    [Theory]
    [InlineData(OsuHead + "64,192,500,1,0,0:0:0:0:\n192,192,250,1,0,0:0:0:0:\n", "chart unreadable at line 10: notes out of order")]
    [InlineData("osu file format v14\n[General]\nMode: 3\n[Difficulty]\nCircleSize:7\n[HitObjects]\n64,192,0,1,0\n", "a 7-key osu!mania chart; only 4 keys are played")]
    [InlineData("osu file format v14\n[General]\nMode: 0\n[HitObjects]\n64,192,0,1,0\n", "an osu! standard beatmap, not osu!mania")]
    [InlineData("osu file format v14\n[General]\nMode: 3\n[Difficulty]\nCircleSize:4\n[TimingPoints]\n0,0,4,2,0,100,1,0\n", "chart unreadable at line 7: a beat of 0 ms")]
    [InlineData("osu file format v14\n[General]\nMode: 3\n[Difficulty]\nCircleSize:4\n[HitObjects]\n64,192,0,1,0\n", "no timing points")]
    [InlineData("[General]\nMode: 3\n", "chart unreadable at line 1: not an osu! beatmap")]
    [InlineData(OsuHead + "64,192,100,128,0,50:0:0:0:0:\n", "chart unreadable at line 9: a hold that ends before it starts")]
    public void A_broken_beatmap_is_refused_with_its_reason(string text, string message)
    {
        var e = Assert.Throws<ChartUnreadableException>(() => OsuManiaImport.Read(text));
        Assert.StartsWith(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Flattens the sections the player must hit, keeping section order and the order inside each,
    /// so callers can compare by index.
    /// </summary>
    static IEnumerable<SectionNotes> PlayerNotes(NotesData chart) =>
        chart.notes!.Where(s => s.mustHitSection).SelectMany(s => s.sectionNotes!);
}
