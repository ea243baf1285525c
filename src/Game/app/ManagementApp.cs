using RiffRivals.Platform.Services;
using RiffRivals.Platform.Storage;

namespace RiffRivals.Game;

/// <summary>
/// The app-wide singleton: the player's selection, the catalogue, high scores and the running
/// score. Survives every scene change; saves scores and service settings.
/// </summary>
public sealed partial class ManagementApp : Component
{
    // The game's singletons are kept per thread: a thread that runs a game sees its own, so several
    // games (a server's replay checks) can run side by side in one process, each on its thread.
    [ThreadStatic] public static ManagementApp? instance;
    [ThreadStatic] static string? installerName;
    public static string installer_name { get => installerName ?? ""; set => installerName = value; }

    public readonly float factor_target = 16f / 9f;
    public readonly float factor_destination;
    public string? battle_name_selected;
    public float battle_difficulty_selected;
    public int total_points;
    public Dictionary<string, Dictionary<string, string>> battle_parameters = new();
    public int content_songs_scroll_position;
    [ThreadStatic] public static string? playerpref_data;
    [ThreadStatic] public static double play_time;
    /// <summary>Game time already added to play_time: a restart and a later save each add only what came since.</summary>
    [ThreadStatic] internal static double play_time_counted;
    public List<string> list_songs = new();
    public Dictionary<string, int> songs_score = new();
    /// <summary>Our own bests per item and difficulty, beside songs_score.</summary>
    public SongBests song_bests = new();
    /// <summary>The accuracy of every practice loop, per song (<see cref="PracticeLog.Key"/>).</summary>
    public PracticeLog practice_log = new();
    /// <summary>The last finished run of each song, for the practice strip (<see cref="LastRunMarks.Key"/>).</summary>
    public LastRunMarks last_run_marks = new();

    /// <summary>The opened preferences store of this process.</summary>
    [ThreadStatic] public static IPreferences? prefs;

    public ManagementApp()
    {
        if (Runtime.HasCurrent)
        {
            var rt = Runtime.Current;
            // The casts keep the fraction: 1024 by 768 gives 1.333, where integer division would
            // give 1. Without a runtime the target ratio is used, which makes the scale 1 and the
            // shift 0.
            factor_destination = (float)rt.screenWidth / (float)rt.screenHeight;
        }
        else factor_destination = factor_target;
    }

    /// <summary>Runs once per process before the first scene.</summary>
    public static void OnBeforeSceneLoadRuntimeMethod()
    {
        var rt = Runtime.Current;
        Log.Info("Before first Scene loaded");
        // the engine's ticks are always 1/60 s, whatever the window draws
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;

        var device = rt.services.TryGet<IDevice>();
        device?.RequestAdvertisingId((id, tracking, error) =>
            Log.Info("advertisingId " + id + " " + (tracking ? "True" : "False") + " " + error));
        Log.Info("Network reachability: " + (device?.reachability ?? Reachability.NotReachable) switch
        {
            Reachability.ReachableViaCarrierDataNetwork => "reachable via the carrier's data network",
            Reachability.ReachableViaLocalAreaNetwork => "reachable via a local area network",
            _ => "not reachable",
        });
        installer_name = GetInstallerName();

        var settings = rt.services.TryGet<AppSettings>() ?? new AppSettings();
        prefs = OpenPreferences(rt.services.Get<IPreferencesProvider>(), settings);
        // another copy of the game may have saved a better score since we read ours
        prefs.SetMerge("songs_score", MergeSongsScore);
        prefs.SetMerge(SongBests.Key, SongBests.Merge);
        if (!prefs.HasKey("songs_score")) prefs.SetString("songs_score", "");
        if (!prefs.HasKey("services"))
        {
            prefs.SetString("services", "");
            return;
        }
        var services = prefs.GetString("services");
        if (services == "") return;
        foreach (var piece in services.Split('|'))
        {
            var parts = piece.Split(':');
            if (parts.Length < 2) { Log.Warning($"services: skipped '{piece}'"); continue; }
            if (parts[0] == "ServicesAllow")
            {
                if (bool.TryParse(parts[1], out var allow)) ServicesScript.services_allow = allow;
                else Log.Warning($"services: skipped '{piece}'");
            }
            else if (parts[0] == "PlayTime")
            {
                // "Infinity" and "NaN" parse too, and would stay in every later save
                if (double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var t) && double.IsFinite(t) && t >= 0) play_time = t;
                else Log.Warning($"services: skipped '{piece}'");
            }
        }
    }

    /// <summary>
    /// The store under the configured password and salt. Without a usable pair (a damaged settings
    /// file) the stored file would not decrypt and be set aside, so it is not opened at all: the
    /// game plays with fresh data and saves nothing, and the file keeps the scores.
    /// </summary>
    static IPreferences OpenPreferences(IPreferencesProvider provider, AppSettings settings)
    {
        var password = settings.Text("preferences_password");
        var salt = settings.Text("preferences_salt");
        string? why = string.IsNullOrEmpty(password) ? KeyProblem("preferences_password", settings)
            : string.IsNullOrEmpty(salt) ? KeyProblem("preferences_salt", settings) : null;
        if (why == null || !provider.NeedsKey) return provider.Open(password ?? "", salt ?? "");
        Log.Error($"settings: {settings.Source ?? "the settings"} {why}; the stored preferences are left alone: playing with fresh data and saving nothing");
        return new PreferencesNotOpened("The settings file is damaged: saved scores are not loaded and nothing will be saved");
    }

    static string KeyProblem(string key, AppSettings settings) =>
        settings.Problem != null ? $"cannot be read, so it gives no {key}"
        : !settings.Has(key) ? $"has no {key}"
        : settings.Text(key) == null ? $"gives {key} as {settings.Get(key)}, not as text"
        : $"gives an empty {key}";

    /// <summary>The installer key of the store that installed the app.</summary>
    public static string GetInstallerName()
    {
        var name = Runtime.HasCurrent ? Runtime.Current.services.TryGet<IDevice>()?.installerPackageName : null;
        return InstallerKey(name);
    }

    /// <summary>
    /// Exact package names are tested before the fragments, which match anywhere in the name:
    /// "com.skt.example" gives "one". Null and unrecognised names both give "google".
    /// </summary>
    public static string InstallerKey(string? name)
    {
        if (name == null) return "google";
        if (name == "com.amazon.venezia") return "amazon";
        if (name == "com.oppo.market") return "oppo";
        if (name == "com.sec.android.app.samsungapps") return "samsung";
        if (name == "com.huawei.appmarket") return "huawei";
        if (name == "com.xiaomi.mipicks") return "xiaomi";
        if (name.Contains(".skt") || name.Contains(".kt") || name.Contains(".lguplus") || name.Contains(".lgt")) return "one";
        if (name == "com.uptodown") return "uptodown";
        return "google";
    }

    protected override void Awake()
    {
        Log.Info("awake management");
        if (instance == null) instance = this;
        else if (instance != this)
        {
            runtime.Destroy(sceneObject);
            // Leaves before DontDestroyOnLoad, so only the surviving instance's object is kept
            // across scenes.
            return;
        }
        runtime.DontDestroyOnLoad(sceneObject);
    }

    protected override void Start()
    {
        if (instance != this) return;
        Log.Info("start management");
        SongCatalogue.FillSongList(list_songs);
        Log.Info("get local save data");
        ParseSongsScore(prefs?.GetString("songs_score") ?? "", songs_score, warn: true);
        foreach (var item in list_songs) songs_score.TryAdd(item, 0);
        song_bests = SongBests.Parse(prefs?.GetString(SongBests.Key) ?? "", warn: true);
        practice_log = PracticeLog.Parse(prefs?.GetString(PracticeLog.Key) ?? "", warn: true);
        last_run_marks = LastRunMarks.Parse(prefs?.GetString(LastRunMarks.Key) ?? "", warn: true);
        SongCatalogue.FillParameters(list_songs, battle_parameters);
    }

    /// <summary>Adds the pairs of a stored "songs_score" text to a map; a later pair for the same item wins.</summary>
    static void ParseSongsScore(string stored, Dictionary<string, int> into, bool warn)
    {
        if (stored == "") return;
        foreach (var piece in stored.Split('|'))
        {
            var parts = piece.Split(':');
            // Needs exactly one colon, a non-empty name and a whole number: "a:5" is taken, while
            // "a:5:6", ":5" and "a:x" are skipped.
            if (parts.Length == 2 && parts[0] != "" && int.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var score))
                into[parts[0]] = score;
            else if (warn) Log.Warning($"songs_score: skipped '{piece}'");
        }
    }

    /// <summary>
    /// The high scores of two saves in one text: each item's best is the higher of the two, so a
    /// save never lowers a best that another copy of the game stored. Written for the song list,
    /// in its order, like any save.
    /// </summary>
    public static string MergeSongsScore(string onDisk, string mine)
    {
        var disk = new Dictionary<string, int>();
        var ours = new Dictionary<string, int>();
        ParseSongsScore(onDisk, disk, warn: false);
        ParseSongsScore(mine, ours, warn: false);
        var items = new List<string>();
        SongCatalogue.FillSongList(items);
        return string.Join("|", items.Select(item =>
        {
            // The single & evaluates both lookups, so a and b are both assigned even when the
            // first fails; && would leave b unset.
            bool onBoth = disk.TryGetValue(item, out var a) & ours.TryGetValue(item, out var b);
            // With "x:50" on disk and "x:30|y:10" here, x becomes 50 and y 10. An item in neither
            // text gets 0, the default left in b.
            int best = onBoth ? Math.Max(a, b) : disk.ContainsKey(item) ? a : b;
            return item + ":" + best.ToString(CultureInfo.InvariantCulture);
        }));
    }

    protected override void OnApplicationQuit()
    {
        if (instance != this) return;
        Log.Info("application quits");
        SetPlayerPrefData();
        if (last_save is SaveOutcome.DiskFull or SaveOutcome.Failed) Log.Error("application quits with scores that could not be saved");
    }

    /// <summary>What the last save did with the scores: until one reaches the disk they stay in
    /// memory, and every later save (a new best, the next results, quitting) tries again.</summary>
    public SaveOutcome last_save = SaveOutcome.None;

    public bool ScoresUnsaved => last_save is SaveOutcome.HeldBack or SaveOutcome.DiskFull or SaveOutcome.Failed;

    public void SetPlayerPrefData()
    {
        Log.Info("SetPlayerPrefData");
        AddPlayTime();
        var scores = SetPrefsSongsScore();
        var services = SetPrefsServices();
        playerpref_data = scores + "#" + services;
        bool retry = ScoresUnsaved;
        prefs?.SetString(SongBests.Key, song_bests.Format());
        prefs?.SetString(PracticeLog.Key, practice_log.Format());
        prefs?.SetString(LastRunMarks.Key, last_run_marks.Format());
        try
        {
            prefs?.Save();
            if (prefs?.SavesBlocked == true) last_save = SaveOutcome.HeldBack;
            else
            {
                Log.Info(retry ? "preferences saved, with the scores an earlier save could not write" : "preferences saved");
                last_save = SaveOutcome.Saved;
            }
            TakeMergedBests();
            // bests another copy saved in the meantime show here too
            var merged = new Dictionary<string, int>();
            ParseSongsScore(prefs?.GetString("songs_score") ?? "", merged, warn: false);
            foreach (var (item, best) in merged)
                if (songs_score.TryGetValue(item, out var ours) && best > ours) songs_score[item] = best;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            last_save = DiskFull.Is(e) ? SaveOutcome.DiskFull : SaveOutcome.Failed;
            Log.Error((last_save == SaveOutcome.DiskFull ? "preferences could not be saved: the disk is full: " : "preferences could not be saved: ")
                + e.Message + "; the scores are kept in memory and saved again at the next save or at quit");
        }
    }

    /// <summary>Keeps the bests of a finished run when no high score asked for a save.</summary>
    public void SaveSongBests()
    {
        if (prefs == null) return;
        prefs.SetString(SongBests.Key, song_bests.Format());
        try
        {
            prefs.Save();
            TakeMergedBests();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("preferences could not be saved: " + e.Message);
        }
    }

    /// <summary>Keeps the practice's loops; a save that fails leaves them for the save at quit.</summary>
    public void SavePracticeLog()
    {
        if (prefs == null) return;
        prefs.SetString(PracticeLog.Key, practice_log.Format());
        try
        {
            prefs.Save();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("preferences could not be saved: " + e.Message + "; the practice's loops are saved again at quit");
        }
    }

    /// <summary>Keeps a finished run's marks for the practice strip; they reach the disk with the results' save, or at quit.</summary>
    public void KeepRunMarks(RunMarks marks)
    {
        last_run_marks.Keep(marks);
        prefs?.SetString(LastRunMarks.Key, last_run_marks.Format());
    }

    // what another copy saved in the meantime shows here too
    void TakeMergedBests() => song_bests.MergeFrom(SongBests.Parse(prefs?.GetString(SongBests.Key) ?? ""));

    public string SetPrefsSongsScore()
    {
        // Follows list_songs, so a stored score for a song no longer listed is not written. Names
        // must not contain ":" or "|", or they could not be read back.
        var text = string.Join("|", list_songs.Select(item =>
            item + ":" + (songs_score.TryGetValue(item, out var s) ? s : 0).ToString(CultureInfo.InvariantCulture)));
        prefs?.SetString("songs_score", text);
        return text;
    }

    public string SetPrefsServices()
    {
        // Invariant formatting matches the invariant parsing at start-up, and bool.TryParse
        // accepts "True" and "False".
        var text = "ServicesAllow:" + (ServicesScript.services_allow ? "True" : "False") + "|PlayTime:" + play_time.ToString(CultureInfo.InvariantCulture);
        prefs?.SetString("services", text);
        return text;
    }

    public void RestartGame()
    {
        // Nothing is written to the store here; the added play time stays in the static field
        // until the next save.
        Log.Info("restart game");
        AddPlayTime();
        runtime.LoadScene("Loading");
    }

    static void AddPlayTime()
    {
        double now = (double)Time.time;
        // With 500 s loaded from the store, a call at game time 100 gives 600, and one at 160 adds
        // only 60 more.
        play_time += now - play_time_counted;
        play_time_counted = now;
    }

    /// <summary>
    /// On a 4:3 screen x becomes 1.333 / 1.778 = 0.75. The old scale is overwritten, so repeated
    /// calls change nothing further.
    /// </summary>
    public void TransformScale(SceneObject t) => t.localScale = new Vector3(factor_destination / factor_target, 1, 0);

    /// <summary>
    /// Shifts an object across by the screen's aspect difference. The design's own, kept for
    /// scenes to call: nothing in the game's code does.
    /// </summary>
    public void TransformPosition(SceneObject t)
    {
        var p = t.localPosition;
        // The shift is added to the current x, about 0.444 on a 4:3 screen, so each further call
        // moves the object again.
        t.localPosition = new Vector3(p.X + (factor_target - factor_destination), p.Y, 0);
    }

    /// <summary>Layout units a pixel across. The design's own, kept for scenes to call: nothing in the game's code does.</summary>
    public float FactorScaleWidth() => 1920f / runtime.screenWidth;

    /// <summary>Layout units a pixel up. The design's own, kept for scenes to call: the lanes scale by its inverse.</summary>
    public float FactorScaleHeight() => 1080f / runtime.screenHeight;
}
