namespace RiffRivals.Platform.Services;

/// <summary>What the game-services client is built with; the defaults are all the game needs.</summary>
public sealed record GameServicesConfiguration(bool requestEmail = false, bool requestServerAuthCode = false, bool requestIdToken = false)
{
    public static GameServicesConfiguration Default { get; } = new();
}

/// <summary>
/// The game-services SDK: built from a configuration and activated once, it hands out the platform
/// object the game signs in and reports scores through.
/// </summary>
public interface IGameServices
{
    GameServicesConfiguration BuildDefaultConfiguration();
    void InitializeInstance(GameServicesConfiguration configuration);
    /// <summary>Makes this SDK's platform the active one and returns it.</summary>
    IGameServicesPlatform Activate();
}

/// <summary>The active game-services platform: the local player, score reports, the leaderboard screen.</summary>
public interface IGameServicesPlatform
{
    ILocalUser localUser { get; }
    /// <summary>Reports a score to a leaderboard; the callback runs later on the frame loop with the outcome.</summary>
    void ReportScore(long score, string leaderboardId, Action<bool> callback);
    /// <summary>The platform's own screen listing every leaderboard.</summary>
    void ShowLeaderboardUI();
}

public interface ILocalUser
{
    /// <summary>True while the player is signed in.</summary>
    bool authenticated { get; }
    string userName { get; }
    /// <summary>Asks the player to sign in; the callback runs later on the frame loop with the outcome.</summary>
    void Authenticate(Action<bool> callback);
}

/// <summary>A platform whose account the player can sign out of from the game.</summary>
public interface ISignOut
{
    void SignOut();
}

/// <summary>How a sign-in ends: the player accepts, declines, or the service cannot be reached.</summary>
public enum SignInOutcome { Allow, Decline, Offline }
