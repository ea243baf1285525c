using RiffRivals.Platform;

namespace RiffRivals.Game;

/// <summary>
/// The game-services facade: whether services may be used, whether the player is signed in, and
/// the player's sign-in and leaderboard actions. Lives on the app object and survives with it.
/// </summary>
public class ServicesScript : Component
{
    /// <summary>The player allows game services (restored from the preferences at start-up).</summary>
    public static bool services_allow { get => !servicesDeclined; set => servicesDeclined = !value; }
    [ThreadStatic] static bool servicesDeclined;
    /// <summary>The player is signed in.</summary>
    [ThreadStatic] public static bool services_on;
    /// <summary>Scores handed to the platform in this run.</summary>
    public static int reports_sent
    {
        get => RunState.Current.Get<Reports>().sent;
        set => RunState.Current.Get<Reports>().sent = value;
    }
    sealed class Reports { public int sent; }

    /// <summary>The platform's answer; false while no platform has been activated.</summary>
    internal static bool Authenticated => GoogleServicesScript.platform?.localUser.authenticated ?? false;

    /// <summary>Signs in on the player's request and restarts the game flow.</summary>
    public void SignIn()
    {
        Log.Info("ServicesScript SignIn");
        if (Authenticated) return;
        services_allow = true;
        GoogleServicesScript.Initialize();
        // the restart does not wait: the loading gate waits for the outcome instead
        if (ManagementApp.instance != null) ManagementApp.instance.RestartGame();
        else Log.Warning("ServicesScript: no app to restart");
    }

    /// <summary>Opens the leaderboard screen, or the connect-services panel when signed out.</summary>
    public void ShowLeaderbords()
    {
        if (Authenticated)
        {
            GoogleServicesScript.platform!.ShowLeaderboardUI();
            return;
        }
        if (ManagementApp.installer_name is "oppo" or "amazon") return;
        foreach (var panel in runtime.FindAllByName("Panel_ConnectServices")) panel.SetActive(true);
    }

    /// <summary>Reports one score when signed in.</summary>
    public static void ReportScore(long score, string leaderboardID)
    {
        if (!Authenticated) return;
        reports_sent++;
        // a failed report is sent again at the next menu visit anyway
        GoogleServicesScript.platform!.ReportScore(score, leaderboardID, _ => { });
    }
}
