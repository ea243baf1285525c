using System.Data.Common;
using Dapper;
using RiffRivals.Server.Storage;

namespace RiffRivals.Server.Boards;

/// <summary>
/// Reading the boards. A board is ordered by points, higher first, then by the earlier
/// achievement, then by the older account; every read walks the (board, points, achieved_at,
/// player_id) index, so a rank is a count over one range of it.
/// </summary>
public sealed class BoardStore(Database db)
{
    sealed class Row
    {
        public long PlayerId { get; set; }
        public string Name { get; set; } = "";
        public long Points { get; set; }
        public long AchievedAt { get; set; }
        public string SubmissionId { get; set; } = "";
    }

    const string Columns = "s.player_id AS PlayerId, p.name AS Name, s.points AS Points, s.achieved_at AS AchievedAt, s.submission_id AS SubmissionId";

    public async Task<IReadOnlyList<BoardEntry>> TopAsync(string board, int count, int offset, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = await c.QueryAsync<Row>(
            $"SELECT {Columns} FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @board ORDER BY s.points DESC, s.achieved_at, s.player_id LIMIT @count OFFSET @offset",
            new { board, count, offset });
        return rows.Select((r, i) => Entry(r, offset + i + 1)).ToList();
    }

    public async Task<long> CountAsync(string board, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.ExecuteScalarAsync<long>("SELECT COUNT(*) FROM scores WHERE board = @board", new { board });
    }

    /// <summary>The player's best on the board with its rank, or null when the player has none.</summary>
    public async Task<(BoardEntry entry, string submission)?> BestAsync(string board, string nameKey, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var row = await FindAsync(c, board, nameKey);
        if (row == null) return null;
        return (Entry(row, await RankAsync(c, board, row)), row.SubmissionId);
    }

    /// <summary>Up to ten entries around the player: four above when there are, the player, the rest below.</summary>
    public async Task<IReadOnlyList<BoardEntry>?> AroundAsync(string board, string nameKey, CancellationToken ct)
    {
        const int size = 10, above = 4;
        await using var c = await db.OpenAsync(ct);
        var row = await FindAsync(c, board, nameKey);
        if (row == null) return null;
        var rank = await RankAsync(c, board, row);
        var args = new { board, points = row.Points, at = row.AchievedAt, id = row.PlayerId, count = size - 1 };
        var better = (await c.QueryAsync<Row>(
            $"""
            SELECT {Columns} FROM scores s JOIN players p ON p.id = s.player_id
            WHERE s.board = @board AND (s.points > @points OR (s.points = @points AND (s.achieved_at < @at OR (s.achieved_at = @at AND s.player_id < @id))))
            ORDER BY s.points, s.achieved_at DESC, s.player_id DESC LIMIT @count
            """, args)).ToList();
        var worse = (await c.QueryAsync<Row>(
            $"""
            SELECT {Columns} FROM scores s JOIN players p ON p.id = s.player_id
            WHERE s.board = @board AND (s.points < @points OR (s.points = @points AND (s.achieved_at > @at OR (s.achieved_at = @at AND s.player_id > @id))))
            ORDER BY s.points DESC, s.achieved_at, s.player_id LIMIT @count
            """, args)).ToList();
        var takeAbove = Math.Min(better.Count, Math.Max(above, size - 1 - worse.Count));
        var entries = new List<BoardEntry>(size);
        for (int i = takeAbove - 1; i >= 0; i--) entries.Add(Entry(better[i], rank - i - 1));
        entries.Add(Entry(row, rank));
        for (int i = 0; i < worse.Count && entries.Count < size; i++) entries.Add(Entry(worse[i], rank + i + 1));
        return entries;
    }

    static Task<Row?> FindAsync(DbConnection c, string board, string nameKey) =>
        c.QuerySingleOrDefaultAsync<Row>(
            $"SELECT {Columns} FROM players p JOIN scores s ON s.player_id = p.id AND s.board = @board WHERE p.name_key = @nameKey",
            new { board, nameKey });

    /// <summary>1 + the entries ranked before the row; split in two counts so each is one index range.</summary>
    internal static async Task<long> RankAsync(DbConnection c, string board, long points, long achievedAt, long playerId, DbTransaction? tx = null)
    {
        var before = await c.ExecuteScalarAsync<long>(
            """
            SELECT (SELECT COUNT(*) FROM scores WHERE board = @board AND points > @points)
                 + (SELECT COUNT(*) FROM scores WHERE board = @board AND points = @points AND (achieved_at < @achievedAt OR (achieved_at = @achievedAt AND player_id < @playerId)))
            """, new { board, points, achievedAt, playerId }, tx);
        return before + 1;
    }

    static Task<long> RankAsync(DbConnection c, string board, Row row) => RankAsync(c, board, row.Points, row.AchievedAt, row.PlayerId);

    static BoardEntry Entry(Row r, long rank) => new(rank, r.Name, r.Points, DateTimeOffset.FromUnixTimeMilliseconds(r.AchievedAt));
}
