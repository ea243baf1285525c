/*
 * Checks that play time counts each second of game time once across a restart, a mid-run save and
 * the quit, on top of a stored total of 100.
 */
using System.Globalization;

namespace RiffRivals.Game.Tests.App;

[Collection("Singletons")]
public class PlayTimeTests
{
    [Fact]
    public void Start_restart_and_quit_count_each_second_of_game_time_once()
    {
        using var w = new AppWorld();
        w.prefs.store.values["songs_score"] = "";
        w.prefs.store.values["services"] = "ServicesAllow:True|PlayTime:100";
        w.StartLoadingScene();
        w.Frames(119);
        ManagementApp.instance!.RestartGame();
        w.Frames(60);
        ManagementApp.instance!.SetPlayerPrefData(); // a new high score saves mid-run
        w.Frames(60);
        w.rt.Shutdown();

        // One start-up frame plus 119, 60 and 60 makes 240 frames, or 4 seconds, so the total must
        // be 104.
        double run = (double)RiffRivals.Platform.Time.time;
        Assert.Equal(240 / 60.0, run, 4);
        Assert.Equal(100 + run, ManagementApp.play_time, 9);
        var stored = w.prefs.store.GetString("services");
        Assert.Equal("ServicesAllow:True|PlayTime:" + (100 + run).ToString(CultureInfo.InvariantCulture), stored);
    }
}
