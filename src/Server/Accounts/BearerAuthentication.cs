/*
 * Turns a bearer token from the Authorization header into a signed-in user: the handler asks
 * AccountStore for the token's account and puts its id and name into two claims. PlayerClaims
 * reads the same two claims back, so the claim types and the invariant number format must change
 * on both sides together. The raw token is also left in HttpContext.Items under TokenItem, for
 * code that runs later in the request.
 */
using System.Security.Claims;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Authentication;
using Microsoft.Extensions.Options;

namespace RiffRivals.Server.Accounts;

/// <summary>Signs a request in by its "Authorization: Bearer …" token, looked up by its hash.</summary>
public sealed class BearerAuthentication(IOptionsMonitor<AuthenticationSchemeOptions> options, ILoggerFactory logger,
    UrlEncoder encoder, AccountStore accounts) : AuthenticationHandler<AuthenticationSchemeOptions>(options, logger, encoder)
{
    public const string SchemeName = "Bearer";
    public const string TokenItem = "bearer-token";

    protected override async Task<AuthenticateResult> HandleAuthenticateAsync()
    {
        string? header = Request.Headers.Authorization;
        // A missing header or another scheme is no result rather than a failure, since this
        // handler then has nothing to judge.
        if (header == null || !header.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return AuthenticateResult.NoResult();
        var token = header["Bearer ".Length..].Trim();
        if (token.Length is 0 or > 128) return AuthenticateResult.Fail("malformed token");
        var account = await accounts.FindByTokenAsync(token, Context.RequestAborted);
        if (account == null) return AuthenticateResult.Fail("unknown, expired or revoked token");
        Context.Items[TokenItem] = token;
        // The scheme name passed as authentication type makes IsAuthenticated true; without it
        // authorization would treat the user as anonymous.
        var identity = new ClaimsIdentity(
            [new Claim(ClaimTypes.NameIdentifier, account.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)), new Claim(ClaimTypes.Name, account.Name)],
            SchemeName);
        return AuthenticateResult.Success(new AuthenticationTicket(new ClaimsPrincipal(identity), SchemeName));
    }

    protected override Task HandleChallengeAsync(AuthenticationProperties properties)
    {
        Response.StatusCode = StatusCodes.Status401Unauthorized;
        Response.Headers.WWWAuthenticate = "Bearer";
        return Response.WriteAsJsonAsync(new ApiError("unauthorized", "sign in first: the token is missing, unknown, expired or revoked"));
    }
}

public static class PlayerClaims
{
    /// <summary>
    /// Throws when the id claim is absent, so call it only where sign-in is required.
    /// </summary>
    public static long PlayerId(this ClaimsPrincipal user) =>
        long.Parse(user.FindFirstValue(ClaimTypes.NameIdentifier)!, System.Globalization.CultureInfo.InvariantCulture);

    public static string PlayerName(this ClaimsPrincipal user) => user.FindFirstValue(ClaimTypes.Name)!;
}
