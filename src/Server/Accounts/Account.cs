namespace RiffRivals.Server.Accounts;

/// <summary>A player's account as the store keeps it.</summary>
public sealed class Account
{
    public long Id { get; set; }
    public string Name { get; set; } = "";
    public string PasswordHash { get; set; } = "";
}
