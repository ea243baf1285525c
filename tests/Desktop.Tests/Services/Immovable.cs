using System.Diagnostics;

namespace RiffRivals.Desktop.Tests.Services;

/// <summary>Keeps a file from being renamed for as long as it lives: its folder read-only, or the file immutable where the folder's mode does not bind (root).</summary>
sealed class Immovable : IDisposable
{
    readonly string file;
    readonly UnixFileMode folderMode;

    Immovable(string file, UnixFileMode folderMode)
    {
        this.file = file;
        this.folderMode = folderMode;
    }

    string Folder => Path.GetDirectoryName(file)!;

    /// <summary>Null when nothing here stops a rename.</summary>
    public static Immovable? Make(string file)
    {
        if (OperatingSystem.IsWindows()) return null;
        var folder = Path.GetDirectoryName(file)!;
        var pin = new Immovable(file, File.GetUnixFileMode(folder));
        File.SetUnixFileMode(folder, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        Run("chattr", "+i", file);
        if (!pin.Moves()) return pin;
        pin.Dispose();
        return null;
    }

    bool Moves()
    {
        try { File.Move(file, file + ".probe"); File.Move(file + ".probe", file); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    static void Run(string program, params string[] args)
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo(program, args) { RedirectStandardError = true, RedirectStandardOutput = true });
            p?.WaitForExit(5000);
        }
        catch (System.ComponentModel.Win32Exception) { }
    }

    public void Dispose()
    {
        Run("chattr", "-i", file);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(Folder, folderMode);
    }
}
