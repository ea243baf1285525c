/*
 * One object plays the SDK, its platform and the local user, so all three share one sign-in state.
 * Authenticate and ReportScore queue their callbacks with a due frame, and OnFrame counts frames
 * and runs what is due. Until OnFrame is called, no callback arrives and no sign-in takes effect.
 */
namespace RiffRivals.Platform.Services;

/// <summary>
/// Game services with a scripted sign-in outcome that record what was asked of them (tests,
/// headless runs). Outcomes arrive on the frame loop after <see cref="answerFrames"/> frames.
/// </summary>
public sealed class ScriptedGameServices : IGameServices, IGameServicesPlatform, ILocalUser, IFrameService
{
    public SignInOutcome outcome = SignInOutcome.Allow;
    public int answerFrames = 2;
    public int configurationsBuilt, initializations, activations, authentications, leaderboardScreens;
    public readonly List<(long score, string leaderboardId)> reports = new();
    bool signedIn;
    readonly List<(int due, Action action)> pending = new();
    int frame;

    public bool authenticated => signedIn;
    public string userName { get; set; } = "Player";
    public ILocalUser localUser => this;

    public GameServicesConfiguration BuildDefaultConfiguration() { configurationsBuilt++; return GameServicesConfiguration.Default; }
    public void InitializeInstance(GameServicesConfiguration configuration) => initializations++;
    public IGameServicesPlatform Activate() { activations++; return this; }

    public void Authenticate(Action<bool> callback)
    {
        authentications++;
        // The outcome is read on delivery, so changing it meanwhile counts. Asked at frame 5 with
        // answerFrames 2, it is due at 7.
        pending.Add((frame + answerFrames, () =>
        {
            signedIn = outcome == SignInOutcome.Allow;
            callback(signedIn);
        }));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (signedIn) reports.Add((score, leaderboardId));
        // Captured now, so a sign-out before delivery does not alter the answer.
        bool ok = signedIn;
        pending.Add((frame + 1, () => callback(ok)));
    }

    public void ShowLeaderboardUI() => leaderboardScreens++;

    /// <summary>Signs the player out, as a revoked account would.</summary>
    public void SignOut() => signedIn = false;

    public void OnFrame(Runtime runtime)
    {
        frame++;
        // Callbacks may append while this runs; a report queued here waits for the next frame.
        for (int i = 0; i < pending.Count; i++)
        {
            if (pending[i].due > frame) continue;
            var a = pending[i].action;
            // Removed before running, so a throwing callback is not repeated; i-- revisits the
            // slot the next entry slides into.
            pending.RemoveAt(i--);
            try { a(); }
            catch (Exception e) { Log.Error($"game services: callback failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
