/*
 * Fills the store's tables directly, past the HTTP API, and checks that the score_bands table
 * agrees with scores. A player must exist before its scores, since ScoreAsync takes the id that
 * PlayerAsync returns.
 */
using Dapper;
using RiffRivals.Server.Storage;

namespace RiffRivals.Server.Tests;

/// <summary>Players and scores written straight into a store, for the boards to read.</summary>
public static class Seed
{
    public static async Task<long> PlayerAsync(Database db, string name)
    {
        await using var c = await db.OpenAsync();
        return await c.ExecuteScalarAsync<long>(
            "INSERT INTO players (name, name_key, password_hash, created_at) VALUES (@name, @key, 'none', 0) RETURNING id",
            new { name, key = Accounts.NameRules.Key(name) });
    }

    /// <summary>
    /// The score and its band count are written in one transaction, so a failure between them
    /// leaves neither and AssertBandsMatchAsync still holds.
    /// </summary>
    public static async Task ScoreAsync(Database db, string board, long player, long points, long achievedAt, string submission = "")
    {
        await using var c = await db.OpenAsync();
        await using var tx = await c.BeginTransactionAsync();
        await c.ExecuteAsync(
            "INSERT INTO scores (board, player_id, points, achieved_at, submission_id) VALUES (@board, @player, @points, @achievedAt, @submission)",
            new { board, player, points, achievedAt, submission }, tx);
        await ScoreBands.AddAsync(c, board, points, tx);
        await tx.CommitAsync();
    }

    /// <summary>The score bands say what the scores themselves say.</summary>
    public static async Task AssertBandsMatchAsync(Database db)
    {
        await using var c = await db.OpenAsync();
        // Bands at zero are left out because the GROUP BY below gives no row for them. Both lists
        // share one order, as Equal compares them in sequence. A band is points / 1024 in whole
        // numbers, so 3000 points fall in band 2.
        var bands = (await c.QueryAsync<(string, long, long)>("SELECT board, band, entries FROM score_bands WHERE entries > 0 ORDER BY board, band")).ToList();
        var counted = (await c.QueryAsync<(string, long, long)>("SELECT board, points / 1024, COUNT(*) FROM scores GROUP BY board, points / 1024 ORDER BY 1, 2")).ToList();
        Assert.Equal(counted, bands);
    }
}
