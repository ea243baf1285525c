using System.Text.Json;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Services;

/// <summary>Analytics kept on this machine: one JSON object a line, appended to a file in the user's data folder.</summary>
public sealed class JsonLinesAnalytics : IAnalytics
{
    readonly string path;
    bool warned;

    public JsonLinesAnalytics(string path) { this.path = path; }

    public string FilePath => path;

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data)
    {
        var line = new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = name,
        };
        foreach (var (k, v) in data) line[k] = v;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            File.AppendAllText(path, JsonSerializer.Serialize(line) + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // losing an analytics line must never disturb the game; say so once
            if (!warned) Log.Warning($"analytics: cannot append to {path}: {e.Message}");
            warned = true;
        }
    }
}
