/*
 * Checks how the game fits into a desktop: the menu entry, metainfo and icons that
 * DesktopIntegration installs and removes, the escaping of the program's path, the window's class,
 * and the folder GameSetup picks for the player's data. Tests that write files do so under a
 * temporary home. Outside programs go through Tool, which returns the exit code and both output
 * streams as one text. ToolTheory and XvfbFact skip the tests whose programs are not installed.
 */
using System.Diagnostics;
using System.Xml.Linq;
using RiffRivals.Desktop.Hosting;
using RiffRivals.Platform.Services;
using Xunit;
using Xunit.Abstractions;

namespace RiffRivals.Desktop.Tests.Hosting;

public sealed class DesktopIntegrationTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so no two share a home. It stands for the
    /// data root, with applications, metainfo and icons directly below it.
    /// </summary>
    readonly string home = Directory.CreateTempSubdirectory("rr-desktop").FullName;
    /// <summary>
    /// A folder that cannot be deleted just then must not fail a test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(home, recursive: true); } catch (IOException) { } }

    /// <summary>
    /// Built on the repository's own settings and translations, so the validators judge the real
    /// texts and not samples.
    /// </summary>
    static DesktopIntegration Desktop() =>
        new(AppSettings.Load(Path.Combine(Repo.Root, "src", "Desktop", "riffrivals.settings.json")), Path.Combine(Repo.Root, "data", "Translations"));

    /// <summary>
    /// A space brings on the quotes, while a percent sign is only doubled, because a single one
    /// starts a field code in an Exec line. Inside quotes a dollar or a quote mark needs a
    /// backslash, and that backslash is doubled again by the entry's string escaping: $HOME becomes
    /// \\$HOME in the file, which the C# literal writes with four.
    /// </summary>
    [Theory]
    [InlineData("/opt/riff-rivals/riff-rivals", "/opt/riff-rivals/riff-rivals")]
    [InlineData("/home/ana/My Games/riff-rivals", "\"/home/ana/My Games/riff-rivals\"")]
    [InlineData("/home/ana/100%/riff-rivals", "/home/ana/100%%/riff-rivals")]
    [InlineData("/home/ana/$HOME \"x\"/riff-rivals", "\"/home/ana/\\\\$HOME \\\\\"x\\\\\"/riff-rivals\"")]
    public void The_program_is_quoted_and_escaped_for_an_Exec_line(string path, string exec)
    {
        Assert.Equal(exec, DesktopIntegration.ExecArgument(path));
        // and a launcher reading the line back gets the very path
        Assert.Equal([path], RiffRivals.Desktop.Services.XdgAppLauncher.SplitExec(exec));
    }

    [ToolTheory("desktop-file-validate", "appstreamcli")]
    [InlineData("/opt/riff-rivals/riff-rivals")]
    [InlineData("/home/ana/My Games/100% $weird \"rr\"/riff-rivals")]
    public void The_entry_and_the_description_pass_the_desktop_validators(string exe)
    {
        var desktop = Desktop();
        desktop.Install(home, exe);
        var entry = Path.Combine(home, "applications", desktop.appId + ".desktop");
        var metainfo = Path.Combine(home, "metainfo", desktop.appId + ".metainfo.xml");

        // Exit code and text are compared together, so a mere warning from the validator fails the
        // test too.
        Assert.Equal((0, ""), Tool("desktop-file-validate", entry));
        // Only the exit code decides here, since this tool may talk on success; its text serves as
        // the failure message. The --no-net option keeps the result independent of a network.
        var (code, said) = Tool("appstreamcli", "validate", "--no-net", metainfo);
        Assert.True(code == 0, said);
        var text = File.ReadAllText(entry);
        // The newlines on both sides make this match a whole line, not part of a longer value.
        Assert.Contains("\nCategories=Game;ArcadeGame;\n", text);
        Assert.Contains($"\nIcon={desktop.appId}\n", text);
        // the window's title is its X11 class, which a dock matches against the entry
        Assert.Contains($"\nStartupWMClass={desktop.name}\n", text);
        Assert.Contains($"version=\"{Game.GameVersion.Text}\"", File.ReadAllText(metainfo));
        // the menu's description in each of the game's languages
        Assert.Contains("\nComment=Sing. Battle. Own the stage.\n", text);
        Assert.Contains("\nComment[es]=Canta. Compite. Conquista el escenario.\n", text);
        // For Korean and Chinese just the key is checked; the English and Spanish texts are
        // spelled out, so rewording them means changing this test.
        Assert.Contains("\nComment[ko]=", text);
        Assert.Contains("\nComment[zh_CN]=", text);
    }

    [Fact]
    public void Installing_writes_the_icons_at_every_size_and_uninstalling_removes_only_them()
    {
        var desktop = Desktop();
        // Another program's entry, placed in the shared folder before installing, to show that
        // uninstalling leaves it alone.
        var foreign = Path.Combine(home, "applications", "drum-duel.desktop");
        Directory.CreateDirectory(Path.GetDirectoryName(foreign)!);
        File.WriteAllText(foreign, "[Desktop Entry]\nType=Application\nName=Drum Duel\nExec=drum-duel\n");

        // The list from the first install is what Uninstall must return later, so installing a
        // second time may not add files.
        var written = desktop.Install(home, "/opt/rr/riff-rivals");
        desktop.Install(home, "/opt/rr/riff-rivals"); // again, over the first

        foreach (var size in DesktopIntegration.IconSizes)
        {
            var png = File.ReadAllBytes(Path.Combine(home, "icons", "hicolor", $"{size}x{size}", "apps", desktop.appId + ".png"));
            // A PNG has 8 bytes of signature, then 4 of length and 4 of chunk type, which puts the
            // width at byte 16 and the height at 20.
            Assert.Equal((size, size), (BigEndian(png, 16), BigEndian(png, 20)));
            Assert.True(PngColours.Distinct(png, limit: 8).Count >= 8, $"the {size} px icon is nearly flat");
        }
        var svg = XDocument.Load(Path.Combine(home, "icons", "hicolor", "scalable", "apps", desktop.appId + ".svg"));
        Assert.True(svg.Root!.Elements().Count(e => e.Name.LocalName == "path") >= 10);
        // The separator at the end keeps a sibling folder whose name merely begins with home from
        // passing.
        Assert.All(written, path => Assert.StartsWith(home + Path.DirectorySeparatorChar, path));
        Assert.Empty(Directory.GetFiles(home, "*.tmp-*", SearchOption.AllDirectories));

        // Both lists are sorted because their order is not part of what is checked.
        Assert.Equal(written.Order(), desktop.Uninstall(home).Order());
        Assert.All(written, path => Assert.False(File.Exists(path)));
        Assert.True(File.Exists(foreign));
        // With nothing left to remove, uninstalling gives an empty list and does not throw.
        Assert.Empty(desktop.Uninstall(home));
    }

    [XvfbFact]
    public void The_window_has_the_class_the_entry_names()
    {
        // "command" is built into the shell and is no program of its own, hence sh -c.
        if (Tool("sh", "-c", "command -v xprop && command -v xwininfo").code != 0) return; // x11-utils absent: nothing to read the class with
        var desktop = Desktop();
        // the game's window, found by its title while it runs, and its WM_CLASS read as a dock reads it
        const string script = """
            "$1" --frames 240 --ads off --user-data "$2" >/dev/null 2>&1 & game=$!
            for _ in $(seq 1 200); do
              id=$(xwininfo -root -tree | awk -v t="\"$3\":" '$2 == t || index($0, t) { print $1; exit }')
              [ -n "$id" ] && break; sleep 0.05
            done
            sleep 1; [ -n "$id" ] && xprop -id "$id" WM_CLASS _NET_WM_ICON | head -2
            wait $game
            """;
        // The script gets this as $1, the user-data folder as $2 and the window's title as $3; the
        // "sh" before them only fills $0. It looks for the window up to 200 times, 0.05 s apart,
        // so it sleeps for about 10 s at most.
        var exe = Path.Combine(AppContext.BaseDirectory, "RiffRivals.Desktop");
        var (code, said) = (0, "");
        // a display server that a busy machine's parallel runs left unreachable is tried once more
        for (int attempt = 1; attempt <= 2; attempt++)
        {
            (code, said) = Tool(XvfbFactAttribute.XvfbRun!, "-a", "-s", "-screen 0 1280x720x24", "sh", "-c", script, "sh", exe, Path.Combine(home, $"ud{attempt}"), desktop.name);
            // A try counts only if the game ended well and the class was read. Each has its own
            // user-data folder, so the second starts fresh; if it fails too, its result goes to
            // the asserts below.
            if (code == 0 && said.Contains("WM_CLASS", StringComparison.Ordinal)) break;
        }

        // The script's last command waits for the game, so this is the game's own exit code.
        Assert.Equal(0, code);
        // WM_CLASS holds an instance name and a class name, and both must be the name that the
        // entry gives as StartupWMClass.
        Assert.Contains($"WM_CLASS(STRING) = \"{desktop.name}\", \"{desktop.name}\"", said);
        Assert.Contains("Icon (64 x 64)", said);
    }

    /// <summary>
    /// An absolute XDG_DATA_HOME wins even over a system folder. When it is relative, empty or
    /// unset and no system folder is given, the place is .local/share under the home.
    /// </summary>
    [Theory]
    [InlineData("/home/ana/.data", null, "/home/ana/.data/riff-rivals")]
    [InlineData("relative/data", null, "/home/ana/.local/share/riff-rivals")]
    [InlineData("", null, "/home/ana/.local/share/riff-rivals")]
    [InlineData(null, null, "/home/ana/.local/share/riff-rivals")]
    [InlineData(null, "/Users/ana/Library/Application Support", "/Users/ana/Library/Application Support/riff-rivals")]
    [InlineData("/home/ana/.data", "/Users/ana/Library/Application Support", "/home/ana/.data/riff-rivals")]
    public void The_players_data_is_under_XDG_DATA_HOME_only_when_absolute_else_the_systems_place(string? xdg, string? systemAppData, string expected)
    {
        // The variable comes from a lookup function, so the process's real environment, which
        // other tests share, stays untouched.
        Assert.Equal(expected, GameSetup.UserDataIn(name => name == "XDG_DATA_HOME" ? xdg : null, "/home/ana", systemAppData));
        // XdgDataHome takes no system folder, so it is compared only where none is given, against
        // the parent: /home/ana/.data for /home/ana/.data/riff-rivals.
        if (systemAppData == null)
            Assert.Equal(Path.GetDirectoryName(expected), GameSetup.XdgDataHome(name => name == "XDG_DATA_HOME" ? xdg : null, "/home/ana"));
    }

    /// <summary>
    /// The id becomes part of file names, so a slash or an empty piece between dots is refused, as
    /// is a single word without a dot.
    /// </summary>
    [Theory]
    [InlineData("com.riffrivals.game", true)]
    [InlineData("io.github.some_one.Riff-Rivals", true)]
    [InlineData("riffrivals", false)]
    [InlineData("../../etc.passwd", false)]
    [InlineData("com.riffrivals/../x.y", false)]
    [InlineData("com..riffrivals", false)]
    public void Only_a_dotted_package_id_names_the_files(string id, bool fine) =>
        Assert.Equal(fine, DesktopIntegration.IsAppId(id));

    /// <summary>
    /// Highest byte first: 0, 0, 1, 0 gives 256.
    /// </summary>
    static int BigEndian(byte[] b, int at) => (b[at] << 24) | (b[at + 1] << 16) | (b[at + 2] << 8) | b[at + 3];

    (int code, string output) Tool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList hands over each argument whole, so the script and paths with spaces or
        // quotes need no escaping here.
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        // Both reads begin before the wait, because a program that fills a pipe nobody empties
        // would block and never exit.
        var so = p.StandardOutput.ReadToEndAsync();
        var se = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        // Output comes first, then errors, trimmed, so a silent program gives an empty text.
        var said = (so.Result + se.Result).Trim();
        output.WriteLine($"{tool}: {said}");
        return (p.ExitCode, said);
    }
}

/// <summary>Runs only where the named programs are on the PATH (.ci/run installs them).</summary>
public sealed class ToolTheoryAttribute : TheoryAttribute
{
    public ToolTheoryAttribute(params string[] tools)
    {
        // Empty entries are dropped because they would make the lookup below search the working
        // directory.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries);
        var missing = tools.Where(t => !path.Any(d => File.Exists(Path.Combine(d, t)))).ToList();
        // Setting Skip makes xUnit report the test as skipped with this reason; left null, the
        // test runs.
        if (missing.Count > 0) Skip = $"not installed: {string.Join(", ", missing)} (Debian: desktop-file-utils, appstream)";
    }
}
