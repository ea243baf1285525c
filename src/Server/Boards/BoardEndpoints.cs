/*
 * Serves the read-only board routes from BoardCatalog, BoardStore and ReplayStore. Each handler
 * that takes a board first resolves the route value, which may be the board's id or its song-list
 * key, and from then on queries by Key, because the store's rows are matched on that. Player names
 * go through NameRules.Key, so a name is found whatever its case. An unknown board and a player
 * without a score both answer 404, told apart by their error codes.
 */
using RiffRivals.Server.Accounts;
using RiffRivals.Server.Submissions;

namespace RiffRivals.Server.Boards;

/// <summary>
/// Page counts from zero, and N is the size actually used, so a caller that sent neither value sees
/// the defaults.
/// </summary>
public sealed record BoardPage(Board Board, long Total, int Page, int N, IReadOnlyList<BoardEntry> Entries);
public sealed record PlayerBest(Board Board, BoardEntry Entry);
public sealed record Around(Board Board, IReadOnlyList<BoardEntry> Entries);

/// <summary>The board routes: the list, a page of the top, a player's best and the ten around it, a best's replay.</summary>
public static class BoardEndpoints
{
    public const int MaxPageSize = 100;

    public static void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/v1/boards", (BoardCatalog boards) => Results.Ok(boards.All))
            .WithSummary("Every board, in song-list order").Produces<IReadOnlyList<Board>>();
        app.MapGet("/v1/boards/{board}/top", Top)
            .WithSummary("A page of a board, best first (n at most 100)").Produces<BoardPage>().Produces<ApiError>(400).Produces<ApiError>(404);
        app.MapGet("/v1/boards/{board}/players/{name}", Best)
            .WithSummary("A player's best on a board, with its rank").Produces<PlayerBest>().Produces<ApiError>(404);
        app.MapGet("/v1/boards/{board}/players/{name}/around", AroundPlayer)
            .WithSummary("Ten entries around a player").Produces<Around>().Produces<ApiError>(404);
        app.MapGet("/v1/boards/{board}/players/{name}/replay", Replay)
            .WithSummary("The replay of a player's best").Produces(200, contentType: ReplayStore.ContentType).Produces<ApiError>(404);
    }

    static async Task<IResult> Top(string board, BoardCatalog boards, BoardStore store, HttpContext context, int? n, int? page)
    {
        if (boards.Find(board) is not { } b) return NoBoard(board);
        var size = n ?? 10;
        var index = page ?? 0;
        // The product is taken as long because it could overflow an int: page 30,000,000 with n
        // 100 is 3,000,000,000, above int.MaxValue. Once this check passes, the plain int
        // multiplication below cannot wrap.
        if (size is < 1 or > MaxPageSize || index < 0 || (long)index * size > int.MaxValue)
            return Results.BadRequest(new ApiError("invalid_page", $"n is 1 to {MaxPageSize} and page is 0 or more"));
        // Page 2 with n 10 skips 20 rows, so its first entry has rank 21. A page past the end is a
        // success with no entries and the real total.
        var (entries, total) = await store.TopAsync(b.Key, size, index * size, context.RequestAborted);
        return Results.Ok(new BoardPage(b, total, index, size, entries));
    }

    static async Task<IResult> Best(string board, string name, BoardCatalog boards, BoardStore store, HttpContext context)
    {
        if (boards.Find(board) is not { } b) return NoBoard(board);
        var best = await store.BestAsync(b.Key, NameRules.Key(name), context.RequestAborted);
        return best is { } found ? Results.Ok(new PlayerBest(b, found.entry)) : NoEntry();
    }

    static async Task<IResult> AroundPlayer(string board, string name, BoardCatalog boards, BoardStore store, HttpContext context)
    {
        if (boards.Find(board) is not { } b) return NoBoard(board);
        var entries = await store.AroundAsync(b.Key, NameRules.Key(name), context.RequestAborted);
        // Null means the player has no score here; otherwise the list holds at least the player's
        // own entry.
        return entries != null ? Results.Ok(new Around(b, entries)) : NoEntry();
    }

    static async Task<IResult> Replay(string board, string name, BoardCatalog boards, BoardStore store, ReplayStore replays, HttpContext context)
    {
        if (boards.Find(board) is not { } b) return NoBoard(board);
        var best = await store.BestAsync(b.Key, NameRules.Key(name), context.RequestAborted);
        if (best is not { } found) return NoEntry();
        // Replays are looked up by the submission id of the player's best. When the store returns
        // no bytes for it, the answer is the same 404 as for a player without a score.
        var bytes = replays.Read(found.submission);
        return bytes == null ? NoEntry() : Results.Bytes(bytes, ReplayStore.ContentType, found.submission + ".replay");
    }

    static IResult NoBoard(string board) => Results.NotFound(new ApiError("unknown_board", "no board has that id"));
    static IResult NoEntry() => Results.NotFound(new ApiError("no_entry", "that player has no score on this board"));
}
