using RiffRivals.Server.Storage;

namespace RiffRivals.Server;

/// <summary>
/// `RiffRivals.Server [--urls URL] [--data DIR] [--db CONNECTION]` serves; `RiffRivals.Server
/// migrate [--data DIR] [--db CONNECTION]` brings the schema up to date and exits.
/// </summary>
public class Program
{
    public static async Task<int> Main(string[] args)
    {
        var migrateOnly = args.Length > 0 && args[0] == "migrate";
        var app = ServerApp.Build(migrateOnly ? args[1..] : args);
        if (migrateOnly)
        {
            var log = app.Services.GetRequiredService<ILogger<Program>>();
            var db = app.Services.GetRequiredService<Database>();
            var applied = await Migrations.ApplyAsync(db, log);
            log.LogInformation("schema of {Database} is at version {Version} ({Applied} steps applied)", db.Description, Migrations.Latest, applied.Count);
            await app.DisposeAsync();
            return 0;
        }
        await app.RunAsync();
        return 0;
    }
}
