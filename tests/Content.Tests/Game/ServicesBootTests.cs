/*
 * Follows the platform services through a start, a sign-out and a new sign-in, counting what the
 * scripted services and notifications received. It builds HeadlessGame directly because it needs
 * the notifications, which GameHarness does not expose.
 */
using RiffRivals.Game;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;

namespace RiffRivals.Content.Tests.Game;

[Collection("Singletons")]
public class ServicesBootTests
{
    [Fact]
    public void The_start_signs_in_once_after_the_first_scene_and_schedules_the_notifications()
    {
        var game = new HeadlessGame(GameHarness.DataFolder, Path.Combine(GameHarness.RepoRoot, "src", "Desktop", "riffrivals.settings.json"), new BootOptions { headless = true });
        using var log = new Log.Capture();
        game.Frames(5);
        Assert.True(ServicesScript.services_on);
        Assert.Equal((1, 1), (game.gameServices.activations, game.gameServices.authentications));
        Assert.Equal(5, game.notifications.Pending().Count);
        Assert.Contains(game.notifications.Pending(), p => p.notification.title == LocalizationManager.instance!.GetLocalizedValue("bf"));

        // the sign-in button while signed out: one more authentication, a restart, and no second start-up hook
        game.gameServices.SignOut();
        ManagementApp.instance!.sceneObject.GetComponent<ServicesScript>()!.SignIn();
        game.Frames(5);
        Assert.True(log.Has("restart game"));
        // The restart loads the first scene again, yet the hook's message must appear once in the
        // whole log.
        Assert.Single(log.Lines, l => l.text == "After first Scene loaded");
        Assert.Equal((1, 2), (game.gameServices.activations, game.gameServices.authentications));
        // Both starts send five notifications, ten in all, but five stay pending: the second round
        // replaces the first instead of adding to it.
        Assert.Equal(10, game.notifications.sends);
        Assert.Equal(5, game.notifications.Pending().Count);

        ServicesScript.ReportScore(42, GPGSIds.leaderboard_vimble);
        var facts = GameBoot.ReportFacts(game.rt);
        var services = Assert.IsType<Dictionary<string, object?>>(facts["services"]);
        Assert.Equal(true, services["signed_in"]);
        // One score was reported above, and the facts must count just that one.
        Assert.Equal(1, services["reports_sent"]);
        Assert.Equal(5, facts["notifications_pending"]);
    }
}
