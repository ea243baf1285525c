using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace RiffRivals.Server.Storage;

/// <summary>
/// The one store of accounts, boards and submissions: an SQLite file in the data folder by
/// default, or PostgreSQL when a connection string is given. Every statement is written once,
/// in the SQL both understand, with parameters only.
/// </summary>
public sealed class Database : IDisposable
{
    readonly string? sqliteConnection;
    readonly NpgsqlDataSource? postgres;

    public SqlDialect Dialect { get; }
    public string Description { get; }

    Database(SqlDialect dialect, string description, string? sqliteConnection, NpgsqlDataSource? postgres)
    {
        Dialect = dialect;
        Description = description;
        this.sqliteConnection = sqliteConnection;
        this.postgres = postgres;
    }

    public static Database Sqlite(string folder)
    {
        ConfigureSqliteOnce();
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "scores.db");
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Pooling = true, DefaultTimeout = 30 };
        return new Database(SqlDialect.Sqlite, "sqlite " + path, builder.ToString(), null);
    }

    public static Database Postgres(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        // the same few statements run all day: prepared once per connection, they skip planning
        if (builder.MaxAutoPrepare == 0) builder.MaxAutoPrepare = 64;
        // the server changes no session state, so a pooled connection needs no reset between uses
        builder.NoResetOnClose = true;
        var description = $"postgresql {builder.Host}:{builder.Port}/{builder.Database}";
        return new Database(SqlDialect.Postgres, description, null, NpgsqlDataSource.Create(builder.ConnectionString));
    }

    static int configured;

    static void ConfigureSqliteOnce()
    {
        if (Interlocked.Exchange(ref configured, 1) != 0) return;
        SQLitePCL.Batteries_V2.Init();
        // SQLite's memory statistics take one process-wide lock on every allocation, which many
        // readers at once spend their time waiting on; nothing here reads those statistics
        SQLitePCL.raw.sqlite3_config(SQLitePCL.raw.SQLITE_CONFIG_MEMSTATUS, 0);
    }

    public async Task<DbConnection> OpenAsync(CancellationToken ct = default)
    {
        if (postgres != null) return await postgres.OpenConnectionAsync(ct);
        var c = new SqliteConnection(sqliteConnection);
        await c.OpenAsync(ct);
        using var pragma = c.CreateCommand();
        // each commit reaches the disk before the client hears of it (WAL itself is set once, by the schema)
        pragma.CommandText = "PRAGMA synchronous=FULL;";
        await pragma.ExecuteNonQueryAsync(ct);
        return c;
    }

    /// <summary>
    /// Holds the transaction's changes to one key (such as a player's scores) apart from any
    /// other transaction's until it ends. SQLite's transactions already take the one write lock
    /// when they begin; PostgreSQL takes an advisory lock on the key's hash.
    /// </summary>
    public async Task LockAsync(DbConnection c, DbTransaction tx, string key)
    {
        if (Dialect != SqlDialect.Postgres) return;
        var hash = BitConverter.ToInt64(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(key)), 0);
        await using var command = c.CreateCommand();
        command.Transaction = tx;
        command.CommandText = "SELECT pg_advisory_xact_lock(@key)";
        var p = command.CreateParameter();
        p.ParameterName = "key";
        p.Value = hash;
        command.Parameters.Add(p);
        await command.ExecuteNonQueryAsync();
    }

    public void Dispose() => postgres?.Dispose();
}
