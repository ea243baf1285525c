using System.Text.Json;

namespace RiffRivals.Platform.Services;

/// <summary>Configuration values of the build (product name, store links, keys), read from a JSON file.</summary>
public sealed class AppSettings
{
    /// <summary>The file is a few KB; anything near this is not a settings file.</summary>
    public const long MaxFileBytes = 256 * Storage.RegularFile.KiB;

    readonly Dictionary<string, string> values;
    // keys whose value was a number, an object, null… in the file: kept as their JSON text
    readonly HashSet<string> notText = new();

    /// <summary>
    /// A dictionary passed in is kept, not copied, so Set also changes the caller's.
    /// </summary>
    public AppSettings(Dictionary<string, string>? values = null) { this.values = values ?? new(); }

    /// <summary>The file the values came from; null when they were not read from a file.</summary>
    public string? Source { get; private init; }

    /// <summary>Why the file could not be read; null when it was (or there is no file).</summary>
    public string? Problem { get; private init; }

    public static AppSettings Load(string path)
    {
        try
        {
            var text = Storage.RegularFile.ReadAllText(path, MaxFileBytes);
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException($"the file holds {doc.RootElement.ValueKind.ToString().ToLowerInvariant()}, not an object of settings");
            var settings = new AppSettings { Source = path };
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (Storage.JsonText.Name(p) is not { } name)
                {
                    Log.Warning($"settings: {path}: skipped a key that is not valid Unicode");
                    continue;
                }
                if (Storage.JsonText.String(p.Value) is { } value) { settings.values[name] = value; settings.notText.Remove(name); }
                else
                {
                    if (p.Value.ValueKind == JsonValueKind.String) Log.Warning($"settings: {path}: the text of {name} is not valid Unicode; not used as text");
                    settings.values[name] = Storage.JsonText.Raw(p.Value) ?? "";
                    settings.notText.Add(name);
                }
            }
            return settings;
        }
        catch (Exception e) when (e is IOException or JsonException or UnauthorizedAccessException)
        {
            Log.Error($"settings: cannot read {path}: {e.Message}");
            return new AppSettings { Source = path, Problem = e.Message };
        }
    }

    public string Get(string key, string fallback = "") => values.TryGetValue(key, out var v) ? v : fallback;

    /// <summary>The value when the file gives it as text; null when it is missing or of another type.</summary>
    public string? Text(string key) => values.TryGetValue(key, out var v) && !notText.Contains(key) ? v : null;

    public bool Has(string key) => values.ContainsKey(key);
    public void Set(string key, string value) { values[key] = value; notText.Remove(key); }
    public IReadOnlyDictionary<string, string> All => values;
}
