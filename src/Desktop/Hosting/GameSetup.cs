using RiffRivals.Content;
using RiffRivals.Desktop.Services;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Desktop.Hosting;

/// <summary>The runtime with the desktop's services, ready for GameBoot.Start.</summary>
public static class GameSetup
{
    public static string DefaultUserData()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "riff-rivals");
    }

    public static string DefaultDataFolder() => Path.Combine(AppContext.BaseDirectory, "data");

    /// <summary>The data folder's directory on disk, when it has one (a path or a file:// URL).</summary>
    public static string? LocalDataDirectory(string dataFolder)
    {
        if (!dataFolder.Contains("://")) return dataFolder;
        return Uri.TryCreate(dataFolder, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : null;
    }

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
        rt.services.Add<IPreferencesProvider>(new FilePreferencesProvider(Path.Combine(userData, "preferences.dat")));
        Log.Info($"desktop: language {language}, installer {o.Installer ?? "none"}, data {dataFolder}, user data {userData}, screen {o.ScreenWidth}x{o.ScreenHeight}");
        return rt;
    }

    public static BootOptions Boot(DesktopOptions o) => new()
    {
        battle = o.Battle,
        difficulty = o.Difficulty,
        autoplay = o.Autoplay,
        exitOnResults = o.ExitOnResults,
        headless = o.Headless,
        offsetMs = o.OffsetMs,
    };
}
