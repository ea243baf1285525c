/*
 * Checks the public board routes over HTTP: the list of boards, the paged top, a player's best and
 * the entries around it. A test makes a TestStore, starts a ServerHost on it and reads through the
 * host's client; the two are disposed in reverse order, so the server stops before its store goes.
 * SeedLumbatto puts players and scores straight into the server's database, and Expected works out
 * the same ranking in memory for comparison. Points ties the two together, so a change to the
 * seeding formula must keep Expected's tie-break in step.
 */
using System.Text.Json;
using RiffRivals.Game;

namespace RiffRivals.Server.Tests;

public class BoardTests
{
    public sealed record Board(string Id, string Key);
    public sealed record Entry(long Rank, string Name, long Points, DateTimeOffset AchievedAt);
    /// <summary>
    /// The underscore is there because a C# member cannot have the name of its enclosing type.
    /// </summary>
    public sealed record Page(Board Board, long Total, int Page_, int N, List<Entry> Entries);
    public sealed record Best(Board Board, Entry Entry);
    public sealed record Around(Board Board, List<Entry> Entries);

    [Fact]
    public async Task The_boards_are_the_song_list_under_the_ids_of_the_game_settings()
    {
        await using var store = await TestStore.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(store);
        var boards = (await server.Client.GetFromJsonAsync<List<Board>>("/v1/boards"))!;
        var keys = new List<string>();
        SongCatalogue.FillSongList(keys);
        // The literal count fails when a song is added to or taken from the list, even if the
        // server and the catalogue still agree with each other.
        Assert.Equal(29, boards.Count);
        Assert.Equal(keys, boards.Select(b => b.Key));
        var settings = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "riffrivals.settings.json")))!;
        // Order matters here: the ids are looked up in the order of GPGSIds.Names and must line up
        // one by one with the boards. A name absent from the settings file throws at the indexer.
        Assert.Equal(GPGSIds.Names.Select(n => settings[n].GetString()), boards.Select(b => b.Id));
        // The board segment of the path is an id here and a song name in the next request; both
        // must be found.
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync($"/v1/boards/{boards[13].Id}/top")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/v1/boards/ombrin-tessen/top")).StatusCode);
    }

    /// <summary>
    /// 25 players on lumbatto: player i scores Points(i) at time 100 - i, so each three share
    /// points (over several score bands) and the later-numbered of them achieved it earlier.
    /// </summary>
    static async Task<List<string>> SeedLumbatto(ServerHost server, int count = 25)
    {
        var names = new List<string>();
        for (int i = 0; i < count; i++)
        {
            var name = $"Player{i:00}";
            var id = await Seed.PlayerAsync(server.Db, name);
            await Seed.ScoreAsync(server.Db, "lumbatto", id, Points(i), 100 - i);
            names.Add(name);
        }
        // This score would show up if boards were mixed: 5000 lies between the 5100 of players 21
        // to 23 and the 4400 of player 24, so it would change both the total and the order.
        var other = await Seed.PlayerAsync(server.Db, "Elsewhere");
        await Seed.ScoreAsync(server.Db, "vimble", other, 5000, 1);
        return names;
    }

    /// <summary>
    /// Integer division makes the trios: players 0 to 2 get 10,000, 3 to 5 get 9,300, and player
    /// 24, alone in the last band, gets 4,400.
    /// </summary>
    static long Points(int i) => 10_000 - 700 * (i / 3);

    /// <summary>The expected order: points down, then earlier achievement (so within a trio, the higher number first).</summary>
    static List<string> Expected(int count) =>
        Enumerable.Range(0, count).OrderByDescending(Points).ThenBy(i => 100 - i).Select(i => $"Player{i:00}").ToList();

    [Theory, Sqlite, Postgres]
    public async Task The_top_is_paged_best_first_with_ties_to_the_earlier_achievement(string db)
    {
        await using var store = await TestStore.CreateAsync(db);
        await using var server = await ServerHost.StartAsync(store);
        await SeedLumbatto(server);
        var expected = Expected(25);
        var seen = new List<Entry>();
        // Pages count from 0; with 25 entries they hold 10, 10 and 5, and joining them shows any
        // entry repeated or dropped at a page border.
        for (int page = 0; page < 3; page++)
        {
            var p = (await server.Client.GetFromJsonAsync<Page>($"/v1/boards/lumbatto/top?n=10&page={page}"))!;
            Assert.Equal(25, p.Total);
            seen.AddRange(p.Entries);
        }
        Assert.Equal(expected, seen.Select(e => e.Name));
        Assert.Equal(Enumerable.Range(1, 25).Select(i => (long)i), seen.Select(e => e.Rank));
        Assert.Equal(["Player02", "Player01", "Player00"], seen.Take(3).Select(e => e.Name));

        // Values just outside the limits are refused, not clamped; the request after this loop
        // shows that 100 itself is allowed and reported back as N.
        foreach (var bad in new[] { "n=0", "n=101", "page=-1", "n=abc" })
            Assert.Equal(HttpStatusCode.BadRequest, (await server.Client.GetAsync($"/v1/boards/lumbatto/top?{bad}")).StatusCode);
        Assert.Equal(100, (await server.Client.GetFromJsonAsync<Page>("/v1/boards/lumbatto/top?n=100"))!.N);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/v1/boards/nosuchsong/top")).StatusCode);
        // The quote and the SQL words must be taken as part of an unknown board name, giving a
        // plain 404.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/v1/boards/lumbatto' OR '1'='1/top")).StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_players_best_has_its_rank_and_the_ten_around_it(string db)
    {
        await using var store = await TestStore.CreateAsync(db);
        await using var server = await ServerHost.StartAsync(store);
        await SeedLumbatto(server);
        var expected = Expected(25);
        for (int rank = 1; rank <= 25; rank++)
        {
            var name = expected[rank - 1];
            // The lookup is made in lower case, yet the entry must carry the name as it was
            // registered.
            var best = (await server.Client.GetFromJsonAsync<Best>($"/v1/boards/lumbatto/players/{name.ToLowerInvariant()}"))!;
            Assert.Equal(rank, best.Entry.Rank);
            Assert.Equal(name, best.Entry.Name);

            var around = (await server.Client.GetFromJsonAsync<Around>($"/v1/boards/lumbatto/players/{name}/around"))!.Entries;
            // The window starts four ranks above the player and is shifted to stay full at the
            // ends: rank 1 gives 1 to 10, rank 13 gives 9 to 18, and rank 25 gives 16 to 25.
            var first = Math.Clamp(rank - 4, 1, 25 - 9);
            Assert.Equal(Enumerable.Range(first, 10).Select(r => (long)r), around.Select(e => e.Rank));
            Assert.Equal(expected.Skip(first - 1).Take(10), around.Select(e => e.Name));
        }
        // This player exists but has a score only on vimble, so being known to the server is not
        // enough to be found on this board.
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/v1/boards/lumbatto/players/Elsewhere")).StatusCode);
        Assert.Equal(HttpStatusCode.NotFound, (await server.Client.GetAsync("/v1/boards/lumbatto/players/x' OR '1'='1/around")).StatusCode);
    }

    [Fact]
    public async Task A_small_board_gives_all_it_has_around_a_player()
    {
        await using var store = await TestStore.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(store);
        await SeedLumbatto(server, count: 4);
        // With four entries the clamp used for the full board has no valid range, so the whole
        // ranking is compared: Player02, Player01, Player00, then Player03 with 9,300.
        var around = (await server.Client.GetFromJsonAsync<Around>("/v1/boards/lumbatto/players/Player03/around"))!.Entries;
        Assert.Equal(Expected(4), around.Select(e => e.Name));
    }
}
