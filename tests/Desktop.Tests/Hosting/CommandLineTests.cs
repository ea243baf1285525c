/*
 * Starts the built game as a child process with different arguments and judges it by its exit
 * code, its output and the files it leaves. Run, Exe, Script and tmp come from GameProcessTests,
 * which gives each test its own temporary folder and fails a run that outlasts 90 seconds. A
 * refused command line must give exit code 2 and a reason on stderr; an accepted one gives 0, and
 * its JSON report is read back where one was asked for. Keeping --user-data under tmp means a
 * run's profile goes when the test's folder is deleted.
 */
using System.Text.Json;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>The game's command line: what it prints, what it finds by name, and what a bad one says before anything starts.</summary>
public sealed class CommandLineTests(ITestOutputHelper testOutput) : GameProcessTests(testOutput)
{
    [Fact]
    public void The_version_option_says_the_version_and_the_platform()
    {
        var (code, stdout, _) = Run(Exe, "--version");

        Assert.Equal(0, code);
        Assert.StartsWith($"Riff Rivals {RiffRivals.Game.GameVersion.Text}", stdout);
        Assert.Contains($"runtime {RiffRivals.Game.GameVersion.RuntimeId}", stdout);
    }

    /// <summary>
    /// The rows are a frame count that is no number, an unknown option, and a screenshot asked of a
    /// headless run.
    /// </summary>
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
        // Nothing creates this folder beforehand, so its absence shows the script was refused
        // before any profile was made.
        Assert.False(Directory.Exists(Path.Combine(tmp, "ud")), "the game started");
    }

    [Theory]
    [InlineData("--battle", "nosuchsong")]
    [InlineData("--battle", "week 9")]
    public void A_battle_that_is_not_in_the_catalogue_exits_with_2_listing_the_valid_ones(params string[] args)
    {
        // Should the name be accepted by mistake, five frames end the run soon, and the exit code
        // fails the test instead of the time limit.
        var (code, _, stderr) = Run(Exe, [.. args, "--headless", "--frames", "5", "--user-data", Path.Combine(tmp, "ud")]);
        Assert.Equal(2, code);
        Assert.Contains($"'{args[1]}'", stderr);
        // These are samples of the list, not all of it; the two spaces in the middle one pin the
        // gap between id and title.
        foreach (var valid in new[] { "tutorial", "lumbatto  (Sugar Rush)", "week7" }) Assert.Contains(valid, stderr);
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("file", "is a file")]
    [InlineData("http://example.com/data", "URL of a kind")]
    public void A_data_folder_that_cannot_serve_exits_with_2_naming_it(string kind, string why)
    {
        // The URL row falls through to the last arm, so there kind is itself the folder argument.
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

    [Theory]
    [InlineData("SUGAR RUSH", "lumbatto")]
    [InlineData("Week1", "week1")]
    public void A_battle_is_found_by_its_title_or_id_in_any_case(string name, string id)
    {
        var report = Path.Combine(tmp, "r.json");
        // a week renders three songs before its battle starts, and a headless loading screen ticks
        // on meanwhile: the run ends once the battle is there, however long that took
        var (code, _, stderr) = Run(Exe, "--battle", name, "--headless", "--script", Script("after Battles", "quit"), "--report", report, "--user-data", Path.Combine(tmp, "ud"));
        // Assert.True is used for its message: a failed run shows what the game wrote to stderr.
        Assert.True(code == 0, stderr);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal(id, doc.RootElement.GetProperty("battle").GetProperty("battle").GetString());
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
        // Read before the next process starts, so that the comparison below can show
        // --notifications wrote nothing to it.
        var log = File.ReadAllText(Path.Combine(userData, "logs", "riffrivals.log"));

        var (listed, stdout, _) = Run(Exe, "--notifications", "--user-data", userData);
        Assert.Equal(0, listed);
        var lines = stdout.TrimEnd().Split('\n');
        // One heading and five notifications; a row's identifier is its text up to the first
        // space, and the order of the rows counts.
        Assert.Equal(6, lines.Length);
        Assert.StartsWith("identifier", lines[0]);
        Assert.Equal(new[] { "870118", "870119", "870120", "870121", "870122" }, lines.Skip(1).Select(l => l.Split(' ')[0]));
        Assert.Contains("every 7 days", lines[5]);
        // printing leaves the game's log alone
        Assert.Equal(log, File.ReadAllText(Path.Combine(userData, "logs", "riffrivals.log")));

        // Runs over the same profile that signed in above and overwrites the same report, so the
        // earlier sign-in must not outlast the refusal.
        var (declined, _, _) = Run(Exe, "--headless", "--frames", "90", "--report", report, "--user-data", userData, "--services", "decline");
        Assert.Equal(0, declined);
        using var again = JsonDocument.Parse(File.ReadAllText(report));
        Assert.False(again.RootElement.GetProperty("services").GetProperty("signed_in").GetBoolean());
        Assert.False(again.RootElement.GetProperty("services_allow").GetBoolean());
    }
}
