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
}

/// <summary>
/// Preferences in one file encrypted with AES-GCM under a key derived from a password and a salt
/// (PBKDF2-SHA256). Saves replace the file atomically; a file that cannot be decrypted is moved
/// aside, never overwritten.
/// </summary>
public sealed class EncryptedPreferences : IPreferences
{
    static readonly byte[] Magic = "RRP1"u8.ToArray();
    const int NonceSize = 12, TagSize = 16, KeySize = 32, Iterations = 100_000;

    readonly string filePath;
    readonly byte[] key;
    readonly Dictionary<string, string> values = new();

    public string FilePath => filePath;

    public EncryptedPreferences(string filePath, string password, string salt)
    {
        this.filePath = filePath;
        key = Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), Encoding.UTF8.GetBytes(salt), Iterations, HashAlgorithmName.SHA256, KeySize);
        Load();
    }

    void Load()
    {
        if (!File.Exists(filePath)) return;
        byte[] data;
        try { data = File.ReadAllBytes(filePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"preferences: cannot read {filePath}: {e.Message}");
            return;
        }
        try
        {
            var plain = Decrypt(data);
            var map = JsonSerializer.Deserialize<Dictionary<string, string>>(plain) ?? new();
            foreach (var kv in map) values[kv.Key] = kv.Value ?? "";
        }
        catch (Exception e) when (e is CryptographicException or JsonException or InvalidDataException)
        {
            var aside = filePath + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            try { File.Move(filePath, aside, overwrite: true); }
            catch (IOException) { }
            Log.Error($"preferences: {Path.GetFileName(filePath)} cannot be decrypted; kept aside as {Path.GetFileName(aside)}, starting empty");
            values.Clear();
        }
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

    public void Save()
    {
        var plain = JsonSerializer.SerializeToUtf8Bytes(values);
        var nonce = RandomNumberGenerator.GetBytes(NonceSize);
        var tag = new byte[TagSize];
        var cipher = new byte[plain.Length];
        using (var aes = new AesGcm(key, TagSize)) aes.Encrypt(nonce, plain, cipher, tag);
        var dir = Path.GetDirectoryName(Path.GetFullPath(filePath))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(filePath) + "." + Environment.ProcessId + ".tmp");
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
