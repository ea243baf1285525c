/*
 * Runs the score server as a child process for tests that need it over HTTP. StartAsync picks a
 * port and hands over to StartAgainAsync, which launches the built dll and polls until it answers.
 * Stop ends the process but keeps the port, data folder and client, so StartAgainAsync can bring
 * the server back at the same address with the same data.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Json;
using System.Net.Sockets;

namespace RiffRivals.Desktop.Tests.Online;

/// <summary>The real score server, built beside the tests, run on a loopback port with its embedded database.</summary>
public sealed class ScoreServer : IDisposable
{
    Process? process;
    readonly string data;
    public int Port { get; }
    public string Url => $"http://127.0.0.1:{Port}";
    public HttpClient Client { get; }

    ScoreServer(string data, int port)
    {
        this.data = data;
        Port = port;
        Client = new HttpClient { BaseAddress = new Uri(Url), Timeout = TimeSpan.FromSeconds(30) };
    }

    /// <summary>
    /// Takes the configuration and framework folder names from the tests' own output path, so tests
    /// in bin/Release/x look for the server in src/Server/bin/Release/x.
    /// </summary>
    static string ServerDll()
    {
        var here = AppContext.BaseDirectory.TrimEnd('/');
        var config = Path.GetFileName(Path.GetDirectoryName(here)!);
        // Climbs to the folder with the solution file; above the file system's root
        // GetDirectoryName gives null and the search throws.
        var root = here;
        while (!File.Exists(Path.Combine(root, "RiffRivals.slnx"))) root = Path.GetDirectoryName(root) ?? throw new DirectoryNotFoundException("no RiffRivals.slnx above " + here);
        return Path.Combine(root, "src", "Server", "bin", config, Path.GetFileName(here), "RiffRivals.Server.dll");
    }

    public static async Task<ScoreServer> StartAsync(string data)
    {
        var server = new ScoreServer(data, FreePort());
        await server.StartAgainAsync();
        return server;
    }

    /// <summary>Starts the server (again, on the same port and data) and waits for its health to answer.</summary>
    public async Task StartAgainAsync()
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { ServerDll(), "--urls", Url, "--data", data }) info.ArgumentList.Add(a);
        process = Process.Start(info)!;
        // Redirected pipes have to be drained, or a full one would block the server on its next
        // write.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            // A server that dies while starting fails the test at once, not after the full 60 s.
            if (process.HasExited) throw new InvalidOperationException($"the score server exited with {process.ExitCode}");
            // A refused connection only means the server is not listening yet, so the loop tries
            // again.
            try { if ((await Client.GetAsync("/health")).IsSuccessStatusCode) return; }
            catch (HttpRequestException) { }
            await Task.Delay(50);
        }
        throw new TimeoutException("the score server did not answer /health within 60 s");
    }

    /// <summary>
    /// Waits for the exit so that the port and data are let go before a restart. A second call
    /// finds null and does nothing.
    /// </summary>
    public void Stop()
    {
        if (process is { HasExited: false }) { process.Kill(entireProcessTree: true); process.WaitForExit(); }
        process?.Dispose();
        process = null;
    }

    /// <summary>A token for the account, signed in as the game would.</summary>
    public async Task<string> SignInAsync(string name, string password)
    {
        var answer = await Client.PostAsJsonAsync("/v1/sessions", new { name, password });
        answer.EnsureSuccessStatusCode();
        return (await answer.Content.ReadFromJsonAsync<Dictionary<string, object>>())!["token"].ToString()!;
    }

    public static int FreePort()
    {
        // Port 0 lets the system choose; the number is known only after Start, and leaving the
        // method closes the listener so the server can bind it.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        Stop();
        Client.Dispose();
    }
}
