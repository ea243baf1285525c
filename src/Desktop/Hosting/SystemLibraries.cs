using System.Runtime.InteropServices;

namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// The system libraries raylib's window layer opens only once the window is asked for: found
/// missing beforehand, they are named in one plain line rather than a failure deep inside it.
/// </summary>
public static class SystemLibraries
{
    /// <summary>A library by the names the window layer tries, what it is, and the Debian package that has it.</summary>
    public sealed record Needed(string[] names, string what, string package);

    /// <summary>On Linux: the X11 client library and OpenGL through GLX (either library name serves).</summary>
    public static readonly Needed[] ForWindowOnLinux =
    [
        new(["libX11.so.6"], "the X11 client library", "libx11-6"),
        new(["libGLX.so.0", "libGL.so.1"], "OpenGL", "libgl1"),
    ];

    /// <summary>The message for the first library none of whose names loads; null when all are there.</summary>
    public static string? Missing(IEnumerable<Needed> needed, Func<string, bool> canLoad)
    {
        foreach (var n in needed)
            if (!n.names.Any(canLoad))
                return $"cannot open the window: the system library {n.names[^1]} ({n.what}) is missing; install it (on Debian or Ubuntu: apt install {n.package})";
        return null;
    }

    /// <summary>The window's libraries on this machine: checked on Linux, left to the system elsewhere.</summary>
    public static string? MissingForWindow() =>
        OperatingSystem.IsLinux() ? Missing(ForWindowOnLinux, CanLoad) : null;

    static bool CanLoad(string name)
    {
        if (!NativeLibrary.TryLoad(name, out var handle)) return false;
        NativeLibrary.Free(handle);
        return true;
    }
}
