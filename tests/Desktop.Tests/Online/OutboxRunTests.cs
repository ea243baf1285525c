/*
 * Follows a best score from a headless game to the server's board. Play records one battle and
 * leaves its replay in the user data; Menu starts the game again under the same account, which
 * sends what is waiting, and MenuUntilDecided repeats that until the queue is empty. Two of the
 * tests alter the files between those steps, to leave an upload half done or a replay with a false
 * score, before checking the report, the log and the board.
 */
using System.Diagnostics;
using System.Net.Http.Json;
using System.Text.Json;
using RiffRivals.Game;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Online;

/// <summary>Bests sent as replays by the built game, headless, to the real score server on loopback.</summary>
public sealed class OutboxRunTests(ITestOutputHelper output) : IAsyncLifetime
{
    readonly string tmp = Directory.CreateTempSubdirectory("rr-outbox").FullName;
    ScoreServer server = null!;

    public async Task InitializeAsync() => server = await ScoreServer.StartAsync(Path.Combine(tmp, "server"));

    public Task DisposeAsync()
    {
        server.Dispose();
        try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        return Task.CompletedTask;
    }

    static string Exe => Path.Combine(AppContext.BaseDirectory, "RiffRivals.Desktop");

    (JsonElement services, string log) Run(string userData, params string[] args)
    {
        var report = Path.Combine(tmp, Guid.NewGuid().ToString("N") + ".json");
        var log = Path.Combine(tmp, Guid.NewGuid().ToString("N") + ".log");
        var start = new ProcessStartInfo(Exe) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "--headless", "--user-data", Path.Combine(tmp, userData), "--report", report, "--log", log, "--services-url", server.Url }.Concat(args))
            start.ArgumentList.Add(a);
        start.Environment["XDG_DATA_HOME"] = Path.Combine(tmp, "xdg");
        using var p = Process.Start(start)!;
        // Reading both streams during the run keeps a full pipe from blocking the game before it
        // exits.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(240)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail("the game did not exit within 240 s");
        }
        output.WriteLine(se.Result);
        Assert.Equal(0, p.ExitCode);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        return (doc.RootElement.GetProperty("services").Clone(), File.ReadAllText(log));
    }

    /// <summary>
    /// The password is derived from the name, so each run for one player writes the same file and
    /// can sign in to the account the first run created.
    /// </summary>
    string Account(string name)
    {
        var path = Path.Combine(tmp, name + ".pw");
        File.WriteAllText(path, "password of " + name + "\n");
        return path;
    }

    /// <summary>Plays lumbatto normal by autoplay as the account; the best is kept with its replay.</summary>
    void Play(string userData, string name, params string[] extra) =>
        Run(userData, ["--account", name, "--password-file", Account(name), "--battle", "lumbatto", "--difficulty", "1", "--autoplay", "--exit-on-results", .. extra]);

    /// <summary>Starts the game to its menu (which reports the bests) and lets it run a while.</summary>
    (JsonElement services, string log) Menu(string userData, string name) => Run(userData, "--account", name, "--password-file", Account(name), "--frames", "900");

    async Task<JsonElement?> BoardEntry(string name)
    {
        var answer = await server.Client.GetAsync($"/v1/boards/lumbatto/players/{Uri.EscapeDataString(name)}");
        // A status outside the 2xx range gives null, so a player with no entry reads as null
        // rather than as an exception.
        if (!answer.IsSuccessStatusCode) return null;
        return (await answer.Content.ReadFromJsonAsync<JsonElement>()).GetProperty("entry");
    }

    /// <summary>Menu visits until the service has decided (a verification takes a moment).</summary>
    (JsonElement services, string log) MenuUntilDecided(string userData, string name)
    {
        var clock = Stopwatch.StartNew();
        var logs = "";
        // At least one visit is made. The time limit is checked only after a visit, and running
        // past it returns the services as they stand, with queued still above zero, so a caller
        // that needs a decision must assert on it. The logs of all visits are joined because the
        // awaited line may come in any of them.
        while (true)
        {
            var r = Menu(userData, name);
            logs += r.log;
            if (r.services.GetProperty("queued").GetInt32() == 0 || clock.Elapsed > TimeSpan.FromSeconds(120)) return (r.services, logs);
            Thread.Sleep(1000);
        }
    }

    [Fact]
    public async Task An_upload_a_killed_game_left_under_way_is_sent_at_the_next_start_and_ranked_once()
    {
        Play("ud", "Pell");
        // what a game killed in the middle of the upload leaves: the copy in the outbox, its row under way
        var bytes = File.ReadAllBytes(Path.Combine(tmp, "ud", "replays", "best-lumbatto" + ReplayFile.Extension));
        // The hash of the bytes names the copy and is also the key of its row, which ties the two
        // together.
        var hash = ReplayFile.Sha256Hex(bytes);
        var copy = Path.Combine(tmp, "ud", "outbox", hash + ReplayFile.Extension);
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.WriteAllBytes(copy, bytes);
        using (var db = RiffRivals.Desktop.Services.ServicesDatabase.Open(Path.Combine(tmp, "ud", "services.db")))
        {
            // The row is filed under the service's address and the player; the address needs the
            // closing slash to match the form the game uses.
            var outbox = new RiffRivals.Desktop.Services.Online.Outbox(db, server.Url + "/", "Pell");
            Assert.True(outbox.Add(hash, "lumbatto", copy, 28910, 0));
            outbox.Set(hash, RiffRivals.Desktop.Services.Online.Outbox.Sending, 0, countAttempt: true);
        }
        // Microsoft.Data.Sqlite keeps pooled connections open after Dispose; clearing the pools
        // lets go of services.db before the game process opens it.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        var (sent, log) = MenuUntilDecided("ud", "Pell");
        Assert.Contains("left under way are due again", log);
        Assert.Equal(0, sent.GetProperty("queued").GetInt32());
        Assert.Equal(1, (await BoardEntry("Pell"))!.Value.GetProperty("rank").GetInt64());
    }

    [Fact]
    public async Task Two_players_bests_rank_on_one_board()
    {
        Play("a", "Jinx");
        // Misses put into Tilly's autoplay make this score the lower one, which fixes the expected
        // ranks.
        Play("b", "Tilly", "--autoplay-miss", "6");
        MenuUntilDecided("a", "Jinx");
        MenuUntilDecided("b", "Tilly");
        var jinx = await BoardEntry("Jinx");
        var tilly = await BoardEntry("Tilly");
        Assert.Equal(1, jinx!.Value.GetProperty("rank").GetInt64());
        Assert.Equal(2, tilly!.Value.GetProperty("rank").GetInt64());
        Assert.True(jinx.Value.GetProperty("points").GetInt64() > tilly.Value.GetProperty("points").GetInt64());
    }

    [Fact]
    public async Task A_tampered_replay_is_refused_said_once_and_never_sent_again()
    {
        Play("ud", "Brum");
        var best = Path.Combine(tmp, "ud", "replays", "best-lumbatto" + ReplayFile.Extension);
        Assert.True(ReplayFile.TryRead(File.ReadAllBytes(best), out var replay, out _, out _));
        // Only the result in the header is raised; the rest is encoded again as it was read, so
        // the score claimed no longer matches the play recorded.
        replay!.header.result.points += 1000;
        File.WriteAllBytes(best, ReplayFile.Encode(replay));

        var (refused, log) = MenuUntilDecided("ud", "Brum");
        Assert.Equal(0, refused.GetProperty("queued").GetInt32());
        Assert.Contains("was refused", log);
        Assert.Null(await BoardEntry("Brum"));

        // Another start with the same user data: the refusal has to be remembered across processes
        // for submitted to stay at 0.
        var (later, log2) = Menu("ud", "Brum");
        Assert.Equal(0, later.GetProperty("submitted").GetInt32());
        Assert.DoesNotContain("was refused", log2);
    }
}
