namespace RiffRivals.Platform.Storage;

/// <summary>A read of a URL that completes on the frame loop, in a later frame.</summary>
public sealed class UrlRequest
{
    internal Task<string>? task;
    internal long startFrame;
    public bool isDone { get; internal set; }
    public string text { get; internal set; } = "";
    public string? error { get; internal set; }
    /// <summary>The file is there but was not read: not a regular file, or over its size cap.</summary>
    public bool refused { get; internal set; }
}

/// <summary>
/// The read-only data folder: a directory path, or a URL (file://…) read asynchronously.
/// </summary>
public sealed class DataFolder : Services.IFrameService
{
    public string path { get; }
    readonly List<UrlRequest> requests = new();

    public DataFolder(string path) { this.path = path; }

    public bool IsUrl => path.Contains("://");

    /// <summary>Whole file as text; "" when it does not exist or cannot be read, is not a regular
    /// file or is larger than <paramref name="maxBytes"/> (each logged).</summary>
    public static string ReadAllTextOrEmpty(string filePath, long maxBytes)
    {
        var text = ReadAllTextOrEmpty(filePath, maxBytes, out var refused);
        if (refused != null) Log.Error($"cannot read {filePath}: {refused}");
        return text;
    }

    /// <summary>The same, but a file that is there and was refused (not a regular file, over the
    /// cap) is not logged: <paramref name="refused"/> says why, for the caller to say.</summary>
    public static string ReadAllTextOrEmpty(string filePath, long maxBytes, out string? refused)
    {
        refused = null;
        try
        {
            return RegularFile.ReadAllText(filePath, maxBytes);
        }
        catch (RefusedFileException e)
        {
            refused = e.Message;
            return "";
        }
        catch (FileNotFoundException) { return ""; }
        catch (DirectoryNotFoundException) { return ""; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"cannot read {filePath}: {e.Message}");
            return "";
        }
    }

    /// <summary>Starts reading a URL; the result arrives at the start of a later frame.</summary>
    public UrlRequest Get(string url, long maxBytes)
    {
        var req = new UrlRequest { startFrame = Runtime.HasCurrent ? Runtime.Current.FrameCount : 0 };
        req.task = Task.Run(() => Fetch(url, maxBytes));
        requests.Add(req);
        return req;
    }

    /// <summary>The URL kinds the data folder can be read from.</summary>
    public static bool IsServedUrl(string url) => Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsFile;

    static string Fetch(string url, long maxBytes)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) throw new IOException($"bad URL {url}");
        if (uri.IsFile) return RegularFile.ReadAllText(uri.LocalPath, maxBytes);
        throw new IOException($"unsupported URL scheme {uri.Scheme}");
    }

    public void OnFrame(Runtime runtime)
    {
        for (int i = 0; i < requests.Count; i++)
        {
            var r = requests[i];
            if (r.startFrame >= runtime.FrameCount || !r.task!.IsCompleted) continue;
            if (r.task.IsCompletedSuccessfully) r.text = r.task.Result;
            else
            {
                r.text = "";
                r.error = r.task.Exception?.InnerException?.Message ?? "failed";
                r.refused = r.task.Exception?.InnerException is RefusedFileException;
            }
            r.isDone = true;
            requests.RemoveAt(i--);
        }
    }
}
