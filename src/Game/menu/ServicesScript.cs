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

    /// <summary>The player is signed in, as the menu's button shows it.</summary>
    public static bool SignedIn => Authenticated;

    /// <summary>The player asked to sign in: the outcome is told, once it is known.</summary>
    internal static bool sign_in_asked
    {
        get => RunState.Current.Get<Asked>().asked;
        set => RunState.Current.Get<Asked>().asked = value;
    }
    sealed class Asked { public bool asked; }

    /// <summary>Tells the player something for a moment, where the platform can.</summary>
    public static void Tell(string key, string english, string? detail = null)
    {
        var text = LocalizationManager.instance?.GetLocalizedValue(key) is { } v && v != "Localized text not found" ? v : english;
        if (detail != null) text += " " + detail;
        if (Runtime.HasCurrent && Runtime.Current.services.TryGet<Platform.Services.IToasts>() is { } toasts) toasts.Show(text);
        else Log.Info("toast: " + text);
    }

    /// <summary>Signs in on the player's request and restarts the game flow; signed in already, says so.</summary>
    public void SignIn()
    {
        Log.Info("ServicesScript SignIn");
        if (Authenticated)
        {
            Tell("signed_in_as", "Signed in as", GoogleServicesScript.platform!.localUser.userName);
            return;
        }
        sign_in_asked = true;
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

    /// <summary>The platform lets the signed-in player sign out from the game.</summary>
    public static bool CanSignOut => Authenticated && GoogleServicesScript.platform is Platform.Services.ISignOut;

    /// <summary>Signs out from the settings screen; automatic sign-in stays off until the player signs in again.</summary>
    public static void SignOut()
    {
        if (!CanSignOut) return;
        ((Platform.Services.ISignOut)GoogleServicesScript.platform!).SignOut();
        services_on = false;
        services_allow = false;
        Log.Info("ServicesScript SignOut");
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
