/*
 * Records battles through Recorder and has ReplayVerifier play them again, checking when the
 * second result agrees with the one in the header. Untouched replays must agree, for every shipped
 * chart, for aim-scope controls and with mods. The other tests decode a replay, change its presses
 * or header, encode it again and expect a verdict of Differ or Unreadable; one instead changes the
 * chart in a separate data folder.
 */
using System.Collections.Concurrent;
using System.Globalization;
using RiffRivals.Game;
using Xunit.Abstractions;

namespace RiffRivals.Headless.Tests;

[Collection("Replays")]
public class ReplayVerifierTests(ITestOutputHelper output)
{
    /// <summary>
    /// From easiest to hardest; Charts sorts by position in this array, since alphabetical order
    /// would put hard before normal.
    /// </summary>
    static readonly string[] Difficulties = { "easy", "normal", "hard" };

    /// <summary>Every chart the game ships, as (song, difficulty name).</summary>
    static List<(string song, string difficulty)> Charts() =>
        Directory.GetFiles(Path.Combine(Recorder.DataFolder, "Notes"), "*.json")
            .Select(f => Path.GetFileNameWithoutExtension(f))
            .Select(n => (n[..n.LastIndexOf('-')], n[(n.LastIndexOf('-') + 1)..]))
            .OrderBy(c => c.Item1, StringComparer.Ordinal).ThenBy(c => Array.IndexOf(Difficulties, c.Item2)).ToList();

    static float Value(string difficulty) => Difficulty.OfName(difficulty)!.Value;

    [Fact]
    public void The_bot_s_replay_of_every_chart_plays_again_to_its_header_s_result()
    {
        var charts = Charts();
        // The exact count guards against a moved or half-empty Notes folder, which would otherwise
        // let the test pass with little checked.
        Assert.Equal(66, charts.Count);
        // Keyed by chart index, so the report can be printed in chart order although the threads
        // finish in any order.
        var rows = new ConcurrentDictionary<int, string>();
        var failures = new ConcurrentBag<string>();
        // each game runs on a thread of its own, several at once, as a server's checks do; threads
        // of their own leave the pool to the games' loading work
        int next = -1;
        var workers = Enumerable.Range(0, Math.Max(2, Environment.ProcessorCount / 2)).Select(_ => new Thread(() =>
        {
            // Each increment hands out an index to one thread only. Starting from -1, the first
            // thread gets 0, and a thread ends once its index reaches the number of charts.
            for (int i = Interlocked.Increment(ref next); i < charts.Count; i = Interlocked.Increment(ref next))
            {
                var (song, difficulty) = charts[i];
                // An exception that escapes a plain thread would end the whole test process, so it
                // is recorded as a failure of its chart, including failed assertions inside
                // Recorder.
                try
                {
                    var bytes = Recorder.Song(song, Value(difficulty));
                    var v = ReplayVerifier.Verify(bytes, Recorder.DataFolder);
                    var r = v.Header!.result;
                    // There are 60 ticks in a second, so 3600 make a minute.
                    double minutes = r.ticks / 3600.0;
                    rows[i] = string.Create(CultureInfo.InvariantCulture,
                        $"{song,-15} {difficulty,-6} {r.points,7} pts {r.ticks / 60.0,6:F1} s {bytes.Length,6} B {bytes.Length / 1024.0 / minutes,5:F2} KB/min {v.GameSeconds / v.WallSeconds,6:F0}x {ReplayVerification.VerdictName(v.Verdict)}");
                    if (!v.Agrees) failures.Add($"{song} {difficulty}: {v.Message}");
                    if (!r.finished) failures.Add($"{song} {difficulty}: the bot's battle did not finish");
                }
                catch (Exception e) { failures.Add($"{song} {difficulty}: {e.GetType().Name}: {e.Message}"); }
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Rows and failures are complete only once every worker has been joined.
        workers.ForEach(w => w.Join());
        foreach (var row in rows.OrderBy(r => r.Key)) output.WriteLine(row.Value);
        Assert.True(failures.IsEmpty, string.Join("\n", failures));
    }

    [Fact]
    public void An_aim_scope_replay_plays_again_to_its_result()
    {
        var bytes = Recorder.Song("lumbatto", 2f, scope: true);
        var replay = Recorder.Read(bytes);
        Assert.Equal(ControlScheme.scope, replay.header.controls);
        // The scope bot's input must be recorded as pointer events and not as lane presses, or
        // this would only repeat the ordinary bot's case.
        Assert.Contains(replay.events, e => e.kind == ReplayEventKind.PointerDown);
        Assert.Contains(replay.events, e => e.kind == ReplayEventKind.PointerMove);
        Assert.DoesNotContain(replay.events, e => e.kind == ReplayEventKind.Press);

        var v = ReplayVerifier.Verify(bytes, Recorder.DataFolder);
        Assert.True(v.Agrees, v.Message);
        Assert.Equal(replay.header.result.points, v.Recomputed!.points);
    }

    [Theory]
    [InlineData("mirror", 0)]
    [InlineData("nofail", 40)]
    [InlineData("nofail+mirror+r125", 40)]
    [InlineData("r50", 0)]
    public void A_replay_with_mods_plays_again_with_them_and_the_same_presses_without_them_differ(string tag, int miss)
    {
        var mods = RunMods.FromTag(tag)!;
        var songs = Recorder.Play(new Content.BootOptions
        {
            headless = true, battle = "lumbatto", difficulty = 1f, renderMusic = false, exitOnResults = true, autoplay = true, autoplayMiss = miss, mods = mods,
        });
        var bytes = songs[^1];
        Assert.Equal(3, System.Buffers.Binary.BinaryPrimitives.ReadUInt16LittleEndian(bytes.AsSpan(4)));
        var v = ReplayVerifier.Verify(bytes, Recorder.DataFolder);
        Assert.True(v.Agrees, v.Message);
        // The runs recorded with misses all carry nofail, so they too must reach the end without
        // game_over.
        Assert.True(v.Recomputed!.finished);
        Assert.False(v.Recomputed.game_over);
        Assert.Contains($"\"mods\":\"{mods.Tag}\"", v.ToJson());

        var plain = Recorder.Read(bytes);
        // Only the header loses its mods and rate; the recorded events stay the same. The replay
        // can still be read and played, so the verdict is Differ and not Unreadable.
        plain.header.mods = null;
        plain.header.rate = null;
        var without = ReplayVerifier.Verify(ReplayFile.Encode(plain), Recorder.DataFolder);
        Assert.Equal(ReplayVerdict.Differ, without.Verdict);
    }

    [Theory]
    // the bot's tenth press, a tick later or a tick earlier
    [InlineData(1)]
    [InlineData(-1)]
    public void One_press_moved_by_a_tick_gives_another_result_and_the_check_says_so(int ticks)
    {
        var replay = Recorder.Read(Recorder.Song("lumbatto", 1f));
        // Finds the position in the full event list, which also holds other kinds of events, of
        // the tenth Press.
        int at = replay.events.Select((e, i) => (e, i)).Where(x => x.e.kind == ReplayEventKind.Press).Skip(9).First().i;
        replay.events[at] = replay.events[at] with { tick = replay.events[at].tick + ticks };
        // A moved press can pass a neighbouring event, so the list is put back in tick order
        // before encoding.
        replay.events.Sort((a, b) => a.tick.CompareTo(b.tick));

        var v = ReplayVerifier.Verify(ReplayFile.Encode(replay), Recorder.DataFolder);
        Assert.Equal(ReplayVerdict.Differ, v.Verdict);
        Assert.Equal(3, v.ExitCode);
        Assert.Contains("trace", v.Message);
    }

    [Theory]
    // a header edited to claim what its battle was not
    [InlineData("difficulty")]
    [InlineData("controls")]
    [InlineData("week")]
    public void A_header_that_does_not_fit_its_battle_is_refused_or_differs(string edit)
    {
        var replay = Recorder.Read(Recorder.Song("lumbatto", 1f));
        var h = replay.header;
        switch (edit)
        {
            case "difficulty": h.difficulty = 2f; break;
            case "controls": h.controls = "joystick"; break;
            // lumbatto is not a song of the third week
            default: (h.battle, h.week_song) = ("week3", 1); break;
        }
        var v = ReplayVerifier.Verify(ReplayFile.Encode(replay), Recorder.DataFolder);
        Assert.False(v.Agrees, v.ToJson());
        // The week edit still describes a battle that can be played, so it is found out by its
        // result. The other two edits are refused as Unreadable.
        Assert.Equal(edit == "week" ? ReplayVerdict.Differ : ReplayVerdict.Unreadable, v.Verdict);
    }

    // the bot's tenth tap, three ticks late (50 ms, the edge of normal's "sick"), half a tick either way inside its tick
    [Fact]
    public void A_press_s_moment_inside_its_tick_is_judged_again_as_recorded()
    {
        var replay = Recorder.Read(Recorder.Song("lumbatto", 1f));
        // A tap is a press with no Hold event on its lane in the very next tick. Held notes are
        // left out so that moving the press changes one judgement only.
        var taps = replay.events.Select((e, i) => (e, i)).Where(x => x.e.kind == ReplayEventKind.Press
            && !replay.events.Any(h => h.kind == ReplayEventKind.Hold && h.lane == x.e.lane && h.tick == x.e.tick + 1)).ToList();
        int at = taps[9].i;
        ReplayResult Judged(float moment)
        {
            // Copies the event list, because Judged runs three times and each run must start from
            // the recorded events.
            var edited = new Replay { header = replay.header, events = new List<ReplayEvent>(replay.events) };
            edited.events[at] = edited.events[at] with { tick = edited.events[at].tick + 3, moment = moment };
            edited.events.Sort((a, b) => a.tick.CompareTo(b.tick));
            var v = ReplayVerifier.Verify(ReplayFile.Encode(edited), Recorder.DataFolder);
            Assert.Equal(ReplayVerdict.Differ, v.Verdict);
            return v.Recomputed!;
        }
        int sick = replay.header.result.grades["sick"];
        // Three ticks less a half is 2.5 ticks, about 41.7 ms late and still inside 50 ms, so the
        // number of sicks stays the same. With a half added it is 3.5 ticks, about 58.3 ms, and
        // one sick becomes a good.
        var early = Judged(-0.5f);
        Assert.Equal(sick, early.grades["sick"]);
        var late = Judged(0.5f);
        Assert.Equal(sick - 1, late.grades["sick"]);
        Assert.Equal(1, late.grades["good"]);
        // and again: the same moments give the same result to the bit
        Assert.Empty(late.Differences(Judged(0.5f)));
    }

    [Fact]
    public void A_replay_of_an_edited_chart_is_refused_naming_the_chart()
    {
        var bytes = Recorder.Song("tutorial", 0.5f);
        var data = Directory.CreateTempSubdirectory("rr-data").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(data, "Notes"));
            var chart = File.ReadAllText(Path.Combine(Recorder.DataFolder, "Notes", "tutorial-easy.json"));
            // Adds a space before each bpm key. The JSON means the same, so the refusal shows that
            // the chart's text is compared and not its notes.
            File.WriteAllText(Path.Combine(data, "Notes", "tutorial-easy.json"), chart.Replace("\"bpm\"", " \"bpm\""));
            var v = ReplayVerifier.Verify(bytes, data);
            // The data folder holds nothing but this chart, and Recomputed stays null: the replay
            // is refused before any battle is played.
            Assert.Equal(ReplayVerdict.ChartNotShipped, v.Verdict);
            Assert.Equal(2, v.ExitCode);
            Assert.Contains("tutorial-easy.json", v.Message);
            Assert.Null(v.Recomputed);
        }
        finally { Directory.Delete(data, recursive: true); }
    }
}

/// <summary>
/// Tests marked with this collection name do not run alongside other collections. The chart test
/// starts several game threads of its own, which would otherwise compete with other tests for the
/// processor.
/// </summary>
[CollectionDefinition("Replays", DisableParallelization = true)]
public sealed class ReplaysCollection { }
