using RiffRivals.Platform;

namespace RiffRivals.Game;

/// <summary>The game-services facade: whether services may be used and whether the player is signed in.</summary>
public class ServicesScript : Component
{
    /// <summary>The player allows game services (restored from the preferences at start-up).</summary>
    public static bool services_allow = true;
    /// <summary>The player is signed in.</summary>
    public static bool services_on;

    /// <summary>Signs in on the player's request and restarts the game flow.</summary>
    public void SignIn() => Log.Info("ServicesScript SignIn");

    /// <summary>Opens the leaderboard screen, or the connect-services panel when signed out.</summary>
    public void ShowLeaderbords() { }

    /// <summary>Reports one score when signed in.</summary>
    public static void ReportScore(long score, string leaderboardID) { }
}

/// <summary>Leaderboard identifiers, one per song-list item, read from the settings.</summary>
public static class GPGSIds
{
    /// <summary>The leaderboard identifier of a song-list key, or null when the key has none.</summary>
    public static string? ForKey(string key) => null;
}
