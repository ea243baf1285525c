using System.Text;
using System.Text.Json;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// Analytics kept on this machine: one JSON object a line, appended to a file in the user's data
/// folder. The file is opened at the first event and kept open while the game runs.
/// </summary>
public sealed class JsonLinesAnalytics : IAnalytics, IDisposable
{
    readonly string path;
    FileStream? file;
    // not a regular file: given up for this run
    bool off, warned;

    public JsonLinesAnalytics(string path) { this.path = path; }

    public string FilePath => path;

    public void CustomEvent(string name, IReadOnlyDictionary<string, object?> data)
    {
        if (off) return;
        var line = new Dictionary<string, object?>
        {
            ["time"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = name,
        };
        foreach (var (k, v) in data) line[k] = v;
        try
        {
            var f = file ??= Open();
            if (f == null) return;
            // another copy of the game may have appended since: write at the end as it is now
            f.Seek(0, SeekOrigin.End);
            f.Write(Encoding.UTF8.GetBytes(JsonSerializer.Serialize(line) + "\n"));
            f.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // losing an analytics line must never disturb the game; say so once, and open it anew next time
            if (!warned) Log.Warning($"analytics: cannot append to {path}: {e.Message}");
            warned = true;
            Dispose();
        }
    }

    FileStream? Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        // a pipe would block the frame loop at open, a device would take lines for ever
        if (File.Exists(path) && !RegularFile.IsRegular(path))
        {
            Log.Warning($"analytics: {path} is not a regular file; no analytics this run");
            off = true;
            return null;
        }
        var f = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
        // a line cut short (a crash in mid-write, an edit) must not swallow the next one
        if (f.Length > 0)
        {
            f.Seek(-1, SeekOrigin.End);
            if (f.ReadByte() != '\n') f.WriteByte((byte)'\n');
        }
        return f;
    }

    public void Dispose()
    {
        file?.Dispose();
        file = null;
    }
}
