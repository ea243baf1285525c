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
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        while (true)
        {
            try
            {
                return new FileLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None));
            }
            catch (IOException e) when (HeldElsewhere(e) && DateTime.UtcNow < until) { Thread.Sleep(10); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        }
    }

    // only a lock someone holds is worth waiting for; a read-only disk will not change
    static bool HeldElsewhere(IOException e) => e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);

    public void Dispose() => stream.Dispose();
}
