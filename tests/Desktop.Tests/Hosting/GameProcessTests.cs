using System.Diagnostics;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>
/// Runs the built game executable (copied beside the tests with its data folder), in a temporary
/// folder of each test's own. The classes that derive from it run side by side: a window run has
/// a display of its own (xvfb-run -a), so only its own class waits for it.
/// </summary>
public abstract class GameProcessTests(ITestOutputHelper output) : IDisposable
{
    protected readonly ITestOutputHelper output = output;
    protected readonly string tmp = Directory.CreateTempSubdirectory("rr-run").FullName;
    public void Dispose()
    {
        try { Directory.Delete(tmp, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    protected static string Exe => Path.Combine(AppContext.BaseDirectory, "RiffRivals.Desktop");

    /// <summary>A --script file of these steps, one a line.</summary>
    protected string Script(params string[] steps)
    {
        var path = Path.Combine(tmp, $"script{Interlocked.Increment(ref scripts)}.txt");
        File.WriteAllText(path, string.Join('\n', steps) + "\n");
        return path;
    }
    int scripts;

    protected (int code, string stdout, string stderr) Run(string file, params string[] args) => RunFor(90, file, args);

    protected (int code, string stdout, string stderr) RunFor(int seconds, string file, params string[] args) => RunWith(seconds, null, file, args);

    protected (int code, string stdout, string stderr) RunWith(int seconds, Dictionary<string, string?>? environment, string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) start.ArgumentList.Add(a);
        // the game must not pick up the developer's own profile
        start.Environment["XDG_DATA_HOME"] = Path.Combine(tmp, "xdg");
        foreach (var (k, v) in environment ?? new()) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"{Path.GetFileName(file)} {string.Join(' ', args)} did not exit within {seconds} s");
        }
        output.WriteLine(se.Result);
        return (p.ExitCode, so.Result, se.Result);
    }
}
