using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.RateLimiting;

namespace RiffRivals.Server.Http;

/// <summary>
/// Sign-in, registration and submission are limited per address (as endpoint policies) and per
/// account (the name or player the request is about, known only once its body is read). Both are
/// fixed windows of ASP.NET Core's rate limiter; either one full answers 429 with Retry-After.
/// </summary>
public sealed class RateLimits : IDisposable
{
    public const string SignIn = "sign-in";
    public const string Register = "register";
    public const string Submit = "submit";

    readonly Dictionary<string, PartitionedRateLimiter<string>> perAccount;
    readonly TimeSpan window;

    public RateLimits(ServerSettings settings)
    {
        var r = settings.RateLimits;
        window = TimeSpan.FromSeconds(r.WindowSeconds);
        perAccount = new()
        {
            [SignIn] = Partitioned(r.SignInPerAccount),
            [Register] = Partitioned(r.RegisterPerAccount),
            [Submit] = Partitioned(r.SubmitPerAccount),
        };
    }

    PartitionedRateLimiter<string> Partitioned(int permits) =>
        PartitionedRateLimiter.Create<string, string>(key => RateLimitPartition.GetFixedWindowLimiter(key, _ => Window(permits, window)));

    static FixedWindowRateLimiterOptions Window(int permits, TimeSpan window) =>
        new() { PermitLimit = Math.Max(permits, 1), Window = window, QueueLimit = 0, AutoReplenishment = true };

    /// <summary>Takes one permit for the account; false (with the wait) when its window is spent.</summary>
    public bool TryAccount(string operation, string accountKey, out TimeSpan retryAfter)
    {
        using var lease = perAccount[operation].AttemptAcquire(accountKey);
        retryAfter = lease.TryGetMetadata(MetadataName.RetryAfter, out var wait) ? wait : window;
        return lease.IsAcquired;
    }

    public static IResult TooMany(HttpContext context, TimeSpan retryAfter)
    {
        var seconds = (int)Math.Ceiling(Math.Max(retryAfter.TotalSeconds, 1));
        context.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        return Results.Json(new ApiError("rate_limited", "too many requests: try again later", seconds), statusCode: StatusCodes.Status429TooManyRequests);
    }

    /// <summary>The endpoint policies, one window per client address.</summary>
    public static void AddAddressPolicies(RateLimiterOptions options, ServerSettings settings)
    {
        var r = settings.RateLimits;
        var window = TimeSpan.FromSeconds(r.WindowSeconds);
        foreach (var (name, permits) in new[] { (SignIn, r.SignInPerAddress), (Register, r.RegisterPerAddress), (Submit, r.SubmitPerAddress) })
            options.AddPolicy(name, context => RateLimitPartition.GetFixedWindowLimiter(Address(context), _ => Window(permits, window)));
        options.OnRejected = (rejected, ct) =>
        {
            var wait = rejected.Lease.TryGetMetadata(MetadataName.RetryAfter, out var w) ? w : window;
            return new ValueTask(TooMany(rejected.HttpContext, wait).ExecuteAsync(rejected.HttpContext));
        };
        options.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
    }

    /// <summary>The peer's address as the connection gives it; forwarded headers are not trusted.</summary>
    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "local";

    public void Dispose()
    {
        foreach (var limiter in perAccount.Values) limiter.Dispose();
    }
}
