using System.Collections.Concurrent;
using RiffRivals.Game;
using RiffRivals.Platform.Services;

namespace RiffRivals.Desktop.Services.Online;

/// <summary>A name and password given on the command line for runs without the sign-in screen.</summary>
public sealed record ScriptedAccount(string name, string password);

/// <summary>
/// Game services on our own score service: the sign-in keeps a token in the encrypted
/// preferences, scores go to the outbox and on to the service as replays. Every call runs off the
/// frame loop; its outcome is handed back and acted on in <see cref="OnFrame"/>.
/// </summary>
public sealed class OnlineGameServices : IGameServices, IGameServicesPlatform, ILocalUser, IFrameService, ISignOut, IDisposable
{
    readonly ConcurrentQueue<Action> arrived = new();
    readonly List<Action<bool>> waiting = new();
    readonly ScriptedAccount? scripted;
    readonly ServicesDatabase? db;
    int inFlight;
    bool initialized, signedIn, signingIn;
    StoredSession? session;
    string? uploadsAccount;
    Runtime? runtime;

    public ScoreServiceClient Client { get; }
    public ILocalUser localUser => this;
    public bool authenticated => signedIn;
    public string userName => session?.name ?? "";
    /// <summary>The token of the signed-in account; null while signed out.</summary>
    internal string? Token => signedIn ? session?.token : null;

    /// <summary>Opens the sign-in screen; unset without a window (the sign-in then ends unsigned).</summary>
    public Action? showSignIn;
    /// <summary>Shows the leaderboard screen; unset without a window.</summary>
    public Action? showScreen;
    /// <summary>Raised on the frame loop when the service no longer takes the token.</summary>
    public Action? sessionEnded;

    /// <summary>Makes the uploads of a signed-in account; unset, scores stay on the local boards only.</summary>
    public Func<string, ScoreUploads>? uploadsFor;
    public ScoreUploads? Uploads { get; private set; }
    /// <summary>Says a refused score to the player, once: the board's key and the service's reason.</summary>
    public Action<string, string>? scoreRefused;

    /// <summary>The outbox's figures for the run report.</summary>
    public OutboxCounts Counts
    {
        get
        {
            if (Uploads is not { } u) return new(0, 0, 0, 0);
            int queued;
            try { queued = u.Queued; }
            catch (Microsoft.Data.Sqlite.SqliteException) { queued = -1; }
            return new(u.submitted, u.accepted, u.rejected, queued);
        }
    }

    /// <summary>Calls on their way to the service or back: the frame loop still has answers to take.</summary>
    public int Busy => Volatile.Read(ref inFlight) + arrived.Count;

    public OnlineGameServices(ScoreServiceClient client, ServicesDatabase? db, ScriptedAccount? scripted)
    {
        Client = client;
        this.db = db;
        this.scripted = scripted;
    }

    public GameServicesConfiguration BuildDefaultConfiguration() => GameServicesConfiguration.Default;
    public void InitializeInstance(GameServicesConfiguration configuration) => initialized = true;

    public IGameServicesPlatform Activate()
    {
        if (!initialized) Log.Warning("game services: activated before being initialised");
        return this;
    }

    /// <summary>Runs <paramref name="call"/> off the frame loop and its outcome on it.</summary>
    internal void Call<T>(Func<Task<T>> call, Action<T> then)
    {
        Interlocked.Increment(ref inFlight);
        Task.Run(async () =>
        {
            try
            {
                var result = await call().ConfigureAwait(false);
                arrived.Enqueue(() => then(result));
            }
            catch (Exception e) { arrived.Enqueue(() => Log.Error($"score service: a call failed: {e.GetType().Name}: {e.Message}")); }
            finally { Interlocked.Decrement(ref inFlight); }
        });
    }

    public void Authenticate(Action<bool> callback)
    {
        waiting.Add(callback);
        if (signedIn) { Finish(true); return; }
        if (signingIn) return;
        signingIn = true;
        Log.Info("game services: signing in to " + Client.BaseAddress.GetLeftPart(UriPartial.Authority));
        session = StoredSession.Load(ManagementApp.prefs, Client.BaseAddress);
        if (session is { } kept)
        {
            Call(() => Client.MeAsync(kept.token), me =>
            {
                if (me.Ok) { session = kept with { name = me.Value!.Name }; Finish(true); }
                else if (me.Error == ServiceErrors.Unauthorized)
                {
                    Log.Info("game services: the kept sign-in has expired");
                    Forget();
                    AskForAccount();
                }
                else
                {
                    Log.Info("game services: the score service cannot be reached");
                    Finish(false);
                }
            });
            return;
        }
        AskForAccount();
    }

    void AskForAccount()
    {
        if (scripted is { } s) { ScriptedSignIn(s); return; }
        if (showSignIn == null)
        {
            Log.Info("game services: no account to sign in with");
            Finish(false);
            return;
        }
        showSignIn();
    }

    /// <summary>--account: signs in, and creates the account first when the service knows no such name.</summary>
    void ScriptedSignIn(ScriptedAccount s)
    {
        Call<(ServiceAnswer<SessionInfo> answer, bool created)>(async () =>
        {
            var first = await Client.SignInAsync(s.name, s.password).ConfigureAwait(false);
            if (first.Error != ServiceErrors.WrongCredentials) return (first, false);
            var made = await Client.RegisterAsync(s.name, s.password).ConfigureAwait(false);
            if (!made.Ok) return (ServiceAnswer<SessionInfo>.Failed(made.Status, made.Error == ServiceErrors.NameTaken ? ServiceErrors.WrongCredentials : made.Error!, made.Message), false);
            return (await Client.SignInAsync(s.name, s.password).ConfigureAwait(false), true);
        }, r =>
        {
            if (r.created && r.answer.Ok) Log.Info("game services: account created");
            SignedIn(r.answer);
        });
    }

    /// <summary>The sign-in screen's request: create the account first when asked, then sign in.</summary>
    public void SignInWith(string name, string password, bool create, Action<ServiceAnswer<SessionInfo>> done)
    {
        Call(async () =>
        {
            if (create)
            {
                var made = await Client.RegisterAsync(name, password).ConfigureAwait(false);
                if (!made.Ok) return ServiceAnswer<SessionInfo>.Failed(made.Status, made.Error!, made.Message, made.RetryAfterSeconds);
            }
            return await Client.SignInAsync(name, password).ConfigureAwait(false);
        }, answer =>
        {
            if (answer.Ok) SignedIn(answer);
            else Log.Info("game services: sign-in refused: " + answer.Error);
            done(answer);
        });
    }

    /// <summary>The screen was closed without signing in: as a declined sign-in.</summary>
    public void SignInCancelled()
    {
        Log.Info("game services: the player declined to sign in");
        Finish(false);
    }

    void SignedIn(ServiceAnswer<SessionInfo> answer)
    {
        if (!answer.Ok)
        {
            Log.Info("game services: sign-in refused: " + answer.Error);
            if (scripted != null || showSignIn == null) Finish(false);
            return;
        }
        var s = answer.Value!;
        session = new StoredSession(Client.BaseAddress.AbsoluteUri, s.Name, s.Token);
        StoredSession.Save(ManagementApp.prefs, session);
        Finish(true);
    }

    void Finish(bool ok)
    {
        signingIn = false;
        signedIn = ok;
        if (ok && db != null)
        {
            try { db.SetPlayer(ServicesDatabase.LocalPlayer, userName, isLocal: true); }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException) { Log.Warning("services database: the profile was not kept: " + e.Message); }
        }
        if (ok && uploadsFor != null && (Uploads == null || uploadsAccount != userName))
        {
            try
            {
                Uploads = uploadsFor(userName);
                uploadsAccount = userName;
                Uploads.refused = (board, reason) => scoreRefused?.Invoke(board, reason);
            }
            catch (Microsoft.Data.Sqlite.SqliteException e) { Log.Warning("services database: no outbox this run: " + e.Message); }
        }
        var callbacks = waiting.ToArray();
        waiting.Clear();
        foreach (var c in callbacks)
        {
            try { c(ok); }
            catch (Exception e) { Log.Error($"game services: callback failed: {e.GetType().Name}: {e.Message}"); }
        }
    }

    void Forget()
    {
        session = null;
        StoredSession.Save(ManagementApp.prefs, null);
    }

    /// <summary>The service refused the token (expired or revoked): signed out, and the player asked to sign in again.</summary>
    internal void TokenRefused()
    {
        if (!signedIn) return;
        Log.Info("game services: the score service no longer takes this sign-in");
        signedIn = false;
        Forget();
        ServicesScript.services_on = false;
        sessionEnded?.Invoke();
        if (runtime != null) foreach (var panel in runtime.FindAllByName("Panel_ConnectServices")) panel.SetActive(true);
    }

    /// <summary>Signs out from the settings screen: the token is revoked on the service and forgotten here.</summary>
    public void SignOut()
    {
        if (session is { } s)
        {
            var token = s.token;
            Call(() => Client.SignOutAsync(token), _ => { });
        }
        Forget();
        signedIn = false;
        ServicesScript.services_on = false;
        // signing out is the player saying no to the automatic sign-in too
        ServicesScript.services_allow = false;
        Log.Info("game services: signed out");
    }

    public void ReportScore(long score, string leaderboardId, Action<bool> callback)
    {
        // the local board keeps the best too: it is what the leaderboard screen shows offline
        if (signedIn && db != null && leaderboardId != "")
        {
            try { db.Report(leaderboardId, ServicesDatabase.LocalPlayer, score); }
            catch (Exception e) when (e is Microsoft.Data.Sqlite.SqliteException) { Log.Warning("services database: a score was not kept: " + e.Message); }
        }
        if (signedIn && leaderboardId != "") Uploads?.Report(leaderboardId);
        arrived.Enqueue(() => callback(signedIn));
    }

    public void ShowLeaderboardUI()
    {
        if (!signedIn) { Log.Warning("game services: no leaderboards while signed out"); return; }
        Log.Info("game services: leaderboard screen");
        showScreen?.Invoke();
    }

    public void OnFrame(Runtime runtime)
    {
        this.runtime = runtime;
        while (arrived.TryDequeue(out var action))
        {
            try { action(); }
            catch (Exception e) { Log.Error($"game services: callback failed: {e.GetType().Name}: {e.Message}"); }
        }
        try { Uploads?.OnFrame(); }
        catch (Microsoft.Data.Sqlite.SqliteException e) { Log.Warning("services database: the outbox cannot be read now: " + e.Message); }
    }

    /// <summary>At exit: waits up to <paramref name="limit"/> for the calls on their way and takes their answers.</summary>
    public void Settle(TimeSpan limit)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (true)
        {
            while (arrived.TryDequeue(out var action))
            {
                try { action(); }
                catch (Exception e) { Log.Error($"game services: callback failed: {e.GetType().Name}: {e.Message}"); }
            }
            // what is due now still goes: a best made just before closing is not left for the next start
            try { Uploads?.Pump(); }
            catch (Microsoft.Data.Sqlite.SqliteException) { }
            if (Volatile.Read(ref inFlight) == 0 && arrived.IsEmpty) return;
            if (clock.Elapsed >= limit)
            {
                Log.Info("game services: calls still on their way at exit; what they carried is sent at the next start");
                return;
            }
            Thread.Sleep(10);
        }
    }

    public void Dispose() => Client.Dispose();
}
