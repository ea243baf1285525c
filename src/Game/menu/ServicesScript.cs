using RiffRivals.Platform;

namespace RiffRivals.Game;

/// <summary>The game-services facade: whether services may be used and whether the player is signed in.</summary>
public sealed class ServicesScript : Component
{
    /// <summary>The player allows game services (restored from the preferences at start-up).</summary>
    public static bool services_allow = true;
    /// <summary>The player is signed in.</summary>
    public static bool services_on;
}
