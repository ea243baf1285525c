using Dapper;
using RiffRivals.Server.Storage;

namespace RiffRivals.Server.Accounts;

/// <summary>
/// Failed sign-ins counted per account name and per address over a window: past a few the answer
/// is slowed, past more the name or address is locked out for a while. The counts live in the
/// database, so every server behind a balancer sees the same ones.
/// </summary>
public sealed class SignInGuard(Database db, TimeProvider clock, ServerSettings settings)
{
    SignInSettings S => settings.SignIn;

    public static string NameSubject(string name) => "name:" + NameRules.Key(name);
    public static string AddressSubject(string address) => "addr:" + address;

    /// <summary>When the later of the subjects' locks ends, or null when none is locked.</summary>
    public async Task<DateTimeOffset?> LockedUntilAsync(string nameSubject, string addressSubject, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var until = await c.ExecuteScalarAsync<long?>(
            "SELECT MAX(locked_until) FROM sign_in_failures WHERE subject IN (@nameSubject, @addressSubject)",
            new { nameSubject, addressSubject });
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        return until is long u && u > now ? DateTimeOffset.FromUnixTimeMilliseconds(u) : null;
    }

    /// <summary>Counts a failure for both subjects; answers how long to hold the answer back.</summary>
    public async Task<TimeSpan> FailedAsync(string nameSubject, string addressSubject, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        var byName = await CountAsync(c, nameSubject, S.LockAfterFailures);
        await CountAsync(c, addressSubject, S.AddressLockAfterFailures);
        if (byName < S.SlowAfterFailures) return TimeSpan.Zero;
        var ms = Math.Min((long)S.SlowDelayMs << Math.Min(byName - S.SlowAfterFailures, 16), S.MaxDelayMs);
        return TimeSpan.FromMilliseconds(ms);
    }

    public async Task SucceededAsync(string nameSubject, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("DELETE FROM sign_in_failures WHERE subject = @nameSubject", new { nameSubject });
    }

    async Task<int> CountAsync(System.Data.Common.DbConnection c, string subject, int lockAfter)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var windowFloor = now - S.FailureWindowMinutes * 60_000L;
        var failures = await c.ExecuteScalarAsync<int>(
            """
            INSERT INTO sign_in_failures (subject, failures, window_start, locked_until) VALUES (@subject, 1, @now, 0)
            ON CONFLICT (subject) DO UPDATE SET
                failures = CASE WHEN sign_in_failures.window_start < @windowFloor THEN 1 ELSE sign_in_failures.failures + 1 END,
                window_start = CASE WHEN sign_in_failures.window_start < @windowFloor THEN @now ELSE sign_in_failures.window_start END
            RETURNING failures
            """, new { subject, now, windowFloor });
        if (failures >= lockAfter)
            await c.ExecuteAsync("UPDATE sign_in_failures SET locked_until = @until, failures = 0, window_start = @now WHERE subject = @subject",
                new { subject, now, until = now + S.LockMinutes * 60_000L });
        return failures;
    }
}
