using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text.Json;
using RiffRivals.Game;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

/// <summary>
/// The Linux release package as a player gets it: unpacked into a fresh folder and started with
/// nothing of .NET on the PATH, so only the runtime it carries can run it.
/// </summary>
public sealed class PackageTests(ITestOutputHelper output) : IDisposable
{
    readonly string tmp = Directory.CreateTempSubdirectory("rr-package").FullName;
    public void Dispose() { try { Directory.Delete(tmp, recursive: true); } catch (IOException) { } }

    /// <summary>Unpacks the package; returns the game's executable in it.</summary>
    string Unpack()
    {
        using (var file = File.OpenRead(PackageFactAttribute.Package))
        using (var gz = new GZipStream(file, CompressionMode.Decompress))
            TarFile.ExtractToDirectory(gz, tmp, overwriteFiles: false);
        var exe = Path.Combine(tmp, $"riff-rivals-{GameVersion.Text}-linux-x64", "riff-rivals");
        Assert.True(File.Exists(exe), $"no riff-rivals in the package's folder {Path.GetDirectoryName(exe)}");
        return exe;
    }

    /// <summary>A PATH of the few system tools the game calls (the font finder), and no dotnet.</summary>
    string BarePath()
    {
        var bin = Directory.CreateDirectory(Path.Combine(tmp, "bin")).FullName;
        foreach (var tool in new[] { "fc-list", "fc-match" })
            if (Array.Find(["/usr/bin", "/bin"], d => File.Exists(Path.Combine(d, tool))) is { } d)
                File.CreateSymbolicLink(Path.Combine(bin, tool), Path.Combine(d, tool));
        return bin;
    }

    (int code, string stderr) Run(string exe, bool window, params string[] args)
    {
        // a clean environment: no SDK on the PATH, no DOTNET_ROOT, a home of its own; in the
        // window, only the display that xvfb-run made is passed on
        string[] inner = ["HOME=" + Path.Combine(tmp, "home"), "PATH=" + BarePath(), "XDG_DATA_HOME=" + Path.Combine(tmp, "xdg"), exe, .. args];
        string[] outer = window
            ? ["-a", "-s", "-screen 0 1280x720x24", "/bin/sh", "-c", "exec /usr/bin/env -i DISPLAY=\"$DISPLAY\" XAUTHORITY=\"$XAUTHORITY\" \"$@\"", "sh", .. inner]
            : ["-i", .. inner];
        var start = new ProcessStartInfo(window ? XvfbFactAttribute.XvfbRun! : "/usr/bin/env")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in outer) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            p.Kill(entireProcessTree: true);
            Assert.Fail($"the packaged game {string.Join(' ', args)} did not exit within 120 s");
        }
        output.WriteLine(so.Result);
        output.WriteLine(se.Result);
        return (p.ExitCode, se.Result);
    }

    string Log => File.ReadAllText(Path.Combine(tmp, "xdg", "riff-rivals", "logs", "riffrivals.log"));

    [PackageFact]
    public void The_package_plays_a_song_headless_on_its_own_runtime_all_sick()
    {
        var exe = Unpack();
        var report = Path.Combine(tmp, "r.json");
        var (code, stderr) = Run(exe, window: false, "--headless", "--battle", "lumbatto", "--difficulty", "1", "--autoplay", "--exit-on-results", "--report", report);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var battle = doc.RootElement.GetProperty("battle");
        Assert.True(battle.GetProperty("finished").GetBoolean());
        var grades = battle.GetProperty("grades");
        Assert.Equal(battle.GetProperty("player_notes").GetInt32(), grades.GetProperty("sick").GetInt32());
        Assert.Equal(25_440, battle.GetProperty("total_points").GetInt32());
        // its own runtime, its own data folder, the player's data where the desktop keeps it
        var log = Log;
        Assert.Contains($"Riff Rivals {GameVersion.Text}", log);
        Assert.Contains("runtime linux-x64, .NET ", log);
        Assert.Contains("(bundled)", log);
        Assert.Contains($"data {Path.Combine(Path.GetDirectoryName(exe)!, "data")},", log);
        Assert.Contains($"user data {Path.Combine(tmp, "xdg", "riff-rivals")},", log);
    }

    [PackageFact(Window = true)]
    public void The_package_opens_its_window_and_reaches_the_menu()
    {
        var exe = Unpack();
        var report = Path.Combine(tmp, "r.json");
        // over once the menu has run a second, however long a busy machine took to load it (in
        // CI it outlasted the 420 frames this ran for once); the frames are only a bound
        var script = Path.Combine(tmp, "menu.txt");
        File.WriteAllText(script, "after Menu\nwait 60\nquit\n");
        var (code, stderr) = Run(exe, window: true, "--script", script, "--frames", "6000", "--report", report);

        Assert.True(code == 0, $"exit {code}: {stderr}");
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        Assert.Equal("Menu", doc.RootElement.GetProperty("scene").GetString());
        Assert.Contains("(bundled)", Log);
    }

    [PackageFact(Window = true)]
    public void A_package_without_its_raylib_says_so_in_one_line()
    {
        var exe = Unpack();
        File.Delete(Path.Combine(Path.GetDirectoryName(exe)!, "libraylib.so"));
        var (code, stderr) = Run(exe, window: true, "--frames", "60");

        Assert.Equal(1, code);
        var line = Assert.Single(stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("raylib"));
        Assert.StartsWith("ERROR desktop: a library the game needs is missing or cannot load: raylib ", line);
        Assert.DoesNotContain("   at ", stderr);
    }
}

/// <summary>
/// Runs where the Linux release package was built (tools/release.sh linux-x64) after the game's
/// last build. Where the environment names the package (RIFF_RIVALS_PACKAGE, as CI does), a
/// missing one fails instead.
/// </summary>
public sealed class PackageFactAttribute : FactAttribute
{
    public static string Package =>
        Environment.GetEnvironmentVariable("RIFF_RIVALS_PACKAGE") is { Length: > 0 } named ? named
            : Path.Combine(Repo.Root, "artifacts", "release", $"riff-rivals-{GameVersion.Text}-linux-x64.tar.gz");

    public bool Window
    {
        get => window;
        set { window = value; if (value && Skip == null && XvfbFactAttribute.XvfbRun == null) Skip = "xvfb-run is not installed"; }
    }
    bool window;

    public PackageFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !Environment.Is64BitProcess) Skip = "the Linux x64 package runs on Linux x64 only";
        else if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("RIFF_RIVALS_PACKAGE"))) { }
        else if (!File.Exists(Package)) Skip = "no release package: tools/release.sh linux-x64 makes one";
        // a package left from an older build would test that build, not this one
        else if (File.GetLastWriteTimeUtc(Package) < File.GetLastWriteTimeUtc(typeof(Program).Assembly.Location))
            Skip = "the release package is older than this build: tools/release.sh linux-x64 makes it anew";
    }
}
