using System.Reflection;
using System.Runtime.InteropServices;

namespace RiffRivals.Game;

/// <summary>
/// The game's version, set once in Directory.Build.props and stamped into every assembly: shown
/// in the settings, written in the log and in replays.
/// </summary>
public static class GameVersion
{
    /// <summary>The informational version as built, with the commit after a '+' when the build knew it.</summary>
    public static readonly string Full =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString(3) ?? "0.0.0";

    /// <summary>The version a player sees: "1.0.0", without the build's commit.</summary>
    public static readonly string Text = Split(Full).version;

    /// <summary>The commit the build was made from, shortened; "" when the build did not know it.</summary>
    public static readonly string Commit = Split(Full).commit;

    /// <summary>The day this version was released, "yyyy-mm-dd", set beside the version.</summary>
    public static readonly string ReleaseDate =
        typeof(GameVersion).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().FirstOrDefault(a => a.Key == "ReleaseDate")?.Value ?? "";

    /// <summary>The runtime identifier of the running .NET, e.g. "linux-x64".</summary>
    public static string RuntimeId => RuntimeInformation.RuntimeIdentifier;

    /// <summary>"1.0.0" and "abc1234" from "1.0.0+abc1234…"; a commit is cut to 7 characters.</summary>
    public static (string version, string commit) Split(string informational)
    {
        int plus = informational.IndexOf('+');
        if (plus < 0) return (informational, "");
        var commit = informational[(plus + 1)..];
        return (informational[..plus], commit.Length > 7 ? commit[..7] : commit);
    }
}
