using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Services;

/// <summary>
/// Game services on the desktop: a local profile signs in after a short wait (or declines, or
/// finds no service, as --services says), and scores go to the leaderboards of the local
/// database. Answers arrive on the frame loop, as a phone's SDK delivers them.
/// </summary>
public sealed class DesktopGameServices : IGameServices, IGameServicesPlatform, ILocalUser, IFrameService
{
    /// <summary>How long the sign-in takes, in real seconds.</summary>
    public const double SignInSeconds = 0.6;

    readonly ServicesDatabase db;
    readonly SignInOutcome outcome;
    readonly List<(double due, Action action)> pending = new();
    readonly List<(string board, long score, Action<bool> callback)> reports = new();
    readonly DatabaseWrites writes = new("game services");
    bool initialized, signedIn;
    double now;

    public string userName { get; }
    public ILocalUser localUser => this;
    public bool authenticated => signedIn;
    /// <summary>Shows the leaderboard screen; unset without a window.</summary>
    public Action? showScreen;

    public DesktopGameServices(ServicesDatabase db, AppSettings settings, SignInOutcome outcome)
    {
        this.db = db;
        this.outcome = outcome;
        userName = DisplayName(settings);
    }

    /// <summary>The profile name: the settings' one, else the account's user name.</summary>
    public static string DisplayName(AppSettings settings)
    {
        var configured = settings.Get("player_display_name").Trim();
        if (configured != "") return configured;
        var user = Environment.UserName;
        return string.IsNullOrWhiteSpace(user) ? "Player" : user;
    }

    public GameServicesConfiguration BuildDefaultConfiguration() => GameServicesConfiguration.Default;

    public void InitializeInstance(GameServicesConfiguration configuration) => initialized = true;

    public IGameServicesPlatform Activate()
    {
        if (!initialized) Log.Warning("game services: activated before being initialised");
        return this;
    }

    public void Authenticate(Action<bool> callback)
    {
        Log.Info("game services: signing in " + userName);
        // offline fails the same way a decline does, after the same wait
        pending.Add((now + SignInSeconds, () =>
        {
            signedIn = outcome == SignInOutcome.Allow;
            // the profile before any score, which needs its player on the board
            if (signedIn) writes.Run(now, "the profile", () => db.SetPlayer(ServicesDatabase.LocalPlayer, userName, isLocal: true));
            else Log.Info(outcome == SignInOutcome.Offline ? "game services: the service cannot be reached" : "game services: the player declined to sign in");
            callback(signedIn);
        }));
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        if (!signedIn) Log.Warning("game services: a score was reported while signed out");
        else if (string.IsNullOrWhiteSpace(leaderboardId)) Log.Warning("game services: a score was reported without a leaderboard");
        else
        {
            // kept at the start of the next frame, all of this frame's reports in one transaction
            reports.Add((leaderboardId, score, callback));
            return;
        }
        pending.Add((now, () => callback(false)));
    }

    /// <summary>Keeps the reports still waiting for a frame or for a busy database (the game is closing).</summary>
    public void Flush()
    {
        if (reports.Count > 0) KeepReports();
        writes.Retry(now, last: true);
    }

    /// <summary>Gives every board its local rivals, now or when a busy database frees.</summary>
    public void SeedRivals(IReadOnlyList<(string board, long par)> boards) => writes.Run(now, "the rivals", () => db.SeedRivals(boards));

    /// <summary>Writes kept for a later try while the database is busy.</summary>
    public int WritesWaiting => writes.Waiting;

    void KeepReports()
    {
        var batch = reports.ToArray();
        reports.Clear();
        writes.Run(now, $"{batch.Length} scores", () => db.Report(batch.Select(r => (r.board, ServicesDatabase.LocalPlayer, r.score)).ToList()), ok =>
        {
            foreach (var (_, _, callback) in batch)
            {
                try { callback(ok); }
                catch (Exception e) { Log.Error($"game services: callback failed: {e.GetType().Name}: {e.Message}"); }
            }
        });
    }

    public void ShowLeaderboardUI()
    {
        if (!signedIn) { Log.Warning("game services: no leaderboards while signed out"); return; }
        Log.Info("game services: leaderboard screen");
        showScreen?.Invoke();
    }

    public void OnFrame(Runtime runtime)
    {
        now = runtime.RealTime;
        writes.Retry(now);
        if (reports.Count > 0) KeepReports();
        if (pending.Count == 0) return;
        var due = pending.Where(p => p.due <= now).ToList();
        pending.RemoveAll(p => p.due <= now);
        foreach (var (_, action) in due)
        {
            try { action(); }
            catch (Exception e) { Log.Error($"game services: callback failed: {e.GetType().Name}: {e.Message}"); }
        }
    }
}
