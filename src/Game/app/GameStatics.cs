namespace RiffRivals.Game;

/// <summary>The game's process-wide state, back to how a fresh process starts (tests, headless runs).</summary>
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
        ManagementBattle.instance = null;
        ServicesScript.services_allow = true;
        ServicesScript.services_on = false;
        ServicesScript.reports_sent = 0;
        GoogleServicesScript.platform = null;
        BattleStats.Reset();
        GameSettings.ResetStatics();
    }
}
