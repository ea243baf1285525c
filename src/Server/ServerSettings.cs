namespace RiffRivals.Server;

/// <summary>The server's tunables, bound from the "Server" section of the configuration.</summary>
public sealed class ServerSettings
{
    public int TokenLifetimeHours { get; set; } = 720;
    public int MaxJsonBytes { get; set; } = 16 * 1024;
    public int MaxReplayBytes { get; set; } = 256 * 1024;
    public SignInSettings SignIn { get; set; } = new();
    public RateLimitSettings RateLimits { get; set; } = new();
    public VerificationSettings Verification { get; set; } = new();
}

/// <summary>How failed sign-ins are slowed and then locked out, per account name and per address.</summary>
public sealed class SignInSettings
{
    public int SlowAfterFailures { get; set; } = 3;
    public int SlowDelayMs { get; set; } = 500;
    public int MaxDelayMs { get; set; } = 4000;
    public int LockAfterFailures { get; set; } = 10;
    public int AddressLockAfterFailures { get; set; } = 50;
    public int FailureWindowMinutes { get; set; } = 15;
    public int LockMinutes { get; set; } = 15;
}

/// <summary>Permits per window for each limited operation, per address and per account.</summary>
public sealed class RateLimitSettings
{
    public int WindowSeconds { get; set; } = 60;
    public int SignInPerAddress { get; set; } = 30;
    public int SignInPerAccount { get; set; } = 10;
    public int RegisterPerAddress { get; set; } = 10;
    public int RegisterPerAccount { get; set; } = 5;
    public int SubmitPerAddress { get; set; } = 120;
    public int SubmitPerAccount { get; set; } = 30;
}

public sealed class VerificationSettings
{
    /// <summary>Verification workers; 0 means one per core.</summary>
    public int Workers { get; set; }
    public int QueueCapacity { get; set; } = 256;
    public int RetryAfterSeconds { get; set; } = 5;

    public int WorkerCount => Workers > 0 ? Workers : Environment.ProcessorCount;
}
