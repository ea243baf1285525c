using System.Data.Common;
using Dapper;
using RiffRivals.Server.Boards;
using RiffRivals.Server.Storage;

namespace RiffRivals.Server.Submissions;

/// <summary>Submissions and the scores they earn; every change is committed before anyone is told of it.</summary>
public sealed class SubmissionStore(Database db, TimeProvider clock)
{
    const string Columns = """
        id AS Id, player_id AS PlayerId, board AS Board, song AS Song, week_song AS WeekSong, points_before AS PointsBefore,
        difficulty AS Difficulty, claimed_points AS ClaimedPoints, state AS State, reason AS Reason,
        points AS Points, rank AS Rank, improved AS Improved, created_at AS CreatedAt, updated_at AS UpdatedAt
        """;

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>The lock every change to a player's scores takes.</summary>
    public static string PlayerLock(long playerId) => $"player {playerId}";

    public async Task<Submission?> FindAsync(string id, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<Submission>($"SELECT {Columns} FROM submissions WHERE id = @id", new { id });
    }

    /// <summary>Records a queued submission; false when one with that id was there first.</summary>
    public async Task<bool> InsertQueuedAsync(string id, long playerId, ReplayHeader header, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        var now = Now;
        return await c.ExecuteAsync(
            """
            INSERT INTO submissions (id, player_id, board, song, week_song, points_before, difficulty, claimed_points, state, created_at, updated_at)
            VALUES (@id, @playerId, @Battle, @Song, @WeekSong, @PointsBefore, @Difficulty, @Points, @state, @now, @now) ON CONFLICT (id) DO NOTHING
            """, new { id, playerId, header.Battle, header.Song, header.WeekSong, header.PointsBefore, header.Difficulty, header.Points, state = Submission.Queued, now }) == 1;
    }

    /// <summary>The queued submissions, oldest first, to pick up again after a restart.</summary>
    public async Task<IReadOnlyList<string>> QueuedAsync(CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        return (await c.QueryAsync<string>("SELECT id FROM submissions WHERE state = @state ORDER BY created_at, id", new { state = Submission.Queued })).ToList();
    }

    /// <summary>
    /// Accepts a queued submission. A song played alone goes to its board; a week's song waits
    /// for the other two, and the week's board takes the total of the third once the three chain
    /// (each one starting from the total the one before ended on). The player's best rises only
    /// when the points are higher (achieved when the server received the last of them), and the
    /// rank the best then holds is kept with the submission. False when it is gone or no longer queued.
    /// </summary>
    public async Task<bool> AcceptAsync(string id, long points, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        var s = await c.QuerySingleOrDefaultAsync<Submission>($"SELECT {Columns} FROM submissions WHERE id = @id AND state = @state",
            new { id, state = Submission.Queued }, tx);
        if (s == null) return false;
        // two verifications of one player at once would each miss the other's best (or a week's
        // other song), and a deletion beside them the score they write: they take turns
        await db.LockAsync(c, tx, PlayerLock(s.PlayerId));
        var now = Now;
        await c.ExecuteAsync("UPDATE submissions SET state = @state, points = @points, updated_at = @now WHERE id = @id",
            new { state = Submission.Accepted, points, now, id }, tx);

        (long points, long at, string id)? entry = (s.WeekSong ?? 0) == 0 ? (points, s.CreatedAt, s.Id) : await CompletedWeekAsync(c, tx, s);
        if (entry is { } e)
        {
            var improved = await RaiseBestAsync(c, tx, s.Board, s.PlayerId, e.points, e.at, e.id);
            var best = await c.QuerySingleAsync<(long points, long at)>("SELECT points, achieved_at FROM scores WHERE board = @Board AND player_id = @PlayerId",
                new { s.Board, s.PlayerId }, tx);
            var rank = await BoardStore.RankAsync(c, s.Board, best.points, best.at, s.PlayerId, tx);
            await c.ExecuteAsync("UPDATE submissions SET rank = @rank, improved = @improved WHERE id = @id",
                new { rank, improved = improved ? 1 : 0, id }, tx);
        }
        else
        {
            await c.ExecuteAsync("UPDATE submissions SET improved = 0 WHERE id = @id", new { id }, tx);
        }
        await tx.CommitAsync(ct);
        return true;
    }

    sealed class WeekSong
    {
        public string Id { get; set; } = "";
        public int Song { get; set; }
        public long Before { get; set; }
        public long Points { get; set; }
        public long CreatedAt { get; set; }
    }

    /// <summary>The best week this submission completes: three accepted songs of the player, week and difficulty that chain through it.</summary>
    static async Task<(long points, long at, string id)?> CompletedWeekAsync(DbConnection c, DbTransaction tx, Submission s)
    {
        var songs = (await c.QueryAsync<WeekSong>(
            """
            SELECT id AS Id, week_song AS Song, points_before AS Before, points AS Points, created_at AS CreatedAt FROM submissions
            WHERE player_id = @PlayerId AND board = @Board AND difficulty = @Difficulty AND state = @state AND week_song > 0
            """, new { s.PlayerId, s.Board, s.Difficulty, state = Submission.Accepted }, tx)).ToList();
        (long points, long at, string id)? best = null;
        foreach (var third in songs.Where(x => x.Song == 3))
            foreach (var second in songs.Where(x => x.Song == 2 && x.Points == third.Before))
                foreach (var first in songs.Where(x => x.Song == 1 && x.Before == 0 && x.Points == second.Before))
                {
                    if (s.Id != first.Id && s.Id != second.Id && s.Id != third.Id) continue;
                    var at = Math.Max(first.CreatedAt, Math.Max(second.CreatedAt, third.CreatedAt));
                    if (best is not { } b || third.Points > b.points) best = (third.Points, at, third.Id);
                }
        return best;
    }

    /// <summary>Sets the player's best on the board when these points are higher; keeps the score bands in step.</summary>
    static async Task<bool> RaiseBestAsync(DbConnection c, DbTransaction tx, string board, long playerId, long points, long at, string submissionId)
    {
        var previous = await c.ExecuteScalarAsync<long?>("SELECT points FROM scores WHERE board = @board AND player_id = @playerId", new { board, playerId }, tx);
        var improved = await c.ExecuteAsync(
            """
            INSERT INTO scores (board, player_id, points, achieved_at, submission_id) VALUES (@board, @playerId, @points, @at, @submissionId)
            ON CONFLICT (board, player_id) DO UPDATE SET points = excluded.points, achieved_at = excluded.achieved_at, submission_id = excluded.submission_id
            WHERE excluded.points > scores.points
            """, new { board, playerId, points, at, submissionId }, tx) == 1;
        if (improved)
        {
            if (previous is long old) await ScoreBands.RemoveAsync(c, board, old, tx);
            await ScoreBands.AddAsync(c, board, points, tx);
        }
        return improved;
    }

    public async Task RejectAsync(string id, string reason, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("UPDATE submissions SET state = @state, reason = @reason, updated_at = @now WHERE id = @id AND state = @queued",
            new { state = Submission.Rejected, reason, now = Now, id, queued = Submission.Queued });
    }
}
