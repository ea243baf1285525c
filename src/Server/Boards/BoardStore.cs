using System.Data.Common;
using Dapper;
using RiffRivals.Server.Storage;

namespace RiffRivals.Server.Boards;

/// <summary>
/// Reading the boards. A board is ordered by points, higher first, then by the earlier
/// achievement, then by the older account; every read walks the (board, points, achieved_at,
/// player_id) index, and a rank adds up the score bands above before counting rows.
/// </summary>
public sealed class BoardStore(Database db)
{
    sealed class Row
    {
        public long Side { get; set; }
        public long PlayerId { get; set; }
        public string Name { get; set; } = "";
        public long Points { get; set; }
        public long AchievedAt { get; set; }
        public string SubmissionId { get; set; } = "";
        public long Rank { get; set; }
        public long Total { get; set; }
    }

    const string Columns = "s.player_id AS PlayerId, p.name AS Name, s.points AS Points, s.achieved_at AS AchievedAt, s.submission_id AS SubmissionId";

    // one statement a read, so a read costs one round trip to the database whichever it is
    const string Me = $"""
        me AS (SELECT {Columns} FROM players p JOIN scores s ON s.player_id = p.id AND s.board = @board WHERE p.name_key = @nameKey)
        """;

    const string MyPoints = "(SELECT Points FROM me)", MyAt = "(SELECT AchievedAt FROM me)", MyId = "(SELECT PlayerId FROM me)";

    // the rank of "me": the bands above its own, the rows above it in its band, and the rows with its points achieved earlier
    const string MyRank = """
        1 + COALESCE((SELECT SUM(b.entries) FROM score_bands b WHERE b.board = @board AND b.band > me.Points / @width), 0)
          + (SELECT COUNT(*) FROM scores r WHERE r.board = @board AND r.points > me.Points AND r.points < (me.Points / @width + 1) * @width)
          + (SELECT COUNT(*) FROM scores r WHERE r.board = @board AND r.points = me.Points
               AND (r.achieved_at < me.AchievedAt OR (r.achieved_at = me.AchievedAt AND r.player_id < me.PlayerId)))
        """;

    public async Task<(IReadOnlyList<BoardEntry> entries, long total)> TopAsync(string board, int count, int offset, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var rows = (await c.QueryAsync<Row>(
            $"""
            SELECT {Columns}, (SELECT COALESCE(SUM(entries), 0) FROM score_bands WHERE board = @board) AS Total
            FROM scores s JOIN players p ON p.id = s.player_id WHERE s.board = @board
            ORDER BY s.points DESC, s.achieved_at, s.player_id LIMIT @count OFFSET @offset
            """, new { board, count, offset })).ToList();
        var total = rows.Count > 0 ? rows[0].Total
            : await c.ExecuteScalarAsync<long>("SELECT COALESCE(SUM(entries), 0) FROM score_bands WHERE board = @board", new { board });
        return (rows.Select((r, i) => Entry(r, offset + i + 1)).ToList(), total);
    }

    /// <summary>The player's best on the board with its rank, or null when the player has none.</summary>
    public async Task<(BoardEntry entry, string submission)?> BestAsync(string board, string nameKey, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var row = await c.QuerySingleOrDefaultAsync<Row>(
            $"WITH {Me} SELECT me.*, {MyRank} AS Rank FROM me", new { board, nameKey, width = ScoreBands.Width });
        return row == null ? null : (Entry(row, row.Rank), row.SubmissionId);
    }

    /// <summary>Up to ten entries around the player: four above when there are, the player, the rest below.</summary>
    public async Task<IReadOnlyList<BoardEntry>?> AroundAsync(string board, string nameKey, CancellationToken ct)
    {
        const int size = 10, above = 4;
        await using var c = await db.OpenAsync(ct);
        // each side is one range of the board's index from my points on; "me" is read as scalars, so
        // the planners take it as the range's bound rather than a row to join against
        var rows = (await c.QueryAsync<Row>(
            $"""
            WITH {Me},
            better AS (
                SELECT {Columns} FROM scores s JOIN players p ON p.id = s.player_id
                WHERE s.board = @board AND s.points >= {MyPoints}
                  AND (s.points > {MyPoints} OR s.achieved_at < {MyAt} OR (s.achieved_at = {MyAt} AND s.player_id < {MyId}))
                ORDER BY s.points, s.achieved_at DESC, s.player_id DESC LIMIT @count),
            worse AS (
                SELECT {Columns} FROM scores s JOIN players p ON p.id = s.player_id
                WHERE s.board = @board AND s.points <= {MyPoints}
                  AND (s.points < {MyPoints} OR s.achieved_at > {MyAt} OR (s.achieved_at = {MyAt} AND s.player_id > {MyId}))
                ORDER BY s.points DESC, s.achieved_at, s.player_id LIMIT @count)
            SELECT 0 AS Side, me.*, {MyRank} AS Rank FROM me
            UNION ALL SELECT -1 AS Side, better.*, 0 AS Rank FROM better
            UNION ALL SELECT 1 AS Side, worse.*, 0 AS Rank FROM worse
            """, new { board, nameKey, width = ScoreBands.Width, count = size - 1 })).ToList();
        var row = rows.FirstOrDefault(r => r.Side == 0);
        if (row == null) return null;
        // nearest first on each side (a union keeps no order of its own)
        var better = rows.Where(r => r.Side < 0).OrderBy(r => r.Points).ThenByDescending(r => r.AchievedAt).ThenByDescending(r => r.PlayerId).ToList();
        var worse = rows.Where(r => r.Side > 0).OrderByDescending(r => r.Points).ThenBy(r => r.AchievedAt).ThenBy(r => r.PlayerId).ToList();
        var rank = row.Rank;
        var takeAbove = Math.Min(better.Count, Math.Max(above, size - 1 - worse.Count));
        var entries = new List<BoardEntry>(size);
        for (int i = takeAbove - 1; i >= 0; i--) entries.Add(Entry(better[i], rank - i - 1));
        entries.Add(Entry(row, rank));
        for (int i = 0; i < worse.Count && entries.Count < size; i++) entries.Add(Entry(worse[i], rank + i + 1));
        return entries;
    }

    /// <summary>
    /// 1 + the entries ranked before the row: those of the bands above its own, those above it in
    /// its band, and those with its points achieved earlier.
    /// </summary>
    internal static async Task<long> RankAsync(DbConnection c, string board, long points, long achievedAt, long playerId, DbTransaction? tx = null)
    {
        var band = ScoreBands.Of(points);
        var before = await c.ExecuteScalarAsync<long>(
            """
            SELECT COALESCE((SELECT SUM(entries) FROM score_bands WHERE board = @board AND band > @band), 0)
                 + (SELECT COUNT(*) FROM scores WHERE board = @board AND points > @points AND points < @bandEnd)
                 + (SELECT COUNT(*) FROM scores WHERE board = @board AND points = @points AND (achieved_at < @achievedAt OR (achieved_at = @achievedAt AND player_id < @playerId)))
            """, new { board, band, bandEnd = (band + 1) * ScoreBands.Width, points, achievedAt, playerId }, tx);
        return before + 1;
    }

    static BoardEntry Entry(Row r, long rank) => new(rank, r.Name, r.Points, DateTimeOffset.FromUnixTimeMilliseconds(r.AchievedAt));
}
