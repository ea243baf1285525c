using System.Data.Common;
using Dapper;

namespace RiffRivals.Server.Storage;

/// <summary>
/// The schema in numbered steps. Each step runs once, in order, inside one transaction with its
/// version row, so a server stopped half-way starts again from the last whole step.
/// </summary>
public static class Migrations
{
    sealed record Step(int Version, string Description, string Sql);

    // the one column type the two databases spell differently
    const string Identity = "{IDENTITY}";

    static readonly Step[] Steps =
    [
        new(1, "accounts, sessions, sign-in failures, submissions and scores",
            """
            CREATE TABLE players (
                id {IDENTITY},
                name TEXT NOT NULL,
                name_key TEXT NOT NULL UNIQUE,
                password_hash TEXT NOT NULL,
                created_at BIGINT NOT NULL
            );
            CREATE TABLE tokens (
                token_hash TEXT PRIMARY KEY,
                player_id BIGINT NOT NULL,
                created_at BIGINT NOT NULL,
                expires_at BIGINT NOT NULL
            );
            CREATE INDEX tokens_player ON tokens (player_id);
            CREATE TABLE sign_in_failures (
                subject TEXT PRIMARY KEY,
                failures INT NOT NULL,
                window_start BIGINT NOT NULL,
                locked_until BIGINT NOT NULL
            );
            CREATE TABLE submissions (
                id TEXT PRIMARY KEY,
                player_id BIGINT NOT NULL,
                board TEXT NOT NULL,
                claimed_points BIGINT NOT NULL,
                state TEXT NOT NULL,
                reason TEXT,
                points BIGINT,
                rank BIGINT,
                improved INT,
                created_at BIGINT NOT NULL,
                updated_at BIGINT NOT NULL
            );
            CREATE INDEX submissions_state ON submissions (state, created_at);
            CREATE INDEX submissions_player ON submissions (player_id);
            CREATE TABLE scores (
                board TEXT NOT NULL,
                player_id BIGINT NOT NULL,
                points BIGINT NOT NULL,
                achieved_at BIGINT NOT NULL,
                submission_id TEXT NOT NULL,
                PRIMARY KEY (board, player_id)
            );
            CREATE INDEX scores_rank ON scores (board, points DESC, achieved_at, player_id);
            CREATE INDEX scores_player ON scores (player_id);
            """),
        // how many scores each board has in each band of 1024 points (ScoreBands.Width), so a rank
        // counts the few bands above and one band's rows instead of every row above
        new(2, "score bands for ranks",
            """
            CREATE TABLE score_bands (
                board TEXT NOT NULL,
                band BIGINT NOT NULL,
                entries BIGINT NOT NULL,
                PRIMARY KEY (board, band)
            );
            INSERT INTO score_bands (board, band, entries) SELECT board, points / 1024, COUNT(*) FROM scores GROUP BY board, points / 1024;
            """),
        // a replay is of one song; a week's board takes the last of three chained songs
        new(3, "the song, week song, starting total and difficulty of a submission",
            """
            ALTER TABLE submissions ADD COLUMN song TEXT;
            ALTER TABLE submissions ADD COLUMN week_song INT;
            ALTER TABLE submissions ADD COLUMN points_before BIGINT;
            ALTER TABLE submissions ADD COLUMN difficulty TEXT;
            CREATE INDEX submissions_week ON submissions (player_id, board, difficulty, state);
            """),
    ];

    /// <summary>The newest version this server knows.</summary>
    public static int Latest => Steps[^1].Version;

    /// <summary>Applies every step the database has not had yet; answers the steps applied.</summary>
    public static async Task<IReadOnlyList<int>> ApplyAsync(Database db, ILogger logger, CancellationToken ct = default)
    {
        await using var c = await db.OpenAsync(ct);
        if (db.Dialect == SqlDialect.Sqlite)
            await c.ExecuteAsync("PRAGMA journal_mode=WAL;");
        await c.ExecuteAsync("CREATE TABLE IF NOT EXISTS schema_version (version INT PRIMARY KEY, applied_at BIGINT NOT NULL, description TEXT NOT NULL)");
        var applied = new List<int>();
        foreach (var step in Steps)
        {
            await using var tx = await BeginExclusiveAsync(c, db.Dialect, ct);
            var done = await c.ExecuteScalarAsync<int>("SELECT COUNT(*) FROM schema_version WHERE version = @Version", new { step.Version }, tx);
            if (done == 0)
            {
                await c.ExecuteAsync(SqlFor(step, db.Dialect), transaction: tx);
                await c.ExecuteAsync("INSERT INTO schema_version (version, applied_at, description) VALUES (@Version, @At, @Description)",
                    new { step.Version, At = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), step.Description }, tx);
                applied.Add(step.Version);
                logger.LogInformation("schema: applied step {Version} ({Description})", step.Version, step.Description);
            }
            await tx.CommitAsync(ct);
        }
        var newest = await c.ExecuteScalarAsync<int>("SELECT MAX(version) FROM schema_version");
        if (newest > Latest)
            throw new InvalidOperationException($"the database is at schema version {newest}, newer than this server's {Latest}");
        return applied;
    }

    static string SqlFor(Step step, SqlDialect dialect) =>
        step.Sql.Replace(Identity, dialect == SqlDialect.Postgres ? "BIGINT GENERATED BY DEFAULT AS IDENTITY PRIMARY KEY" : "INTEGER PRIMARY KEY", StringComparison.Ordinal);

    static async Task<DbTransaction> BeginExclusiveAsync(DbConnection c, SqlDialect dialect, CancellationToken ct)
    {
        var tx = await c.BeginTransactionAsync(ct);
        // two servers starting together take turns, so no step runs twice (SQLite's transaction is immediate: it holds the write lock)
        if (dialect == SqlDialect.Postgres)
            await c.ExecuteAsync("SELECT pg_advisory_xact_lock(300030)", transaction: tx);
        return tx;
    }
}
