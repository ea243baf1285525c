/*
 * Tests accounts, sign-in and tokens through HTTP requests to a server started for each test case
 * over its own store. Most tests run once on SQLite and once on PostgreSQL; the db argument picks
 * which. Limits and lifetimes are set low through configuration, and expiry is reached by
 * advancing the server's clock instead of waiting. Failures are checked by status code and often
 * by the code in the JSON error body as well.
 */
using Dapper;

namespace RiffRivals.Server.Tests;

public class AccountTests
{
    [Theory, Sqlite, Postgres]
    public async Task An_account_signs_in_and_its_token_is_worthless_after_sign_out(string db)
    {
        await using var store = await TestStore.CreateAsync(db);
        // Disposal runs in reverse order of declaration, so the server stops before the store it
        // uses goes away.
        await using var server = await ServerHost.StartAsync(store);
        var created = await server.Client.PostAsJsonAsync("/v1/accounts", new { name = "Marlo", password = ServerHost.Password });
        Assert.Equal(HttpStatusCode.Created, created.StatusCode);
        // Names are compared without regard to case, so this is the same account and gives 409.
        // The spelling from registration is kept: signing in as "marlo" still reports "Marlo".
        var again = await server.Client.PostAsJsonAsync("/v1/accounts", new { name = "mARLO", password = ServerHost.Password });
        Assert.Equal(HttpStatusCode.Conflict, again.StatusCode);

        var token = await server.SignInAsync("marlo");
        var me = server.ClientWith(token);
        Assert.Equal("Marlo", (await me.GetFromJsonAsync<Named>("/v1/accounts/me"))!.Name);
        Assert.Equal(HttpStatusCode.NoContent, (await me.DeleteAsync("/v1/sessions/current")).StatusCode);
        // The client still sends the same token, so the refusal shows that the server itself ended
        // the session.
        Assert.Equal(HttpStatusCode.Unauthorized, (await me.GetAsync("/v1/accounts/me")).StatusCode);

        var wrong = await server.Client.PostAsJsonAsync("/v1/sessions", new { name = "Marlo", password = "not the password" });
        Assert.Equal(HttpStatusCode.Unauthorized, wrong.StatusCode);
    }

    [Theory, Sqlite, Postgres]
    public async Task Names_outside_the_set_are_refused_and_the_rest_stay_plain_text(string db)
    {
        await using var store = await TestStore.CreateAsync(db);
        await using var server = await ServerHost.StartAsync(store);
        (string name, bool ok)[] cases =
        [
            ("Ana María", true), ("김민준", true), ("李小龙", true), ("DROP TABLE players", true), ("x_y-z.9", true),
            ("ab", false), (new string('a', 25), false), ("<script>alert(1)</script>", false), ("Robert'); DROP TABLE players;--", false),
            ("bell\u0007bell", false), ("tab\tname", false), ("new\nline", false), (" lead", false), ("two  spaces", false), ("a&b;c", false),
            ("", false),
        ];
        // Besides characters and spacing, the cases probe the length: two letters are refused
        // while three Korean syllables pass, and 25 letters are too many.
        foreach (var (name, ok) in cases)
        {
            var response = await server.Client.PostAsJsonAsync("/v1/accounts", new { name, password = ServerHost.Password });
            Assert.True(ok == (response.StatusCode == HttpStatusCode.Created), $"{name}: {response.StatusCode}");
            if (!ok) Assert.Equal("invalid_name", (await response.Content.ReadFromJsonAsync<Error>())!.Code);
        }
        await using var c = await server.Db.OpenAsync();
        // Ids follow the order of registration, so the rows must equal the accepted cases in
        // sequence. This also shows that refused names left no row and that names reading like SQL
        // were stored as data.
        var stored = (await c.QueryAsync<string>("SELECT name FROM players ORDER BY id")).ToList();
        Assert.Equal(cases.Where(x => x.ok).Select(x => x.name), stored);
        var token = await server.SignInAsync("drop table PLAYERS");
        Assert.Equal("DROP TABLE players", (await server.ClientWith(token).GetFromJsonAsync<Named>("/v1/accounts/me"))!.Name);
    }

    [Theory, Sqlite, Postgres]
    public async Task A_password_has_at_least_ten_characters(string db)
    {
        await using var store = await TestStore.CreateAsync(db);
        await using var server = await ServerHost.StartAsync(store);
        // Nine characters, one short of the minimum, with a valid name, so the password is the
        // only reason to refuse.
        var response = await server.Client.PostAsJsonAsync("/v1/accounts", new { name = "Shorty", password = "123456789" });
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal("invalid_password", (await response.Content.ReadFromJsonAsync<Error>())!.Code);
    }

    [Theory, Sqlite, Postgres]
    public async Task Expired_altered_revoked_and_orphaned_tokens_are_401(string db)
    {
        await using var store = await TestStore.CreateAsync(db);
        // With a lifetime of one hour, the 61-minute jump at the end expires Alice's token.
        await using var server = await ServerHost.StartAsync(store, new() { ["Server:TokenLifetimeHours"] = "1" });
        var alice = await server.SignUpAsync("Alice");
        var bob = await server.SignUpAsync("Bobby");
        var bobToken = bob.DefaultRequestHeaders.Authorization!.Parameter!;
        // Changes just the last character: an A becomes B and anything else becomes A, so the
        // result always differs from the real token.
        var altered = bobToken[..^1] + (bobToken[^1] == 'A' ? 'B' : 'A');
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.ClientWith(altered).GetAsync("/v1/accounts/me")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.ClientWith("").GetAsync("/v1/accounts/me")).StatusCode);

        // Bob's token names Bob, whatever account Alice's client thinks of
        Assert.Equal("Bobby", (await bob.GetFromJsonAsync<Named>("/v1/accounts/me"))!.Name);
        // Deleting the account leaves Bob's client holding a token without an owner, which must be
        // refused, while Alice's goes on working.
        Assert.Equal(HttpStatusCode.NoContent, (await bob.DeleteAsync("/v1/accounts/me")).StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, (await bob.GetAsync("/v1/accounts/me")).StatusCode);
        Assert.Equal(HttpStatusCode.OK, (await alice.GetAsync("/v1/accounts/me")).StatusCode);

        server.Clock.Advance(TimeSpan.FromMinutes(61));
        var expired = await alice.GetAsync("/v1/accounts/me");
        Assert.Equal(HttpStatusCode.Unauthorized, expired.StatusCode);
        // Single also requires that the 401 carries exactly one challenge.
        Assert.Equal("Bearer", expired.Headers.WwwAuthenticate.Single().Scheme);
    }

    [Theory, Sqlite, Postgres]
    public async Task Failed_sign_ins_are_slowed_then_locked_out_per_name(string db)
    {
        await using var store = await TestStore.CreateAsync(db);
        // With these settings the first failure is answered normally, the second is held back 300
        // ms, the third is still a 401 but sets the lock, and the next attempt gets 429.
        await using var server = await ServerHost.StartAsync(store, new()
        {
            ["Server:SignIn:SlowAfterFailures"] = "2", ["Server:SignIn:SlowDelayMs"] = "300", ["Server:SignIn:MaxDelayMs"] = "300",
            ["Server:SignIn:LockAfterFailures"] = "3", ["Server:SignIn:LockMinutes"] = "10",
        });
        await server.SignUpAsync("Target");
        await server.SignUpAsync("Bystander");
        var times = new List<TimeSpan>();
        for (int i = 0; i < 3; i++)
        {
            // The delay is measured in real time, since the server's adjustable clock would not
            // show it. Only a lower bound is checked, so a slow machine cannot fail the test.
            var started = System.Diagnostics.Stopwatch.StartNew();
            var r = await server.Client.PostAsJsonAsync("/v1/sessions", new { name = "target", password = "guess number " + i });
            times.Add(started.Elapsed);
            Assert.Equal(HttpStatusCode.Unauthorized, r.StatusCode);
        }
        Assert.True(times[1] >= TimeSpan.FromMilliseconds(300), $"second failure answered in {times[1].TotalMilliseconds} ms");

        // The password is right this time, so the refusal comes from the lock. The failures were
        // sent as "target", so they count for the name in any case.
        var locked = await server.Client.PostAsJsonAsync("/v1/sessions", new { name = "Target", password = ServerHost.Password });
        Assert.Equal(HttpStatusCode.TooManyRequests, locked.StatusCode);
        Assert.Equal("locked", (await locked.Content.ReadFromJsonAsync<Error>())!.Code);
        // The lock lasts 10 minutes and the server's clock has not been advanced, so more than 9
        // must remain.
        Assert.True(locked.Headers.RetryAfter!.Delta > TimeSpan.FromMinutes(9));
        // Same client and address but another name: three failures lock the name, not the address.
        await server.SignInAsync("Bystander");

        // One minute past the lock, after which the right password works again.
        server.Clock.Advance(TimeSpan.FromMinutes(11));
        await server.SignInAsync("Target");
    }

    [Theory, Sqlite, Postgres]
    public async Task Failed_sign_ins_from_one_address_lock_that_address_out(string db)
    {
        await using var store = await TestStore.CreateAsync(db);
        await using var server = await ServerHost.StartAsync(store, new() { ["Server:SignIn:AddressLockAfterFailures"] = "4" });
        await server.SignUpAsync("Someone");
        // Each guess uses a different name without an account, so no single name gathers failures
        // and only the count for the address reaches 4.
        for (int i = 0; i < 4; i++)
            await server.Client.PostAsJsonAsync("/v1/sessions", new { name = "nobody" + i, password = "guess guess guess" });
        // An existing account with the right password is turned away too, because the lock belongs
        // to the address it comes from.
        var r = await server.Client.PostAsJsonAsync("/v1/sessions", new { name = "Someone", password = ServerHost.Password });
        Assert.Equal(HttpStatusCode.TooManyRequests, r.StatusCode);
        Assert.Equal("locked", (await r.Content.ReadFromJsonAsync<Error>())!.Code);
    }

    [Theory]
    [InlineData("sqlite", "address", "/v1/sessions")]
    [InlineData("sqlite", "account", "/v1/sessions")]
    [InlineData("sqlite", "address", "/v1/accounts")]
    [InlineData("sqlite", "account", "/v1/accounts")]
    public async Task Sign_in_and_registration_are_rate_limited_per_address_and_per_account(string db, string per, string route)
    {
        // Builds the name of the one limit under test, such as Server:RateLimits:SignInPerAddress,
        // and sets it to 3 requests in a window of 600 seconds, long enough that it does not run
        // out during the test.
        var operation = route == "/v1/sessions" ? "SignIn" : "Register";
        await using var store = await TestStore.CreateAsync(db);
        await using var server = await ServerHost.StartAsync(store, new()
        {
            [$"Server:RateLimits:{operation}Per{(per == "address" ? "Address" : "Account")}"] = "3",
            ["Server:RateLimits:WindowSeconds"] = "600",
        });
        var statuses = new List<HttpStatusCode>();
        for (int i = 0; i < 4; i++)
        {
            // For the account limit the name stays the same; for the address limit it changes each
            // time, so the requests share only their address.
            var name = per == "account" ? "SameName" : "Name" + i;
            statuses.Add((await server.Client.PostAsJsonAsync(route, new { name, password = ServerHost.Password })).StatusCode);
        }
        // Only 429 matters here: sign-ins to accounts that do not exist, or a second registration
        // of one name, fail for other reasons and still count as let through.
        Assert.All(statuses.Take(3), s => Assert.NotEqual(HttpStatusCode.TooManyRequests, s));
        var last = await server.Client.PostAsJsonAsync(route, new { name = per == "account" ? "SameName" : "Other", password = ServerHost.Password });
        Assert.Equal(HttpStatusCode.TooManyRequests, last.StatusCode);
        Assert.NotNull(last.Headers.RetryAfter);
        Assert.Equal("rate_limited", (await last.Content.ReadFromJsonAsync<Error>())!.Code);
        // Another name from the same address must still get through, which shows that the limit
        // follows the account name.
        if (per == "account")
            Assert.NotEqual(HttpStatusCode.TooManyRequests, (await server.Client.PostAsJsonAsync(route, new { name = "AnotherName", password = ServerHost.Password })).StatusCode);
    }

    /// <summary>
    /// Holds the one field the tests read from an account; JSON names match without regard to case
    /// here, so "name" fills it.
    /// </summary>
    public sealed record Named(string Name);
    public sealed record Error(string Code, string Message, int? RetryAfterSeconds)
    {
        /// <summary>
        /// Declares the positional property again to attach the JSON name "error", and sets it from
        /// the constructor parameter; without that initialiser the value passed in would be lost.
        /// </summary>
        [System.Text.Json.Serialization.JsonPropertyName("error")] public string Code { get; init; } = Code;
    }
}
