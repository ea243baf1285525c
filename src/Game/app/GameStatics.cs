namespace RiffRivals.Game;

/// <summary>
/// The singletons and statics the game names, back to how a fresh process starts (tests, headless
/// runs). Our own state of a run lives in <see cref="RunState"/> and starts anew with each runtime.
/// </summary>
public static class GameStatics
{
    public static void Reset()
    {
        ManagementApp.instance = null;
        ManagementApp.installer_name = "";
        ManagementApp.play_time = 0;
        ManagementApp.play_time_counted = 0;
        ManagementApp.playerpref_data = null;
        ManagementApp.prefs = null;
        LocalizationManager.instance = null;
        ManagementAds.instance = null;
        MAXMediation.instance = null;
        ManagementBattle.instance = null;
        ServicesScript.services_allow = true;
        ServicesScript.services_on = false;
        GoogleServicesScript.platform = null;
        // a run's own state lives with its runtime; a thread that has none yet must not reset
        // another thread's (a runtime made later starts afresh anyway)
        if (!Runtime.HasCurrentOnThisThread) return;
        AdStats.Reset();
        BattleStats.Reset();
        GameSettings.ResetStatics();
    }
}
