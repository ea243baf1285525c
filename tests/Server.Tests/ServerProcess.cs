/*
 * Launches the built server through dotnet, either to its end with RunAsync or as a live server
 * with StartAsync. StartAsync picks a free loopback port, starts the process and polls /health, so
 * a caller only gets an instance that has already answered. Both ways keep reading the redirected
 * output, because a child blocks once a pipe nobody reads is full. The instance owns its process
 * and client, and Dispose ends both.
 */
using System.Diagnostics;
using System.Net.Sockets;

namespace RiffRivals.Server.Tests;

/// <summary>The built server run as a process of its own on a loopback port, to be killed as a crash would.</summary>
public sealed class ServerProcess : IDisposable
{
    readonly Process process;
    public Uri Address { get; }
    public HttpClient Client { get; }

    ServerProcess(Process process, Uri address)
    {
        this.process = process;
        Address = address;
        Client = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>The server's own build output beside this test's (same configuration).</summary>
    static string ServerDll()
    {
        // A trailing slash would make GetFileName return an empty string, so it is cut first. From
        // a path ending in bin/Debug/X, config becomes Debug and X is used again as the last
        // folder of the server's path.
        var here = AppContext.BaseDirectory.TrimEnd('/');
        var config = Path.GetFileName(Path.GetDirectoryName(here)!);
        // Climbs one folder at a time to the one holding the solution file. At the file system's
        // root GetDirectoryName gives null, which ends the search with the exception.
        var root = here;
        while (!File.Exists(Path.Combine(root, "RiffRivals.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("no RiffRivals.slnx above " + here);
        return Path.Combine(root, "src", "Server", "bin", config, Path.GetFileName(here), "RiffRivals.Server.dll");
    }

    /// <summary>Runs the server with these arguments to its end; its exit code.</summary>
    public static async Task<int> RunAsync(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(ServerDll());
        foreach (var a in args) info.ArgumentList.Add(a);
        using var process = Process.Start(info)!;
        // Both reads start before the wait, so neither pipe can fill up and keep the process from
        // exiting.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        await Task.WhenAll(output, errors);
        return process.ExitCode;
    }

    public static async Task<ServerProcess> StartAsync(string dataFolder, params string[] extra)
    {
        var port = FreePort();
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ServerDll(), "--urls", $"http://127.0.0.1:{port}", "--data", dataFolder }.Concat(extra)) info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        // The handlers drop the text, but BeginOutputReadLine and BeginErrorReadLine still drain
        // the pipes for as long as the server runs.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var server = new ServerProcess(process, new Uri($"http://127.0.0.1:{port}"));
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < TimeSpan.FromSeconds(30))
        {
            // A server that dies at startup, say on a bad argument, fails at once with its exit
            // code and not after the full 30 seconds.
            if (process.HasExited) throw new InvalidOperationException($"the server exited with {process.ExitCode}");
            try
            {
                if ((await server.Client.GetAsync("/health")).IsSuccessStatusCode) return server;
            }
            catch (HttpRequestException) { }
            // Until the server listens, the connection is refused and throws HttpRequestException,
            // so that one is swallowed and the poll repeats after 50 ms.
            await Task.Delay(50);
        }
        server.Dispose();
        throw new TimeoutException("the server did not answer /health within 30 s");
    }

    /// <summary>SIGKILL: no shutdown code runs.</summary>
    public void Kill()
    {
        process.Kill(entireProcessTree: true);
        // Kill only asks for the end. Waiting here means the process is gone when a test goes on
        // to reuse its data folder.
        process.WaitForExit();
    }

    static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener closes on return, which frees
        // the port for the server to bind.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        if (!process.HasExited) Kill();
        process.Dispose();
        Client.Dispose();
    }
}
