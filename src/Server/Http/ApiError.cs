namespace RiffRivals.Server;

/// <summary>The body of every answer that is not a success: a stable code and a sentence for people.</summary>
public sealed record ApiError(string Error, string Message, int? RetryAfterSeconds = null);
