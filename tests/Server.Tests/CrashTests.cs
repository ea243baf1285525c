/*
 * Runs the server as a separate process, so that it can be killed outright, and checks what its
 * data folder holds afterwards. Each test makes a temporary folder that outlives the process and
 * is deleted in a finally block. The kill tests note what the server had answered, kill it, start
 * a second process on the same folder and compare. The database file is also opened directly with
 * SqliteConnection in two of the tests, to see the stored rows without going through the server.
 */
using Dapper;
using Microsoft.Data.Sqlite;

namespace RiffRivals.Server.Tests;

public class CrashTests
{
    [Fact]
    public async Task The_migrate_command_brings_a_new_store_to_the_latest_schema_and_exits()
    {
        var data = Directory.CreateTempSubdirectory("rr-migrate-").FullName;
        try
        {
            Assert.Equal(0, await ServerProcess.RunAsync("migrate", "--data", data));
            // The second run finds the schema already in place and must still exit with 0, so the
            // command can be repeated.
            Assert.Equal(0, await ServerProcess.RunAsync("migrate", "--data", data));
            // Without pooling, disposing the connection really closes the file; a pooled handle
            // could keep the folder from being deleted on Windows.
            await using var c = new SqliteConnection($"Data Source={Path.Combine(data, "scores.db")};Pooling=False");
            Assert.Equal(Storage.Migrations.Latest, await c.ExecuteScalarAsync<int>("SELECT MAX(version) FROM schema_version"));
            // WAL mode is recorded in the database file itself, so this new connection sees what
            // the command set.
            Assert.Equal("wal", await c.ExecuteScalarAsync<string>("PRAGMA journal_mode"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task A_kill_at_any_moment_loses_nothing_the_server_had_answered()
    {
        var data = Directory.CreateTempSubdirectory("rr-crash-").FullName;
        try
        {
            var answered = new System.Collections.Concurrent.ConcurrentBag<string>();
            // The eight writers register from one address, so the limit is raised to keep them
            // from being refused.
            using (var server = await ServerProcess.StartAsync(data, "--Server:RateLimits:RegisterPerAddress", "100000"))
            {
                // A fallback end for the writers: the kill comes after about 1 second, before this
                // runs out, so it lands while requests are still being made.
                using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(1.5));
                var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
                {
                    for (int i = 0; !stop.IsCancellationRequested; i++)
                    {
                        var name = $"w{w}n{i}";
                        try
                        {
                            var r = await server.Client.PostAsJsonAsync("/v1/accounts", new { name, password = ServerHost.Password });
                            // A name counts only once its 201 has arrived. The writer and loop
                            // numbers make it unique, such as w3n12, so a refusal as a duplicate
                            // cannot blur the result.
                            if (r.StatusCode == HttpStatusCode.Created) answered.Add(name);
                        }
                        catch (HttpRequestException) { return; }
                    }
                })).ToArray();
                await Task.Delay(TimeSpan.FromSeconds(1));
                server.Kill();
                await Task.WhenAll(writers);
            }
            // With no answered name the last assertion would pass without checking anything.
            Assert.NotEmpty(answered);

            // The restart shows that the server comes up on the folder as the kill left it; it is
            // disposed before the file is opened below.
            using (var restarted = await ServerProcess.StartAsync(data))
                Assert.Equal(HttpStatusCode.OK, (await restarted.Client.GetAsync("/v1/boards")).StatusCode);
            await using var c = new SqliteConnection($"Data Source={Path.Combine(data, "scores.db")};Pooling=False");
            var stored = (await c.QueryAsync<string>("SELECT name FROM players")).ToHashSet();
            // The check goes one way only: a player stored just before the kill, whose answer
            // never got out, is allowed.
            Assert.DoesNotContain(answered, n => !stored.Contains(n));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public async Task A_kill_while_replays_are_verified_loses_no_submission_and_no_accepted_score()
    {
        var data = Directory.CreateTempSubdirectory("rr-crash-").FullName;
        // Five different songs, so each score stands on its own board and can be expected at rank
        // 1.
        byte[][] replays = [Recorder.Song("lumbatto", 0.5f), Recorder.Song("vimble"), Recorder.Song("korvadel", 2f), Recorder.Song("nastrel"), Recorder.Song("tizmo", 2f)];
        try
        {
            var ids = new List<string>();
            string token;
            // A single worker keeps the replays from being verified side by side, so work is still
            // pending at the kill.
            using (var server = await ServerProcess.StartAsync(data, "--Server:Verification:Workers", "1"))
            {
                (await server.Client.PostAsJsonAsync("/v1/accounts", new { name = "Ana", password = ServerHost.Password })).EnsureSuccessStatusCode();
                var session = await (await server.Client.PostAsJsonAsync("/v1/sessions", new { name = "Ana", password = ServerHost.Password })).Content.ReadFromJsonAsync<ServerHost.Session>();
                token = session!.Token;
                server.Client.DefaultRequestHeaders.Authorization = new("Bearer", token);
                foreach (var replay in replays)
                {
                    var response = await SubmissionTests.Submit(server.Client, replay);
                    Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
                    ids.Add((await response.Content.ReadFromJsonAsync<SubmissionTests.View>())!.Id);
                }
                // the moment the first is accepted, the others are queued or being played
                await SubmissionTests.Settled(server.Client, ids[0]);
                server.Kill();
            }
            using var restarted = await ServerProcess.StartAsync(data);
            // The token from before the kill is used again without a new login, so the session has
            // to survive as well.
            restarted.Client.DefaultRequestHeaders.Authorization = new("Bearer", token);
            // This covers both the submission settled before the kill and those the restarted
            // server has to finish.
            foreach (var id in ids)
            {
                var view = await SubmissionTests.Settled(restarted.Client, id);
                Assert.Equal(("accepted", 1L), (view.State, view.Rank));
            }
            // An accepted state is not enough: the score must also be on the song's board.
            foreach (var song in new[] { "lumbatto", "vimble", "korvadel", "nastrel", "tizmo" })
                Assert.Equal(HttpStatusCode.OK, (await restarted.Client.GetAsync($"/v1/boards/{song}/players/Ana")).StatusCode);
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }
}
