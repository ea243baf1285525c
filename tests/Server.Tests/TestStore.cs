/*
 * Creates and removes the storage for one test. CreateAsync makes the schema when PostgreSQL is
 * asked for, ServerHost passes the folder and connection string on to the server, and DisposeAsync
 * must come after every server on the store has stopped.
 */
using Npgsql;

namespace RiffRivals.Server.Tests;

/// <summary>
/// Where one test's server keeps its data: a temporary data folder, and on PostgreSQL a schema of
/// its own. Outlives a server, so a second one can start on what the first left.
/// </summary>
public sealed class TestStore : IAsyncDisposable
{
    public string Backend { get; }
    public string Folder { get; } = Directory.CreateTempSubdirectory("rr-server-").FullName;
    public string? ConnectionString { get; }
    readonly string? schema;

    TestStore(string backend, string? connectionString, string? schema)
    {
        Backend = backend;
        ConnectionString = connectionString;
        this.schema = schema;
    }

    public static async Task<TestStore> CreateAsync(string backend)
    {
        if (backend == "sqlite") return new TestStore(backend, null, null);
        var admin = PostgresAttribute.ConnectionString ?? throw new InvalidOperationException($"{PostgresAttribute.Variable} is not set");
        // The prefix and the hyphen-free GUID format keep the name valid as an unquoted SQL
        // identifier.
        var schema = "t_" + Guid.NewGuid().ToString("N");
        await using (var c = new NpgsqlConnection(admin))
        {
            await c.OpenAsync();
            await using var create = new NpgsqlCommand($"CREATE SCHEMA {schema}", c);
            await create.ExecuteNonQueryAsync();
        }
        // The search path sends unqualified table names to this schema, so tests sharing a
        // database don't meet.
        var builder = new NpgsqlConnectionStringBuilder(admin) { SearchPath = schema };
        return new TestStore(backend, builder.ConnectionString, schema);
    }

    public async ValueTask DisposeAsync()
    {
        if (schema != null)
        {
            // Closes idle pooled connections, which would otherwise outlive the schema.
            NpgsqlConnection.ClearAllPools();
            await using var c = new NpgsqlConnection(PostgresAttribute.ConnectionString);
            await c.OpenAsync();
            await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS {schema} CASCADE", c);
            await drop.ExecuteNonQueryAsync();
        }
        // A file still in use doesn't fail the test; the folder is then left behind.
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { }
    }
}
