using System.Runtime.InteropServices;

namespace RiffRivals.Desktop.Hosting;

/// <summary>
/// Whether the X display that DISPLAY names answers. raylib's window layer carries on past a
/// display it cannot open and crashes the process in its drawing set-up, before it can say why.
/// </summary>
public static class XDisplay
{
    /// <summary>The message for a display that does not answer; null when it does, or where there is no X to ask (no DISPLAY, no X library, not Linux).</summary>
    public static unsafe string? Unreachable(Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = environment("DISPLAY");
        if (string.IsNullOrEmpty(display)) return null;
        // a missing library is named by its own check; the library stays loaded, as the window layer opens it next
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib)) return null;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
        // null: the display of DISPLAY, with the XAUTHORITY the window layer would use
        var connection = ((delegate* unmanaged<byte*, IntPtr>)open)(null);
        if (connection == IntPtr.Zero)
            return $"cannot open a window: the X display {display} does not answer (is its X server running, and may this user connect to it?). Run under xvfb-run, or use --headless.";
        _ = ((delegate* unmanaged<IntPtr, int>)close)(connection);
        return null;
    }
}
