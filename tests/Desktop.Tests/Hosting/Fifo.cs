using System.Diagnostics;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>Named pipes for the readers that must never open one.</summary>
static class Fifo
{
    public static string Make(string dir, string name)
    {
        var path = Path.Combine(dir, name);
        using var p = Process.Start("mkfifo", [path])!;
        p.WaitForExit();
        return path;
    }

    /// <summary>Runs the action on its own thread; false when it is still blocked after the time given.
    /// One stuck on the pipe is let go.</summary>
    public static bool Finishes(Action action, string fifo, int seconds = 10)
    {
        var run = Task.Run(action);
        if (run.Wait(TimeSpan.FromSeconds(seconds))) return true;
        // opened both ways, the pipe lets a blocked reader or writer through at once
        using (var other = new FileStream(fifo, FileMode.Open, FileAccess.ReadWrite)) { }
        return false;
    }
}
