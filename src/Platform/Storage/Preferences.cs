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
                var aside = filePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
                try
                {
                    File.Move(filePath, aside, overwrite: true);
                    Log.Error($"preferences: {Path.GetFileName(filePath)} cannot be decrypted; kept aside as {Path.GetFileName(aside)}, starting empty");
                    blocked = null;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // it cannot be kept aside, so it must not be saved over either
                    Log.Error($"preferences: {Path.GetFileName(filePath)} cannot be decrypted and cannot be moved aside ({e.Message}); playing with fresh data and saving nothing");
                    Problem ??= "Saved scores cannot be read: nothing will be saved";
                    blocked = e.Message;
                }
                return null;
        }
    }

    (Outcome, Dictionary<string, string>?, string) ReadFile()
    {
        byte[] data;
        try { data = RegularFile.ReadAllBytes(filePath, MaxFileBytes); }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException) { return (Outcome.Missing, null, ""); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return (Outcome.Unreadable, null, e.Message); }
        try
        {
            var plain = Decrypt(data);
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? new();
            return (Outcome.Read, map.ToDictionary(kv => kv.Key, kv => kv.Value ?? ""), "");
        }
        catch (Exception e) when (e is CryptographicException or JsonException or InvalidDataException)
        {
            return (Outcome.Undecryptable, null, e.Message);
        }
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

    public bool HasKey(string k) => values.ContainsKey(k);
    public string GetString(string k) => values.TryGetValue(k, out var v) ? v : "";
    public void SetString(string k, string v) => values[k] = v ?? "";
    public void SetMerge(string k, Func<string, string, string> merge) => merges[k] = merge;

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
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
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
