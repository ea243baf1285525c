/*
 * Runs the migrations as a hosted service when the host starts, then logs the schema version;
 * stopping has nothing to undo.
 */
namespace RiffRivals.Server.Storage;

/// <summary>Brings the schema up to date before anything else starts.</summary>
public sealed class SchemaStartup(Database db, ILogger<SchemaStartup> logger) : IHostedService
{
    public async Task StartAsync(CancellationToken cancellationToken)
    {
        // A throw here, as for a database newer than Latest, stops startup.
        await Migrations.ApplyAsync(db, logger, cancellationToken);
        logger.LogInformation("storage: {Database}, schema version {Version}", db.Description, Migrations.Latest);
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
