/*
 * Runs a whole load test from top to bottom: build the server, prepare and migrate the store, seed
 * it, start the server process, sign in submitters, then measure. RunFor drives both the short
 * warm-up and the recorded run, and its tasks share the HTTP client, the latency logs, the status
 * counts and the queue of accepted submissions. Once the load ends, the report is printed and each
 * queued submission is polled for its verdict. The order matters: seeding needs the migrated
 * tables, and the data folder can go only after the server has stopped. Exit codes are 2 for
 * refused options, 1 for a failed build or migration and 0 at the end.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Npgsql;
using RiffRivals.ScoreLoad;

// The score server under load, on loopback only: a store seeded with players and scores, then
// clients reading boards and ranks at a fixed rate beside a stream of submissions, for a bounded
// time. Latencies count from when each request was due, so a server falling behind shows.
LoadOptions o;
try { o = LoadOptions.Parse(args); }
catch (ArgumentException e)
{
    Console.Error.WriteLine(e.Message);
    Console.Error.WriteLine("usage: ScoreLoad [--db sqlite|postgres] [--postgres CONNECTION] [--players N] [--scores N] [--clients N] [--rate REQ/S] [--seconds N] [--submit-rate N/S] [--replay FILE|DIR] [--record N] [--data DIR] [--keep-data]");
    return 2;
}

Console.WriteLine("building the server (Release)…");
if (ServerRun.Run("build", ServerRun.ServerProject(), "-c", "Release", "-v", "q") != 0) { Console.Error.WriteLine("build failed"); return 1; }

// Without --data the run works in a fresh temporary folder, which is deleted at the end unless
// --keep-data is given.
var data = o.Data ?? Directory.CreateTempSubdirectory("rr-load-").FullName;
var serverArgs = new List<string> { "--data", data };
if (o.Db == "postgres")
{
    var host = new NpgsqlConnectionStringBuilder(o.Postgres).Host ?? "";
    // Checked before the connection opens, because the next step drops a schema. A host starting
    // with a slash is a Unix socket directory, and a missing host becomes an empty string and is
    // refused.
    if (!(host.StartsWith("127.", StringComparison.Ordinal) || host is "localhost" or "::1" || host.StartsWith('/')))
    {
        Console.Error.WriteLine($"the load goes to this machine only: {host} is not a loopback address");
        return 2;
    }
    await using var c = new NpgsqlConnection(o.Postgres);
    await c.OpenAsync();
    // Dropping and recreating the schema leaves it empty, so the migration below starts from
    // nothing and the seeded ids cannot collide with older rows.
    foreach (var sql in new[] { "DROP SCHEMA IF EXISTS public CASCADE", "CREATE SCHEMA public" })
        await new NpgsqlCommand(sql, c).ExecuteNonQueryAsync();
    serverArgs.AddRange(["--db", o.Postgres!]);
}
// Must come before seeding, which only inserts into tables that already exist. It gets the same
// store arguments as the server started later.
if (ServerRun.Run([ServerRun.ServerDll(), "migrate", .. serverArgs]) != 0) { Console.Error.WriteLine("migrate failed"); return 1; }

var boardKeys = new List<string>();
RiffRivals.Game.SongCatalogue.FillSongList(boardKeys);
Console.WriteLine($"seeding {o.Players:N0} players and {o.Scores:N0} scores over {boardKeys.Count} boards ({o.Db})…");
var seeded = await Seeder.SeedAsync(o, [.. boardKeys], data);
Console.WriteLine($"seeded in {seeded.Took.TotalSeconds:0.0} s");

// All the load comes from one loopback address and eight accounts, so ordinary limits would turn
// the run into a measure of rejections. They are added after the migration and reach only the
// server process.
serverArgs.AddRange(["--Server:RateLimits:SignInPerAddress", "1000000", "--Server:RateLimits:RegisterPerAddress", "1000000",
    "--Server:RateLimits:SubmitPerAddress", "1000000", "--Server:RateLimits:SubmitPerAccount", "1000000"]);
using var server = await ServerRun.StartAsync(serverArgs);
Console.WriteLine($"server up in {server.StartedIn.TotalMilliseconds:0} ms at {server.Address}");

// One connection per read client, so reads do not queue in this process for a free connection. The
// submission task shares the same pool.
using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = o.Clients, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
{
    BaseAddress = server.Address,
    Timeout = TimeSpan.FromSeconds(30),
};
const string password = "load test password";
var submitters = new List<string>();
// Seeded players carry a placeholder instead of a password hash, so the accounts that submit are
// registered through the API and keep their session tokens.
for (int i = 0; i < 8; i++)
{
    var name = $"submitter{i}";
    (await http.PostAsJsonAsync("/v1/accounts", new { name, password })).EnsureSuccessStatusCode();
    var session = await (await http.PostAsJsonAsync("/v1/sessions", new { name, password })).Content.ReadFromJsonAsync<Session>();
    submitters.Add(session!.Token);
}
if (o.Record > 0)
{
    Console.WriteLine($"recording {o.Record} autoplay replays…");
    var recording = Stopwatch.StartNew();
    // Overwrites any --replay value, so freshly recorded replays win. They sit in the data folder
    // and are removed along with it.
    o.Replay = Path.Combine(data, "load-replays");
    ReplayRecorder.Record(o.Record, o.Replay);
    Console.WriteLine($"recorded in {recording.Elapsed.TotalSeconds:0.0} s");
}
// the submissions cycle through the replays given (a file, or every file of a folder); without
// any, the submit path is measured on a body no verifier takes
byte[][] replays = o.Replay == null ? ["no replay given: the submit path answers without verifying"u8.ToArray()]
    : Directory.Exists(o.Replay) ? Directory.GetFiles(o.Replay).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray()
    : [File.ReadAllBytes(o.Replay)];
// Keeps the token beside each id, because the verdict is later asked for with the account that
// submitted.
var queued = new System.Collections.Concurrent.ConcurrentQueue<(string id, string token)>();

var top = new LatencyLog("top");
var best = new LatencyLog("best");
var around = new LatencyLog("around");
var submit = new LatencyLog("submit");
var reads = new LatencyLog("reads");
var statuses = new System.Collections.Concurrent.ConcurrentDictionary<string, int>();

// Open-loop load: each request has a due time fixed in advance, whatever the server's speed.
// Returns when every client has finished its schedule; with record false nothing is logged and no
// submissions are sent.
async Task RunFor(TimeSpan length, int rate, bool record)
{
    var started = Stopwatch.GetTimestamp();
    // The time between two requests of one client. With 64 clients at 2000 requests a second it is
    // 32 ms.
    var interval = TimeSpan.FromSeconds((double)o.Clients / rate);
    // Requests still open 30 s after the planned end are cancelled and count as failures, so a
    // stuck server cannot hold the run.
    using var stop = new CancellationTokenSource(length + TimeSpan.FromSeconds(30));
    var clients = Enumerable.Range(0, o.Clients).Select(client => Task.Run(async () =>
    {
        // Seeded by client number, so each client repeats the same choices from run to run on the
        // same seeded store.
        var random = new Random(client);
        // Spreads the first requests over one interval: with 32 ms and 64 clients they start 0.5
        // ms apart, not in one burst.
        var due = TimeSpan.FromTicks(interval.Ticks * client / o.Clients);
        while (due < length)
        {
            var wait = due - Stopwatch.GetElapsedTime(started);
            // A client that is late skips the wait and sends at once, and its due time is not
            // moved to make up for the delay.
            if (wait > TimeSpan.Zero) await Task.Delay(wait);
            var (player, board) = seeded.Sample[random.Next(seeded.Sample.Length)];
            var roll = random.Next(10);
            // Four in ten reads ask for a top page, three for a player's best and three for the
            // ranks around a player. The last two use a sampled player and board pair, so the
            // player has a score there.
            var (log, path) = roll < 4
                ? (top, $"/v1/boards/{boardKeys[random.Next(boardKeys.Count)]}/top?n={(random.Next(4) == 0 ? 100 : 10)}&page={random.Next(3)}")
                : roll < 7 ? (best, $"/v1/boards/{board}/players/{Seeder.PlayerName(player)}")
                : (around, $"/v1/boards/{board}/players/{Seeder.PlayerName(player)}/around");
            bool ok;
            try
            {
                using var response = await http.GetAsync(path, stop.Token);
                await response.Content.CopyToAsync(Stream.Null);
                ok = response.IsSuccessStatusCode;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { ok = false; }
            // Includes time spent waiting behind this client's earlier request: due at 32 ms, sent
            // at 50 and answered at 55 counts as 23 ms.
            var ms = (Stopwatch.GetElapsedTime(started) - due).TotalMilliseconds;
            if (record) { log.Add(ms, ok); reads.Add(ms, ok); }
            due += interval;
        }
    })).ToList();
    if (o.SubmitRate > 0 && record)
        clients.Add(Task.Run(async () =>
        {
            // A submit rate of 5 gives a gap of 200 ms. A single task sends them one after
            // another, so a slow answer delays the next submission.
            var gap = TimeSpan.FromSeconds(1.0 / o.SubmitRate);
            var random = new Random(99);
            var sentCount = 0;
            for (var due = TimeSpan.Zero; due < length; due += gap)
            {
                var replay = replays[sentCount++ % replays.Length];
                var wait = due - Stopwatch.GetElapsedTime(started);
                if (wait > TimeSpan.Zero) await Task.Delay(wait);
                using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/submissions") { Content = new ByteArrayContent(replay) };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                var token = submitters[random.Next(submitters.Count)];
                request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                // Unlike the reads, submissions are timed from the moment of sending, so lateness
                // against the schedule is not in their figures.
                var sent = Stopwatch.GetTimestamp();
                try
                {
                    using var response = await http.SendAsync(request, stop.Token);
                    if (record)
                    {
                        // A 4xx or a 503 is counted as the server answering as it should under
                        // load; other 5xx codes are failures. The exact codes are tallied
                        // separately in statuses.
                        submit.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds, (int)response.StatusCode < 500 || response.StatusCode == System.Net.HttpStatusCode.ServiceUnavailable);
                        statuses.AddOrUpdate(((int)response.StatusCode).ToString(System.Globalization.CultureInfo.InvariantCulture), 1, (_, n) => n + 1);
                        // Only a 202 leaves a verdict to wait for.
                        if (response.StatusCode == System.Net.HttpStatusCode.Accepted && await response.Content.ReadFromJsonAsync<Submitted>() is { } s)
                            queued.Enqueue((s.Id, token));
                    }
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { if (record) submit.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds, false); }
            }
        }));
    await Task.WhenAll(clients);
}

Console.WriteLine("warming up (3 s of reads at a quarter of the rate)…");
await RunFor(TimeSpan.FromSeconds(3), Math.Max(1, o.Rate / 4), record: false);
Console.WriteLine($"{o.Clients} clients, {o.Rate} reads/s and {o.SubmitRate} submissions/s for {o.Seconds} s…");
// Read after the warm-up, so that its CPU time and the server's startup are subtracted from the
// totals below.
var (serverCpu, databaseCpu) = (server.CpuTime, o.Db == "postgres" ? ServerRun.CpuOfUser("postgres") : TimeSpan.Zero);
await RunFor(TimeSpan.FromSeconds(o.Seconds), o.Rate, record: true);
serverCpu = server.CpuTime - serverCpu;
if (o.Db == "postgres") databaseCpu = ServerRun.CpuOfUser("postgres") - databaseCpu;

Console.WriteLine();
Console.WriteLine($"== {o.Db}: {seeded.Players:N0} players, {seeded.Scores:N0} scores, server up in {server.StartedIn.TotalMilliseconds:0} ms ==");
foreach (var log in new[] { top, best, around, reads, submit }) Console.WriteLine(log.Summary(o.Seconds));
// The planned number of requests, not a counted one: 2000 reads and 5 submissions a second for 20
// s make 40,100. The CPU cost per request is divided by it.
var requests = o.Rate * o.Seconds + o.SubmitRate * o.Seconds;
Console.WriteLine($"cpu: server {serverCpu.TotalSeconds:0.0} s{(o.Db == "postgres" ? $", postgres {databaseCpu.TotalSeconds:0.0} s" : "")}: " +
    $"{(serverCpu + databaseCpu).TotalMilliseconds / requests:0.00} ms a request, {(serverCpu + databaseCpu).TotalSeconds / o.Seconds:0.0} cores busy; " +
    $"machine load average {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
Console.WriteLine("submission answers: " + string.Join(", ", statuses.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} ×{kv.Value}")));
if (!queued.IsEmpty)
{
    // what became of the submissions (waiting a minute at most), and how long each waited for its verdict
    var settled = new LatencyLog("verdict");
    var outcomes = new Dictionary<string, int>();
    // One deadline for the whole queue, not one per submission. Once the minute has passed, each
    // remaining id is asked once and reported in whatever state it is in.
    var deadline = Stopwatch.StartNew();
    foreach (var (id, token) in queued)
    {
        while (true)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, $"/v1/submissions/{id}");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request);
            var view = await response.Content.ReadFromJsonAsync<Submitted>();
            // An empty answer becomes "unknown", which ends the polling for that id at once.
            var state = view?.State ?? "unknown";
            if (state != "queued" || deadline.Elapsed > TimeSpan.FromMinutes(1))
            {
                outcomes[state] = outcomes.GetValueOrDefault(state) + 1;
                // A submission still undecided is counted in the outcomes but adds no latency.
                if (view?.DecidedAt is { } decided) settled.Add((decided - view.SubmittedAt).TotalMilliseconds, state == "accepted");
                break;
            }
            await Task.Delay(20);
        }
    }
    Console.WriteLine(settled.Summary(o.Seconds) + "   (queued to decided, by the server's clock; failed = not accepted)");
    Console.WriteLine("verdicts: " + string.Join(", ", outcomes.OrderBy(kv => kv.Key).Select(kv => $"{kv.Key} ×{kv.Value}")));
}
// Stopped explicitly so that no server process is using the folder when it is deleted. The using
// declaration disposes it again at the end, which Dispose ignores.
server.Dispose();
if (!o.KeepData && o.Data == null) Directory.Delete(data, recursive: true);
return 0;

sealed record Session(string Token);
/// <summary>
/// Read both from the answer to a submission and from each later poll; DecidedAt is null while
/// there is no verdict.
/// </summary>
sealed record Submitted(string Id, string State, DateTimeOffset SubmittedAt, DateTimeOffset? DecidedAt);
