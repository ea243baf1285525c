namespace RiffRivals.Desktop.Services.Online;

/// <summary>
/// How a call to the score service ended: a value, or the service's own error code and sentence,
/// or no answer at all (unreachable, timed out, not our service).
/// </summary>
public sealed record ServiceAnswer<T>(T? Value, int Status, string? Error, string? Message, int? RetryAfterSeconds)
{
    public bool Ok => Error == null;
    /// <summary>The service could not be reached or gave no answer of its own.</summary>
    public bool Unreachable => Error == ServiceErrors.Unreachable;

    public static ServiceAnswer<T> Of(T value, int status) => new(value, status, null, null, null);
    public static ServiceAnswer<T> Failed(int status, string error, string? message, int? retryAfter = null) => new(default, status, error, message, retryAfter);
}

/// <summary>Error codes the game tells apart; the service's own are passed through as they are.</summary>
public static class ServiceErrors
{
    public const string Unreachable = "unreachable";
    public const string NameTaken = "name_taken";
    public const string WrongCredentials = "wrong_credentials";
    public const string Locked = "locked";
    public const string Unauthorized = "unauthorized";
    public const string InvalidName = "invalid_name";
    public const string InvalidPassword = "invalid_password";
    public const string RateLimited = "rate_limited";
}
