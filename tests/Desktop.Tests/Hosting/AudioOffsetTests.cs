using System.Diagnostics;
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>Runs the built game executable (copied beside the tests with its data folder).</summary>
public sealed class ProgramRunTests(ITestOutputHelper output) : IDisposable
{
    readonly string tmp = Directory.CreateTempSubdirectory("rr-run").FullName;
    public void Dispose() { try { Directory.Delete(tmp, recursive: true); } catch (IOException) { } }

    static string Exe => Path.Combine(AppContext.BaseDirectory, "RiffRivals.Desktop");

    (int code, string stdout, string stderr) Run(string file, params string[] args) => RunFor(90, file, args);

    (int code, string stdout, string stderr) RunFor(int seconds, string file, params string[] args) => RunWith(seconds, null, file, args);

    (int code, string stdout, string stderr) RunWith(int seconds, Dictionary<string, string?>? environment, string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // the game must not pick up the developer's own profile
        start.Environment["XDG_DATA_HOME"] = Path.Combine(tmp, "xdg");
        foreach (var (k, v) in environment ?? new()) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(file)} {string.Join(' ', args)} did not exit within {seconds} s");
        }
        output.WriteLine(se.Result);
        return (p.ExitCode, so.Result, se.Result);
    }

    [Fact]
    public void The_version_option_says_the_version_and_the_platform()
    {
        var (code, stdout, _) = Run(Exe, "--version");

        Assert.Equal(0, code);
        Assert.StartsWith($"Riff Rivals {RiffRivals.Game.GameVersion.Text}", stdout);
        Assert.Contains($"runtime {RiffRivals.Game.GameVersion.RuntimeId}", stdout);
    }

    [Fact]
    public void A_headless_run_quits_after_its_frames_and_reports()
    {
        var report = Path.Combine(tmp, "r.json");
        var userData = Path.Combine(tmp, "ud");
        var (code, _, _) = Run(Exe, "--headless", "--frames", "120", "--report", report, "--user-data", userData, "--log", Path.Combine(tmp, "extra.log"));

        Assert.Equal(0, code);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal(120, r.GetProperty("frames").GetInt32());
        Assert.False(string.IsNullOrEmpty(r.GetProperty("scene").GetString()));
        Assert.True(r.GetProperty("first_frame_ms").GetDouble() > 0);
        Assert.True(r.GetProperty("scene_ms").GetProperty("Loading").GetDouble() > 0);
        Assert.Equal(RiffRivals.Game.GameVersion.Text, r.GetProperty("version").GetString());
        foreach (var key in new[] { "frame_ms", "update_ms" })
            foreach (var stat in new[] { "p50", "p99", "max" })
                Assert.True(r.GetProperty(key).GetProperty(stat).GetDouble() >= 0);
        Assert.True(r.GetProperty("memory_mb").GetProperty("peak").GetDouble() >= r.GetProperty("memory_mb").GetProperty("end").GetDouble());
        Assert.True(r.GetProperty("memory_mb").GetProperty("end").GetDouble() > 0);
        foreach (var gen in new[] { "gen0", "gen1", "gen2" })
            Assert.True(r.GetProperty("gc").GetProperty(gen).GetInt32() >= 0);
        foreach (var level in new[] { "info", "warning", "error" })
            Assert.True(r.GetProperty("log").GetProperty(level).GetInt32() >= 0);
        foreach (var fact in new[] { "language_code", "installer_name", "services_allow", "play_time" })
            Assert.True(r.TryGetProperty(fact, out _), fact);
        Assert.Equal("Loading", r.GetProperty("scenes")[0].GetString());
        Assert.True(File.Exists(Path.Combine(userData, "logs", "riffrivals.log")));
        var first = File.ReadAllLines(Path.Combine(tmp, "extra.log"))[0];
        Assert.StartsWith("INFO ", first);
        Assert.Contains($"Riff Rivals {RiffRivals.Game.GameVersion.Text}", first);
        Assert.Contains($"runtime {RiffRivals.Game.GameVersion.RuntimeId}", first);
    }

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
        foreach (var key in new[] { "banners_shown", "interstitials_shown", "clicks", "counted_clicks" }) Assert.True(ads.GetProperty(key).GetInt32() >= 0, key);
        var analytics = File.ReadAllLines(Path.Combine(userData, "analytics.jsonl"));
        Assert.Contains(analytics, l => l.Contains("\"event\":\"VideoShown\""));
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    [InlineData("HUP")]
    public async Task A_quit_signal_ends_the_game_through_its_quit_path(string signal)
    {
        var report = Path.Combine(tmp, "r.json");
        var userData = Path.Combine(tmp, "ud");
        var log = Path.Combine(userData, "logs", "riffrivals.log");
        var start = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--report", report, "--user-data", userData }) start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(tmp, "xdg");
        using var p = Process.Start(start)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        try
        {
            // a headless run without --frames goes on until it is told to stop
            for (int i = 0; i < 600 && !(File.Exists(log) && ReadShared(log).Contains("scene Menu built")); i++) Thread.Sleep(100);
            Assert.True(File.Exists(log) && ReadShared(log).Contains("scene Menu built"), "the game did not reach the menu");
            using (var kill = Process.Start("kill", ["-" + signal, p.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();
            Assert.True(p.WaitForExit(TimeSpan.FromSeconds(60)), $"SIG{signal} did not end the game");
        }
        finally { if (!p.HasExited) p.Kill(entireProcessTree: true); }
        output.WriteLine(await se);
        Assert.Equal(0, p.ExitCode);
        var lines = File.ReadAllLines(log);
        Assert.Contains($"INFO desktop: SIG{signal} received; quitting", lines);
        // the quit path: the last save, the report, the log's last line
        Assert.Contains("INFO preferences saved", lines);
        Assert.StartsWith("INFO desktop: exit 0 after ", lines[^1]);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.True(doc.RootElement.GetProperty("frames").GetInt64() > 0);
        Assert.True(doc.RootElement.GetProperty("play_time").GetDouble() > 0);
    }

    static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    [Theory]
    [InlineData("off")]
    [InlineData("fail")]
    public void Without_ads_a_lost_battle_stays_lost(string ads)
    {
        var report = Path.Combine(tmp, "r.json");
        var (code, _, stderr) = Run(Exe, "--headless", "--ads", ads, "--battle", "lumbatto", "--autoplay", "--autoplay-miss", "12",
            "--frames", "2400", "--report", report, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var battle = doc.RootElement.GetProperty("battle");
        Assert.Equal((1, 0), (battle.GetProperty("game_overs").GetInt32(), battle.GetProperty("resumes").GetInt32()));
        Assert.False(battle.GetProperty("finished").GetBoolean());
        Assert.Equal(0, doc.RootElement.GetProperty("ads").GetProperty("rewarded_shown").GetInt32());
        Assert.Equal(0, doc.RootElement.GetProperty("log").GetProperty("error").GetInt32());
    }

    [Fact]
    public void A_run_signs_in_and_schedules_five_notifications_that_notifications_prints()
    {
        var report = Path.Combine(tmp, "r.json");
        var userData = Path.Combine(tmp, "ud");
        var (code, _, _) = Run(Exe, "--headless", "--frames", "90", "--report", report, "--user-data", userData);
        Assert.Equal(0, code);
        using (var doc = JsonDocument.Parse(File.ReadAllText(report)))
        {
            var r = doc.RootElement;
            Assert.True(r.GetProperty("services").GetProperty("signed_in").GetBoolean());
            Assert.Equal(0, r.GetProperty("services").GetProperty("reports_sent").GetInt32());
            Assert.Equal(5, r.GetProperty("notifications_pending").GetInt32());
        }
        Assert.True(File.Exists(Path.Combine(userData, "services.db")));
        var log = File.ReadAllText(Path.Combine(userData, "logs", "riffrivals.log"));

        var (listed, stdout, _) = Run(Exe, "--notifications", "--user-data", userData);
        Assert.Equal(0, listed);
        var lines = stdout.TrimEnd().Split('\n');
        Assert.Equal(6, lines.Length);
        Assert.StartsWith("identifier", lines[0]);
        Assert.Equal(new[] { "870118", "870119", "870120", "870121", "870122" }, lines.Skip(1).Select(l => l.Split(' ')[0]));
        Assert.Contains("every 7 days", lines[5]);
        // printing leaves the game's log alone
        Assert.Equal(log, File.ReadAllText(Path.Combine(userData, "logs", "riffrivals.log")));

        var (declined, _, _) = Run(Exe, "--headless", "--frames", "90", "--report", report, "--user-data", userData, "--services", "decline");
        Assert.Equal(0, declined);
        using var again = JsonDocument.Parse(File.ReadAllText(report));
        Assert.False(again.RootElement.GetProperty("services").GetProperty("signed_in").GetBoolean());
        Assert.False(again.RootElement.GetProperty("services_allow").GetBoolean());
    }

    [Theory]
    [InlineData("--frames", "nope")]
    [InlineData("--no-such-option")]
    [InlineData("--headless", "--screenshot", "x.png")]
    public void A_bad_command_line_exits_with_2_and_says_why(params string[] args)
    {
        var (code, _, stderr) = Run(Exe, args);
        Assert.Equal(2, code);
        Assert.Contains("riff rivals:", stderr);
    }

    [Fact]
    public void A_bad_script_stops_the_game_before_it_starts_and_names_the_line()
    {
        var script = Path.Combine(tmp, "bad.txt");
        File.WriteAllText(script, "after Menu\nclick\n");
        var (code, _, stderr) = Run(Exe, "--headless", "--script", script, "--user-data", Path.Combine(tmp, "ud"));
        Assert.Equal(2, code);
        Assert.Contains("bad.txt line 2", stderr);
        Assert.False(Directory.Exists(Path.Combine(tmp, "ud")), "the game started");
    }

    [Theory]
    [InlineData("--battle", "nosuchsong")]
    [InlineData("--battle", "week 9")]
    public void A_battle_that_is_not_in_the_catalogue_exits_with_2_listing_the_valid_ones(params string[] args)
    {
        var (code, _, stderr) = Run(Exe, [.. args, "--headless", "--frames", "5", "--user-data", Path.Combine(tmp, "ud")]);
        Assert.Equal(2, code);
        Assert.Contains($"'{args[1]}'", stderr);
        foreach (var valid in new[] { "tutorial", "lumbatto  (Sugar Rush)", "week7" }) Assert.Contains(valid, stderr);
    }

    [Theory]
    [InlineData("SUGAR RUSH", "lumbatto")]
    [InlineData("Week1", "week1")]
    public void A_battle_is_found_by_its_title_or_id_in_any_case(string name, string id)
    {
        var report = Path.Combine(tmp, "r.json");
        // a week renders three songs before its battle starts: on a busy machine that took more than 300 ticks
        var (code, _, stderr) = Run(Exe, "--battle", name, "--headless", "--frames", "900", "--report", report, "--user-data", Path.Combine(tmp, "ud"));
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(id, doc.RootElement.GetProperty("battle").GetProperty("battle").GetString());
    }

    [Fact]
    public void A_half_hour_chart_plays_all_sick_by_autoplay()
    {
        // lumbatto's hard chart 23 times over (it keeps one tempo): 30 minutes, 2760 notes of the player's
        var data = Path.Combine(tmp, "data");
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
        double songMs = once.Sum(s => s!["lengthInSteps"]!.GetValue<int>() * 150.0 / chart["bpm"]!.GetValue<double>() * 100);
        var all = new System.Text.Json.Nodes.JsonArray();
        for (int r = 0; r < 23; r++)
            foreach (var section in once)
            {
                var copy = section!.DeepClone();
                foreach (var note in copy["sectionNotes"]!.AsArray()) note!["startTime"] = note["startTime"]!.GetValue<double>() + r * songMs;
                all.Add(copy);
            }
        chart["notes"] = all;
        chart["sections"] = all.Count;
        File.WriteAllText(chartPath, chart.ToJsonString());

        var report = Path.Combine(tmp, "r.json");
        var (code, _, stderr) = Run(Exe, "--headless", "--data-folder", data, "--battle", "lumbatto", "--difficulty", "2", "--autoplay",
            "--exit-on-results", "--report", report, "--user-data", Path.Combine(tmp, "ud"));
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var battle = doc.RootElement.GetProperty("battle");
        Assert.InRange(songMs * 23 / 60000, 29, 31);
        Assert.Equal(2760, battle.GetProperty("player_notes").GetInt32());
        Assert.Equal((2760, 0), (battle.GetProperty("grades").GetProperty("sick").GetInt32(), battle.GetProperty("grades").GetProperty("miss").GetInt32()));
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("file", "is a file")]
    [InlineData("http://example.com/data", "URL of a kind")]
    public void A_data_folder_that_cannot_serve_exits_with_2_naming_it(string kind, string why)
    {
        var folder = kind switch
        {
            "missing" => Path.Combine(tmp, "no-such-data"),
            "file" => Path.Combine(tmp, "a-file"),
            _ => kind,
        };
        if (kind == "file") File.WriteAllText(folder, "");
        var (code, _, stderr) = Run(Exe, "--headless", "--frames", "5", "--data-folder", folder, "--user-data", Path.Combine(tmp, "ud"));
        Assert.Equal(2, code);
        Assert.Contains(folder, stderr);
        Assert.Contains(why, stderr);
    }

    [Fact]
    public void Surroundings_that_fail_end_in_a_message_or_a_warning_never_a_crash()
    {
        var ud = Path.Combine(tmp, "ud");
        // a log file that takes no lines: the game still runs and saves
        var (code, _, stderr) = Run(Exe, "--headless", "--frames", "30", "--log", "/dev/full", "--user-data", ud);
        Assert.True(code == 0, stderr);
        Assert.Contains("cannot write the log file /dev/full", stderr);
        Assert.True(File.Exists(Path.Combine(ud, "preferences.dat")));

        // no display at all: the game's own message, not a crash inside the window layer
        (code, _, stderr) = RunWith(60, new() { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null }, Exe, "--frames", "5", "--user-data", ud);
        Assert.Equal(1, code);
        Assert.Contains("cannot open a window", stderr);
    }

    [Fact]
    public void Logs_of_earlier_runs_are_kept_and_a_second_copy_is_told_about_the_first()
    {
        var ud = Path.Combine(tmp, "ud");
        var logs = Path.Combine(ud, "logs");
        for (int run = 0; run < 2; run++) Assert.Equal(0, Run(Exe, "--headless", "--frames", "5", "--user-data", ud).code);
        Assert.True(File.Exists(Path.Combine(logs, "riffrivals.log")));
        Assert.True(File.Exists(Path.Combine(logs, "riffrivals.1.log")));

        // held here as a running copy holds it
        using (var first = RiffRivals.Platform.Storage.FileLock.TryTake(Path.Combine(ud, "locks", "riffrivals.lock"), TimeSpan.Zero))
        {
            Assert.NotNull(first);
            Assert.Equal(0, Run(Exe, "--headless", "--frames", "5", "--user-data", ud).code);
        }
        Assert.Contains("another copy of the game is running", File.ReadAllText(Path.Combine(logs, "riffrivals.log")));
        Assert.True(File.Exists(Path.Combine(logs, "riffrivals.2.log")));
    }

    [Fact]
    public void A_long_headless_run_reports_its_memory_and_fixed_size_summaries()
    {
        var report = Path.Combine(tmp, "r.json");
        var (code, _, stderr) = Run(Exe, "--headless", "--frames", "50000", "--report", report, "--user-data", Path.Combine(tmp, "ud"));
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        var memory = r.GetProperty("memory_mb");
        double peak = memory.GetProperty("peak").GetDouble(), end = memory.GetProperty("end").GetDouble();
        Assert.True(end > 0 && peak >= end, $"peak {peak}, end {end}");
        var quarters = memory.GetProperty("quarters").EnumerateArray().Select(q => q.GetDouble()).ToArray();
        Assert.Equal(4, quarters.Length);
        Assert.All(quarters, q => Assert.InRange(q, 1, peak));
        Assert.InRange(r.GetProperty("slow_frames").GetArrayLength(), 0, 10);
        Assert.True(r.GetProperty("frame_ms").GetProperty("max").GetDouble() >= r.GetProperty("frame_ms").GetProperty("p99").GetDouble());
    }

    [XvfbFact]
    public void The_window_draws_a_screenshot_that_is_not_blank()
    {
        var xvfb = XvfbFactAttribute.XvfbRun!;
        var shot = Path.Combine(tmp, "shot.png");
        var report = Path.Combine(tmp, "r.json");
        var (code, _, stderr) = Run(xvfb, "-a", "-s", "-screen 0 1280x720x24", Exe,
            "--frames", "90", "--screenshot", shot, "--screenshot-frame", "60", "--report", report, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        Assert.True(File.Exists(shot), "no screenshot written");
        var colours = PngColours.Distinct(File.ReadAllBytes(shot), limit: 64);
        Assert.True(colours.Count > 1, "the screenshot is one colour");
        Assert.Contains(colours, c => c != 0x000000);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(90, doc.RootElement.GetProperty("frames").GetInt32());
    }

    [XvfbFact]
    public void A_battle_in_the_window_shows_notes_and_characters_mid_song()
    {
        var shot = Path.Combine(tmp, "battle.png");
        var report = Path.Combine(tmp, "r.json");
        var (code, _, stderr) = Run(XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", Exe,
            "--battle", "lumbatto", "--autoplay", "--frames", "900", "--screenshot", shot, "--screenshot-frame", "880",
            "--report", report, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal("Battles", r.GetProperty("scene").GetString());
        var battle = r.GetProperty("battle");
        Assert.True(battle.GetProperty("player_notes").GetInt32() + battle.GetProperty("opponent_notes").GetInt32() > 0, "no notes by the screenshot");
        // a stage with three characters, notes and the HUD has far more colours than the title screen's flat panels
        Assert.True(PngColours.Distinct(File.ReadAllBytes(shot), limit: 2000).Count >= 2000, "the battle screenshot is nearly flat");
    }

    [XvfbFact]
    public void Quitting_a_battle_for_the_menu_does_not_freeze_the_window()
    {
        var script = Path.Combine(tmp, "quit.txt");
        File.WriteAllText(script, "at 400 tap Escape\nwait 30\nclick panel_pause/Quit\nafter Menu\nwait 60\n");
        var report = Path.Combine(tmp, "r.json");
        var (code, _, stderr) = Run(XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", Exe,
            "--battle", "lumbatto", "--autoplay", "--script", script, "--frames", "700",
            "--report", report, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var r = doc.RootElement;
        Assert.Equal("Menu", r.GetProperty("scene").GetString());
        // the menu is made without a loading screen: it waited 3 s for pictures no frame would take
        double longest = r.GetProperty("frame_ms").GetProperty("max").GetDouble();
        Assert.True(longest < 1000, $"the longest frame took {longest:F0} ms");
    }

    [XvfbFact]
    public void A_window_made_larger_gets_its_pictures_made_again_at_its_new_size()
    {
        var shot = Path.Combine(tmp, "large.png");
        var log = Path.Combine(tmp, "run.log");
        var (code, _, stderr) = Run(XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1920x1080x24", Exe,
            "--window", "640x360", "--resize-at", "300:1600x900", "--frames", "700", "--screenshot", shot, "--screenshot-frame", "690",
            "--log", log, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.Contains("drawing at 640x360"));
        Assert.Contains(lines, l => l.Contains("renderer: pictures made again for 1600x900"));
        // the screenshot is of the game screen at the window's new pixel size
        var png = File.ReadAllBytes(shot);
        Assert.Equal(1600, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(16)));
        Assert.Equal(900, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(20)));
        Assert.True(PngColours.Distinct(png, limit: 64).Count > 1, "the screenshot is one colour");
    }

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
        Assert.Equal(notes, grades.GetProperty("sick").GetInt32() + grades.GetProperty("good").GetInt32() + grades.GetProperty("bad").GetInt32());
        Assert.Equal(0, grades.GetProperty("miss").GetInt32() + grades.GetProperty("shit").GetInt32());
    }

    [Fact]
    public void A_replay_with_misses_a_pause_game_overs_and_continues_verifies_and_a_damaged_one_exits_2()
    {
        // the bot lets notes pass until the bar is empty and continues through the house network's
        // rewarded video; Escape pauses and goes on
        var userData = Path.Combine(tmp, "ud");
        var (code, _, stderr) = Run(Exe, "--headless", "--battle", "lumbatto", "--autoplay", "--autoplay-miss", "14", "--press", "700:Escape,760:Escape",
            "--exit-on-results", "--frames", "30000", "--user-data", userData);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var replay = Path.Combine(userData, "replays", "best-lumbatto.rrreplay");
        Assert.True(File.Exists(replay), "no best replay kept");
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
            Assert.Equal(recorded.GetRawText(), doc.RootElement.GetProperty("recomputed").GetRawText());
        }

        var bytes = File.ReadAllBytes(replay);
        var edited = Path.Combine(tmp, "edited");
        Directory.CreateDirectory(Path.Combine(edited, "Notes"));
        File.WriteAllText(Path.Combine(edited, "Notes", "lumbatto-normal.json"),
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "data", "Notes", "lumbatto-normal.json")).Replace("\"speed\"", " \"speed\""));
        var newer = (byte[])bytes.Clone();
        newer[4] = 9;
        var flipped = (byte[])bytes.Clone();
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
            Assert.True(code == 2, $"{name}: exit {code}: {stdout} {stderr}");
            Assert.Contains(reason, stderr);
            Assert.DoesNotContain("Exception", stderr);
            using var line = JsonDocument.Parse(stdout);
            Assert.Equal(2, line.RootElement.GetProperty("exit").GetInt32());
        }
    }

    [XvfbFact]
    public async Task A_replay_recorded_in_the_window_verifies_headless_and_plays_the_same_at_any_frame_rate()
    {
        // the keyboard, read every drawn frame with its keys up, must not lift the keys the bot holds:
        // in the window the trails score as headless (41 pieces, 28,910 points)
        var userData = Path.Combine(tmp, "ud");
        var (code, _, stderr) = RunFor(240, XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", Exe,
            "--battle", "lumbatto", "--difficulty", "1", "--autoplay", "--exit-on-results", "--user-data", userData);
        Assert.True(code == 0, $"exit {code}: {stderr}");
        var replay = Path.Combine(userData, "replays", "best-lumbatto.rrreplay");
        Assert.True(File.Exists(replay), "the window kept no replay");

        (code, var stdout, stderr) = Run(Exe, "--verify-replay", replay);
        Assert.True(code == 0, $"exit {code}: {stdout} {stderr}");
        using (var doc = JsonDocument.Parse(stdout))
        {
            var recorded = doc.RootElement.GetProperty("recorded");
            Assert.Equal(28910, recorded.GetProperty("points").GetInt32());
            Assert.Equal(41, recorded.GetProperty("grades").GetProperty("extra").GetInt32());
        }

        // played in the window at 30 and 144 frames a second and with hitches, side by side: the
        // same points and health at every tick (the trace) as the recording
        var runs = new[] { new[] { "--fps", "30" }, new[] { "--fps", "144" }, new[] { "--stall-every", "120:80" } }
            .Select((extra, i) => Task.Run(() =>
            {
                var report = Path.Combine(tmp, $"watch{i}.json");
                var args = new List<string> { "-a", "-s", "-screen 0 1280x720x24", Exe, "--replay", replay, "--exit-on-results", "--report", report, "--user-data", Path.Combine(tmp, $"w{i}") };
                args.AddRange(extra);
                var (c, _, err) = RunFor(300, XvfbFactAttribute.XvfbRun!, args.ToArray());
                return (extra: string.Join(' ', extra), code: c, err, report);
            })).ToArray();
        foreach (var (extra, c, err, report) in await Task.WhenAll(runs))
        {
            Assert.True(c == 0, $"{extra}: exit {c}: {err}");
            using var doc = JsonDocument.Parse(File.ReadAllText(report));
            var watched = doc.RootElement.GetProperty("replay");
            Assert.True(watched.GetProperty("agrees").GetBoolean(), $"{extra}: differs in {watched.GetProperty("differences").GetRawText()}");
            Assert.Equal(28910, watched.GetProperty("points").GetInt32());
        }
    }

    [XvfbFact]
    public void In_the_window_the_scope_bot_takes_every_note_with_the_pointer()
    {
        var report = Path.Combine(tmp, "r.json");
        var (code, _, stderr) = Run(XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", Exe,
            "--battle", "lumbatto", "--autoplay", "scope", "--frames", "1500", "--report", report, "--user-data", Path.Combine(tmp, "ud"));

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var battle = doc.RootElement.GetProperty("battle");
        Assert.Equal("scope", battle.GetProperty("controls").GetString());
        var grades = battle.GetProperty("grades");
        Assert.True(grades.GetProperty("sick").GetInt32() > 0, "nothing was taken");
        Assert.Equal(0, grades.GetProperty("miss").GetInt32() + grades.GetProperty("shit").GetInt32());
    }

    [PulseFact]
    public void A_battle_plays_its_music_through_a_real_device_in_step_with_the_chart()
    {
        var wav = Path.Combine(tmp, "recorded.wav");
        var report = Path.Combine(tmp, "r.json");
        var rec = new ProcessStartInfo("parecord") { UseShellExecute = false };
        foreach (var a in new[] { "--device=nullsink.monitor", "--file-format=wav", wav }) rec.ArgumentList.Add(a);
        using var recorder = Process.Start(rec)!;
        try
        {
            var (code, _, stderr) = RunFor(180, XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", Exe,
                "--battle", "tutorial", "--autoplay", "--exit-on-results", "--frames", "20000", "--report", report, "--user-data", Path.Combine(tmp, "ud"));
            Assert.True(code == 0, $"exit {code}: {stderr}");
        }
        finally
        {
            using var stop = Process.Start("kill", new[] { "-INT", recorder.Id.ToString() })!;
            stop.WaitForExit();
            if (!recorder.WaitForExit(TimeSpan.FromSeconds(10))) recorder.Kill();
        }
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var battle = doc.RootElement.GetProperty("battle");
        Assert.True(battle.GetProperty("finished").GetBoolean());
        var drift = battle.GetProperty("audio_drift_ms");
        output.WriteLine($"audio drift: {drift}, offset {battle.GetProperty("audio_offset_ms")}");
        Assert.True(drift.GetProperty("samples").GetInt32() > 1000, "the music position was hardly sampled");
        Assert.InRange(drift.GetProperty("max").GetDouble(), 0, 20);
        var (seconds, rms) = WavLoudness(File.ReadAllBytes(wav));
        output.WriteLine($"recorded {seconds:F1} s, RMS {rms:F4}");
        Assert.True(seconds > 40, $"only {seconds:F1} s recorded");
        Assert.True(rms > 0.02, $"the recording is silent (RMS {rms:F4})");
    }

    [PulseFact]
    public void An_audio_offset_starts_the_music_that_much_earlier_against_the_chart_in_a_recording()
    {
        // The count-in sounds on the chart's clock whatever the offset. Each count is found where its
        // own samples match best, the music where a piece of the song does (rendered here by the
        // game's own synthesizer, so the samples are the very ones played): the music's distance
        // after each count is where it started against the chart.
        Assert.True(RiffRivals.Content.Music.SongScores.TryLoad(RiffRivals.Content.Music.SongScores.PathOf(Path.Combine(AppContext.BaseDirectory, "data"), "tutorial"), out var score));
        var song = Mono(RiffRivals.Content.Music.Synthesizer.Render(score));
        // the first count is left out: the battle's first frames may still be busy, and a count due
        // in a frame that ran late starts part-way in
        var counts = new[] { "intro2", "intro1", "introGo" }.Select(n => Mono(RiffRivals.Content.Audio.AudioLibrary.Effect(n).Samples)).ToArray();
        var musicAfter = new Dictionary<int, List<double[]>> { [0] = new(), [40] = new() };
        var driftP50 = new Dictionary<int, List<double>> { [0] = new(), [40] = new() };
        var driftMax = new Dictionary<int, List<double>> { [0] = new(), [40] = new() };
        // each offset three times, taken in turns; the median run of each is compared, as now and then
        // one start lands a mixer block off (a pass of the mixer running just as it is asked)
        foreach (var (offset, run) in new[] { (0, 1), (40, 1), (0, 2), (40, 2), (0, 3), (40, 3) })
        {
            // a run whose frame loop dropped a stall (the chart moved against the sound card), or ran
            // so late that a count was over before its frame came (not heard at all), is recorded again
            double[]? after = null;
            JsonElement report = default;
            for (int attempt = 1; after == null; attempt++)
            {
                var (recording, r, log) = RecordBattle(offset, run * 10 + attempt, frames: 720);
                report = r;
                string? unsteady = log.Contains("dropped, not caught up") ? "a stall was dropped" : null;
                if (unsteady == null) after = MusicAfterCounts(recording, song, counts, out unsteady);
                if (after != null) break;
                output.WriteLine($"offset {offset} ms, run {run}: {unsteady}; recorded again");
                Assert.True(attempt < 3, $"offset {offset} ms, run {run}: {unsteady}, in three recordings");
            }
            Assert.Equal(offset, report.GetProperty("offset_ms").GetInt32());
            var drift = report.GetProperty("battle").GetProperty("audio_drift_ms");
            driftP50[offset].Add(drift.GetProperty("p50").GetDouble());
            driftMax[offset].Add(drift.GetProperty("max").GetDouble());
            musicAfter[offset].Add(after!);
            output.WriteLine($"offset {offset} ms, run {run}: music after the counts {string.Join(" ", musicAfter[offset][^1].Select(m => m.ToString("F1")))} ms; drift p50 {driftP50[offset][^1]} ms, max {driftMax[offset][^1]} ms");
        }
        // per count, how much earlier the music came with the offset. A count sounds when its frame
        // comes, so a frame that ran late (a busy machine, the battle's first frames) moves that count
        // alone, by tens of milliseconds; the music runs on the sound card's clock. The count that
        // stood steadiest against the music across the runs of both offsets is the one to read.
        var earlier = Enumerable.Range(0, counts.Length)
            .Select(k => Median(musicAfter[0].Select(m => m[k])) - Median(musicAfter[40].Select(m => m[k]))).ToArray();
        double Spread(int offset, int k) => musicAfter[offset].Max(m => m[k]) - musicAfter[offset].Min(m => m[k]);
        int steadiest = Enumerable.Range(0, counts.Length).MinBy(k => Spread(0, k) + Spread(40, k));
        output.WriteLine($"music earlier by {string.Join(" ", earlier.Select(e => e.ToString("F1")))} ms against the counts; "
            + $"spread across runs {string.Join(" ", Enumerable.Range(0, counts.Length).Select(k => (Spread(0, k) + Spread(40, k)).ToString("F1")))} ms");
        Assert.True(Spread(0, steadiest) + Spread(40, steadiest) < 20, "no count stood steady against the music in any run");
        Assert.InRange(earlier[steadiest], 35, 45);
        Assert.InRange(Median(driftP50[40]), Median(driftP50[0]) - 5, Median(driftP50[0]) + 5);
        Assert.InRange(Median(driftMax[40]), Median(driftMax[0]) - 5, Median(driftMax[0]) + 5);
    }

    /// <summary>How long after each count (in ms) the music started in a recording; null, and why, when one is not there.</summary>
    static double[]? MusicAfterCounts(float[] recording, float[] song, float[][] counts, out string? missing)
    {
        missing = null;
        int loud = FirstLoud(recording, 0.003f);
        if (loud < 0) { missing = "no count-in"; return null; }
        // a count started a little after its moment starts that much further in: only what follows its head is matched
        int head = (int)(0.04 * Rate);
        // the first sound heard is the first count, or the second where a busy start left no time
        // for the first; each count about 0.77 s after the one before (a state of the countdown)
        var at = new int[counts.Length];
        int guess = loud + (int)(0.5 * Rate), reach = (int)(0.7 * Rate);
        for (int k = 0; k < counts.Length; k++)
        {
            (at[k], double match) = BestMatch(recording, counts[k], head, counts[k].Length - head, guess, k == 0 ? reach : (int)(0.25 * Rate));
            if (match < 0.9) { missing = $"count {k + 2} not found (best match {match:F3})"; return null; }
            guess = at[k] + (int)(0.77 * Rate);
        }
        // the music about 0.75 s after the last count; matched on a piece of its first half second
        // (the follower moves the music, if ever, only after that)
        var (music, musicMatch) = BestMatch(recording, song, (int)(0.1 * Rate), (int)(0.35 * Rate), at[^1] + (int)(0.75 * Rate), (int)(0.15 * Rate));
        if (musicMatch < 0.9) { missing = $"the music not found after the count-in (best match {musicMatch:F3})"; return null; }
        return at.Select(a => (music - a) * 1000.0 / Rate).ToArray();
    }

    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    const int Rate = 44100;

    (float[] mono, JsonElement report, string log) RecordBattle(int offsetMs, int run, int frames)
    {
        var wav = Path.Combine(tmp, $"offset{offsetMs}-{run}.wav");
        var report = Path.Combine(tmp, $"offset{offsetMs}-{run}.json");
        var log = Path.Combine(tmp, $"offset{offsetMs}-{run}.log");
        // a sink of its own: other window runs at the same time play into the server's default one
        string sink = $"rr_offset_{Environment.ProcessId}_{offsetMs}_{run}";
        var (loaded, module, _) = RunWith(10, null, "pactl", "load-module", "module-null-sink", $"sink_name={sink}", "rate=44100");
        Assert.True(loaded == 0, "cannot make a sink to record from");
        try
        {
            var rec = new ProcessStartInfo("parecord") { UseShellExecute = false };
            foreach (var a in new[] { $"--device={sink}.monitor", "--file-format=wav", wav }) rec.ArgumentList.Add(a);
            using var recorder = Process.Start(rec)!;
            try
            {
                var (code, _, stderr) = RunWith(120, new() { ["PULSE_SINK"] = sink }, XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", Exe,
                    "--battle", "tutorial", "--autoplay", "--offset-ms", offsetMs.ToString(), "--frames", frames.ToString(), "--report", report,
                    "--user-data", Path.Combine(tmp, $"ud{offsetMs}-{run}"), "--log", log);
                Assert.True(code == 0, $"exit {code}: {stderr}");
            }
            finally
            {
                using var stop = Process.Start("kill", new[] { "-INT", recorder.Id.ToString() })!;
                stop.WaitForExit();
                if (!recorder.WaitForExit(TimeSpan.FromSeconds(10))) recorder.Kill();
            }
        }
        finally { RunWith(10, null, "pactl", "unload-module", module.Trim()); }
        var bytes = File.ReadAllBytes(wav);
        int channels = BitConverter.ToInt16(bytes, 22);
        int at = 12;
        while (at + 8 <= bytes.Length && System.Text.Encoding.ASCII.GetString(bytes, at, 4) != "data") at += 8 + BitConverter.ToInt32(bytes, at + 4);
        int start = at + 8, n = (bytes.Length - start) / 2 / channels;
        var mono = new float[n];
        for (int i = 0; i < n; i++)
        {
            float sum = 0;
            for (int c = 0; c < channels; c++) sum += BitConverter.ToInt16(bytes, start + 2 * (i * channels + c)) / 32768f;
            mono[i] = sum / channels;
        }
        return (mono, JsonDocument.Parse(File.ReadAllText(report)).RootElement.Clone(), File.Exists(log) ? File.ReadAllText(log) : "");
    }

    static float[] Mono(float[] interleaved)
    {
        var m = new float[interleaved.Length / 2];
        for (int i = 0; i < m.Length; i++) m[i] = 0.5f * (interleaved[2 * i] + interleaved[2 * i + 1]);
        return m;
    }

    static int FirstLoud(float[] x, float level)
    {
        for (int i = 0; i < x.Length; i++) if (Math.Abs(x[i]) >= level) return i;
        return -1;
    }

    /// <summary>Where in the recording (near a guess) a piece of a clip matches best, as the recording index of the
    /// clip's sample 0, and how well (1 is the very samples), tried sample by sample: a tone's neighbouring
    /// cycles match almost as well, and only a fraction of a millisecond apart.</summary>
    static (int at, double match) BestMatch(float[] recording, float[] clip, int from, int length, int guess, int reach)
    {
        var piece = clip.AsSpan(from, Math.Min(length, clip.Length - from)).ToArray();
        double pieceNorm = Math.Sqrt(Dot(piece, piece)) + 1e-9;
        double Score(int at)
        {
            if (at < 0 || at + piece.Length > recording.Length) return double.NegativeInfinity;
            var window = recording.AsSpan(at, piece.Length);
            return Dot(window, piece) / (Math.Sqrt(Dot(window, window)) * pieceNorm + 1e-9);
        }
        guess += from;
        int best = guess;
        double bestScore = double.NegativeInfinity;
        for (int at = guess - reach; at <= guess + reach; at++)
            if (Score(at) is var v && v > bestScore) { bestScore = v; best = at; }
        return (best - from, bestScore);
    }

    static double Dot(ReadOnlySpan<float> a, ReadOnlySpan<float> b)
    {
        var sum = System.Numerics.Vector<float>.Zero;
        int w = System.Numerics.Vector<float>.Count, i = 0;
        for (; i + w <= a.Length; i += w) sum += new System.Numerics.Vector<float>(a[i..]) * new System.Numerics.Vector<float>(b[i..]);
        double total = System.Numerics.Vector.Sum(sum);
        for (; i < a.Length; i++) total += a[i] * b[i];
        return total;
    }

    /// <summary>Length and loudness of a 16-bit PCM WAV.</summary>
    static (double seconds, double rms) WavLoudness(byte[] wav)
    {
        int channels = BitConverter.ToInt16(wav, 22), rate = BitConverter.ToInt32(wav, 24);
        int at = 12;
        while (at + 8 <= wav.Length && System.Text.Encoding.ASCII.GetString(wav, at, 4) != "data") at += 8 + BitConverter.ToInt32(wav, at + 4);
        int start = at + 8, samples = (wav.Length - start) / 2;
        double sum = 0;
        for (int i = 0; i < samples; i++) { double v = BitConverter.ToInt16(wav, start + 2 * i) / 32768.0; sum += v * v; }
        return (samples / (double)channels / rate, samples == 0 ? 0 : Math.Sqrt(sum / samples));
    }

}

/// <summary>Runs only where a private sound server (started by .ci/run) and the recorder are there, with a display.</summary>
public sealed class PulseFactAttribute : FactAttribute
{
    public PulseFactAttribute()
    {
        static bool OnPath(string tool) => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));
        if (XvfbFactAttribute.XvfbRun == null) Skip = "xvfb-run is not installed";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) Skip = "no private PulseAudio server (PULSE_SERVER unset; .ci/run starts one)";
        else if (!OnPath("parecord") || !OnPath("pactl")) Skip = "parecord or pactl is not installed (pulseaudio-utils)";
    }
}

/// <summary>Runs only where xvfb-run can give the game a display.</summary>
public sealed class XvfbFactAttribute : FactAttribute
{
    public static readonly string? XvfbRun =
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "xvfb-run")).FirstOrDefault(File.Exists);

    public XvfbFactAttribute()
    {
        if (XvfbRun == null) Skip = "xvfb-run is not installed, so no window can be opened (apt-get install xvfb xauth)";
    }
}
