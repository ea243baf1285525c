using System.Runtime.InteropServices;
using System.Text;

namespace RiffRivals.Platform.Storage;

/// <summary>A file that was not read: not a regular file, or larger than its kind may be.</summary>
public sealed class RefusedFileException(string message) : IOException(message);

/// <summary>
/// Reads files the game did not write itself. Only regular files are opened: a device reads for
/// ever and a pipe blocks at open until someone writes into it. Each kind of file has a size cap,
/// so a wrong path can never take the game's memory.
/// </summary>
public static class RegularFile
{
    public const long KiB = 1024, MiB = 1024 * 1024;

    /// <summary>False for a device, a pipe, a socket or a directory, and for a path that does not exist.</summary>
    public static bool IsRegular(string path)
    {
        var kind = Kind(path);
        return kind == FileKind.Regular || (kind == FileKind.Unknown && File.Exists(path));
    }

    /// <summary>The whole file; <see cref="FileNotFoundException"/> when it is missing,
    /// <see cref="RefusedFileException"/> when it is not a regular file or is over the cap.</summary>
    public static byte[] ReadAllBytes(string path, long maxBytes)
    {
        switch (Kind(path))
        {
            case FileKind.Missing: throw new FileNotFoundException($"{path} does not exist", path);
            case FileKind.Other: throw new RefusedFileException($"{path} is not a regular file; not read");
        }
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        if (fs.CanSeek && fs.Length > maxBytes) throw TooLarge(path, maxBytes);
        // the length may change under us: read at most one byte past the cap
        var buffer = new MemoryStream();
        var chunk = new byte[64 * 1024];
        int n;
        while ((n = fs.Read(chunk, 0, (int)Math.Min(chunk.Length, maxBytes + 1 - buffer.Length))) > 0)
        {
            buffer.Write(chunk, 0, n);
            if (buffer.Length > maxBytes) throw TooLarge(path, maxBytes);
        }
        return buffer.ToArray();
    }

    public static string ReadAllText(string path, long maxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    static RefusedFileException TooLarge(string path, long maxBytes) =>
        new($"{path} is larger than {Size(maxBytes)}; not read");

    static string Size(long bytes) => bytes >= MiB ? $"{bytes / MiB} MB" : $"{bytes / KiB} KB";

    enum FileKind { Regular, Missing, Other, Unknown }

    static bool noStatx = !OperatingSystem.IsLinux();

    static FileKind Kind(string path)
    {
        if (!noStatx)
        {
            try
            {
                var buf = new byte[StatxSize];
                if (statx(AtFdCwd, path, 0, StatxType, buf) == 0)
                {
                    int mode = BitConverter.ToUInt16(buf, StatxModeOffset) & 0xF000;
                    return mode == 0x8000 ? FileKind.Regular : FileKind.Other;
                }
                int errno = Marshal.GetLastPInvokeError();
                if (errno is ENOENT or ENOTDIR) return FileKind.Missing;
                if (errno != ENOSYS) return File.Exists(path) ? FileKind.Unknown : FileKind.Missing;
            }
            catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
            noStatx = true;
        }
        if (Directory.Exists(path)) return FileKind.Other;
        return File.Exists(path) ? FileKind.Unknown : FileKind.Missing;
    }

    // statx(2): the same record layout on every Linux architecture
    const int AtFdCwd = -100, StatxSize = 256, StatxModeOffset = 28;
    const uint StatxType = 0x1;
    const int ENOENT = 2, ENOTDIR = 20, ENOSYS = 38;

    [DllImport("libc", SetLastError = true)]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Globalization", "CA2101", Justification = "the path goes as UTF-8, as the kernel takes it")]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buf);
}
