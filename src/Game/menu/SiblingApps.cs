using System.Text.Json;
using RiffRivals.Platform.Services;

namespace RiffRivals.Game;

/// <summary>
/// The promotion table of the maker's other apps, from the settings: a product key, its title and
/// its package per store ("default" for every store not named). "AllGames" opens the catalogue.
/// </summary>
public sealed class SiblingApps
{
    public const string AllGames = "AllGames";
    public const string SettingsKey = "sibling_apps";

    public sealed record Product(string key, string title, IReadOnlyDictionary<string, string> packages);

    public readonly List<Product> products = new();

    /// <summary>The table in the settings; an unreadable one is logged and leaves the table empty.</summary>
    public static SiblingApps FromSettings(AppSettings? settings)
    {
        var apps = new SiblingApps();
        var text = settings?.Get(SettingsKey) ?? "";
        if (text == "") return apps;
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Name == AllGames) continue;
                var title = p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("title", out var t) && t.ValueKind == JsonValueKind.String ? t.GetString()! : p.Name;
                var packages = new Dictionary<string, string>();
                if (p.Value.ValueKind == JsonValueKind.Object && p.Value.TryGetProperty("packages", out var pk) && pk.ValueKind == JsonValueKind.Object)
                    foreach (var s in pk.EnumerateObject())
                        if (s.Value.ValueKind == JsonValueKind.String && s.Value.GetString() is { Length: > 0 } name) packages[s.Name] = name;
                apps.products.Add(new Product(p.Name, title, packages));
            }
        }
        // a text whose escapes are not valid Unicode parses, and fails only when it is read
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            Log.Error($"settings: {SettingsKey} is not a table of products: {e.Message}");
            apps.products.Clear();
        }
        return apps;
    }

    public Product? Find(string? key) => products.FirstOrDefault(p => p.key == key);

    /// <summary>The package to launch for a product on a store, or null when it has none there.</summary>
    public string? PackageFor(string? key, string store)
    {
        var product = Find(key);
        if (product == null) return null;
        foreach (var special in new[] { "samsung", "huawei", "one" })
            if (store == special && product.packages.TryGetValue(special, out var p)) return p;
        if (product.packages.TryGetValue(store, out var own)) return own;
        return product.packages.TryGetValue("default", out var d) ? d : null;
    }
}
