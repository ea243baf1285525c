/*
 * Generates players and scores in memory, then bulk-loads them into SQLite or Postgres, whose
 * tables must already exist. SeedAsync draws all rows first, so both databases get the same data
 * from the same options, and hands them to the loader for the chosen store. Each loader writes
 * players, then scores, then the band counts derived from the scores, and finally refreshes the
 * planner's statistics. The result carries a random sample of player and board pairs that the read
 * clients ask for.
 */
using System.Diagnostics;
using Dapper;
using Microsoft.Data.Sqlite;
using Npgsql;
using NpgsqlTypes;

namespace RiffRivals.ScoreLoad;

/// <summary>
/// Fills an empty store with players and their bests straight through the database (the server
/// would take hours to verify a million replays): each player has scores on a few random boards.
/// </summary>
public static class Seeder
{
    public sealed record Seeded(string[] Boards, int Players, int Scores, TimeSpan Took, (int player, string board)[] Sample);

    /// <summary>
    /// Used both for the stored names and for the request paths, so the two must stay in step:
    /// player 42 is load000042.
    /// </summary>
    public static string PlayerName(int i) => $"load{i:000000}";

    /// <summary>
    /// Integer division puts 1024 points in a band: 5000 points fall in band 4, which covers 4096
    /// to 5119. It must run after the scores are in, as it counts them.
    /// </summary>
    const string FillBands = "INSERT INTO score_bands (board, band, entries) SELECT board, points / 1024, COUNT(*) FROM scores GROUP BY board, points / 1024";

    public static async Task<Seeded> SeedAsync(LoadOptions o, string[] boards, string dataFolder)
    {
        var clock = Stopwatch.StartNew();
        // A fixed seed makes the same options produce the same rows each time.
        var random = new Random(30);
        var perPlayer = (double)o.Scores / o.Players;
        var rows = new List<(int player, int board, long points, long at)>(o.Scores);
        var chosen = new int[boards.Length];
        for (int p = 0; p < o.Players && rows.Count < o.Scores; p++)
        {
            // Takes the rounded running total less the rows so far, so fractions even out. At 2.5
            // scores per player the first four get 2, 3, 3 and 2, which is 10 in total. No player
            // gets more scores than there are boards.
            var count = Math.Min(boards.Length, (int)Math.Round(perPlayer * (p + 1)) - rows.Count);
            for (int i = 0; i < boards.Length; i++) chosen[i] = i;
            // Taking the first entries of a shuffled list gives a player different boards, so
            // there is one score per player and board.
            random.Shuffle(chosen);
            for (int k = 0; k < count; k++)
                rows.Add((p + 1, chosen[k], random.Next(1, 400_000), 1_700_000_000_000L + random.Next(0, 1_000_000_000)));
        }
        if (o.Db == "sqlite") await SeedSqlite(Path.Combine(dataFolder, "scores.db"), o.Players, boards, rows);
        else await SeedPostgres(o.Postgres!, o.Players, boards, rows);
        // Drawn with repeats from the rows, at most 100,000 pairs. A player with more scores is
        // more likely to be picked.
        var sample = Enumerable.Range(0, Math.Min(rows.Count, 100_000)).Select(_ => rows[random.Next(rows.Count)]).Select(r => (r.player, boards[r.board])).ToArray();
        return new Seeded(boards, o.Players, rows.Count, clock.Elapsed, sample);
    }

    static async Task SeedSqlite(string path, int players, string[] boards, List<(int player, int board, long points, long at)> rows)
    {
        // With pooling off, disposing the connection closes the file instead of keeping it open in
        // this process while the server uses it.
        await using var c = new SqliteConnection($"Data Source={path};Pooling=False");
        await c.OpenAsync();
        // Skips waiting for the disk, which is acceptable for data that can be seeded again.
        // SQLite does not apply this setting inside a transaction, so it comes first.
        await c.ExecuteAsync("PRAGMA synchronous=OFF");
        // One transaction for all rows; committing each insert by itself would be far slower.
        await using var tx = await c.BeginTransactionAsync();
        await using (var insert = c.CreateCommand())
        {
            insert.CommandText = "INSERT INTO players (id, name, name_key, password_hash, created_at) VALUES ($id, $name, $name, 'seeded', 0)";
            var id = insert.Parameters.Add("$id", SqliteType.Integer);
            var name = insert.Parameters.Add("$name", SqliteType.Text);
            // Ids are set explicitly from 1, matching the player numbers in the score rows.
            for (int p = 1; p <= players; p++) { id.Value = p; name.Value = PlayerName(p); await insert.ExecuteNonQueryAsync(); }
        }
        await using (var insert = c.CreateCommand())
        {
            insert.CommandText = "INSERT INTO scores (board, player_id, points, achieved_at, submission_id) VALUES ($board, $player, $points, $at, '')";
            var board = insert.Parameters.Add("$board", SqliteType.Text);
            var player = insert.Parameters.Add("$player", SqliteType.Integer);
            var points = insert.Parameters.Add("$points", SqliteType.Integer);
            var at = insert.Parameters.Add("$at", SqliteType.Integer);
            foreach (var r in rows) { board.Value = boards[r.board]; player.Value = r.player; points.Value = r.points; at.Value = r.at; await insert.ExecuteNonQueryAsync(); }
        }
        await c.ExecuteAsync(FillBands, transaction: tx);
        await tx.CommitAsync();
        await c.ExecuteAsync("ANALYZE main");
    }

    static async Task SeedPostgres(string connection, int players, string[] boards, List<(int player, int board, long points, long at)> rows)
    {
        await using var c = new NpgsqlConnection(connection);
        await c.OpenAsync();
        await using (var copy = await c.BeginBinaryImportAsync("COPY players (id, name, name_key, password_hash, created_at) FROM STDIN (FORMAT BINARY)"))
        {
            for (int p = 1; p <= players; p++)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync((long)p, NpgsqlDbType.Bigint);
                await copy.WriteAsync(PlayerName(p), NpgsqlDbType.Text);
                await copy.WriteAsync(PlayerName(p), NpgsqlDbType.Text);
                await copy.WriteAsync("seeded", NpgsqlDbType.Text);
                await copy.WriteAsync(0L, NpgsqlDbType.Bigint);
            }
            // Without this call, disposing the importer cancels the COPY and no rows are kept.
            await copy.CompleteAsync();
        }
        // Explicit ids do not advance the sequence. Without this the first account registered
        // later would be given id 1 and collide; now it gets players + 1.
        await c.ExecuteAsync("SELECT setval(pg_get_serial_sequence('players', 'id'), @max)", new { max = (long)players });
        await using (var copy = await c.BeginBinaryImportAsync("COPY scores (board, player_id, points, achieved_at, submission_id) FROM STDIN (FORMAT BINARY)"))
        {
            foreach (var r in rows)
            {
                await copy.StartRowAsync();
                await copy.WriteAsync(boards[r.board], NpgsqlDbType.Text);
                await copy.WriteAsync((long)r.player, NpgsqlDbType.Bigint);
                await copy.WriteAsync(r.points, NpgsqlDbType.Bigint);
                await copy.WriteAsync(r.at, NpgsqlDbType.Bigint);
                await copy.WriteAsync("", NpgsqlDbType.Text);
            }
            await copy.CompleteAsync();
        }
        await c.ExecuteAsync(FillBands);
        // VACUUM cannot run inside a transaction, so these are separate statements on a connection
        // with none open.
        await c.ExecuteAsync("VACUUM ANALYZE players");
        await c.ExecuteAsync("VACUUM ANALYZE scores");
    }
}
