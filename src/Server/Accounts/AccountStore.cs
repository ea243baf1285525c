using System.Security.Cryptography;
using Dapper;
using Microsoft.AspNetCore.Identity;
using RiffRivals.Server.Storage;

namespace RiffRivals.Server.Accounts;

/// <summary>Accounts and their sessions: passwords kept as salted hashes, tokens kept as their SHA-256 only.</summary>
public sealed class AccountStore(Database db, TimeProvider clock, ServerSettings settings)
{
    readonly PasswordHasher<Account> hasher = new();
    // compared against when the name is unknown, so a sign-in takes as long either way
    readonly Lazy<string> decoyHash = new(() => new PasswordHasher<Account>().HashPassword(new Account(), "decoy password of no account"));

    long Now => clock.GetUtcNow().ToUnixTimeMilliseconds();

    /// <summary>Creates the account; false when the name (in any case) is taken.</summary>
    public async Task<bool> RegisterAsync(string name, string password, CancellationToken ct)
    {
        var hash = hasher.HashPassword(new Account { Name = name }, password);
        await using var c = await db.OpenAsync(ct);
        var rows = await c.ExecuteAsync(
            "INSERT INTO players (name, name_key, password_hash, created_at) VALUES (@name, @key, @hash, @now) ON CONFLICT (name_key) DO NOTHING",
            new { name, key = NameRules.Key(name), hash, now = Now });
        return rows == 1;
    }

    public async Task<Account?> FindAsync(string name, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<Account>(
            "SELECT id AS Id, name AS Name, password_hash AS PasswordHash FROM players WHERE name_key = @key",
            new { key = NameRules.Key(name) });
    }

    /// <summary>The account when the password is right, else null (after the same work either way).</summary>
    public async Task<Account?> CheckPasswordAsync(string name, string password, CancellationToken ct)
    {
        var account = await FindAsync(name, ct);
        if (account == null)
        {
            hasher.VerifyHashedPassword(new Account(), decoyHash.Value, password);
            return null;
        }
        var result = hasher.VerifyHashedPassword(account, account.PasswordHash, password);
        if (result == PasswordVerificationResult.Failed) return null;
        if (result == PasswordVerificationResult.SuccessRehashNeeded)
        {
            await using var c = await db.OpenAsync(ct);
            await c.ExecuteAsync("UPDATE players SET password_hash = @hash WHERE id = @Id",
                new { hash = hasher.HashPassword(account, password), account.Id });
        }
        return account;
    }

    /// <summary>A new session: 256 random bits handed out once, kept only as their hash.</summary>
    public async Task<(string token, DateTimeOffset expires)> IssueTokenAsync(long playerId, CancellationToken ct)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        var now = clock.GetUtcNow();
        var expires = now.AddHours(settings.TokenLifetimeHours);
        await using var c = await db.OpenAsync(ct);
        // expired sessions of this player go as a new one comes
        await c.ExecuteAsync("DELETE FROM tokens WHERE player_id = @playerId AND expires_at <= @now",
            new { playerId, now = now.ToUnixTimeMilliseconds() });
        await c.ExecuteAsync("INSERT INTO tokens (token_hash, player_id, created_at, expires_at) VALUES (@hash, @playerId, @now, @expires)",
            new { hash = TokenHash(token), playerId, now = now.ToUnixTimeMilliseconds(), expires = expires.ToUnixTimeMilliseconds() });
        return (token, expires);
    }

    /// <summary>The account a live token belongs to, or null for an unknown, expired or revoked one.</summary>
    public async Task<Account?> FindByTokenAsync(string token, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        return await c.QuerySingleOrDefaultAsync<Account>(
            "SELECT p.id AS Id, p.name AS Name FROM tokens t JOIN players p ON p.id = t.player_id WHERE t.token_hash = @hash AND t.expires_at > @now",
            new { hash = TokenHash(token), now = Now });
    }

    public async Task RevokeAsync(string token, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await c.ExecuteAsync("DELETE FROM tokens WHERE token_hash = @hash", new { hash = TokenHash(token) });
    }

    /// <summary>Removes the account with its sessions, scores and submissions; answers the replays it leaves behind.</summary>
    public async Task<IReadOnlyList<string>> DeleteAsync(long playerId, CancellationToken ct)
    {
        await using var c = await db.OpenAsync(ct);
        await using var tx = await c.BeginTransactionAsync(ct);
        await db.LockAsync(c, tx, Submissions.SubmissionStore.PlayerLock(playerId));
        var replays = (await c.QueryAsync<string>("SELECT id FROM submissions WHERE player_id = @playerId", new { playerId }, tx)).ToList();
        foreach (var (board, points) in await c.QueryAsync<(string, long)>("SELECT board, points FROM scores WHERE player_id = @playerId", new { playerId }, tx))
            await ScoreBands.RemoveAsync(c, board, points, tx);
        foreach (var table in DeletedWithPlayer)
            await c.ExecuteAsync($"DELETE FROM {table} WHERE player_id = @playerId", new { playerId }, tx);
        await c.ExecuteAsync("DELETE FROM players WHERE id = @playerId", new { playerId }, tx);
        await tx.CommitAsync(ct);
        return replays;
    }

    // table names are fixed here, never taken from a request
    static readonly string[] DeletedWithPlayer = ["scores", "submissions", "tokens"];

    public static string TokenHash(string token) => Convert.ToHexStringLower(SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token)));

    static string Base64Url(byte[] bytes) => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
