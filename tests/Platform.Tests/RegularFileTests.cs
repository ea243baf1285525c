/*
 * Checks that `RegularFile` reads ordinary files up to a size cap and refuses everything else
 * without hanging. `Read` runs each attempt on another thread with a time limit and returns the
 * exception, so a blocked read becomes a failed test. `MakeFifo` is also used by the preferences
 * tests.
 */
using System.Diagnostics;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Platform.Tests;

public sealed class RegularFileTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("rr-files").FullName;
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>A named pipe nobody writes into: opening it for reading would block for ever.</summary>
    public static string MakeFifo(string dir, string name = "pipe.json")
    {
        var path = Path.Combine(dir, name);
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
        return path;
    }

    static Exception? Read(string path, long cap)
    {
        // a read that hangs fails here instead of stopping the whole run
        var task = Task.Run(() => RegularFile.ReadAllText(path, cap));
        Assert.True(((IAsyncResult)task).AsyncWaitHandle.WaitOne(TimeSpan.FromSeconds(20)), $"reading {path} did not return");
        // Waiting on the handle does not throw when the task fails. The task wraps its exception
        // in an aggregate, so the inner one is returned, or null after a successful read.
        return task.Exception?.InnerException;
    }

    [Fact]
    public void A_regular_file_within_its_cap_is_read_whole()
    {
        var path = Path.Combine(dir, "a.json");
        File.WriteAllText(path, "\uFEFF{\"é\": 1}");
        // The file is exactly 12 bytes: 3 for the byte order mark and 9 for the text, where "é"
        // takes 2. The mark counts towards the cap but is not returned.
        Assert.Equal("{\"é\": 1}", RegularFile.ReadAllText(path, 12));
        Assert.True(RegularFile.IsRegular(path));
    }

    [Fact]
    public void Pipes_devices_folders_and_oversized_files_are_refused_without_blocking()
    {
        var big = Path.Combine(dir, "big.json");
        // One byte over the 4096 cap used below.
        File.WriteAllBytes(big, new byte[4097]);
        var cases = new[] { MakeFifo(dir), "/dev/zero", dir, big };
        foreach (var path in cases)
        {
            Assert.IsType<RefusedFileException>(Read(path, 4096));
            // The oversized file is still a regular one, so it is exempt here: its refusal comes
            // from the cap, not from its kind.
            Assert.False(RegularFile.IsRegular(path) && path != big, path);
        }
        Assert.Contains("larger than 4 KB", Read(big, 4096)!.Message);
    }

    [Fact]
    public void A_missing_file_is_not_found()
    {
        Assert.IsType<FileNotFoundException>(Read(Path.Combine(dir, "nope.json"), 10));
        Assert.False(RegularFile.IsRegular(Path.Combine(dir, "nope", "x.json")));
    }
}
