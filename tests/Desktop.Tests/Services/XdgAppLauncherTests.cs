/*
 * Checks how a package name becomes a running program: the launcher looks for the package's
 * .desktop file in the applications folder of each data directory, splits its Exec line into
 * arguments and starts the program without a shell. Data and Entry build such directories in a
 * temporary folder, and a launch is judged by a marker file that the started command creates. The
 * command runs on its own, so the tests poll for the marker for about five seconds at most. The
 * last test takes the whole way from the game's menu.
 */
using RiffRivals.Content;
using RiffRivals.Desktop.Services;
using RiffRivals.Desktop.Tests.Hosting;
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

/// <summary>
/// xunit runs the classes of one collection one after another, so the game booted here does not
/// overlap with other tests in this collection.
/// </summary>
[Collection("Singletons")]
public sealed class XdgAppLauncherTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("rr-xdg").FullName;
    /// <summary>
    /// A folder that cannot be deleted, for example because a file is still in use, must not fail a
    /// test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, recursive: true); } catch (IOException) { } }

    /// <summary>
    /// Creates the applications folder too, which Entry needs because File.WriteAllText does not
    /// make folders.
    /// </summary>
    string Data(string name) { var d = Path.Combine(dir, name); Directory.CreateDirectory(Path.Combine(d, "applications")); return d; }

    void Entry(string dataDir, string package, string body) =>
        File.WriteAllText(Path.Combine(dataDir, "applications", package + ".desktop"), body);

    /// <summary>
    /// An absolute path, since the launcher refuses relative ones. Systems differ in which of the
    /// two folders holds touch.
    /// </summary>
    static string Touch => File.Exists("/usr/bin/touch") ? "/usr/bin/touch" : "/bin/touch";

    /// <summary>
    /// A field code vanishes, alone or inside an argument (--file=%f becomes --file=), while %%
    /// becomes one percent sign and a quoted empty string stays an argument. Escapes are undone in
    /// one pass: a\sb becomes "a b" and splits in two, but two backslashes before an s become one
    /// backslash and an s, which is not read again as a space.
    /// </summary>
    [Theory]
    [InlineData("drum-duel", new[] { "drum-duel" })]
    [InlineData("drum-duel %U", new[] { "drum-duel" })]
    [InlineData("/opt/drum duel/run --file=%f --level 100%% -x", new[] { "/opt/drum", "duel/run", "--file=", "--level", "100%", "-x" })]
    [InlineData("\"/opt/drum duel/run\" \"a \\\"quoted\\\" word\" %F", new[] { "/opt/drum duel/run", "a \"quoted\" word" })]
    [InlineData("run \"\" end", new[] { "run", "", "end" })]
    // the file's escapes are undone before the quoting: four backslashes in the file are one in a quoted argument
    [InlineData("\"C:\\\\\\\\Games\\\\\\\\drum\" a\\sb", new[] { "C:\\Games\\drum", "a", "b" })]
    [InlineData("run \\\\s", new[] { "run", "\\s" })]
    public void Exec_lines_split_into_arguments_without_their_field_codes(string exec, string[] argv) =>
        Assert.Equal(argv, XdgAppLauncher.SplitExec(exec));

    /// <summary>
    /// In order: no Exec line, a type other than Application, an entry marked hidden, a quote never
    /// closed, and an Exec outside the [Desktop Entry] group.
    /// </summary>
    [Theory]
    [InlineData("[Desktop Entry]\nType=Application\nName=X\n")]
    [InlineData("[Desktop Entry]\nType=Link\nExec=x\n")]
    [InlineData("[Desktop Entry]\nExec=x\nHidden=true\n")]
    [InlineData("[Desktop Entry]\nExec=\"unclosed\n")]
    [InlineData("[Other Group]\nExec=x\n")]
    public void Entries_that_cannot_start_an_app_are_refused(string body) =>
        Assert.Throws<FormatException>(() => XdgAppLauncher.CommandOf(body));

    [Fact]
    public void The_data_directories_follow_the_XDG_variables_and_their_defaults()
    {
        // With no variables set, the user's directory comes before the system ones, so a user's
        // entry wins.
        Assert.Equal(["/home/p/.local/share", "/usr/local/share/", "/usr/share/"], XdgAppLauncher.DataDirs(_ => null, "/home/p"));
        var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = "/d/home", ["XDG_DATA_DIRS"] = "/a:relative:/b" };
        // The entry "relative" is dropped, as it would depend on the working folder.
        Assert.Equal(["/d/home", "/a", "/b"], XdgAppLauncher.DataDirs(k => env.GetValueOrDefault(k), "/home/p"));
    }

    [Fact]
    public void An_installed_app_starts_from_its_desktop_entry_the_first_data_directory_winning()
    {
        var home = Data("home");
        var system = Data("system");
        // Through a shell, the semicolon would end the command and start a second one.
        var marker = Path.Combine(dir, "launched; rm -rf x");
        Entry(home, "com.riffrivals.drumduel", $"[Desktop Entry]\nType=Application\nName=Drum Duel\nExec={Touch} \"{marker}\" %U\n");
        // Its program does not exist, so the launch can succeed only if the entry in home is the
        // one used.
        Entry(system, "com.riffrivals.drumduel", "[Desktop Entry]\nType=Application\nExec=/nonexistent/never\n");
        var launcher = new XdgAppLauncher([home, system]);
        launcher.Launch("com.riffrivals.drumduel");
        // no shell: the odd file name is one argument, made as it is
        for (int i = 0; i < 100 && !File.Exists(marker); i++) Thread.Sleep(50);
        Assert.True(File.Exists(marker), "the app's command did not run");
        Assert.Equal([Touch, marker], Assert.Single(launcher.started));
    }

    [Theory]
    [InlineData("com.riffrivals.missing")]
    [InlineData("../../etc/passwd")]
    [InlineData("com.riffrivals.broken")]
    public void A_missing_entry_a_bad_name_or_a_failed_start_is_a_launch_failure(string package)
    {
        var home = Data("home");
        Entry(home, "com.riffrivals.broken", "[Desktop Entry]\nType=Application\nExec=/nonexistent/app\n");
        // No file, a name that climbs out of the folder and a program that will not start all end
        // in the same exception, so a caller has one type to catch.
        Assert.Throws<AppLaunchException>(() => new XdgAppLauncher([home]).Launch(package));
    }

    /// <summary>An executable that leaves a marker file when it runs.</summary>
    (string program, string marker) MarkerProgram(string name)
    {
        var bin = Path.Combine(dir, "bin");
        Directory.CreateDirectory(bin);
        var marker = Path.Combine(dir, name + "-ran");
        var program = Path.Combine(bin, name);
        File.WriteAllText(program, $"#!/bin/sh\n{Touch} '{marker}'\n");
        // Without the execute bit the script could not be started. The call is not supported on
        // Windows, hence the check.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(program, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return (program, marker);
    }

    [Theory]
    [InlineData("\"\"", false)]          // an empty program
    [InlineData("%U", false)]              // nothing but a field code
    [InlineData("relative", false)]        // a path from the game's working folder
    [InlineData("bin/duel-test", false)]   // the same, one folder down
    [InlineData("duel-test", true)]        // a bare name, found in PATH
    public void The_program_is_an_absolute_path_or_a_bare_name_found_in_PATH(string exec, bool starts)
    {
        var home = Data("home");
        var (program, marker) = MarkerProgram("duel-test");
        // The path leads to a program that exists, so a refusal can come only from its being
        // relative.
        if (exec == "relative") exec = Path.GetRelativePath(Environment.CurrentDirectory, program);
        Entry(home, "com.riffrivals.drumduel", $"[Desktop Entry]\nType=Application\nExec={exec}\n");
        // a relative entry of PATH is the working folder too, and is skipped
        var launcher = new XdgAppLauncher([home], searchPath: "bin:" + Path.GetDirectoryName(program));
        if (starts) launcher.Launch("com.riffrivals.drumduel");
        else
        {
            var e = Assert.Throws<AppLaunchException>(() => launcher.Launch("com.riffrivals.drumduel"));
            Assert.Contains("com.riffrivals.drumduel", e.Message);
        }
        for (int i = 0; i < 100 && starts && !File.Exists(marker); i++) Thread.Sleep(50);
        // In the refused cases this gives a program started by mistake time to leave its marker
        // before its absence is checked.
        Thread.Sleep(starts ? 0 : 200);
        Assert.Equal(starts, File.Exists(marker));
    }

    [Fact]
    public void An_entry_that_is_a_pipe_or_a_device_is_refused_without_reading_it()
    {
        var home = Data("home");
        // Opening a pipe with no writer blocks, and /dev/zero never ends, so the launcher must
        // check the kind of file before it reads. The device is reached through a link, so the
        // check has to look at the target.
        var fifo = Fifo.Make(Path.Combine(home, "applications"), "com.riffrivals.drumduel.desktop");
        File.CreateSymbolicLink(Path.Combine(home, "applications", "com.riffrivals.beatbakery.desktop"), "/dev/zero");
        var launcher = new XdgAppLauncher([home]);
        Exception? pipe = null;
        // The launch runs under Finishes, so a blocked read becomes a failed assertion and not a
        // hung run.
        Assert.True(Fifo.Finishes(() => pipe = Record.Exception(() => launcher.Launch("com.riffrivals.drumduel")), fifo), "reading the entry blocked on a pipe");
        var device = Record.Exception(() => launcher.Launch("com.riffrivals.beatbakery"));
        Assert.Contains("not a regular file", Assert.IsType<AppLaunchException>(pipe).Message);
        Assert.Contains("not a regular file", Assert.IsType<AppLaunchException>(device).Message);
    }

    [Fact]
    public void The_menu_starts_an_installed_sibling_and_opens_the_store_page_of_one_that_is_not()
    {
        var home = Data("home");
        var marker = Path.Combine(dir, "drumduel-ran");
        Entry(home, "com.riffrivals.drumduel", $"[Desktop Entry]\nType=Application\nExec={Touch} {marker}\n");
        var root = Tests.Hosting.Repo.Root;
        var game = new HeadlessGame(Path.Combine(root, "data"), Path.Combine(root, "src", "Desktop", "riffrivals.settings.json"), new BootOptions { headless = true });
        // This launcher sees only the temporary directory, so a sibling counts as installed only
        // if it has an entry there.
        game.rt.services.Add<IAppLauncher>(new XdgAppLauncher([home]));
        // Steps the game until the menu scene is active, giving up after 600 frames.
        for (int i = 0; i < 600 && game.rt.activeScene.name != "Menu"; i++) game.Frames(1);
        game.Frames(1);
        var menu = game.rt.FindFirst<ManagementMenu>()!;

        menu.LaunchApp("drum_duel");
        for (int i = 0; i < 100 && !File.Exists(marker); i++) Thread.Sleep(50);
        Assert.True(File.Exists(marker));
        Assert.Empty(game.device.openedUrls);

        // No entry exists for this one, so the launch fails and the menu falls back to the store
        // address, which the headless device records instead of opening.
        menu.LaunchApp("beat_bakery");
        Assert.Equal(["market://details?id=com.riffrivals.beatbakery"], game.device.openedUrls);
    }
}
