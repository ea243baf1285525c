/*
 * Maps the HTTP routes for accounts and sessions and turns what AccountStore answers into status
 * codes and JSON. Map ties each route to its handler, body rule, rate limit and authorization; the
 * handlers keep no state of their own and receive the stores and limits as parameters. Registering
 * does not sign the player in: a token comes only from SignIn, and the routes that require
 * authorization then work on the player or token found in the request's context.
 */
using RiffRivals.Server.Http;

namespace RiffRivals.Server.Accounts;

/// <summary>
/// Both parts are nullable because a JSON body can omit them, so each handler checks them before
/// use.
/// </summary>
public sealed record Credentials(string? Name, string? Password);
public sealed record AccountView(string Name);
public sealed record SessionView(string Token, DateTimeOffset ExpiresAt, string Name);

/// <summary>Register, sign in, sign out, delete: the account routes.</summary>
public static class AccountEndpoints
{
    public static void Map(IEndpointRouteBuilder app, ServerSettings settings)
    {
        // Attached only to the two POST routes, the ones that bind a JSON body.
        var json = new BodyRule("application/json", settings.MaxJsonBytes);

        app.MapPost("/v1/accounts", Register).WithMetadata(json).RequireRateLimiting(RateLimits.Register)
            .WithSummary("Create an account").Produces<AccountView>(201).Produces<ApiError>(400).Produces<ApiError>(409).Produces<ApiError>(429);
        app.MapPost("/v1/sessions", SignIn).WithMetadata(json).RequireRateLimiting(RateLimits.SignIn)
            .WithSummary("Sign in: a bearer token").Produces<SessionView>().Produces<ApiError>(401).Produces<ApiError>(429);
        app.MapDelete("/v1/sessions/current", SignOut).RequireAuthorization()
            .WithSummary("Sign out: the token is revoked").Produces(204).Produces<ApiError>(401);
        app.MapGet("/v1/accounts/me", (HttpContext context) => Results.Ok(new AccountView(context.User.PlayerName()))).RequireAuthorization()
            .WithSummary("The signed-in account").Produces<AccountView>().Produces<ApiError>(401);
        app.MapDelete("/v1/accounts/me", Delete).RequireAuthorization()
            .WithSummary("Delete the account with its scores and replays").Produces(204).Produces<ApiError>(401);
    }

    static async Task<IResult> Register(Credentials body, HttpContext context, AccountStore accounts, RateLimits limits, ILogger<AccountStore> log)
    {
        var name = NameRules.Check(body.Name, out var reason);
        if (name == null) return Bad("invalid_name", reason);
        if (!NameRules.CheckPassword(body.Password, out reason)) return Bad("invalid_password", reason);
        // Counted under the same key the store keeps unique, and after validation, so a malformed
        // name or password never reaches this limit.
        if (!limits.TryAccount(RateLimits.Register, NameRules.Key(name), out var wait)) return RateLimits.TooMany(context, wait);
        // The insert itself decides whether the name is free: of two simultaneous requests for one
        // name, one adds a row and the other gets false, hence 409.
        if (!await accounts.RegisterAsync(name, body.Password!, context.RequestAborted))
            return Results.Json(new ApiError("name_taken", "that name is taken"), statusCode: StatusCodes.Status409Conflict);
        log.LogInformation("account created: {Name}", name);
        return Results.Created("/v1/accounts/me", new AccountView(name));
    }

    static async Task<IResult> SignIn(Credentials body, HttpContext context, AccountStore accounts, SignInGuard guard, RateLimits limits, ILogger<AccountStore> log)
    {
        if (string.IsNullOrEmpty(body.Name) || string.IsNullOrEmpty(body.Password) || body.Name.Length > 4 * NameRules.MaxLength || body.Password.Length > NameRules.MaxPasswordLength)
            return Bad("invalid_credentials", "a name and a password are required");
        var nameSubject = SignInGuard.NameSubject(body.Name);
        var addressSubject = SignInGuard.AddressSubject(RateLimits.Address(context));
        if (!limits.TryAccount(RateLimits.SignIn, nameSubject, out var wait)) return RateLimits.TooMany(context, wait);

        var ct = context.RequestAborted;
        // Asked before the password is checked, so even the right password is refused during a
        // lockout.
        if (await guard.LockedUntilAsync(nameSubject, addressSubject, ct) is DateTimeOffset until)
        {
            // Rounded up: 60.2 seconds left gives 61 in Retry-After and (61 + 59) / 60 = 2 minutes
            // in the message. A lock that ends meanwhile gives zero or less, raised to 1.
            var seconds = (int)Math.Ceiling((until - DateTimeOffset.UtcNow).TotalSeconds);
            context.Response.Headers.RetryAfter = Math.Max(seconds, 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            log.LogWarning("sign-in refused while locked out");
            return Results.Json(new ApiError("locked", $"too many failed sign-ins: locked for {Math.Max(1, (seconds + 59) / 60)} minutes", Math.Max(seconds, 1)),
                statusCode: StatusCodes.Status429TooManyRequests);
        }
        var account = await accounts.CheckPasswordAsync(body.Name, body.Password, ct);
        if (account == null)
        {
            // An unknown name and a wrong password both arrive here as null and get the same
            // answer. The guard is told before the wait, so a client that hangs up during the
            // delay cuts short only the wait.
            var delay = await guard.FailedAsync(nameSubject, addressSubject, ct);
            log.LogInformation("sign-in failed");
            if (delay > TimeSpan.Zero) await Task.Delay(delay, ct);
            return Results.Json(new ApiError("wrong_credentials", "wrong name or password"), statusCode: StatusCodes.Status401Unauthorized);
        }
        await guard.SucceededAsync(nameSubject, ct);
        // The store keeps just a hash of the token, so this response is the only chance to hand it
        // out.
        var (token, expires) = await accounts.IssueTokenAsync(account.Id, ct);
        log.LogInformation("signed in: {Name}", account.Name);
        return Results.Ok(new SessionView(token, expires, account.Name));
    }

    static async Task<IResult> SignOut(HttpContext context, AccountStore accounts)
    {
        // Revokes the presented token alone; the player's other sessions stay valid.
        await accounts.RevokeAsync((string)context.Items[BearerAuthentication.TokenItem]!, context.RequestAborted);
        return Results.NoContent();
    }

    static async Task<IResult> Delete(HttpContext context, AccountStore accounts, Submissions.ReplayStore replays, ILogger<AccountStore> log)
    {
        // The rows go first, in one transaction, and the ids it returns name the replays to
        // remove. If it throws, no replay has been touched.
        var left = await accounts.DeleteAsync(context.User.PlayerId(), context.RequestAborted);
        foreach (var id in left) replays.Delete(id);
        log.LogInformation("account deleted: {Name} ({Replays} replays)", context.User.PlayerName(), left.Count);
        return Results.NoContent();
    }

    static IResult Bad(string code, string message) => Results.BadRequest(new ApiError(code, message));
}
