using Dapper;
using RiffRivals.Server.Boards;
using RiffRivals.Server.Storage;

namespace RiffRivals.Server.Submissions;

/// <summary>Submissions and the scores they earn; every change is committed before anyone is told of it.</summary>
public sealed class SubmissionStore(Database db, TimeProvider clock)
{
    const string Columns = """
        id AS Id, player_id AS PlayerId, board AS Board, claimed_points AS ClaimedPoints, state AS State, reason AS Reason,
        points AS Points, rank AS Rank, improved AS Improved, created_at AS CreatedAt, updated_at AS UpdatedAt
        """;

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    public async Task<Submission?> FindAsync(string id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<Submission>($"SELECT {Columns} FROM submissions WHERE id = @id", new { id });
    }

    /// <summary>Records a queued submission; false when one with that id was there first.</summary>
    public async Task<bool> InsertQueuedAsync(string id, long playerId, string board, long claimedPoints, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var now = Now;
        return await c.ExecuteAsync(
            """
            INSERT INTO submissions (id, player_id, board, claimed_points, state, created_at, updated_at)
            VALUES (@id, @playerId, @board, @claimedPoints, @state, @now, @now) ON CONFLICT (id) DO NOTHING
            """, new { id, playerId, board, claimedPoints, state = Submission.Queued, now }) == 1;
    }

    /// <summary>The queued submissions, oldest first, to pick up again after a restart.</summary>
    public async Task<IReadOnlyList<string>> QueuedAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<string>("SELECT id FROM submissions WHERE state = @state ORDER BY created_at, id", new { state = Submission.Queued })).ToList();
    }

    /// <summary>
    /// Accepts a queued submission: the player's best on its board rises when these points are
    /// higher (achieved when the server received it), and the rank the best holds is kept with it.
    /// False when the submission is gone or no longer queued.
    /// </summary>
    public async Task<bool> AcceptAsync(string id, long points, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var s = await c.QuerySingleOrDefaultAsync<Submission>($"SELECT {Columns} FROM submissions WHERE id = @id AND state = @state",
            new { id, state = Submission.Queued }, tx);
        if (s == null) return false;
        var previous = await c.ExecuteScalarAsync<long?>("SELECT points FROM scores WHERE board = @Board AND player_id = @PlayerId", new { s.Board, s.PlayerId }, tx);
        var improved = await c.ExecuteAsync(
            """
            INSERT INTO scores (board, player_id, points, achieved_at, submission_id) VALUES (@Board, @PlayerId, @points, @CreatedAt, @Id)
            ON CONFLICT (board, player_id) DO UPDATE SET points = excluded.points, achieved_at = excluded.achieved_at, submission_id = excluded.submission_id
            WHERE excluded.points > scores.points
            """, new { s.Board, s.PlayerId, points, s.CreatedAt, s.Id }, tx) == 1;
        if (improved)
        {
            if (previous is long old) await ScoreBands.RemoveAsync(c, s.Board, old, tx);
            await ScoreBands.AddAsync(c, s.Board, points, tx);
        }
        var best = await c.QuerySingleAsync<(long points, long at)>("SELECT points, achieved_at FROM scores WHERE board = @Board AND player_id = @PlayerId",
            new { s.Board, s.PlayerId }, tx);
        var rank = await BoardStore.RankAsync(c, s.Board, best.points, best.at, s.PlayerId, tx);
        await c.ExecuteAsync("UPDATE submissions SET state = @state, points = @points, rank = @rank, improved = @improved, updated_at = @now WHERE id = @id",
            new { state = Submission.Accepted, points, rank, improved = improved ? 1 : 0, now = Now, id }, tx);
        await tx.CommitAsync(ct);
        return true;
    }

    public async Task RejectAsync(string id, string reason, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("UPDATE submissions SET state = @state, reason = @reason, updated_at = @now WHERE id = @id AND state = @queued",
            new { state = Submission.Rejected, reason, now = Now, id, queued = Submission.Queued });
    }
}
