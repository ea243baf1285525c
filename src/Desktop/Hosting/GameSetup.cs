using RiffRivals.Content;
using RiffRivals.Desktop.Services;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Desktop.Hosting;

/// <summary>The runtime with the desktop's services, ready for GameBoot.Start.</summary>
public static class GameSetup
{
    /// <summary>
    /// The player's data: under $XDG_DATA_HOME when it is set to an absolute path, else in the
    /// system's own place for an app's data (%LOCALAPPDATA% on Windows, ~/Library/Application
    /// Support on macOS), else ~/.local/share.
    /// </summary>
    public static string DefaultUserData() => UserDataIn(Environment.GetEnvironmentVariable,
        Environment.GetFolderPath(Environment.SpecialFolder.UserProfile),
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData) : null);

    public static string UserDataIn(Func<string, string?> environment, string home, string? systemAppData)
    {
        var xdg = environment("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg) ? xdg
            : !string.IsNullOrEmpty(systemAppData) ? systemAppData
            : XdgDataHome(environment, home);
        return Path.Combine(baseDir, "riff-rivals");
    }

    /// <summary>$XDG_DATA_HOME when it is an absolute path (the base directory rules ignore any other), else ~/.local/share.</summary>
    public static string XdgDataHome(Func<string, string?> environment, string home)
    {
        var xdg = environment("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg) && Path.IsPathFullyQualified(xdg)) return Path.GetFullPath(xdg);
        if (!Path.IsPathFullyQualified(home)) throw new InvalidOperationException("neither XDG_DATA_HOME nor the home folder is an absolute path");
        return Path.Combine(Path.GetFullPath(home), ".local", "share");
    }

    public static string DefaultDataFolder() => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The data folder's directory on disk, when it has one (a path or a file:// URL).</summary>
    public static string? LocalDataDirectory(string dataFolder)
    {
        // A plain path comes back untouched, so a relative one stays relative to the working
        // directory.
        if (!dataFolder.Contains("://")) return dataFolder;
        return Uri.TryCreate(dataFolder, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : null;
    }

    /// <summary>Why a data folder cannot be used (it does not exist, is a file, is a URL of a kind not
    /// served); null when it can.</summary>
    public static string? DataFolderProblem(string dataFolder)
    {
        // The URL test has to come first: LocalDataDirectory returns null for a URL that is not a
        // file, and the null-forgiving call below counts on a real path.
        if (dataFolder.Contains("://") && !DataFolder.IsServedUrl(dataFolder))
            return $"the data folder {dataFolder} is a URL of a kind the game cannot read (only file:// URLs are)";
        var dir = LocalDataDirectory(dataFolder)!;
        // Asked before Directory.Exists, which is also false for a file and would report it as
        // missing.
        if (File.Exists(dir)) return $"the data folder {dir} is a file, not a folder";
        if (!Directory.Exists(dir)) return $"the data folder {dir} does not exist";
        return null;
    }

    /// <summary>The player's songs folder: --songs, or songs/ in the user data folder.</summary>
    public static string SongsFolder(DesktopOptions o, string? userData = null) =>
        Path.GetFullPath(o.Songs ?? Path.Combine(userData ?? Path.GetFullPath(o.UserData ?? DefaultUserData()), Game.CustomSongLibrary.FolderName));

    public static Runtime CreateRuntime(DesktopOptions o, string userData, string dataFolder, bool launchOpener)
    {
        var rt = new Runtime(o.ScreenWidth, o.ScreenHeight);
        var settings = AppSettings.Load(Path.Combine(AppContext.BaseDirectory, "riffrivals.settings.json"));
        var language = o.Language ?? SystemLanguage.FromEnvironment();
        if (LocalDataDirectory(dataFolder) is { } dir && !Directory.Exists(dir))
            Log.Warning($"data folder {dir} does not exist");
        rt.services.Add(settings);
        rt.services.Add(new DataFolder(dataFolder));
        rt.services.Add<IDevice>(new DesktopDevice(rt, settings, o.Installer, language, o.Reachability, userData, launchOpener));
        // headless, toasts only reach the log; the window puts its own on screen
        rt.services.Add<IToasts>(new RecordedToasts());
        rt.services.Add<IPreferencesProvider>(new FilePreferencesProvider(Path.Combine(userData, "preferences.dat")));
        rt.services.Add<IAppLauncher>(new XdgAppLauncher(XdgAppLauncher.DataDirs(Environment.GetEnvironmentVariable, Environment.GetFolderPath(Environment.SpecialFolder.UserProfile)), startProcesses: launchOpener));
        Game.ReplayShelf.Attach(rt, Path.Combine(userData, "replays"));
        AddAds(rt, o, settings, userData);
        AddGameServices(rt, o, settings, userData);
        Log.Info($"desktop: language {language}, installer {o.Installer ?? "none"}, data {dataFolder}, user data {userData}, screen {o.ScreenWidth}x{o.ScreenHeight}");
        return rt;
    }

    /// <summary>The ad network of this run and the analytics file; with --ads off there is no network at all.</summary>
    public static void AddAds(Runtime rt, DesktopOptions o, AppSettings settings, string userData)
    {
        // Registered ahead of the early return below, so analytics are written with ads off too;
        // what is then absent is any IAdMediation, and code asking for one must cope with that.
        rt.services.Add<IAnalytics>(new JsonLinesAnalytics(Path.Combine(userData, "analytics.jsonl")));
        if (o.Ads == AdsMode.Off)
        {
            Log.Info("desktop: ads off");
            return;
        }
        // Any mode other than Off and Fail ends up as House.
        var network = new HouseAdNetwork(settings, o.Ads == AdsMode.Fail ? HouseAdNetwork.Mode.Fail : HouseAdNetwork.Mode.House, new HouseCreatives())
        {
            // nobody is at the keyboard to close an ad while the bot plays
            closeByItself = o.Autoplay,
        };
        rt.services.Add<IAdMediation>(network);
    }

    public static string ServicesDatabasePath(string userData) => Path.Combine(userData, "services.db");

    /// <summary>Sign-in, leaderboards and notifications on the local services database.</summary>
    static void AddGameServices(Runtime rt, DesktopOptions o, AppSettings settings, string userData)
    {
        ServicesDatabase db;
        try { db = ServicesDatabase.Open(ServicesDatabasePath(userData)); }
        catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"services database: cannot open one in {userData}: {e.Message}; no leaderboards or notifications this run");
            return;
        }
        rt.services.Add(db);
        if (ServiceAddress(o, settings) is { } url)
        {
            var online = new Services.Online.OnlineGameServices(new Services.Online.ScoreServiceClient(url), db, ScriptedAccount(o));
            var keyOfBoard = Leaderboards.All(settings).ToDictionary(b => b.id, b => b.key);
            online.uploadsFor = account => new Services.Online.ScoreUploads(online, new Services.Online.Outbox(db, url.AbsoluteUri, account),
                Path.Combine(userData, "outbox"), () => rt.services.TryGet<Game.ReplayShelf>(), keyOfBoard);
            rt.services.Add<IGameServices>(online);
            Log.Info("desktop: score service " + url.GetLeftPart(UriPartial.Authority));
        }
        else
        {
            var services = new DesktopGameServices(db, settings, o.Services);
            services.SeedRivals(Leaderboards.Boards(settings));
            rt.services.Add<IGameServices>(services);
        }
        var notifications = new DesktopNotifications(db);
        rt.services.Add<ILocalNotifications>(notifications);
        // what fell due while the game was closed, taken before this start schedules anew
        rt.services.Add(NotificationsWhileAway.Take(notifications));
    }

    /// <summary>--services-url, else the settings' services_url; null (local leaderboards) when neither gives a usable address.</summary>
    public static Uri? ServiceAddress(DesktopOptions o, AppSettings settings)
    {
        if (o.ServicesUrl != null) return Services.Online.ScoreServiceClient.ParseAddress(o.ServicesUrl);
        var configured = settings.Get("services_url");
        var url = Services.Online.ScoreServiceClient.ParseAddress(configured);
        if (url == null && configured.Trim() != "") Log.Warning("settings: services_url is no http:// or https:// address; local leaderboards this run");
        return url;
    }

    /// <summary>The password file is small and regular: a wrong path never blocks or fills memory. Its first line is the password.</summary>
    public const long MaxPasswordFileBytes = 4 * RegularFile.KiB;

    static Services.Online.ScriptedAccount? ScriptedAccount(DesktopOptions o)
    {
        if (o.Account == null || o.PasswordFile == null) return null;
        try
        {
            var text = RegularFile.ReadAllText(o.PasswordFile, MaxPasswordFileBytes);
            var password = text.Split('\n')[0].TrimEnd('\r');
            if (password == "") { Log.Error($"--password-file {o.PasswordFile}: the first line is empty; not signing in"); return null; }
            return new Services.Online.ScriptedAccount(o.Account, password);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"--password-file: {e.Message}; not signing in");
            return null;
        }
    }

    public static BootOptions Boot(DesktopOptions o) => new()
    {
        battle = o.Battle,
        difficulty = o.Difficulty,
        autoplay = o.Autoplay && o.AutoplayWith != "scope",
        autoplayScope = o.Autoplay && o.AutoplayWith == "scope",
        controls = o.Controls,
        autoplayMiss = o.AutoplayMiss,
        exitOnResults = o.ExitOnResults,
        headless = o.Headless,
        presses = o.Presses.ToList(),
        offsetMs = o.OffsetMs,
        mods = o.Mods,
        practice = o.Practice,
    };
}
