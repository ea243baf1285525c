/*
 * Assembles the web application: configuration and logging first, then the services, then the
 * middleware and routes. Program either runs the result or, for a migration, only takes services
 * from it. Most singletons are built by the container when first asked for, but Build resolves
 * ServerSettings itself because some routes need it while being mapped. The helpers at the end
 * turn configuration into paths and a database, and the data folder they choose is shared by the
 * embedded database, the replays and the data protection keys.
 */
using Microsoft.AspNetCore.Authentication;
using Microsoft.AspNetCore.Diagnostics;
using Microsoft.AspNetCore.DataProtection;
using Microsoft.AspNetCore.DataProtection.KeyManagement;
using Microsoft.AspNetCore.DataProtection.Repositories;
using RiffRivals.Server.Accounts;
using RiffRivals.Server.Boards;
using RiffRivals.Server.Http;
using RiffRivals.Server.Storage;
using RiffRivals.Server.Submissions;

namespace RiffRivals.Server;

/// <summary>Builds the server: its configuration, services and routes.</summary>
public static class ServerApp
{
    public static WebApplication Build(string[] args)
    {
        // appsettings.json is read from beside the server, wherever it is started from
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        // The prefix is dropped from the key, so RIFFRIVALS_DATA sets Data. This source is added
        // after the command line, and the last source wins, so the variable overrides --data.
        builder.Configuration.AddEnvironmentVariables("RIFFRIVALS_");
        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            o.IncludeScopes = true;
            o.UseUtcTimestamp = true;
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
        });
        // A ceiling of 1 MiB for the whole server. BodyGate applies each endpoint's own cap
        // beneath it, so a BodyRule above 1,048,576 bytes needs this raised too.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = 1024 * 1024);

        var services = builder.Services;
        // Get returns null when there is no Server section, hence the fallback to the defaults.
        // The settings are read once, so a change needs a restart.
        services.AddSingleton(sp => sp.GetRequiredService<IConfiguration>().GetSection("Server").Get<ServerSettings>() ?? new ServerSettings());
        services.AddSingleton(TimeProvider.System);
        services.AddSingleton(sp => OpenDatabase(sp.GetRequiredService<IConfiguration>()));
        services.AddSingleton(sp => new ReplayStore(Path.Combine(DataFolder(sp.GetRequiredService<IConfiguration>()), "replays")));
        services.AddSingleton(sp => new BoardCatalog(GameFile(sp.GetRequiredService<IConfiguration>(), "GameSettings", "riffrivals.settings.json")));
        services.AddSingleton<AccountStore>();
        services.AddSingleton<SignInGuard>();
        services.AddSingleton<BoardStore>();
        services.AddSingleton<RateLimits>();
        services.AddSingleton(sp => new ChartCatalog(GameData(sp.GetRequiredService<IConfiguration>())));
        services.AddSingleton<SubmissionStore>();
        services.AddSingleton<VerificationQueue>();
        services.AddSingleton<IReplayVerifier, HeadlessReplayVerifier>();
        // Hosted services start in the order registered, so SchemaStartup finishes starting before
        // VerificationWorkers begins. The migrate command never runs the app, so it starts
        // neither.
        services.AddHostedService<SchemaStartup>();
        services.AddHostedService<VerificationWorkers>();

        services.AddAuthentication(BearerAuthentication.SchemeName)
            .AddScheme<AuthenticationSchemeOptions, BearerAuthentication>(BearerAuthentication.SchemeName, null);
        services.AddAuthorization();
        services.AddRateLimiter(_ => { });
        // The address policies need ServerSettings from the container, which the AddRateLimiter
        // callback is not given, so the options are configured here.
        services.AddOptions<Microsoft.AspNetCore.RateLimiting.RateLimiterOptions>().Configure<ServerSettings>(RateLimits.AddAddressPolicies);
        // authentication brings data protection along; its keys stay with the server's data, not in the home folder
        services.AddDataProtection();
        services.AddOptions<KeyManagementOptions>().Configure<IConfiguration, ILoggerFactory>((o, config, logs) =>
            o.XmlRepository = new FileSystemXmlRepository(new DirectoryInfo(Path.Combine(DataFolder(config), "keys")), logs));
        services.AddOpenApi();
        // Makes a parameter or body that cannot be bound throw BadHttpRequestException, which
        // Failed turns into an ApiError; otherwise the client would get a bare status with no
        // body.
        services.Configure<Microsoft.AspNetCore.Routing.RouteHandlerOptions>(o => o.ThrowOnBadRequest = true);

        var app = builder.Build();
        var settings = app.Services.GetRequiredService<ServerSettings>();
        app.UseExceptionHandler(e => e.Run(Failed));
        app.UseMiddleware<RequestLog>();
        // The order matters from here. BodyGate reads its BodyRule from the endpoint that routing
        // chose, authorization needs the user that authentication set, and the rate limiter finds
        // its policy on the endpoint. A request that authorization refuses never reaches the
        // limiter, so it spends no address permit.
        app.UseRouting();
        app.UseMiddleware<BodyGate>();
        app.UseAuthentication();
        app.UseAuthorization();
        app.UseRateLimiter();

        app.MapOpenApi("/openapi/{documentName}.json");
        app.MapGet("/health", Health).WithSummary("Up, and the database answers");
        AccountEndpoints.Map(app, settings);
        BoardEndpoints.Map(app);
        SubmissionEndpoints.Map(app, settings);
        return app;
    }

    static Task Failed(HttpContext context)
    {
        // a request the handlers could not read (a parameter of the wrong form, a body that is not JSON) is the client's fault
        if (context.Features.Get<IExceptionHandlerFeature>()?.Error is BadHttpRequestException bad)
        {
            context.Response.StatusCode = bad.StatusCode;
            return context.Response.WriteAsJsonAsync(new ApiError("bad_request", bad.Message));
        }
        // No status is set because the exception handler middleware has already made it 500.
        return context.Response.WriteAsJsonAsync(new ApiError("internal", "the server failed on this request: see its log under the request id"));
    }

    static async Task<IResult> Health(Database db, HttpContext context)
    {
        // A database that cannot be opened or queried throws here, so the check ends in Failed
        // with a 500 instead of "ok".
        await using var c = await db.OpenAsync(context.RequestAborted);
        await using var command = c.CreateCommand();
        command.CommandText = "SELECT 1";
        await command.ExecuteScalarAsync(context.RequestAborted);
        return Results.Ok(new { status = "ok", database = db.Dialect.ToString().ToLowerInvariant() });
    }

    /// <summary>The embedded database and the replays live here (--data).</summary>
    public static string DataFolder(IConfiguration config)
    {
        // The Data setting wins, then XDG_DATA_HOME, then .local/share under the user's profile. A
        // relative Data is resolved against the working directory, not the server's own folder.
        var data = config["Data"];
        if (!string.IsNullOrWhiteSpace(data)) return Path.GetFullPath(data);
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (string.IsNullOrEmpty(home)) home = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "riffrivals-server");
    }

    /// <summary>The game's read-only data folder: its charts are what replays are checked against.</summary>
    public static string GameData(IConfiguration config) => GameFile(config, "GameData", "data");

    static string GameFile(IConfiguration config, string key, string fallback)
    {
        // The fallback lies beside the server's binaries, while a configured relative path starts
        // from the working directory.
        var path = config[key];
        return Path.GetFullPath(string.IsNullOrWhiteSpace(path) ? Path.Combine(AppContext.BaseDirectory, fallback) : path);
    }

    static Database OpenDatabase(IConfiguration config)
    {
        // Any non-blank Db is taken as a Postgres connection string. The data folder still matters
        // then, for replays and keys.
        var db = config["Db"];
        return string.IsNullOrWhiteSpace(db) ? Database.Sqlite(DataFolder(config)) : Database.Postgres(db);
    }
}
