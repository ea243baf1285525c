using RiffRivals.Desktop.Hosting;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Desktop;

public static class Program
{
    /// <summary>riffrivals.log and the logs of the runs before it (riffrivals.1.log is the last one).</summary>
    public const int KeptLogs = 5;

    public static int Main(string[] args)
    {
        DesktopOptions o;
        try { o = OptionParser.Parse(args); }
        catch (OptionsException e)
        {
            Console.Error.WriteLine($"riff rivals: {e.Message}");
            Console.Error.WriteLine("run with --help to see the options");
            return 2;
        }
        Log.Level = o.LogLevel;
        if (o.Help) { Console.Out.Write(OptionParser.HelpText()); return 0; }
        if (o.Version) { Console.Out.WriteLine(BuildLine()); return 0; }
        if (o.InstallDesktop || o.UninstallDesktop) return DesktopEntry(o.InstallDesktop);
        if (o.Headless && o.ScreenshotPath != null)
        {
            Console.Error.WriteLine("riff rivals: --screenshot needs the window; it cannot be used with --headless");
            return 2;
        }

        var dataFolder = o.DataFolder ?? GameSetup.DefaultDataFolder();
        if (o.DataFolder != null && GameSetup.DataFolderProblem(o.DataFolder) is { } problem)
        {
            Console.Error.WriteLine($"riff rivals: --data-folder: {problem}");
            return 2;
        }
        if (o.VerifyReplayPath != null) return VerifyReplay(o.VerifyReplayPath, dataFolder);
        Game.Replay? replay = null;
        if (o.ReplayPath != null)
        {
            if (ReadReplay(o.ReplayPath, dataFolder, out replay) is { } refused)
            {
                Console.Error.WriteLine($"riff rivals: --replay {o.ReplayPath}: {refused}");
                return 2;
            }
            o.Battle = replay!.header.battle;
            o.Difficulty = replay.header.difficulty;
            o.Autoplay = false;
        }
        var library = new Game.CustomSongLibrary { chosenChart = o.Chart };
        if (o.Battle != null)
        {
            var translations = GameSetup.LocalDataDirectory(dataFolder) is { } d ? Path.Combine(d, "Translations") : null;
            var id = BattleChoice.Resolve(o.Battle, translations);
            if (id == null)
            {
                // a song of the player's own: the folder is read now, the battle needs it at once
                library.ScanNow(GameSetup.SongsFolder(o));
                id = library.Resolve(o.Battle)?.id;
            }
            if (id == null)
            {
                Console.Error.WriteLine($"riff rivals: --battle: '{o.Battle}' is no song or week of the game; choose one of these (or its title):");
                Console.Error.WriteLine(BattleChoice.ValidList(translations));
                return 2;
            }
            o.Battle = id;
            if (o.Practice != null && id.StartsWith("week", StringComparison.Ordinal))
            {
                Console.Error.WriteLine($"riff rivals: --practice: '{id}' is a week; practise one of its songs");
                return 2;
            }
        }

        var userData = Path.GetFullPath(o.UserData ?? GameSetup.DefaultUserData());
        // before the log file is opened, which would start it anew
        if (o.Notifications) return PrintNotifications(userData);
        var sinks = new List<Log.FileSink>();
        try
        {
            Directory.CreateDirectory(userData);
            sinks.Add(new Log.FileSink(Path.Combine(userData, "logs", "riffrivals.log"), keep: KeptLogs));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"riff rivals: cannot use the user data folder {userData}: {e.Message}");
            return 2;
        }
        if (o.LogPath != null)
        {
            try { sinks.Add(new Log.FileSink(o.LogPath)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"riff rivals: cannot write the log file {o.LogPath}: {e.Message}");
                return 2;
            }
        }
        foreach (var s in sinks) Log.AddSink(s.Write);
        Log.AddSink((level, message) => { if (level == LogLevel.Error) Console.Error.WriteLine("ERROR " + message); });
        Log.Info("desktop: " + BuildLine());

        // held while the game runs: a second copy on the same folder is told, and its saves merge
        using var running = FileLock.TryTake(Path.Combine(userData, "locks", "riffrivals.lock"), TimeSpan.Zero);
        if (running == null) Log.Warning($"desktop: another copy of the game is running on {userData}; high scores are merged with its saves");

        // from here on a SIGTERM, SIGINT or SIGHUP quits through the same path as closing the window
        using var signals = QuitSignals.Listen();
        int code = 0;
        var report = new RunReport();
        var rt = GameSetup.CreateRuntime(o, userData, dataFolder, launchOpener: !o.Headless);
        Game.RunState.Of(rt).Set(library);
        if (library.folder == null) library.Scan(GameSetup.SongsFolder(o, userData));
        if (replay != null) Game.ReplayPlayback.Play(rt, replay);
        rt.sceneLoaded += scene => report.SceneLoaded(scene.name);
        try
        {
            if (o.Headless) HeadlessHost.Run(rt, o, report, signals);
            else code = new WindowHost(rt, o, report, signals).Run(dataFolder);
        }
        catch (DllNotFoundException e)
        {
            // one line naming it, on the terminal as in the log (errors go to both); the places
            // the runtime looked in go to the log file only
            Log.Error("desktop: " + MissingLibrary(e.Message));
            Log.Info("desktop: " + e.Message.ReplaceLineEndings(" | "));
            code = 1;
        }
        catch (Exception e)
        {
            Log.Error($"desktop: the game stopped: {e}");
            code = 1;
        }
        finally
        {
            // the replays of the run's last battle are still being written
            if (rt.services.TryGet<Game.ReplayShelf>() is { } shelf && !shelf.Flush(TimeSpan.FromSeconds(5))) Log.Warning("replays: the last replay was still being written at exit");
            // calls still on their way (a sign-in, an upload) finish, or are left for the next start
            (rt.services.TryGet<RiffRivals.Platform.Services.IGameServices>() as Services.Online.OnlineGameServices)?.Settle(TimeSpan.FromSeconds(5));
            if (o.ReportPath != null) report.Write(o.ReportPath, rt);
            Log.Info($"desktop: exit {code} after {rt.FrameCount} frames");
            (rt.services.TryGet<RiffRivals.Platform.Services.IGameServices>() as Services.DesktopGameServices)?.Flush();
            (rt.services.TryGet<RiffRivals.Platform.Services.ILocalNotifications>() as Services.DesktopNotifications)?.Flush();
            rt.services.TryGet<Services.ServicesDatabase>()?.Dispose();
            (rt.services.TryGet<RiffRivals.Platform.Services.IAnalytics>() as IDisposable)?.Dispose();
            foreach (var s in sinks)
            {
                Log.RemoveSink(s.Write);
                s.Dispose();
            }
        }
        return code;
    }

    /// <summary>--install-desktop and --uninstall-desktop: the launcher entry and icons of this copy of the game.</summary>
    static int DesktopEntry(bool install)
    {
        try
        {
            var desktop = new DesktopIntegration(AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "riffrivals.settings.json")),
                Path.Combine(GameSetup.DefaultDataFolder(), "Translations"));
            var dataHome = GameSetup.XdgDataHome(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));
            if (!install)
            {
                var removed = desktop.Uninstall(dataHome);
                Console.Out.WriteLine(removed.Count == 0 ? $"riff rivals: no desktop entry to remove in {dataHome}" : $"riff rivals: removed {removed.Count} files from {dataHome}");
                foreach (var path in removed) Console.Out.WriteLine("  " + path);
                return 0;
            }
            // the running program, found again by the menu: the executable itself, not a `dotnet` that runs it
            var exe = Environment.ProcessPath;
            if (exe == null || Path.GetFileNameWithoutExtension(exe) == "dotnet")
            {
                Console.Error.WriteLine("riff rivals: --install-desktop needs the game's own executable (riff-rivals), not dotnet running it");
                return 2;
            }
            var written = desktop.Install(dataHome, Path.GetFullPath(exe));
            Console.Out.WriteLine($"riff rivals: added {desktop.name} to the desktop's menus ({written.Count} files in {dataHome}); --uninstall-desktop removes them");
            foreach (var path in written) Console.Out.WriteLine("  " + path);
            return 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"riff rivals: the desktop entry: {e.Message}");
            return 1;
        }
    }

    /// <summary>What the runtime's message about a library that would not load comes to, in one line.</summary>
    public static string MissingLibrary(string message)
    {
        int open = message.IndexOf('\''), close = open < 0 ? -1 : message.IndexOf('\'', open + 1);
        if (close > open + 1)
            return $"a library the game needs is missing or cannot load: {message[(open + 1)..close]} (reinstalling the game puts back those of its own folder)";
        return "a library the game needs is missing or cannot load: " + message.Split('\n')[0].Trim();
    }

    /// <summary>The build a log is from: version, commit, the runtime id and where the runtime came from.</summary>
    public static string BuildLine()
    {
        var commit = Game.GameVersion.Commit.Length > 0 ? $" (commit {Game.GameVersion.Commit})" : "";
        // a packaged build carries its own runtime beside the executable
        var runtimeDir = System.Runtime.InteropServices.RuntimeEnvironment.GetRuntimeDirectory();
        var bundled = Path.GetFullPath(runtimeDir).StartsWith(Path.GetFullPath(AppContext.BaseDirectory), StringComparison.Ordinal);
        return $"Riff Rivals {Game.GameVersion.Text}{commit}, runtime {Game.GameVersion.RuntimeId}, .NET {Environment.Version}{(bundled ? " (bundled)" : "")}";
    }

    /// <summary>A replay file read and checked against the shipped charts; why it cannot be played, or null.</summary>
    static string? ReadReplay(string path, string dataFolder, out Game.Replay? replay)
    {
        replay = null;
        byte[] bytes;
        try { bytes = Platform.Storage.RegularFile.ReadAllBytes(path, Game.ReplayFile.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return "cannot read it: " + e.Message; }
        if (!Game.ReplayFile.TryRead(bytes, out replay, out _, out var message)) return message;
        var folder = GameSetup.LocalDataDirectory(dataFolder) ?? dataFolder;
        return Headless.ReplayVerifier.HeaderProblem(replay!.header) ?? Headless.ReplayVerifier.ChartProblem(replay.header, folder);
    }

    /// <summary>--verify-replay: one JSON line on stdout; a refusal or a difference also said on stderr.</summary>
    static int VerifyReplay(string path, string dataFolder)
    {
        byte[] bytes;
        try { bytes = Platform.Storage.RegularFile.ReadAllBytes(path, Game.ReplayFile.MaxFileBytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            var unreadable = new Headless.ReplayVerification(Game.ReplayVerdict.Unreadable, "cannot read " + path + ": " + e.Message, null, null, 0, 0);
            Console.Out.WriteLine(unreadable.ToJson());
            Console.Error.WriteLine($"riff rivals: --verify-replay: {unreadable.Message}");
            return unreadable.ExitCode;
        }
        var folder = GameSetup.LocalDataDirectory(dataFolder) ?? dataFolder;
        var v = Headless.ReplayVerifier.Verify(bytes, folder);
        Console.Out.WriteLine(v.ToJson());
        if (!v.Agrees) Console.Error.WriteLine($"riff rivals: --verify-replay {path}: {v.Message}");
        return v.ExitCode;
    }

    /// <summary>--notifications: the pending schedule, soonest first.</summary>
    static int PrintNotifications(string userData)
    {
        var path = GameSetup.ServicesDatabasePath(userData);
        if (!File.Exists(path)) { Console.Out.Write(Services.DesktopNotifications.Table([])); return 0; }
        Log.AddSink((level, message) => { if (level >= LogLevel.Warning) Console.Error.WriteLine(Log.LevelName(level) + " " + message); });
        try
        {
            using var db = Services.ServicesDatabase.Open(path);
            Console.Out.Write(Services.DesktopNotifications.Table(new Services.DesktopNotifications(db).Pending()));
            return 0;
        }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"riff rivals: cannot read the notifications in {path}: {e.Message}");
            return 1;
        }
    }
}
