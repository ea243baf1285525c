/*
 * Gives a test its own directory and remembers each database opened through it, so that disposal
 * can close them before deleting the directory.
 */
using Microsoft.Data.Sqlite;
using RiffRivals.Desktop.Services;

namespace RiffRivals.Desktop.Tests.Services;

/// <summary>A throw-away folder for a services database; gone with the test.</summary>
sealed class TempFolder : IDisposable
{
    public readonly string dir = Directory.CreateTempSubdirectory("rr-db").FullName;
    readonly List<ServicesDatabase> opened = new();

    public string DbPath => Path.Combine(dir, "services.db");

    public ServicesDatabase Open(TimeProvider? clock = null, string? path = null)
    {
        var db = ServicesDatabase.Open(path ?? DbPath, clock);
        opened.Add(db);
        return db;
    }

    public void Dispose()
    {
        foreach (var db in opened) db.Dispose();
        // Pooled connections keep file handles open after disposal, which can block the delete.
        SqliteConnection.ClearAllPools();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
