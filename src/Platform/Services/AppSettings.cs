/*
 * Turns a flat JSON object into string settings through Load, then serves and changes them in
 * memory only.
 */
using System.Text.Json;

namespace RiffRivals.Platform.Services;

/// <summary>Configuration values of the build (product name, store links, keys), read from a JSON file.</summary>
public sealed class AppSettings
{
    readonly Dictionary<string, string> values;
    /// <summary>
    /// A dictionary passed in is kept, not copied, so Set also changes the caller's.
    /// </summary>
    public AppSettings(Dictionary<string, string>? values = null) { this.values = values ?? new(); }

    public static AppSettings Load(string path)
    {
        try
        {
            var text = Storage.RegularFile.ReadAllText(path, 256 * Storage.RegularFile.KiB);
            var map = JsonSerializer.Deserialize<Dictionary<string, JsonElement>>(text) ?? new();
            // Strings lose their quotes; other kinds keep their raw JSON text, so 5 becomes "5".
            return new AppSettings(map.ToDictionary(kv => kv.Key, kv => kv.Value.ValueKind == JsonValueKind.String ? kv.Value.GetString()! : kv.Value.GetRawText()));
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            // An unreadable or malformed file yields empty settings, so Get then returns its
            // fallbacks.
            Log.Error($"settings: cannot read {path}: {e.Message}");
            return new AppSettings();
        }
    }

    /// <summary>
    /// The fallback covers only a missing key.
    /// </summary>
    public string Get(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;
    public bool Has(string key) => values.ContainsKey(key);
    public void Set(string key, string value) => values[key] = value;
    public IReadOnlyDictionary<string, string> All => values;
}
