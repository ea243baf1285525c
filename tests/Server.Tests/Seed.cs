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

    public static async Task ScoreAsync(Database db, string board, long player, long points, long achievedAt, string submission = "")
    {
        await using var c = await db.OpenAsync();
        await c.ExecuteAsync(
            "INSERT INTO scores (board, player_id, points, achieved_at, submission_id) VALUES (@board, @player, @points, @achievedAt, @submission)",
            new { board, player, points, achievedAt, submission });
    }
}
