namespace RiffRivals.Platform.Storage;

/// <summary>Opens the preferences store with the game's password and salt.</summary>
public interface IPreferencesProvider
{
    IPreferences Open(string password, string salt);

    /// <summary>True when the store is encrypted under the password and salt, so that a wrong
    /// pair would make the stored data unreadable.</summary>
    bool NeedsKey => true;
}

/// <summary>The encrypted store in one file of the user's data folder.</summary>
public sealed class FilePreferencesProvider : IPreferencesProvider
{
    readonly string filePath;
    public FilePreferencesProvider(string filePath) { this.filePath = filePath; }
    public IPreferences Open(string password, string salt) => new EncryptedPreferences(filePath, password, salt);
}

/// <summary>A store in memory (tests, throw-away runs).</summary>
public sealed class MemoryPreferencesProvider : IPreferencesProvider
{
    public readonly MemoryPreferences store = new();
    public string? password, salt;
    public bool NeedsKey => false;
    public IPreferences Open(string password, string salt) { this.password = password; this.salt = salt; return store; }
}
