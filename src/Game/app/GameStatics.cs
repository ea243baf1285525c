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
        AdStats.Reset();
        ManagementBattle.instance = null;
        ServicesScript.services_allow = true;
        ServicesScript.services_on = false;
        GoogleServicesScript.platform = null;
        BattleStats.Reset();
        GameSettings.ResetStatics();
    }
}
