/*
 * Builds paths to the server in the repository, runs dotnet commands to completion and keeps one
 * server process alive for the load. StartAsync picks a port, launches the built DLL and returns
 * an instance only once /health succeeds, so the DLL must have been built first. CPU use is read
 * from /proc, which ties this to Linux. The caller owns the instance, and Dispose ends the
 * process.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace RiffRivals.ScoreLoad;

/// <summary>The server's Release build, run as a process on a free loopback port.</summary>
public sealed class ServerRun : IDisposable
{
    readonly Process process;
    public Uri Address { get; }
    public TimeSpan StartedIn { get; }

    ServerRun(Process process, Uri address, TimeSpan startedIn)
    {
        this.process = process;
        Address = address;
        StartedIn = startedIn;
    }

    public static string RepoRoot()
    {
        // Climbs from the program's folder to the one holding the solution file. The trailing
        // slash is trimmed because GetDirectoryName would otherwise only remove the slash; above
        // the root it returns null, which throws.
        var dir = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(dir, "RiffRivals.slnx"))) dir = Path.GetDirectoryName(dir.TrimEnd('/')) ?? throw new DirectoryNotFoundException("run from inside the repository");
        return dir;
    }

    public static string ServerProject() => Path.Combine(RepoRoot(), "src", "Server", "Server.csproj");
    public static string ServerDll() => Path.Combine(RepoRoot(), "src", "Server", "bin", "Release", "net10.0", "RiffRivals.Server.dll");

    public static int Run(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        // Output is read and dropped before waiting, since a child blocked on a full pipe would
        // never exit. Errors are not redirected and still reach the console.
        p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return p.ExitCode;
    }

    public static async Task<ServerRun> StartAsync(IEnumerable<string> args)
    {
        int port;
        // Port 0 lets the system choose a free port; the listener is closed again so the server
        // can bind it.
        using (var l = new TcpListener(IPAddress.Loopback, 0)) { l.Start(); port = ((IPEndPoint)l.LocalEndpoint).Port; }
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { ServerDll(), "--urls", $"http://127.0.0.1:{port}", "--Logging:LogLevel:Default", "Warning" }.Concat(args)) info.ArgumentList.Add(a);
        var clock = Stopwatch.StartNew();
        var process = Process.Start(info)!;
        // Output is discarded but must be read, or the server would block once the pipe filled.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var address = new Uri($"http://127.0.0.1:{port}");
        using var probe = new HttpClient { BaseAddress = address };
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // Reports a server that died during startup at once instead of waiting out the 60 s.
            if (process.HasExited) throw new InvalidOperationException($"the server exited with {process.ExitCode}");
            try
            {
                // A refused connection or an unsuccessful status means not ready yet, and the
                // probe repeats after 20 ms.
                if ((await probe.GetAsync("/health")).IsSuccessStatusCode) return new ServerRun(process, address, clock.Elapsed);
            }
            catch (HttpRequestException) { }
            await Task.Delay(20);
        }
        process.Kill(true);
        throw new TimeoutException("the server did not come up in 60 s");
    }

    /// <summary>CPU time the server process has used so far (user and system), from /proc.</summary>
    public TimeSpan CpuTime => ProcessCpu(process.Id);

    /// <summary>CPU time of every process of a user's name (such as the database's postgres), from /proc.</summary>
    public static TimeSpan CpuOfUser(string user)
    {
        // The third field of a passwd line is the numeric user id. An unknown user gives zero
        // time.
        var uid = File.ReadAllLines("/etc/passwd").Select(l => l.Split(':')).FirstOrDefault(f => f[0] == user)?[2];
        if (uid == null) return TimeSpan.Zero;
        var total = TimeSpan.Zero;
        foreach (var dir in Directory.EnumerateDirectories("/proc"))
        {
            if (!int.TryParse(Path.GetFileName(dir), out var pid)) continue;
            try
            {
                var status = File.ReadAllLines(Path.Combine(dir, "status")).FirstOrDefault(l => l.StartsWith("Uid:", StringComparison.Ordinal));
                // The first number after "Uid:" is the real user id.
                if (status?.Split('\t', StringSplitOptions.RemoveEmptyEntries)[1] == uid) total += ProcessCpu(pid);
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        return total;
    }

    static TimeSpan ProcessCpu(int pid)
    {
        try
        {
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The process name in parentheses may itself hold spaces or parentheses, so splitting
            // starts after the last one. Index 0 is then field 3 of the line, which puts fields 14
            // and 15 at 11 and 12.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            // utime and stime are fields 14 and 15 of the line, in clock ticks (100 a second on Linux)
            var ticks = long.Parse(fields[11], System.Globalization.CultureInfo.InvariantCulture) + long.Parse(fields[12], System.Globalization.CultureInfo.InvariantCulture);
            return TimeSpan.FromSeconds(ticks / 100.0);
        }
        catch (IOException) { return TimeSpan.Zero; }
    }

    bool disposed;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        // Kills child processes too and waits for the exit, so the caller can delete the data
        // folder afterwards.
        if (!process.HasExited) { process.Kill(true); process.WaitForExit(); }
        process.Dispose();
    }
}
