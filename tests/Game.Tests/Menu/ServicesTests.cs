/*
 * Plays the sign-in flow against a scripted SDK: World starts the loading scene, adds two hidden
 * connect panels and calls the after-load hook, which may begin the automatic sign-in. Answers
 * arrive on the frame loop, so tests run a few frames before they read services_on and
 * services_allow. The SDK object counts activations, authentications and leaderboard screens, and
 * its outcome can be changed midway to script a different second answer. The sign-in state is
 * static, which is why the class belongs to the Singletons collection.
 */
using RiffRivals.Game.Tests.App;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;

namespace RiffRivals.Game.Tests.Menu;

/// <summary>Sign-in, score reports and the leaderboard button against scripted game services.</summary>
[Collection("Singletons")]
public class ServicesTests
{
    sealed class World : IDisposable
    {
        public readonly AppWorld w;
        public readonly ScriptedGameServices sdk = new();
        /// <summary>
        /// Both are filled by the scene callback inside the constructor, so they are set by the
        /// time a test sees them.
        /// </summary>
        public SceneObject panel = null!, nestedPanel = null!;

        public World(string? installer = null, string? storedServices = null, SignInOutcome outcome = SignInOutcome.Allow)
        {
            w = new AppWorld();
            // Installer, outcome, service and stored entries are all in place before the scene
            // starts, because the hook at the end of this constructor already acts on them.
            w.device.installerPackageName = installer;
            sdk.outcome = outcome;
            w.rt.services.Add<IGameServices>(sdk);
            // Null leaves the store without a services entry, which is the case where the
            // automatic sign-in is tried.
            if (storedServices != null) { w.prefs.store.values["songs_score"] = ""; w.prefs.store.values["services"] = storedServices; }
            w.StartLoadingScene(r =>
            {
                // the menu's connect panel sits inactive; a second copy hides under an inactive parent
                panel = r.CreateObject("Panel_ConnectServices");
                panel.SetActive(false);
                var holder = r.CreateObject("Holder");
                holder.SetActive(false);
                nestedPanel = r.CreateObject("Panel_ConnectServices", holder);
                // The copy is switched off itself, not just through its parent, so activeSelfFlag
                // starts false and turns true only when something shows this very panel.
                nestedPanel.SetActive(false);
            });
            // as the boot does once the first scene has loaded
            GoogleServicesScript.OnAfterSceneLoadRuntimeMethod();
        }

        /// <summary>
        /// Looked up at each use, because SignIn can restart the game and the instance may then be
        /// another one.
        /// </summary>
        public ServicesScript facade => ManagementApp.instance!.sceneObject.GetComponent<ServicesScript>()!;
        public void Dispose() => w.Dispose();
    }

    [Theory]
    [InlineData(SignInOutcome.Allow, true)]
    [InlineData(SignInOutcome.Decline, false)]
    [InlineData(SignInOutcome.Offline, false)]
    public void The_automatic_sign_in_sets_both_flags_from_its_outcome_when_it_arrives(SignInOutcome outcome, bool signedIn)
    {
        using var s = new World(outcome: outcome);
        Assert.True(s.w.log.Has("After first Scene loaded"));
        Assert.True(s.w.log.Has("GoogleServicesScript singIn()"));
        Assert.False(ServicesScript.services_on); // the answer comes later, on the frame loop
        s.w.Frames(3);
        Assert.Equal(signedIn, ServicesScript.services_on);
        // Being offline counts like a decline: the permission goes false as well, and is stored
        // that way below.
        Assert.Equal(signedIn, ServicesScript.services_allow);
        // The attempt runs through all three stages once, whatever the answer turns out to be.
        Assert.Equal((1, 1, 1), (s.sdk.initializations, s.sdk.activations, s.sdk.authentications));
        ManagementApp.instance!.SetPlayerPrefData();
        // Only the beginning is compared, since the play time that follows is not fixed.
        Assert.StartsWith("ServicesAllow:" + (signedIn ? "True" : "False") + "|", s.w.prefs.store.GetString("services"));
    }

    [Theory]
    [InlineData("com.amazon.venezia")]
    [InlineData("com.oppo.market")]
    public void Amazon_and_oppo_installs_never_sign_in_by_themselves_and_the_leaderboard_button_does_nothing(string installer)
    {
        using var s = new World(installer);
        s.w.Frames(3);
        // Counts cannot be negative, so a sum of zero proves that both are zero.
        Assert.Equal(0, s.sdk.activations + s.sdk.authentications);
        Assert.False(ServicesScript.services_allow);
        ManagementApp.instance!.SetPlayerPrefData();
        Assert.StartsWith("ServicesAllow:False|", s.w.prefs.store.GetString("services"));

        // Although the player is signed out, neither the connect panel nor the leaderboard may
        // appear on these installs.
        s.facade.ShowLeaderbords();
        Assert.False(s.panel.activeSelfFlag);
        Assert.Equal(0, s.sdk.leaderboardScreens);

        // the sign-in button itself has no store check
        s.facade.SignIn();
        s.w.Frames(3);
        Assert.True(ServicesScript.services_on);
    }

    [Fact]
    public void A_stored_decline_skips_the_automatic_sign_in_until_the_button_signs_in_and_restarts()
    {
        using var s = new World(storedServices: "ServicesAllow:False|PlayTime:4");
        s.w.Frames(3);
        Assert.Equal(0, s.sdk.authentications);
        Assert.False(ServicesScript.services_on);

        s.facade.SignIn();
        Assert.True(s.w.log.Has("ServicesScript SignIn"));
        // The permission is already true before any frame has run, while services_on is checked
        // only after the answer has had time to arrive.
        Assert.True(ServicesScript.services_allow);
        Assert.True(s.w.log.Has("restart game"));
        s.w.Frames(3);
        Assert.Equal("Loading", s.w.rt.activeScene.name);
        Assert.True(ServicesScript.services_on);
        Assert.True(ServicesScript.services_allow);
    }

    [Fact]
    public void Sign_in_while_signed_in_neither_initialises_nor_restarts()
    {
        using var s = new World();
        s.w.Frames(3);
        s.facade.SignIn();
        s.w.Frames(3);
        Assert.True(s.w.log.Has("ServicesScript SignIn"));
        Assert.False(s.w.log.Has("restart game"));
        // The single activation and authentication come from the automatic sign-in; the button
        // added none.
        Assert.Equal((1, 1), (s.sdk.activations, s.sdk.authentications));
    }

    [Theory]
    [InlineData(SignInOutcome.Allow, "Signed in as ")]
    [InlineData(SignInOutcome.Decline, "Could not sign in")]
    [InlineData(SignInOutcome.Offline, "Could not sign in")]
    public void The_sign_in_button_says_how_it_went_and_signed_in_says_who_the_player_is(SignInOutcome outcome, string told)
    {
        using var s = new World(storedServices: "ServicesAllow:False|PlayTime:4", outcome: outcome);
        var toasts = new RecordedToasts();
        // The toasts are registered after World is built, and nothing is missed because the stored
        // decline kept the automatic sign-in from running.
        s.w.rt.services.Add<IToasts>(toasts);
        s.w.Frames(3);
        Assert.False(ServicesScript.SignedIn);
        Assert.Empty(toasts.shown); // the automatic sign-in was skipped: nothing to tell

        s.facade.SignIn();
        s.w.Frames(3);
        // Exactly one message may appear, even though an allowed sign-in from this state also
        // restarts the game.
        var said = Assert.Single(toasts.shown);
        Assert.StartsWith(told, said);
        Assert.Equal(outcome == SignInOutcome.Allow, ServicesScript.SignedIn);
        if (outcome != SignInOutcome.Allow) return;
        // pressed again while signed in: no new sign-in, the same answer
        s.facade.SignIn();
        // No frames run after the second press, so the repeated answer has to come at once and not
        // through the frame loop.
        Assert.Equal(new[] { said, said }, toasts.shown);
        Assert.EndsWith(GoogleServicesScript.platform!.localUser.userName, said);
    }

    [Fact]
    public void Initialize_twice_activates_one_platform_and_authenticates_twice()
    {
        // The stored decline keeps the hook from signing in, so the counts below come from the two
        // explicit calls alone.
        using var s = new World(storedServices: "ServicesAllow:False|PlayTime:0");
        GoogleServicesScript.Initialize();
        var first = GoogleServicesScript.platform;
        GoogleServicesScript.Initialize();
        Assert.Same(first, GoogleServicesScript.platform);
        // The configuration, initialization and activation are done once and reused; only the
        // authentication is repeated.
        Assert.Equal((1, 1, 1, 2), (s.sdk.configurationsBuilt, s.sdk.initializations, s.sdk.activations, s.sdk.authentications));
    }

    [Fact]
    public void Signed_out_the_leaderboard_button_shows_every_connect_panel_and_signed_in_the_leaderboard_screen()
    {
        using var s = new World(outcome: SignInOutcome.Decline);
        s.w.Frames(3);
        s.facade.ShowLeaderbords();
        Assert.True(s.panel.activeSelfFlag);
        Assert.True(s.nestedPanel.activeSelfFlag);
        Assert.Equal(0, s.sdk.leaderboardScreens);

        // Hidden again so that the last assertion can tell whether the signed-in path shows it.
        s.panel.SetActive(false);
        s.sdk.outcome = SignInOutcome.Allow;
        // The new outcome takes effect only through a new authentication, whose answer again needs
        // frames to arrive.
        GoogleServicesScript.Initialize();
        s.w.Frames(3);
        s.facade.ShowLeaderbords();
        Assert.Equal(1, s.sdk.leaderboardScreens);
        Assert.False(s.panel.activeSelfFlag);
    }

    [Fact]
    public void Scores_are_reported_only_while_signed_in()
    {
        using var s = new World(outcome: SignInOutcome.Decline);
        // This report goes out before the answer has arrived and the next one after the decline;
        // neither may reach the SDK.
        ServicesScript.ReportScore(500, GPGSIds.leaderboard_tutorial);
        s.w.Frames(3);
        ServicesScript.ReportScore(500, GPGSIds.leaderboard_tutorial);
        Assert.Empty(s.sdk.reports);
        Assert.Equal(0, ServicesScript.reports_sent);

        s.sdk.outcome = SignInOutcome.Allow;
        GoogleServicesScript.Initialize();
        s.w.Frames(3);
        ServicesScript.ReportScore(1, "id-1");
        ServicesScript.ReportScore(long.MaxValue, "id-2");
        // Scores and ids pass through in order and unchanged; long.MaxValue shows that the score
        // is not narrowed on the way.
        Assert.Equal(new[] { (1L, "id-1"), (long.MaxValue, "id-2") }, s.sdk.reports);
        Assert.Equal(2, ServicesScript.reports_sent);
    }

    [Fact]
    public void Without_game_services_on_the_device_sign_in_logs_and_stays_signed_out()
    {
        // AppWorld is used directly because World would register a services object.
        using var w = new AppWorld();
        w.StartLoadingScene();
        GoogleServicesScript.OnAfterSceneLoadRuntimeMethod();
        w.Frames(3);
        Assert.Null(GoogleServicesScript.platform);
        Assert.False(ServicesScript.services_on);
        // With no platform, a report must pass quietly instead of throwing.
        ServicesScript.ReportScore(10, "x");
        Assert.Contains(w.log.Lines, l => l.level == LogLevel.Warning && l.text.Contains("game services"));
    }
}
