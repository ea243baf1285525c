/*
 * Drives the submission API over HTTP, from upload through the verification queue to boards,
 * downloads and account deletion. Arena bundles a store, a server whose replay verifier is
 * replaced by a fake, and a signed-in player. A test makes replays with the fake, posts them with
 * Submit and polls with Settled until the state leaves queued. Resetting the verifier's Gate holds
 * verification back, so a test can look at or pile up queued work before setting it again.
 * Theories run once for each database backend, facts on SQLite alone.
 */
using System.Net.Http.Headers;
using Dapper;
using RiffRivals.Server.Submissions;

namespace RiffRivals.Server.Tests;

public class SubmissionTests
{
    public sealed record Board(string Id, string Key);
    /// <summary>
    /// Rank stays null on an accepted song whose week isn't complete yet, so State alone doesn't
    /// tell whether a board was reached.
    /// </summary>
    public sealed record View(string Id, Board Board, string? Song, int WeekSong, string State, long ClaimedPoints, long? Points, long? Rank, bool? Improved, string? Reason);
    public sealed record Entry(long Rank, string Name, long Points);
    public sealed record Page(List<Entry> Entries);

    /// <summary>
    /// The fake is registered after the server's own services, so it is the one the server resolves
    /// as IReplayVerifier. The test keeps the same instance and can steer its Gate while the server
    /// runs.
    /// </summary>
    static Task<ServerHost> Start(TestStore store, FakeReplayVerifier verifier, Dictionary<string, string?>? settings = null) =>
        ServerHost.StartAsync(store, settings, s => s.AddSingleton<IReplayVerifier>(verifier));

    static ChartCatalog Charts(ServerHost server) => server.Services.GetRequiredService<ChartCatalog>();

    /// <summary>A server on a fresh store with the test replay format, and Ana signed in.</summary>
    sealed class Arena : IAsyncDisposable
    {
        public FakeReplayVerifier Verifier { get; } = new();
        public TestStore Store { get; private set; } = null!;
        public ServerHost Server { get; private set; } = null!;
        public HttpClient Ana { get; private set; } = null!;
        public ChartCatalog Charts => SubmissionTests.Charts(Server);

        /// <summary>
        /// The order matters: the server needs the store, and signing up needs the running server.
        /// The properties are null until this has finished, so an Arena is only usable when it
        /// comes from here.
        /// </summary>
        public static async Task<Arena> OpenAsync(string db, Dictionary<string, string?>? settings = null)
        {
            var a = new Arena();
            a.Store = await TestStore.CreateAsync(db);
            a.Server = await Start(a.Store, a.Verifier, settings);
            a.Ana = await a.Server.SignUpAsync("Ana");
            return a;
        }

        public async ValueTask DisposeAsync()
        {
            // The server goes first, as it still uses the folder and schema that disposing the
            // store deletes.
            await Server.DisposeAsync();
            await Store.DisposeAsync();
        }
    }

    /// <summary>
    /// Returns the response unchecked, so tests can look at refusals as well as successes. The type
    /// can be changed to provoke the media type check.
    /// </summary>
    internal static async Task<HttpResponseMessage> Submit(HttpClient client, byte[] replay, string type = ReplayStore.ContentType)
    {
        var content = new ByteArrayContent(replay);
        content.Headers.ContentType = new MediaTypeHeaderValue(type);
        return await client.PostAsync("/v1/submissions", content);
    }

    /// <summary>The submission once it is no longer queued (a minute at most: a real replay is played through).</summary>
    internal static async Task<View> Settled(HttpClient client, string id)
    {
        // 3000 tries with 20 ms between them make 60 seconds of waiting, plus the time of the
        // requests. Rejected ends the wait just as accepted does, so callers must check State
        // themselves.
        for (int i = 0; i < 3000; i++)
        {
            var view = (await client.GetFromJsonAsync<View>($"/v1/submissions/{id}"))!;
            if (view.State != Submission.Queued) return view;
            await Task.Delay(20);
        }
        throw new TimeoutException($"submission {id} stayed queued");
    }

    /// <summary>
    /// Insists on 202, so it only suits a replay the server hasn't seen: sending the same bytes
    /// again answers 200 and would fail here.
    /// </summary>
    static async Task<View> SubmitAndSettle(HttpClient client, byte[] replay)
    {
        var response = await Submit(client, replay);
        Assert.Equal(HttpStatusCode.Accepted, response.StatusCode);
        return await Settled(client, (await response.Content.ReadFromJsonAsync<View>())!.Id);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_replay_is_queued_at_once_then_ranked_and_only_a_higher_score_raises_the_best(string db)
    {
        await using var arena = await Arena.OpenAsync(db);
        var (server, verifier, store, ana) = (arena.Server, arena.Verifier, arena.Store, arena.Ana);
        var ben = await server.SignUpAsync("Ben");
        var charts = Charts(server);

        // With the gate closed the submission can't be verified, so the response must show it
        // queued, with the points its header claims and no wait for the result.
        verifier.Gate.Reset();
        var first = await Submit(ana, FakeReplayVerifier.Make(charts, "lumbatto", 1000));
        Assert.Equal(HttpStatusCode.Accepted, first.StatusCode);
        var queued = (await first.Content.ReadFromJsonAsync<View>())!;
        Assert.Equal(("queued", "lumbatto", 1000L), (queued.State, queued.Board.Key, queued.ClaimedPoints));
        Assert.Equal($"/v1/submissions/{queued.Id}", first.Headers.Location?.OriginalString);
        verifier.Gate.Set();
        var accepted = await Settled(ana, queued.Id);
        Assert.Equal(("accepted", 1000L, 1L, true), (accepted.State, accepted.Points, accepted.Rank, accepted.Improved));

        // Ben's 1500 passes Ana's 1000. Her 900 is then accepted as a valid replay but improves
        // nothing, and the rank of 2 it reports comes from her standing best of 1000, which the
        // top list confirms.
        Assert.Equal(1, (await SubmitAndSettle(ben, FakeReplayVerifier.Make(charts, "lumbatto", 1500))).Rank);
        var lower = await SubmitAndSettle(ana, FakeReplayVerifier.Make(charts, "lumbatto", 900));
        Assert.Equal(("accepted", false, 2L), (lower.State, lower.Improved, lower.Rank));
        var top = (await server.Client.GetFromJsonAsync<Page>("/v1/boards/lumbatto/top"))!.Entries;
        Assert.Equal([("Ben", 1500L), ("Ana", 1000L)], top.Select(e => (e.Name, e.Points)));

        // 2000 beats both her own 1000 and Ben's 1500, so it counts as improved and takes rank 1.
        // The bands must have moved along with the replaced score and not count Ana twice.
        var higher = await SubmitAndSettle(ana, FakeReplayVerifier.Make(charts, "lumbatto", 2000));
        Assert.Equal((true, 1L), (higher.Improved, higher.Rank));
        await Seed.AssertBandsMatchAsync(server.Db);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_weeks_board_takes_the_third_songs_total_once_the_three_chain(string db)
    {
        await using var arena = await Arena.OpenAsync(db);
        var (server, ana, charts) = (arena.Server, arena.Ana, arena.Charts);
        // The last two numbers are the week's total before and after the song. Song 3 runs from
        // 2000 to 3000 and is accepted on its own, but has no rank while the songs before it are
        // missing.
        var third = await SubmitAndSettle(ana, FakeReplayVerifier.Week(charts, "week2", 3, 2000, 3000));
        Assert.Equal(("accepted", 3, (long?)null), (third.State, third.WeekSong, third.Rank));
        // This song 2 runs from 1500 to 2500, so it fits neither song 1, which ends at 1000, nor
        // song 3, which starts at 2000. All three positions are now filled, yet the totals don't
        // chain and the week has no score.
        var other = await SubmitAndSettle(ana, FakeReplayVerifier.Week(charts, "week2", 2, 1500, 2500));
        var first = await SubmitAndSettle(ana, FakeReplayVerifier.Week(charts, "week2", 1, 0, 1000));
        Assert.Null(first.Rank);
        Assert.Null(other.Rank);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/v1/boards/week2/players/Ana")).StatusCode);

        // From 1000 to 2000 closes the chain 0, 1000, 2000, 3000. The song that completes it
        // reports the rank, although it isn't the week's last, and the board takes song 3's total
        // of 3000.
        var second = await SubmitAndSettle(ana, FakeReplayVerifier.Week(charts, "week2", 2, 1000, 2000));
        Assert.Equal(("accepted", 1L, true), (second.State, second.Rank, second.Improved));
        var top = (await server.Client.GetFromJsonAsync<Page>("/v1/boards/week2/top"))!.Entries;
        Assert.Equal([("Ana", 3000L)], top.Select(e => (e.Name, e.Points)));
        // Songs played within a week must leave no score on their own boards.
        foreach (var song in charts.SongsOf("week2")!)
            Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync($"/v1/boards/{song}/players/Ana")).StatusCode);
        // The replay served for a week is its third song's. The check works because a submission's
        // id is the lower-case hex SHA-256 of the replay's bytes.
        var replay = await server.Client.GetByteArrayAsync("/v1/boards/week2/players/Ana/replay");
        Assert.Equal(third.Id, Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(replay)));
        await Seed.AssertBandsMatchAsync(server.Db);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_weeks_songs_verified_at_the_same_moment_still_complete_it(string db)
    {
        await using var arena = await Arena.OpenAsync(db, new() { ["Server:Verification:Workers"] = "4" });
        var (server, ana, charts, verifier) = (arena.Server, arena.Ana, arena.Charts, arena.Verifier);
        string[] weeks = ["week1", "week2", "week3", "week4", "week5", "week6", "week7"];
        // The first songs are settled beforehand, so each week lacks exactly songs 2 and 3 when
        // the gate closes.
        foreach (var week in weeks) await SubmitAndSettle(ana, FakeReplayVerifier.Week(charts, week, 1, 0, 1000));
        // Fourteen submissions, two for each of seven weeks, pile up behind the gate and are let
        // go together to four workers. Songs 2 and 3 of a week may then finish at the same moment,
        // and if each missed the other, both would be accepted while the week never got its score.
        verifier.Gate.Reset();
        var ids = new List<string>();
        foreach (var week in weeks)
            foreach (var (song, before, after) in new[] { (2, 1000L, 2000L), (3, 2000L, 3000L) })
                ids.Add((await (await Submit(ana, FakeReplayVerifier.Week(charts, week, song, before, after))).Content.ReadFromJsonAsync<View>())!.Id);
        verifier.Gate.Set();
        foreach (var id in ids) Assert.Equal("accepted", (await Settled(ana, id)).State);
        // Acceptance alone doesn't prove the chain was seen, so each week's board is read for the
        // full 3000.
        foreach (var week in weeks)
            Assert.Equal(3000, (await server.Client.GetFromJsonAsync<Best>($"/v1/boards/{week}/players/Ana"))!.Entry.Points);
        await Seed.AssertBandsMatchAsync(server.Db);
    }

    public sealed record Best(Entry Entry);

    [Theory, Sqlite, Postgres]
    public async Task The_same_replay_twice_is_one_submission_and_no_one_else_can_claim_it(string db)
    {
        await using var arena = await Arena.OpenAsync(db);
        var (server, verifier, store, ana) = (arena.Server, arena.Verifier, arena.Store, arena.Ana);
        var thief = await server.SignUpAsync("Thief");
        var replay = FakeReplayVerifier.Make(Charts(server), "vimble", 777);
        var view = await SubmitAndSettle(ana, replay);
        // A repeat by the owner answers 200 with the existing submission, not 202 with a new one.
        // For another account the same bytes are a conflict, and the submission itself reads as
        // not found, which doesn't reveal that it exists.
        var again = await Submit(ana, replay);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal(view.Id, (await again.Content.ReadFromJsonAsync<View>())!.Id);
        Assert.Equal(HttpStatusCode.Conflict, (await Submit(thief, replay)).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await thief.GetAsync($"/v1/submissions/{view.Id}")).StatusCode);
        // The repeats cost neither a second verification nor a second file.
        Assert.Equal(1, verifier.Verified);
        Assert.Single(Directory.GetFiles(Path.Combine(store.Folder, "replays"), "*.replay", SearchOption.AllDirectories));

        // The name is given as "ana" though she signed up as "Ana", so the lookup must ignore
        // case. The download has to be byte for byte what was sent.
        var download = await server.Client.GetAsync("/v1/boards/vimble/players/ana/replay");
        Assert.Equal(HttpStatusCode.OK, download.StatusCode);
        Assert.Equal(replay, await download.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task Replays_are_refused_before_the_queue_when_their_header_cannot_be_right()
    {
        await using var arena = await Arena.OpenAsync("sqlite");
        var (server, verifier, store, ana) = (arena.Server, arena.Verifier, arena.Store, arena.Ana);
        // The helper Song builds a header that gains 100 points on top of before. A weekSong of 0
        // means the song is its own battle, and 1 to 3 its place in a week.
        var charts = Charts(server);
        FakeReplayVerifier.Replay Song(string battle, string song, int weekSong, long before = 0) =>
            new(battle, song, weekSong, "normal", charts.Of(song, "normal")!, before, before + 100, before + 100, "x");
        (byte[] replay, string error)[] cases =
        [
            (FakeReplayVerifier.Make(charts, "lumbatto", 100, chart: charts.Of("vimble", "normal")), "chart_mismatch"),
            (FakeReplayVerifier.Make(charts, "lumbatto", 100, chart: charts.Of("lumbatto", "hard")), "chart_mismatch"),
            (FakeReplayVerifier.Make(charts, "lumbatto", 100, chart: new string('0', 64)), "chart_mismatch"),
            (FakeReplayVerifier.Make(charts, "lumbatto", 100, difficulty: "insane", chart: ""), "unknown_chart"),
            (FakeReplayVerifier.Make(charts, "lumbatto", 0), "no_points"),
            (FakeReplayVerifier.Encode(Song("nosuchsong", "nosuchsong", 0)), "unknown_board"),
            (FakeReplayVerifier.Encode(Song("week1", "lumbatto", 2, before: 100)), "song_mismatch"),
            (FakeReplayVerifier.Encode(Song("week1", "lumbatto", 0)), "song_mismatch"),
            (FakeReplayVerifier.Encode(Song("lumbatto", "lumbatto", 1)), "song_mismatch"),
            (FakeReplayVerifier.Encode(Song("week1", "lumbatto", 1, before: 500)), "invalid_replay"),
            ("not a replay at all"u8.ToArray(), "invalid_replay"),
        ];
        // The mismatches cover a wrong chart, a wrong place in the week, and a week place on a
        // song's own board or the reverse. The week's first song with 500 points before it is an
        // invalid replay, since a week starts from 0.
        foreach (var (replay, error) in cases)
        {
            var response = await Submit(ana, replay);
            Assert.Equal(HttpStatusCode.UnprocessableEntity, response.StatusCode);
            Assert.Equal(error, (await response.Content.ReadFromJsonAsync<AccountTests.Error>())!.Code);
        }
        // Refused replays must leave no row behind, so after all the cases the table is still
        // empty.
        await using var c = await server.Db.OpenAsync();
        Assert.Equal(0, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM submissions"));
    }

    [Theory, Sqlite, Postgres]
    public async Task A_replay_that_plays_to_other_points_than_its_header_is_rejected_with_the_reason(string db)
    {
        await using var arena = await Arena.OpenAsync(db);
        var (server, verifier, store, ana) = (arena.Server, arena.Verifier, arena.Store, arena.Ana);
        // The header claims 5000 but the verifier arrives at 4200. The upload is still answered
        // with 202, because the difference only shows once the replay is played, and the reason
        // must name the points found. No score is stored, so the board has no entry for Ana.
        var view = await SubmitAndSettle(ana, FakeReplayVerifier.Make(Charts(server), "lumbatto", points: 5000, plays: 4200));
        Assert.Equal("rejected", view.State);
        Assert.Contains("4200", view.Reason);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/v1/boards/lumbatto/players/Ana")).StatusCode);
    }

    [Fact]
    public async Task Submissions_are_signed_in_typed_and_capped()
    {
        await using var arena = await Arena.OpenAsync("sqlite");
        var (server, verifier, store, ana) = (arena.Server, arena.Verifier, arena.Store, arena.Ana);
        var replay = FakeReplayVerifier.Make(Charts(server), "lumbatto", 10);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Submit(server.Client, replay)).StatusCode);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, (await Submit(ana, replay, "application/json")).StatusCode);
        // The cap is 256 * 1024 = 262144 bytes, inclusive. One byte more is refused for its size
        // with 413, while exactly that many get past the size check and fail as a replay with 422.
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await Submit(ana, new byte[256 * 1024 + 1])).StatusCode);
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await Submit(ana, new byte[256 * 1024])).StatusCode);
    }

    [Fact]
    public async Task A_full_queue_answers_503_with_retry_after_and_keeps_nothing()
    {
        await using var arena = await Arena.OpenAsync("sqlite", new() { ["Server:Verification:Workers"] = "1", ["Server:Verification:QueueCapacity"] = "2" });
        var (server, verifier, store, ana) = (arena.Server, arena.Verifier, arena.Store, arena.Ana);
        var charts = Charts(server);
        verifier.Gate.Reset();
        var statuses = new List<HttpResponseMessage>();
        // The gate is closed, so nothing finishes. The single worker may already hold the first
        // submission, yet the third is refused, so the capacity of 2 covers work in hand as well
        // as work waiting.
        for (int i = 0; i < 3; i++) statuses.Add(await Submit(ana, FakeReplayVerifier.Make(charts, "lumbatto", 100 + i)));
        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.ServiceUnavailable], statuses.Select(s => s.StatusCode));
        Assert.Equal(TimeSpan.FromSeconds(5), statuses[2].Headers.RetryAfter!.Delta);
        // The refused submission must not have left a row, or it would sit there queued with the
        // client told to retry.
        await using (var c = await server.Db.OpenAsync())
            Assert.Equal(2, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM submissions"));
        verifier.Gate.Set();
        // Once the second submission has settled there is room in the queue again, so the next
        // upload must be accepted.
        await Settled(ana, (await statuses[1].Content.ReadFromJsonAsync<View>())!.Id);
        Assert.Equal(HttpStatusCode.Accepted, (await Submit(ana, FakeReplayVerifier.Make(charts, "lumbatto", 200))).StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_restart_plays_the_submissions_left_queued(string db)
    {
        // Declared outside both servers so that it is disposed last and the second one finds the
        // first one's data.
        await using var store = await TestStore.CreateAsync(db);
        string id, token;
        var stuck = new FakeReplayVerifier();
        // This gate is never opened, so the first server shuts down with the submission still
        // queued.
        stuck.Gate.Reset();
        await using (var first = await Start(store, stuck))
        {
            var ana = await first.SignUpAsync("Ana");
            // The token is kept because sessions live in the store too: the second server must
            // accept it without a new sign-in.
            token = ana.DefaultRequestHeaders.Authorization!.Parameter!;
            var response = await Submit(ana, FakeReplayVerifier.Make(Charts(first), "korvadel", 4321));
            id = (await response.Content.ReadFromJsonAsync<View>())!.Id;
        }
        // Nothing is submitted to this server. The replay can only settle if startup picks queued
        // rows up from the store and reads the saved replay again.
        await using var second = await Start(store, new FakeReplayVerifier());
        var view = await Settled(second.ClientWith(token), id);
        Assert.Equal(("accepted", 1L), (view.State, view.Rank));
    }

    [Fact]
    public async Task Submissions_are_rate_limited_per_account_and_per_address()
    {
        await using var arena = await Arena.OpenAsync("sqlite", new()
        {
            ["Server:RateLimits:SubmitPerAccount"] = "2", ["Server:RateLimits:SubmitPerAddress"] = "4", ["Server:RateLimits:WindowSeconds"] = "600",
        });
        var (server, verifier, store, ana) = (arena.Server, arena.Verifier, arena.Store, arena.Ana);
        var ben = await server.SignUpAsync("Ben");
        var charts = Charts(server);
        var codes = new List<HttpStatusCode>();
        // Ana's third upload breaks the account limit of 2. Ben's second is within his own limit,
        // but all five come from one address, where it is the fifth against a limit of 4, so Ana's
        // refused upload counts there too. Each Make call gives a distinct replay even at equal
        // points, or the second upload would answer 200.
        foreach (var client in new[] { ana, ana, ana, ben, ben })
            codes.Add((await Submit(client, FakeReplayVerifier.Make(charts, "lumbatto", 10))).StatusCode);
        Assert.Equal([HttpStatusCode.Accepted, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests, HttpStatusCode.Accepted, HttpStatusCode.TooManyRequests], codes);
    }

    [Theory, Sqlite, Postgres]
    public async Task Deleting_an_account_takes_its_scores_submissions_and_replays(string db)
    {
        await using var arena = await Arena.OpenAsync(db);
        var (server, verifier, store, ana) = (arena.Server, arena.Verifier, arena.Store, arena.Ana);
        var ben = await server.SignUpAsync("Ben");
        var charts = Charts(server);
        await SubmitAndSettle(ana, FakeReplayVerifier.Make(charts, "lumbatto", 10));
        await SubmitAndSettle(ana, FakeReplayVerifier.Make(charts, "vimble", 20));
        await SubmitAndSettle(ben, FakeReplayVerifier.Make(charts, "lumbatto", 5));
        Assert.Equal(HttpStatusCode.NoContent, (await ana.DeleteAsync("/v1/accounts/me")).StatusCode);

        // Ana led with 10 against Ben's 5. With her score gone Ben moves up from rank 2 to 1.
        var top = (await server.Client.GetFromJsonAsync<Page>("/v1/boards/lumbatto/top"))!.Entries;
        Assert.Equal([("Ben", 1L)], top.Select(e => (e.Name, e.Rank)));
        await using var c = await server.Db.OpenAsync();
        // Of three submissions and three replay files only Ben's remain, so the deletion has to
        // reach the disk as well as the tables.
        Assert.Equal(1, await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM submissions"));
        Assert.Single(Directory.GetFiles(Path.Combine(store.Folder, "replays"), "*.replay", SearchOption.AllDirectories));
        (await server.Client.PostAsJsonAsync("/v1/accounts", new { name = "ana", password = ServerHost.Password })).EnsureSuccessStatusCode();
        // The name is free again, even in another case, and the bands must have been lowered for
        // the deleted scores.
        await Seed.AssertBandsMatchAsync(server.Db);
    }
}
