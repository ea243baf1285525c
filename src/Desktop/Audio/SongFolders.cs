using System.Diagnostics;

namespace RiffRivals.Desktop.Audio;

/// <summary>
/// The folders songs are written to for streaming: one a run, under the system's temporary
/// folder, named after the process. A run removes its own when it closes; one that did not
/// (it was killed) has its folder removed by the next run.
/// </summary>
public static class SongFolders
{
    const string Prefix = "riffrivals-songs-";

    /// <summary>This run's folder (not created yet), after removing those of runs no longer alive.</summary>
    public static string ForThisRun() => ForRun(Path.GetTempPath(), Environment.ProcessId, IsAlive);

    internal static string ForRun(string root, int processId, Func<int, bool> alive)
    {
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(root, Prefix + "*"))
                if (int.TryParse(Path.GetFileName(dir).AsSpan(Prefix.Length), out int pid) && pid != processId && !alive(pid))
                    Remove(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"audio: cannot look for old song folders in {root}: {e.Message}");
        }
        return Path.Combine(root, Prefix + processId);
    }

    static bool IsAlive(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    /// <summary>Deletes a song's file; one still open for playing stays where the system does not allow it, and goes with its folder.</summary>
    public static void Delete(string? file)
    {
        if (file == null) return;
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    public static void Remove(string folder)
    {
        try { if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Info($"audio: cannot remove the song folder {folder}: {e.Message}");
        }
    }
}
