using System.Reflection;
using Xunit.Sdk;

namespace RiffRivals.Server.Tests;

/// <summary>Runs a theory on the embedded SQLite database.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class SqliteAttribute : DataAttribute
{
    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["sqlite"]];
}

/// <summary>
/// Runs a theory on PostgreSQL when RIFFRIVALS_TEST_POSTGRES names a server to make schemas on;
/// without it the case is reported as skipped, by name.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PostgresAttribute : DataAttribute
{
    public const string Variable = "RIFFRIVALS_TEST_POSTGRES";

    public static string? ConnectionString => Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } s ? s : null;

    public PostgresAttribute()
    {
        if (ConnectionString == null) Skip = $"PostgreSQL skipped: {Variable} is not set";
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => [["postgres"]];
}
