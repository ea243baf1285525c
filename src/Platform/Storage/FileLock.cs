namespace RiffRivals.Platform.Storage;

/// <summary>
/// An exclusive lock on a file, held until disposed, seen by every process that takes the same
/// lock (and by other handles in this one). The lock file itself stays; it holds nothing.
/// </summary>
public sealed class FileLock : IDisposable
{
    readonly FileStream stream;
    FileLock(FileStream stream) { this.stream = stream; }

    /// <summary>The lock, or null when someone else still holds it after <paramref name="wait"/>
    /// or the lock file cannot be made (a read-only folder).</summary>
    public static FileLock? TryTake(string path, TimeSpan wait)
    {
        var until = DateTime.UtcNow + wait;
        while (true)
        {
            try
            {
                var dir = Path.GetDirectoryName(Path.GetFullPath(path));
                if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
                return new FileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (UnauthorizedAccessException) { return null; }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(10); }
            catch (IOException) { return null; }
        }
    }

    public void Dispose() => stream.Dispose();
}
