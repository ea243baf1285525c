/*
 * Wraps the score service's HTTP routes: small records mirror the JSON answers, and one client
 * turns each route into a typed call. The public route methods only build a path, a token and a
 * body; the private generic send does the request, reads the answer and sorts the outcome into a
 * value or an error code. Callers therefore test the answer and need not catch network faults,
 * while their own cancellation still comes out as an exception. The client is configured once in
 * its constructor, shares a single HttpClient between calls, and has to be disposed by its owner.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace RiffRivals.Desktop.Services.Online;

public sealed record SessionInfo(string Token, DateTimeOffset ExpiresAt, string Name);
public sealed record AccountInfo(string Name);
public sealed record BoardInfo(string Id, string Key);
public sealed record BoardRow(long Rank, string Name, long Points, DateTimeOffset AchievedAt);
public sealed record BoardPageInfo(BoardInfo Board, long Total, int Page, int N, List<BoardRow> Entries);
public sealed record PlayerBestInfo(BoardInfo Board, BoardRow Entry);
public sealed record AroundInfo(BoardInfo Board, List<BoardRow> Entries);
/// <summary>
/// Points, Rank, Improved and Reason may be null. ScoreUploads compares State with the outbox's
/// "accepted" and "rejected" and treats any other text as a verdict still to come, so it asks again
/// later.
/// </summary>
public sealed record SubmissionInfo(string Id, BoardInfo Board, string? Song, int WeekSong, string State, long ClaimedPoints, long? Points, long? Rank,
    bool? Improved, string? Reason, DateTimeOffset SubmittedAt);

/// <summary>
/// The score service's routes as the game calls them: every call is asynchronous, answers with a
/// <see cref="ServiceAnswer{T}"/> and never throws for a network fault. The token is sent as a
/// bearer header and never logged.
/// </summary>
public sealed class ScoreServiceClient : IDisposable
{
    /// <summary>
    /// The web defaults write camelCase names and match names without regard to case on reading,
    /// which is how the PascalCase records above fit the JSON. A property absent from an answer
    /// leaves its default in the record and does not fail the call.
    /// </summary>
    static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web);
    /// <summary>An answer body larger than this is no answer of our service (a replay is far smaller).</summary>
    public const long MaxAnswerBytes = 2 * 1024 * 1024;

    readonly HttpClient http;
    public Uri BaseAddress { get; }

    /// <summary>
    /// The base address should end in a slash, as ParseAddress makes it, because the routes are
    /// relative paths. A handler passed in replaces the default transport and is disposed with this
    /// client.
    /// </summary>
    public ScoreServiceClient(Uri baseAddress, TimeSpan? timeout = null, HttpMessageHandler? handler = null)
    {
        BaseAddress = baseAddress;
        http = handler == null ? new HttpClient() : new HttpClient(handler);
        http.BaseAddress = baseAddress;
        // Running out of this time surfaces as a TaskCanceledException, which SendAsync reports as
        // unreachable and not as a cancellation.
        http.Timeout = timeout ?? TimeSpan.FromSeconds(15);
        http.MaxResponseContentBufferSize = MaxAnswerBytes;
        // A product version in this header cannot hold a space, so only the part before the first
        // one is used.
        http.DefaultRequestHeaders.UserAgent.ParseAdd("RiffRivals/" + Game.GameVersion.Text.Split(' ')[0]);
    }

    /// <summary>A service address from the settings or the command line: an absolute http or https URL, else null.</summary>
    public static Uri? ParseAddress(string? text)
    {
        // Blank text counts as no address configured and gives null, the same as a malformed one.
        if (string.IsNullOrWhiteSpace(text)) return null;
        var t = text.Trim();
        if (!t.EndsWith('/')) t += "/";
        return Uri.TryCreate(t, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps) && u.Query == "" ? u : null;
    }

    public Task<ServiceAnswer<AccountInfo>> RegisterAsync(string name, string password, CancellationToken ct = default) =>
        SendAsync<AccountInfo>(HttpMethod.Post, "v1/accounts", null, JsonContent.Create(new { name, password }, options: Json), ct);

    public Task<ServiceAnswer<SessionInfo>> SignInAsync(string name, string password, CancellationToken ct = default) =>
        SendAsync<SessionInfo>(HttpMethod.Post, "v1/sessions", null, JsonContent.Create(new { name, password }, options: Json), ct);

    /// <summary>
    /// The path names no session: the bearer token tells the service which one to end. Any success
    /// status becomes true without its body being read.
    /// </summary>
    public Task<ServiceAnswer<bool>> SignOutAsync(string token, CancellationToken ct = default) =>
        SendAsync<bool>(HttpMethod.Delete, "v1/sessions/current", token, null, ct);

    public Task<ServiceAnswer<AccountInfo>> MeAsync(string token, CancellationToken ct = default) =>
        SendAsync<AccountInfo>(HttpMethod.Get, "v1/accounts/me", token, null, ct);

    public Task<ServiceAnswer<BoardPageInfo>> TopAsync(string board, int n, CancellationToken ct = default) =>
        SendAsync<BoardPageInfo>(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(board)}/top?n={n}", null, null, ct);

    /// <summary>
    /// Both parts are escaped so that each stays one path segment; a name such as "a b" travels as
    /// "a%20b".
    /// </summary>
    public Task<ServiceAnswer<PlayerBestInfo>> BestAsync(string board, string name, CancellationToken ct = default) =>
        SendAsync<PlayerBestInfo>(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(board)}/players/{Uri.EscapeDataString(name)}", null, null, ct);

    public Task<ServiceAnswer<AroundInfo>> AroundAsync(string board, string name, CancellationToken ct = default) =>
        SendAsync<AroundInfo>(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(board)}/players/{Uri.EscapeDataString(name)}/around", null, null, ct);

    /// <summary>
    /// The bytes are handed over as received, without parsing; whether they form a valid replay is
    /// for the caller to check.
    /// </summary>
    public Task<ServiceAnswer<byte[]>> ReplayAsync(string board, string name, CancellationToken ct = default) =>
        SendAsync<byte[]>(HttpMethod.Get, $"v1/boards/{Uri.EscapeDataString(board)}/players/{Uri.EscapeDataString(name)}/replay", null, null, ct);

    /// <summary>
    /// The replay goes out as the raw request body, not wrapped in JSON. The content is disposed
    /// together with the request in SendAsync.
    /// </summary>
    public Task<ServiceAnswer<SubmissionInfo>> SubmitAsync(string token, byte[] replay, CancellationToken ct = default)
    {
        var body = new ByteArrayContent(replay);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        return SendAsync<SubmissionInfo>(HttpMethod.Post, "v1/submissions", token, body, ct);
    }

    /// <summary>
    /// ScoreUploads passes the replay's hash as the id, so it can ask about a submission without
    /// having stored anything from the first answer.
    /// </summary>
    public Task<ServiceAnswer<SubmissionInfo>> SubmissionAsync(string token, string id, CancellationToken ct = default) =>
        SendAsync<SubmissionInfo>(HttpMethod.Get, "v1/submissions/" + Uri.EscapeDataString(id), token, null, ct);

    /// <summary>
    /// Every route ends here. A success gives a value; a failure with an error code in its body
    /// passes that code on; a failure without one becomes "unauthorized" for 401 and "unreachable"
    /// otherwise, so a 502 with an HTML page is unreachable with status 502.
    /// </summary>
    async Task<ServiceAnswer<T>> SendAsync<T>(HttpMethod method, string path, string? token, HttpContent? body, CancellationToken ct)
    {
        using var request = new HttpRequestMessage(method, path) { Content = body };
        if (token != null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            // The default completion option buffers the whole body before returning, so the
            // timeout and MaxAnswerBytes both apply to this await; a larger body throws and ends
            // in the catch below.
            using var answer = await http.SendAsync(request, ct).ConfigureAwait(false);
            int status = (int)answer.StatusCode;
            if (answer.IsSuccessStatusCode)
            {
                if (typeof(T) == typeof(bool)) return ServiceAnswer<T>.Of((T)(object)true, status);
                if (typeof(T) == typeof(byte[])) return ServiceAnswer<T>.Of((T)(object)await answer.Content.ReadAsByteArrayAsync(ct).ConfigureAwait(false), status);
                // A body holding the JSON literal null parses to null and is reported as a failure
                // with its real status. A body that is not JSON throws instead and ends with
                // status 0.
                var value = await answer.Content.ReadFromJsonAsync<T>(Json, ct).ConfigureAwait(false);
                return value == null ? ServiceAnswer<T>.Failed(status, ServiceErrors.Unreachable, "an empty answer") : ServiceAnswer<T>.Of(value, status);
            }
            // Only the header's form in seconds is read; its date form leaves this null. It is the
            // fallback for when the error body names no delay.
            int? retry = answer.Headers.RetryAfter?.Delta is { } d ? (int)Math.Ceiling(d.TotalSeconds) : null;
            ErrorBody? error = null;
            // A body that is no JSON error object is expected here and ignored: error stays null
            // and the status alone decides below.
            try { error = await answer.Content.ReadFromJsonAsync<ErrorBody>(Json, ct).ConfigureAwait(false); }
            catch (Exception e) when (e is JsonException or NotSupportedException or HttpRequestException) { }
            if (error?.Error is { Length: > 0 } code) return ServiceAnswer<T>.Failed(status, code, error.Message, error.RetryAfterSeconds ?? retry);
            // a proxy's or another server's page: the service itself did not answer
            return ServiceAnswer<T>.Failed(status, status == (int)HttpStatusCode.Unauthorized ? ServiceErrors.Unauthorized : ServiceErrors.Unreachable, $"HTTP {status}", retry);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or JsonException or IOException or NotSupportedException or InvalidOperationException)
        {
            // A timeout and a caller's cancellation arrive as the same exception type. Checking
            // the token separates them: the caller's own cancellation is thrown on, anything else
            // becomes an answer.
            ct.ThrowIfCancellationRequested();
            Log.Info($"score service: {method} {Route(path)} found no answer: {e.GetType().Name}: {e.Message}");
            return ServiceAnswer<T>.Failed(0, ServiceErrors.Unreachable, e.Message);
        }
    }

    /// <summary>A path for the log without a player's name in it.</summary>
    static string Route(string path) => path.Contains("/players/", StringComparison.Ordinal) ? path[..path.IndexOf("/players/", StringComparison.Ordinal)] + "/players/…" : path.Split('?')[0];

    /// <summary>
    /// All parts are nullable because any server's JSON may be read into it; only a non-empty Error
    /// makes it count as the service's own refusal.
    /// </summary>
    sealed record ErrorBody(string? Error, string? Message, int? RetryAfterSeconds);

    public void Dispose() => http.Dispose();
}
