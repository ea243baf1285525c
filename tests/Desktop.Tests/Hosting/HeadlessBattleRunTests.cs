/*
 * Launches the built game with --headless and a bot at the controls, lets it play a battle, and
 * judges the run from outside by its exit code and what it leaves behind: the JSON report, the
 * analytics lines or the recorded replay. Run, Script, Exe and tmp are inherited, and a battle's
 * --user-data folder lies under tmp, so scores and replays of one test do not reach another. Each
 * test checks the exit code before it opens a result, because a run that failed may have written
 * none, and the stderr in the assert message then tells why. The replay test goes one step further
 * and feeds the recording back to the game for checking.
 */
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>Whole battles played headless by the built game's bots: lost, continued, long, and their replays.</summary>
public sealed class HeadlessBattleRunTests(ITestOutputHelper testOutput) : GameProcessTests(testOutput)
{
    /// <summary>
    /// The bot's misses have to empty the bar once, and the rewarded video has to bring the battle
    /// back once. The counts are compared exactly, so a second loss, or a reward granted without a
    /// resume, fails the test as surely as none at all.
    /// </summary>
    [Fact]
    public void A_headless_battle_lost_on_purpose_continues_through_a_rewarded_video_and_finishes()
    {
        var report = Path.Combine(tmp, "r.json");
        var userData = Path.Combine(tmp, "ud");
        var (code, _, stderr) = Run(Exe, "--headless", "--battle", "lumbatto", "--autoplay", "--autoplay-miss", "12", "--exit-on-results",
            "--report", report, "--user-data", userData);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var battle = doc.RootElement.GetProperty("battle");
        Assert.Equal(1, battle.GetProperty("game_overs").GetInt32());
        Assert.Equal(1, battle.GetProperty("resumes").GetInt32());
        Assert.True(battle.GetProperty("finished").GetBoolean());
        var ads = doc.RootElement.GetProperty("ads");
        Assert.Equal(1, ads.GetProperty("rewarded_shown").GetInt32());
        Assert.Equal(1, ads.GetProperty("rewards").GetInt32());
        // These counters depend on more than this battle, so only their presence and sign are
        // checked; GetProperty throws when a key is missing.
        foreach (var key in new[] { "banners_shown", "interstitials_shown", "clicks", "counted_clicks" }) Assert.True(ads.GetProperty(key).GetInt32() >= 0, key);
        var analytics = File.ReadAllLines(Path.Combine(userData, "analytics.jsonl"));
        // The search is on raw text, so it relies on the analytics lines being written as compact
        // JSON, with no space after the colon.
        Assert.Contains(analytics, l => l.Contains("\"event\":\"VideoShown\""));
    }

    /// <summary>
    /// Both ways of having no video, switched off and failing, must end alike: one game over, no
    /// resume. The battle never reaches its results here, so the script's quit step ends the run in
    /// place of --exit-on-results.
    /// </summary>
    [Theory]
    [InlineData("off")]
    [InlineData("fail")]
    public void Without_ads_a_lost_battle_stays_lost(string ads)
    {
        var report = Path.Combine(tmp, "r.json");
        // counted from the battle's start: a headless loading screen ticks on while the music renders
        var (code, _, stderr) = Run(Exe, "--headless", "--ads", ads, "--battle", "lumbatto", "--autoplay", "--autoplay-miss", "12",
            "--script", Script("after Battles", "wait 2300", "quit"), "--report", report, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var battle = doc.RootElement.GetProperty("battle");
        Assert.Equal((1, 0), (battle.GetProperty("game_overs").GetInt32(), battle.GetProperty("resumes").GetInt32()));
        Assert.False(battle.GetProperty("finished").GetBoolean());
        Assert.Equal(0, doc.RootElement.GetProperty("ads").GetProperty("rewarded_shown").GetInt32());
        // A video that cannot be had is an expected state, so even the "fail" case must leave no
        // error in the log.
        Assert.Equal(0, doc.RootElement.GetProperty("log").GetProperty("error").GetInt32());
    }

    [Fact]
    public void A_half_hour_chart_plays_all_sick_by_autoplay()
    {
        // lumbatto's hard chart 23 times over (it keeps one tempo): 30 minutes, 3335 notes of the player's
        var data = Path.Combine(tmp, "data");
        // The whole data folder is copied because the chart is rewritten in place below, and the
        // folder beside the test binaries serves the other tests too.
        var from = Path.Combine(AppContext.BaseDirectory, "data");
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(data, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var chartPath = Path.Combine(data, "Notes", "lumbatto-hard.json");
        var chart = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(chartPath))!;
        var once = chart["notes"]!.AsArray();
        // A step lasts 15000 / bpm milliseconds, a quarter of a beat, written here as 150 / bpm *
        // 100. At 150 bpm that is 100 ms, so a section of 16 steps adds 1600 ms. The sum is the
        // length of one pass, and it holds only while the tempo stays the same.
        double songMs = once.Sum(s => s!["lengthInSteps"]!.GetValue<int>() * 150.0 / chart["bpm"]!.GetValue<double>() * 100);
        var all = new System.Text.Json.Nodes.JsonArray();
        for (int r = 0; r < 23; r++)
            foreach (var section in once)
            {
                // A JsonNode can have only one parent, so adding the section itself to a second
                // array would throw. The clone also keeps the start times in the source untouched,
                // so each pass shifts from the same base.
                var copy = section!.DeepClone();
                // Pass r starts where r whole passes end: the first keeps its times, and the last
                // is moved by 22 times songMs.
                foreach (var note in copy["sectionNotes"]!.AsArray()) note!["startTime"] = note["startTime"]!.GetValue<double>() + r * songMs;
                all.Add(copy);
            }
        chart["notes"] = all;
        // The section count is stored beside the notes and has to grow with them.
        chart["sections"] = all.Count;
        File.WriteAllText(chartPath, chart.ToJsonString());

        var report = Path.Combine(tmp, "r.json");
        var (code, _, stderr) = Run(Exe, "--headless", "--data-folder", data, "--battle", "lumbatto", "--difficulty", "2", "--autoplay",
            "--exit-on-results", "--report", report, "--user-data", Path.Combine(tmp, "ud"));
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var battle = doc.RootElement.GetProperty("battle");
        // Guards the test's own arithmetic: 23 passes must come to about half an hour, or the
        // counts below would be about some other length of song.
        Assert.InRange(songMs * 23 / 60000, 29, 31);
        Assert.Equal(3335, battle.GetProperty("player_notes").GetInt32());
        // 3335 is 145 notes in each of 23 passes. With as many sick grades as notes, a drift in
        // timing late in the song shows up as a shortfall here even when no note is missed.
        Assert.Equal((3335, 0), (battle.GetProperty("grades").GetProperty("sick").GetInt32(), battle.GetProperty("grades").GetProperty("miss").GetInt32()));
    }

    /// <summary>
    /// --frames 20000 bounds the run should the bot get stuck; the "finished" check then tells a
    /// song played to its end from one cut off by that bound.
    /// </summary>
    [Fact]
    public void The_scope_bot_plays_a_whole_song_with_the_pointer_and_the_report_shows_its_grades()
    {
        var report = Path.Combine(tmp, "r.json");
        var (code, _, stderr) = Run(Exe, "--headless", "--battle", "tutorial", "--autoplay", "scope", "--exit-on-results", "--frames", "20000",
            "--report", report, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var battle = doc.RootElement.GetProperty("battle");
        Assert.Equal("scope", battle.GetProperty("controls").GetString());
        Assert.True(battle.GetProperty("finished").GetBoolean());
        var grades = battle.GetProperty("grades");
        int notes = battle.GetProperty("player_notes").GetInt32();
        Assert.True(notes > 0);
        // The pointer bot need not be perfect: sick, good and bad all count as hits. Their sum
        // must equal the number of notes, so no note goes ungraded or is graded twice.
        Assert.Equal(notes, grades.GetProperty("sick").GetInt32() + grades.GetProperty("good").GetInt32() + grades.GetProperty("bad").GetInt32());
        Assert.Equal(0, grades.GetProperty("miss").GetInt32() + grades.GetProperty("shit").GetInt32());
    }

    [Fact]
    public void A_replay_with_misses_a_pause_game_overs_and_continues_verifies_and_a_damaged_one_exits_2()
    {
        // the bot lets notes pass until the bar is empty and continues through the house network's
        // rewarded video; Escape pauses and goes on, ten seconds into the battle however long its
        // loading took (at fixed frames, a slow loading left only the second Escape: paused for good)
        var userData = Path.Combine(tmp, "ud");
        var (code, _, stderr) = Run(Exe, "--headless", "--battle", "lumbatto", "--autoplay", "--autoplay-miss", "14",
            "--script", Script("after Battles", "wait 600", "tap Escape", "wait 58", "tap Escape"), "--exit-on-results", "--frames", "30000", "--user-data", userData);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var replay = Path.Combine(userData, "replays", "best-lumbatto.rrreplay");
        Assert.True(File.Exists(replay), "no best replay kept");
        // A battle that was lost and continued is still one recording, not one for each continue.
        Assert.Single(Directory.GetFiles(Path.Combine(userData, "replays"), "play-*.rrreplay"));

        (code, var stdout, stderr) = Run(Exe, "--verify-replay", replay);
        Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
        using (var doc = JsonDocument.Parse(stdout))
        {
            var recorded = doc.RootElement.GetProperty("recorded");
            Assert.Equal("agree", doc.RootElement.GetProperty("verdict").GetString());
            Assert.True(recorded.GetProperty("game_over").GetBoolean());
            Assert.True(recorded.GetProperty("finished").GetBoolean());
            Assert.True(recorded.GetProperty("grades").GetProperty("miss").GetInt32() > 0);
            // Comparing raw text is stricter than comparing values: the order of the properties
            // and the way numbers are written must match as well.
            Assert.Equal(recorded.GetRawText(), doc.RootElement.GetProperty("recomputed").GetRawText());
        }

        var bytes = File.ReadAllBytes(replay);
        var edited = Path.Combine(tmp, "edited");
        Directory.CreateDirectory(Path.Combine(edited, "Notes"));
        // The added space leaves the chart's JSON meaning as it was and changes only its text, so
        // the replay must be refused for a chart that differs in its characters alone. The refusal
        // has to name the chart file.
        File.WriteAllText(Path.Combine(edited, "Notes", "lumbatto-normal.json"),
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "Notes", "lumbatto-normal.json")).Replace("\"speed\"", " \"speed\""));
        // Each damaged copy starts from a clone, because "edited" below needs the recording's
        // bytes unchanged.
        var newer = (byte[])bytes.Clone();
        // The game reads the format version from this byte, which is why the expected message says
        // version 9.
        newer[4] = 9;
        var flipped = (byte[])bytes.Clone();
        // XOR with 1 turns over the lowest bit whatever the byte holds, so the copy is sure to
        // differ from the recording by exactly one bit.
        flipped[bytes.Length / 2] ^= 1;
        foreach (var (name, content, data, reason) in new[]
        {
            ("truncated", bytes[..^40], (string?)null, "cut short"),
            ("flipped", flipped, null, "checksum"),
            ("newer", newer, null, "format version 9"),
            ("edited", bytes, edited, "lumbatto-normal.json"),
        })
        {
            var file = Path.Combine(tmp, name + ".rrreplay");
            File.WriteAllBytes(file, content);
            var args = data == null ? new[] { "--verify-replay", file } : new[] { "--data-folder", data, "--verify-replay", file };
            (code, stdout, stderr) = Run(Exe, args);
            // Exit code 2 stands for a replay that could not be checked, apart from the 0 of one
            // that agrees.
            Assert.True(code == 2, $"{name}: exit {code}: {stdout} {stderr}");
            Assert.Contains(reason, stderr);
            Assert.DoesNotContain("Exception", stderr);
            // Even a refusal must print one JSON document on stdout, with the explanation kept to
            // stderr; Parse throws on empty output or on text after the document.
            using var line = JsonDocument.Parse(stdout);
            Assert.Equal(2, line.RootElement.GetProperty("exit").GetInt32());
        }
    }
}
