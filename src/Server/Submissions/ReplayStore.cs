namespace RiffRivals.Server.Submissions;

/// <summary>
/// Replays on disk by their SHA-256 (lower-case hex), two levels deep so no folder grows huge.
/// A replay is written whole before its submission is committed: a temporary file, flushed to
/// the disk, then renamed into place.
/// </summary>
public sealed class ReplayStore(string folder)
{
    public const string ContentType = "application/octet-stream";

    public string Folder => folder;

    string PathOf(string id)
    {
        if (id.Length != 64 || !id.All(char.IsAsciiHexDigitLower)) throw new ArgumentException("a replay id is 64 lower-case hex digits", nameof(id));
        return Path.Combine(folder, id[..2], id + ".replay");
    }

    public void Write(string id, byte[] replay)
    {
        var path = PathOf(id);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        using (var file = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
        {
            file.Write(replay);
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, path, overwrite: true);
    }

    public byte[]? Read(string id)
    {
        var path = PathOf(id);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public void Delete(string id)
    {
        var path = PathOf(id);
        if (File.Exists(path)) File.Delete(path);
    }
}
