/*
 * Hosts the server inside the test process and hands out HTTP clients for it. StartAsync lays the
 * caller's settings over the defaults and builds the host, whose nested Factory reads the store,
 * clock and log capture back from it while the server is being configured. Client sends no token,
 * while SignUpAsync and ClientWith make separate clients that can carry one. The store belongs to
 * the caller and must outlive the host.
 */
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.AspNetCore.TestHost;
using RiffRivals.Server.Storage;

namespace RiffRivals.Server.Tests;

/// <summary>
/// The real server, in process, through its whole HTTP pipeline, on a test's store. Limits are
/// set wide so only the tests about them meet them.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    public const string Password = "correct horse battery";

    static readonly Dictionary<string, string?> Defaults = new()
    {
        ["Server:RateLimits:SignInPerAddress"] = "10000",
        ["Server:RateLimits:SignInPerAccount"] = "10000",
        ["Server:RateLimits:RegisterPerAddress"] = "10000",
        ["Server:RateLimits:RegisterPerAccount"] = "10000",
        ["Server:RateLimits:SubmitPerAddress"] = "10000",
        ["Server:RateLimits:SubmitPerAccount"] = "10000",
        ["Server:SignIn:SlowDelayMs"] = "1",
        ["Server:SignIn:MaxDelayMs"] = "1",
        ["Server:SignIn:AddressLockAfterFailures"] = "10000",
        ["Server:Verification:Workers"] = "2",
    };

    readonly Factory factory;
    public TestStore Store { get; }
    public HttpClient Client { get; }
    public LogCapture Logs { get; } = new();
    public ManualClock Clock { get; }
    public IServiceProvider Services => factory.Services;
    public Database Db => Services.GetRequiredService<Database>();

    ServerHost(TestStore store, Dictionary<string, string?> settings, Action<IServiceCollection>? services, ManualClock clock)
    {
        // Store and Clock must be set before CreateClient, which starts the server and so runs
        // ConfigureWebHost, where both are read.
        Store = store;
        Clock = clock;
        factory = new Factory(this, settings, services);
        Client = factory.CreateClient();
    }

    public static Task<ServerHost> StartAsync(TestStore store, Dictionary<string, string?>? settings = null, Action<IServiceCollection>? services = null, ManualClock? clock = null)
    {
        // A copy, so that one test's overrides don't leak into the shared Defaults. A key given in
        // settings replaces the default, as with Workers set to "4" in place of "2".
        var all = new Dictionary<string, string?>(Defaults);
        foreach (var (k, v) in settings ?? []) all[k] = v;
        return Task.FromResult(new ServerHost(store, all, services, clock ?? new ManualClock()));
    }

    /// <summary>Registers the name and signs in; a client that sends the token.</summary>
    public async Task<HttpClient> SignUpAsync(string name)
    {
        (await Client.PostAsJsonAsync("/v1/accounts", new { name, password = Password })).EnsureSuccessStatusCode();
        var token = await SignInAsync(name);
        // The token goes on a new client, so the shared Client stays signed out for requests that
        // must be anonymous.
        var client = factory.CreateClient();
        client.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return client;
    }

    public async Task<string> SignInAsync(string name, string password = Password)
    {
        var response = await Client.PostAsJsonAsync("/v1/sessions", new { name, password });
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<Session>())!.Token;
    }

    /// <summary>
    /// With a null token the client is anonymous. A token from an earlier server on the same store
    /// can be passed here, which is how a test goes on after a restart.
    /// </summary>
    public HttpClient ClientWith(string? token)
    {
        var client = factory.CreateClient();
        if (token != null) client.DefaultRequestHeaders.Authorization = new("Bearer", token);
        return client;
    }

    public sealed record Session(string Token, DateTimeOffset ExpiresAt, string Name);

    /// <summary>
    /// Stops the server but leaves the store's folder and schema in place, so another host can
    /// start on them.
    /// </summary>
    public async ValueTask DisposeAsync() => await factory.DisposeAsync();

    sealed class Factory(ServerHost host, Dictionary<string, string?> settings, Action<IServiceCollection>? services) : WebApplicationFactory<Program>
    {
        protected override void ConfigureWebHost(IWebHostBuilder builder)
        {
            builder.UseSetting("Data", host.Store.Folder);
            // Without a connection string the Db setting is left alone and only the data folder is
            // given.
            if (host.Store.ConnectionString != null) builder.UseSetting("Db", host.Store.ConnectionString);
            foreach (var (k, v) in settings) builder.UseSetting(k, v);
            builder.ConfigureLogging(l => l.AddProvider(host.Logs));
            builder.ConfigureTestServices(s =>
            {
                // Test services are registered after the server's own, and the last registration
                // of a type is the one resolved, so this clock replaces the server's. The caller's
                // services come later still and can replace anything before them.
                s.AddSingleton<TimeProvider>(host.Clock);
                services?.Invoke(s);
            });
        }
    }
}
