/*
 * Takes a replay from a signed-in player, checks its header against the server's boards and
 * charts, and queues its id for verification; a second route lets the same player read the
 * outcome. The SHA-256 of the bytes is both the submission's id and the replay's file name, so
 * sending the same bytes again finds the first submission. Submit reserves a queue place, writes
 * the file, inserts the row and only then enqueues, so an id enters the queue once its bytes and
 * row exist.
 */
using System.Globalization;
using System.Security.Cryptography;
using RiffRivals.Server.Accounts;
using RiffRivals.Server.Boards;
using RiffRivals.Server.Http;

namespace RiffRivals.Server.Submissions;

/// <summary>A submission as its player reads it; a week's first two songs are accepted without a rank of their own.</summary>
public sealed record SubmissionView(string Id, Board Board, string? Song, int WeekSong, string State, long ClaimedPoints, long? Points, long? Rank,
    bool? Improved, string? Reason, DateTimeOffset SubmittedAt, DateTimeOffset? DecidedAt);

/// <summary>Submitting a replay and reading what became of it.</summary>
public static class SubmissionEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerSettings settings)
    {
        // The size limit, 256 KiB by default, travels with the route as metadata; Submit itself
        // refuses only an empty body.
        app.MapPost("/v1/submissions", Submit).RequireAuthorization().RequireRateLimiting(RateLimits.Submit)
            .WithMetadata(new BodyRule(ReplayStore.ContentType, settings.MaxReplayBytes))
            .WithSummary("Submit a replay (application/octet-stream): answered at once, verified in the background")
            .Accepts<byte[]>(ReplayStore.ContentType)
            .Produces<SubmissionView>(202).Produces<SubmissionView>(200).Produces<ApiError>(409).Produces<ApiError>(413).Produces<ApiError>(415)
            .Produces<ApiError>(422).Produces<ApiError>(429).Produces<ApiError>(503);
        app.MapGet("/v1/submissions/{id}", Read).RequireAuthorization()
            .WithSummary("A submission of the signed-in player: queued, accepted with its rank, or rejected with the reason")
            .Produces<SubmissionView>().Produces<ApiError>(404);
    }

    static async Task<IResult> Submit(HttpContext context, IReplayVerifier verifier, ChartCatalog charts, BoardCatalog boards,
        SubmissionStore store, ReplayStore replays, VerificationQueue queue, RateLimits limits, ServerSettings settings, ILogger<SubmissionStore> log)
    {
        var player = context.User.PlayerId();
        var ct = context.RequestAborted;
        // Counted per player id and before the body is read, so a refused request costs no
        // reading, hashing or database lookup.
        if (!limits.TryAccount(RateLimits.Submit, player.ToString(CultureInfo.InvariantCulture), out var wait)) return RateLimits.TooMany(context, wait);
        var replay = await ReadAll(context.Request.Body, ct);
        if (replay.Length == 0) return Unprocessable("invalid_replay", "the body is empty");
        // 32 hash bytes become 64 lower-case digits, the only form ReplayStore accepts as an id.
        var id = Convert.ToHexStringLower(SHA256.HashData(replay));

        // Answered before the queue is asked for a place, so a resend learns its state even while
        // the queue is full.
        if (await store.FindAsync(id, ct) is { } known) return Existing(known, player, boards);

        ReplayHeader header;
        // Only InvalidReplayException becomes a 422; others, such as MissingReplayVerifier's
        // NotSupportedException, leave this method.
        try { header = verifier.ReadHeader(replay); }
        catch (InvalidReplayException e) { return Unprocessable("invalid_replay", e.Message); }

        if (Refusal(header, boards, charts) is { } refused) return refused;
        // Not null, since Refusal has just found the same board.
        var board = boards.Find(header.Battle)!;

        // Reserved before anything is stored, so a full queue leaves neither file nor row behind.
        // From here on the place must end in either Enqueue or Release.
        if (!queue.TryReserve())
        {
            var seconds = settings.Verification.RetryAfterSeconds;
            context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return Results.Json(new ApiError("busy", "the verification queue is full: try again shortly", seconds), statusCode: StatusCodes.Status503ServiceUnavailable);
        }
        var handedOver = false;
        try
        {
            replays.Write(id, replay);
            // An equal replay may have been inserted since the lookup above; then that row is the
            // answer, and the finally block gives the place back.
            if (!await store.InsertQueuedAsync(id, player, header, ct))
                return Existing((await store.FindAsync(id, ct))!, player, boards);
            queue.Enqueue(id);
            handedOver = true;
        }
        finally
        {
            // Covers the early return as well as a failed write, insert or enqueue; without it
            // each of these would cost the queue a place.
            if (!handedOver) queue.Release();
        }
        log.LogInformation("submission {Submission} queued: {Points} points claimed on {Board}", id, header.Points, board.Key);
        // Read back from the store, so the view shows the row's times and its current state.
        var view = View((await store.FindAsync(id, ct))!, boards);
        return Results.Accepted($"/v1/submissions/{id}", view);
    }

    static async Task<IResult> Read(string id, HttpContext context, SubmissionStore store, BoardCatalog boards)
    {
        // An id of any other length skips the database and ends as a 404; upper-case hex is
        // lowered to match the stored form.
        var s = id.Length == 64 ? await store.FindAsync(id.ToLowerInvariant(), context.RequestAborted) : null;
        // another player's submission is as unknown as one that does not exist
        if (s == null || s.PlayerId != context.User.PlayerId()) return Results.NotFound(new ApiError("no_submission", "no submission of yours has that id"));
        return Results.Ok(View(s, boards));
    }

    /// <summary>Why a replay's header cannot be right for this server's boards and charts, or null when it can.</summary>
    static IResult? Refusal(ReplayHeader header, BoardCatalog boards, ChartCatalog charts)
    {
        // The key must equal the header's text exactly, whatever Find matched, because the later
        // checks and messages use header.Battle as it stands.
        if (boards.Find(header.Battle) is not { } board || board.Key != header.Battle || charts.SongsOf(board.Key) is not { } songs)
            return Unprocessable("unknown_board", "the replay is of no board this server keeps");
        // the boards rank plain play only: a score with mods would stand beside scores it cannot be compared with
        if (header.Mods != "") return Unprocessable("mods_not_ranked", $"a replay played with mods ({header.Mods}) is not ranked: the boards keep plain scores only");
        // WeekSong counts from 1: in a week of three, 2 must name songs[1], and 4 is refused. 0
        // fits only an item of one song.
        var inPlace = header.WeekSong == 0
            ? songs.Count == 1 && songs[0] == header.Song
            : songs.Count > 1 && header.WeekSong >= 1 && header.WeekSong <= songs.Count && songs[header.WeekSong - 1] == header.Song;
        if (!inPlace) return Unprocessable("song_mismatch", $"{header.Song} is not song {header.WeekSong} of {header.Battle}");
        // Covers both 0, a song alone, and 1, a week's opening song.
        if (header.WeekSong <= 1 && header.PointsBefore != 0) return Unprocessable("invalid_replay", "a first song starts from no points");
        var shipped = charts.Of(header.Song, header.Difficulty);
        if (shipped == null) return Unprocessable("unknown_chart", "the replay's difficulty has no chart on this server");
        // The shipped hash is lower-case hex; a header may spell the same digits in upper case.
        if (!string.Equals(shipped, header.ChartSha256, StringComparison.OrdinalIgnoreCase))
            return Unprocessable("chart_mismatch", "the replay was played on a chart other than the one this server ships");
        // Points is a running total: with 5000 before, 4999 is refused and 5000 passes, while 0 is
        // refused even from a start of 0.
        if (header.Points < 1 || header.Points < header.PointsBefore) return Unprocessable("no_points", "a replay of no points earns no place");
        return null;
    }

    /// <summary>The same replay again is the same submission; sent by someone else, it is theirs to claim no more.</summary>
    static IResult Existing(Submission s, long player, BoardCatalog boards) =>
        s.PlayerId == player
            ? Results.Ok(View(s, boards))
            : Results.Json(new ApiError("replay_taken", "this replay was already submitted by another player"), statusCode: StatusCodes.Status409Conflict);

    /// <summary>
    /// Improved is stored as a number: 1 reads as true, any other value as false, and null stays
    /// null. UpdatedAt counts as the decision time only once the state has left queued.
    /// </summary>
    static SubmissionView View(Submission s, BoardCatalog boards) =>
        new(s.Id, boards.Find(s.Board)!, s.Song, s.WeekSong ?? 0, s.State, s.ClaimedPoints, s.Points, s.Rank, s.Improved is { } i ? i == 1 : null, s.Reason,
            DateTimeOffset.FromUnixTimeMilliseconds(s.CreatedAt), s.State == Submission.Queued ? null : DateTimeOffset.FromUnixTimeMilliseconds(s.UpdatedAt));

    static IResult Unprocessable(string code, string message) =>
        Results.Json(new ApiError(code, message), statusCode: StatusCodes.Status422UnprocessableEntity);

    static async Task<byte[]> ReadAll(Stream body, CancellationToken ct)
    {
        // ToArray copies the whole buffer whatever the stream's position, so nothing is lost if
        // the body was already read.
        if (body is MemoryStream m) return m.ToArray();
        using var copy = new MemoryStream();
        await body.CopyToAsync(copy, ct);
        return copy.ToArray();
    }
}
