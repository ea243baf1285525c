using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace RiffRivals.Platform.Storage;

/// <summary>The key–value store the game keeps its progress in.</summary>
public interface IPreferences
{
    bool HasKey(string key);
    string GetString(string key);
    void SetString(string key, string value);
    void Save();

    /// <summary>How a save combines a key's value on disk with ours, when another copy of the
    /// game may have saved in between (the first argument is what is on disk).</summary>
    void SetMerge(string key, Func<string, string, string> merge) { }

    /// <summary>Said to the player once: the stored data cannot be read, and nothing is saved
    /// over it. Null when all is well.</summary>
    string? Problem => null;

    /// <summary>True while saves are held back (the last one wrote nothing).</summary>
    bool SavesBlocked => false;
}

/// <summary>
/// Preferences in one file encrypted with AES-GCM under a key derived from a password and a salt
/// (PBKDF2-SHA256). Saves replace the file atomically, under a lock shared with every other copy
/// of the game, merged with what is on disk. A file that cannot be decrypted is moved aside, never
/// overwritten; one that exists but cannot be read is left alone and nothing is saved until it can.
/// </summary>
public sealed class EncryptedPreferences : IPreferences
{
    static readonly byte[] Magic = "RRP1"u8.ToArray();
    const int NonceSize = 12, TagSize = 16, KeySize = 32, Iterations = 100_000;

    /// <summary>A store of scores and settings is a few KB.</summary>
    public const long MaxFileBytes = 256 * RegularFile.KiB;

    /// <summary>How long a save waits for another copy's save to finish.</summary>
    static readonly TimeSpan LockWait = TimeSpan.FromSeconds(3);

    readonly string filePath;
    readonly byte[] key;
    readonly Dictionary<string, string> values = new();
    readonly Dictionary<string, Func<string, string, string>> merges = new();
    /// <summary>Why saving is held back (the file there cannot be read); null when saves go ahead.</summary>
    string? blocked;

    public string FilePath => filePath;

    /// <summary>Opens the temporary file a save writes before it replaces the store (a device that
    /// fails its writes stands in for a full disk).</summary>
    public Func<string, FileStream> CreateTemporary { get; init; } = path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
    public string? Problem { get; private set; }
    public bool SavesBlocked => blocked != null;

    /// <summary>The lock taken by saves; a folder beside the file so the store's folder holds only data.</summary>
    public string LockPath => Path.Combine(Path.GetDirectoryName(Path.GetFullPath(filePath))!, "locks", Path.GetFileName(filePath) + ".lock");

    public EncryptedPreferences(string filePath, string password, string salt)
    {
        this.filePath = filePath;
        key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), Encoding.UTF8.GetBytes(salt), Iterations, HashAlgorithmName.SHA256, KeySize);
        using (var held = FileLock.TryTake(LockPath, LockWait))
        {
            // a save cut short (the process killed) leaves its temporary file; none is being written while we hold the lock
            if (held != null) RemoveStaleTemps();
            if (Read() is { } map) foreach (var kv in map) values[kv.Key] = kv.Value;
        }
    }

    enum Outcome { Read, Missing, Unreadable, Undecryptable }

    /// <summary>What is on disk now; null when there is nothing to merge with. Sets or clears the block.</summary>
    Dictionary<string, string>? Read()
    {
        var (outcome, map, reason) = ReadFile();
        switch (outcome)
        {
            case Outcome.Read: blocked = null; return map;
            case Outcome.Missing: blocked = null; return null;
            case Outcome.Unreadable:
                if (blocked == null)
                {
                    Log.Error($"preferences: {filePath} exists but cannot be read ({reason}); playing with fresh data and saving nothing until it can be read");
                    Problem ??= "Saved scores cannot be read: nothing will be saved";
                }
                blocked = reason;
                return null;
            default:
                if (KeepAside() is { } aside)
                {
                    Log.Error($"preferences: {Path.GetFileName(filePath)} cannot be decrypted ({reason}); kept aside as {Path.GetFileName(aside)}, starting empty");
                    blocked = null;
                }
                else
                {
                    // it cannot be kept aside, so it must not be saved over either
                    Log.Error($"preferences: {Path.GetFileName(filePath)} cannot be decrypted ({reason}) and could not be kept aside ({asideFailure}); left where it is, playing with fresh data and saving nothing");
                    Problem ??= "Saved scores cannot be read: nothing will be saved";
                    blocked = asideFailure;
                }
                return null;
        }
    }

    /// <summary>How many names an aside file may try in one second before giving up.</summary>
    const int AsideNames = 10;
    string asideFailure = "";

    /// <summary>Moves the file to a name of its own beside it, never over an earlier aside file
    /// (that one may hold the scores); the new name, or null when the file is still where it was.</summary>
    string? KeepAside()
    {
        var stamp = filePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        asideFailure = "every name it could take is taken";
        for (int n = 1; n <= AsideNames; n++)
        {
            var aside = n == 1 ? stamp : stamp + "-" + n;
            if (File.Exists(aside) || Directory.Exists(aside)) continue;
            try
            {
                File.Move(filePath, aside, overwrite: false);
                return aside;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // taken between the look and the move: the next name; anything else stops here
                if (File.Exists(aside) || Directory.Exists(aside)) continue;
                asideFailure = e.Message;
                return null;
            }
        }
        return null;
    }

    (Outcome, Dictionary<string, string>?, string) ReadFile()
    {
        byte[] data;
        try { data = RegularFile.ReadAllBytes(filePath, MaxFileBytes); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return (Outcome.Missing, null, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (Outcome.Unreadable, null, e.Message); }
        try
        {
            return (Outcome.Read, Entries(Decrypt(data)), "");
        }
        catch (Exception e) when (e is CryptographicException or JsonException or InvalidDataException)
        {
            return (Outcome.Undecryptable, null, e.Message);
        }
    }

    /// <summary>
    /// The entries of a decrypted store. Every value is text; one of another JSON type (a number,
    /// an object) is taken as its JSON text, so the damage stays in that entry and its reader
    /// decides, while the other entries and the scores load as usual.
    /// </summary>
    static Dictionary<string, string> Entries(byte[] plain)
    {
        using var doc = JsonDocument.Parse(plain);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException($"the store holds {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not entries");
        var map = new Dictionary<string, string>();
        List<string>? odd = null;
        int unreadable = 0;
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            var name = JsonText.Name(entry);
            if (name == null) { unreadable++; continue; }
            switch (entry.Value.ValueKind)
            {
                case JsonValueKind.String when JsonText.String(entry.Value) is { } text: map[name] = text; break;
                case JsonValueKind.Null: map[name] = ""; break;
                default:
                    if (JsonText.Raw(entry.Value) is not { } raw) { map.Remove(name); unreadable++; continue; }
                    map[name] = raw;
                    (odd ??= new()).Add($"{name} ({entry.Value.ValueKind.ToString().ToLowerInvariant()})");
                    break;
            }
        }
        if (unreadable > 0) Log.Warning($"preferences: skipped {unreadable} entries that are not valid text");
        if (odd != null) Log.Warning($"preferences: entries not stored as text, read as their JSON text: {string.Join(", ", odd.Take(8))}{(odd.Count > 8 ? $" and {odd.Count - 8} more" : "")}");
        return map;
    }

    void RemoveStaleTemps()
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath))!;
        if (!Directory.Exists(dir)) return;
        int removed = 0;
        foreach (var temp in Directory.EnumerateFiles(dir, "." + Path.GetFileName(filePath) + ".*.tmp"))
        {
            try { File.Delete(temp); removed++; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"preferences: cannot remove {temp}: {e.Message}"); }
        }
        if (removed > 0) Log.Info($"preferences: removed {removed} temporary files left by interrupted saves");
    }

    byte[] Decrypt(byte[] data)
    {
        if (data.Length < Magic.Length + NonceSize + TagSize || !data.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw new InvalidDataException("not a preferences file");
        var nonce = data.AsSpan(Magic.Length, NonceSize);
        var tag = data.AsSpan(Magic.Length + NonceSize, TagSize);
        var cipher = data.AsSpan(Magic.Length + NonceSize + TagSize);
        var plain = new byte[cipher.Length];
        using var aes = new AesGcm(key, TagSize);
        aes.Decrypt(nonce, cipher, tag, plain);
        return plain;
    }

    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key) => values.TryGetValue(key, out var v) ? v : "";
    public void SetString(string key, string value) => values[key] = value ?? "";
    public void SetMerge(string key, Func<string, string, string> merge) => merges[key] = merge;

    /// <summary>Writes the store, merged with what another copy may have saved since we read it.
    /// Throws IO errors of the write itself; does nothing while the file there cannot be read.</summary>
    public void Save()
    {
        using var held = FileLock.TryTake(LockPath, LockWait);
        if (held == null) Log.Warning($"preferences: cannot take the lock {LockPath}; saving without it");
        bool wasBlocked = blocked != null;
        var disk = Read();
        if (blocked != null)
        {
            Log.Warning($"preferences: not saved: {filePath} cannot be read ({blocked})");
            return;
        }
        if (disk != null)
        {
            foreach (var (k, onDisk) in disk)
            {
                if (!values.TryGetValue(k, out var mine) || wasBlocked && !merges.ContainsKey(k)) values[k] = onDisk;
                else if (merges.TryGetValue(k, out var merge)) values[k] = merge(onDisk, mine);
            }
        }
        Write();
    }

    void Write()
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(values);
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var tag = new byte[TagSize];
        var cipher = new byte[plain.Length];
        using (var aes = new AesGcm(key, TagSize)) aes.Encrypt(nonce, plain, cipher, tag);
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(filePath) + "." + Environment.ProcessId + ".tmp");
        try
        {
            using (var fs = CreateTemporary(temp))
            {
                fs.Write(Magic);
                fs.Write(nonce);
                fs.Write(tag);
                fs.Write(cipher);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, filePath, overwrite: true);
        }
        catch
        {
            try { File.Delete(temp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }
}

/// <summary>
/// The store the game plays with when the real one cannot be opened (no usable key): read as
/// empty and never saved, so the file on disk stays exactly as it was.
/// </summary>
public sealed class PreferencesNotOpened(string problem) : IPreferences
{
    readonly Dictionary<string, string> values = new();
    public string? Problem => problem;
    public bool SavesBlocked => true;
    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key) => values.TryGetValue(key, out var v) ? v : "";
    public void SetString(string key, string value) => values[key] = value ?? "";
    public void Save() => Log.Warning("preferences: not saved: the store was not opened");
}

/// <summary>Preferences in memory, for tests.</summary>
public sealed class MemoryPreferences : IPreferences
{
    public readonly Dictionary<string, string> values = new();
    public int saves;
    public bool HasKey(string key) => values.ContainsKey(key);
    public string GetString(string key) => values.TryGetValue(key, out var v) ? v : "";
    public void SetString(string key, string value) => values[key] = value;
    public void Save() => saves++;
}
