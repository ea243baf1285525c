/*
 * Exercises the desktop's game services: sign-in, score reports, the profile name and the
 * leaderboard screen. Services registers the service with a runtime that already has a scene, and
 * SignIn then initialises, activates and authenticates it, in that order. Sign-in is answered
 * while frames are stepped, so a test has to drive rt before it looks at the result. Scores land
 * in a database in a temporary folder.
 */
using RiffRivals.Desktop.Services;
using RiffRivals.Platform;
using RiffRivals.Platform.Services;
using Xunit;

namespace RiffRivals.Desktop.Tests.Services;

public sealed class DesktopGameServicesTests : IDisposable
{
    readonly TempFolder temp = new();
    readonly ServicesDatabase db;
    readonly Runtime rt = new();

    public DesktopGameServicesTests()
    {
        db = temp.Open();
        rt.RegisterScene(new SceneDefinition("A", _ => { }));
        rt.StartWith("A");
    }

    public void Dispose() => temp.Dispose();

    DesktopGameServices Services(SignInOutcome outcome, string name = "Ana")
    {
        var s = new DesktopGameServices(db, new AppSettings(new() { ["player_display_name"] = name }), outcome);
        rt.services.Add<IGameServices>(s);
        return s;
    }

    (bool? outcome, int frames) SignIn(DesktopGameServices s)
    {
        s.InitializeInstance(s.BuildDefaultConfiguration());
        var platform = s.Activate();
        bool? result = null;
        platform.localUser.Authenticate(ok => result = ok);
        int frames = 0;
        // Steps sixtieths of a second until the answer comes, giving up after 600 frames (ten
        // seconds) so that a lost callback leaves result null instead of hanging the test.
        while (result == null && frames < 600) { rt.Step(1 / 60.0); frames++; }
        return (result, frames);
    }

    [Theory]
    [InlineData(SignInOutcome.Allow, true)]
    [InlineData(SignInOutcome.Decline, false)]
    [InlineData(SignInOutcome.Offline, false)]
    public void Sign_in_answers_on_the_frame_loop_after_a_short_wait(SignInOutcome outcome, bool expected)
    {
        var s = Services(outcome);
        var (result, frames) = SignIn(s);
        Assert.Equal(expected, result);
        Assert.Equal(expected, s.authenticated);
        // SignInSeconds times 60 gives the expected frames; one less and two more are allowed for
        // rounding and for the frame that delivers the answer.
        Assert.InRange(frames, (int)(DesktopGameServices.SignInSeconds * 60) - 1, (int)(DesktopGameServices.SignInSeconds * 60) + 2);
    }

    [Fact]
    public void Reports_reach_the_local_boards_only_while_signed_in()
    {
        var s = Services(SignInOutcome.Allow);
        var answers = new List<bool>();
        // Sent before SignIn, so it is answered false and its 100 is not stored, which is why
        // ReportCount is 2 below.
        s.ReportScore(100, "b1", answers.Add);
        SignIn(s);
        s.ReportScore(300, "b1", answers.Add);
        // A lower score after a higher one is accepted too, yet Best stays 300.
        s.ReportScore(200, "b1", answers.Add);
        rt.Step(1 / 60.0);
        Assert.Equal(new[] { false, true, true }, answers);
        Assert.Equal(300, db.Best("b1", ServicesDatabase.LocalPlayer));
        Assert.Equal(2, db.ReportCount("b1"));
        Assert.Equal("Ana", db.Top("b1", 1)[0].name);
    }

    [Theory]
    [InlineData("  Lyra ", "Lyra")]
    [InlineData("", null)]
    public void The_profile_name_comes_from_the_settings_or_the_account(string configured, string? expected)
    {
        var name = DesktopGameServices.DisplayName(new AppSettings(new() { ["player_display_name"] = configured }));
        // A null expectation means the account name, or Player when the account has none.
        Assert.Equal(expected ?? (string.IsNullOrWhiteSpace(Environment.UserName) ? "Player" : Environment.UserName), name);
    }

    [Fact]
    public void The_leaderboard_screen_opens_only_while_signed_in()
    {
        var s = Services(SignInOutcome.Allow);
        int shown = 0;
        s.showScreen = () => shown++;
        s.ShowLeaderboardUI();
        SignIn(s);
        s.ShowLeaderboardUI();
        Assert.Equal(1, shown);
    }
}
