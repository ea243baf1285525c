/*
 * Checks what holds across the routes: health and request ids, the OpenAPI document, limits on
 * request bodies, cross-origin headers and what gets logged. Requests go through a ServerHost on a
 * fresh TestStore, and the log tests read server.Logs, which collects lines while the requests
 * run. The secrets test therefore has to make its requests first and search the lines afterwards.
 */
using System.Net.Http.Headers;
using System.Text;
using Dapper;

namespace RiffRivals.Server.Tests;

public class HttpTests
{
    [Fact]
    public async Task Health_openapi_and_request_ids_are_served()
    {
        await using var store = await TestStore.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(store);
        var health = await server.Client.GetAsync("/health");
        Assert.Equal(HttpStatusCode.OK, health.StatusCode);
        var id = health.Headers.GetValues("X-Request-Id").Single();
        // One line must hold both the id and the path, so that an id given to a client leads to
        // its request in the log.
        Assert.Contains(server.Logs.Lines, l => l.Contains(id, StringComparison.Ordinal) && l.Contains("/health", StringComparison.Ordinal));

        var doc = await server.Client.GetStringAsync("/openapi/v1.json");
        foreach (var route in new[] { "/v1/accounts", "/v1/sessions", "/v1/boards/{board}/top", "/v1/boards/{board}/players/{name}/around" })
            Assert.Contains($"\"{route}\"", doc);
    }

    /// <summary>
    /// The type is refused with 415 and the size with 413. The last case has an accepted type with
    /// a charset parameter, so it gets past both checks and fails with 400 on its contents.
    /// </summary>
    [Theory]
    [InlineData("text/plain", 20, HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/xml", 20, HttpStatusCode.UnsupportedMediaType)]
    [InlineData("application/json", 17 * 1024, HttpStatusCode.RequestEntityTooLarge)]
    [InlineData("application/json; charset=utf-8", 20, HttpStatusCode.BadRequest)]
    public async Task Bodies_are_typed_and_capped(string type, int size, HttpStatusCode expected)
    {
        await using var store = await TestStore.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(store);
        // The fixed text is 26 characters, so the body is size + 6 bytes: 20 gives no letters at
        // all and 26 bytes, 17 * 1024 gives 17,414. A size under 20 would throw here.
        var body = "{\"name\":\"" + new string('a', size - 20) + "\",\"password\":\"x\"}";
        var content = new StringContent(body, Encoding.UTF8);
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        Assert.Equal(expected, (await server.Client.PostAsync("/v1/accounts", content)).StatusCode);

        // a body with no length given is cut off at the cap as it arrives
        var chunked = new StreamContent(new MemoryStream(Encoding.UTF8.GetBytes(new string(' ', 17 * 1024) + "{}")));
        // The type has to be an accepted one, or 415 could come first. Leading spaces are legal in
        // JSON, so only the length is left to refuse.
        chunked.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        var request = new HttpRequestMessage(HttpMethod.Post, "/v1/sessions") { Content = chunked };
        // A MemoryStream knows its length, so without this the client would send a Content-Length.
        request.Headers.TransferEncodingChunked = true;
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, (await server.Client.SendAsync(request)).StatusCode);
    }

    [Fact]
    public async Task No_cross_origin_access_is_granted()
    {
        await using var store = await TestStore.CreateAsync("sqlite");
        await using var server = await ServerHost.StartAsync(store);
        // Imitates the question a browser asks before a cross-origin POST. Only the missing header
        // is checked, not the status, since without it the browser blocks the page.
        var preflight = new HttpRequestMessage(HttpMethod.Options, "/v1/sessions");
        preflight.Headers.Add("Origin", "https://elsewhere.example");
        preflight.Headers.Add("Access-Control-Request-Method", "POST");
        var answer = await server.Client.SendAsync(preflight);
        Assert.False(answer.Headers.Contains("Access-Control-Allow-Origin"));
        var get = new HttpRequestMessage(HttpMethod.Get, "/v1/boards");
        get.Headers.Add("Origin", "https://elsewhere.example");
        Assert.False((await server.Client.SendAsync(get)).Headers.Contains("Access-Control-Allow-Origin"));
    }

    [Theory, Sqlite, Postgres]
    public async Task No_password_token_or_hash_reaches_the_log(string db)
    {
        await using var store = await TestStore.CreateAsync(db);
        await using var server = await ServerHost.StartAsync(store);
        var client = await server.SignUpAsync("Secretive");
        var token = client.DefaultRequestHeaders.Authorization!.Parameter!;
        // The requests take different paths that might log a secret: a valid token, a wrong
        // password, a logout, and the token again after that logout.
        await client.GetAsync("/v1/accounts/me");
        await server.Client.PostAsJsonAsync("/v1/sessions", new { name = "Secretive", password = "a wrong password" });
        await client.DeleteAsync("/v1/sessions/current");
        await client.GetAsync("/v1/accounts/me");

        await using var c = await server.Db.OpenAsync();
        // The hashes are searched for too, not just the plain values. The password hash is read
        // from the database, where the fresh store has this one player.
        var secrets = new List<string> { ServerHost.Password, "a wrong password", token, Accounts.AccountStore.TokenHash(token) };
        secrets.Add(await c.ExecuteScalarAsync<string>("SELECT password_hash FROM players") ?? "");
        // An empty log would let the loops pass without comparing anything.
        Assert.NotEmpty(server.Logs.Lines);
        foreach (var line in server.Logs.Lines)
            foreach (var secret in secrets)
                Assert.False(line.Contains(secret, StringComparison.Ordinal), $"a secret in: {line}");
    }
}
