namespace RiffRivals.Platform.Services;

/// <summary>Starts another installed app by its package name.</summary>
public interface IAppLauncher
{
    /// <summary>Starts the app; throws <see cref="AppLaunchException"/> when it is not installed or cannot start.</summary>
    void Launch(string package);
}

/// <summary>The platform could not start an app: not installed, or its start failed.</summary>
public sealed class AppLaunchException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>A launcher with a fixed list of installed apps that records what it started (tests, headless runs).</summary>
public sealed class ScriptedAppLauncher : IAppLauncher
{
    public readonly HashSet<string> installed = new();
    public readonly List<string> launched = new();

    public void Launch(string package)
    {
        if (!installed.Contains(package)) throw new AppLaunchException($"no launch intent for package {package}");
        launched.Add(package);
    }
}
