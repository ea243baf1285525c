/*
 * Drives the song menu from the moment its scene starts until a battle is loaded. Start fills in
 * the scores, restores the scroll position and arms a check for a loaded rewarded video; Update
 * repeats that check about once a second and unlocks the week entries when it succeeds.
 * OpenDifficulty records the chosen item on ManagementApp and shows the panel at once for a song,
 * while a week first shows a video and leaves it to Update to open the panel. ChooseDifficulty
 * stores the difficulty beside the item and loads the battle scene, so the selection has to be
 * made before it. What must outlive the menu is kept on ManagementApp.
 */
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Services;

namespace RiffRivals.Game;

/// <summary>
/// The song menu: fills the entries' high scores, unlocks the weeks while a rewarded video is ready,
/// opens the themed difficulty panel and starts the battle. One per visit of "Menu"; no instance.
/// </summary>
public sealed class ManagementMenu : Component
{
    public SceneObject? panel_difficulty;
    public SceneObject? panel_quit;
    public LayoutRect? content_songs;
    /// <summary>
    /// The second at which the next check is due, or -1 while no check is wanted. The same holds
    /// for next_check_loadrewarded.
    /// </summary>
    public int next_check_showrewarded = -1;
    public int next_check_loadrewarded = -1;
    /// <summary>Where the menu asks about rewarded videos: the ad controller, unless something else is set.</summary>
    public IRewardedVideos? videos;
    /// <summary>
    /// Resolved on each use, so a source put into videos later takes effect from the next question
    /// on.
    /// </summary>
    IRewardedVideos Videos => videos ?? AdsRewardedVideos.Shared;

    const int Weeks = 7;

    /// <summary>
    /// Whole seconds, cut off rather than rounded: 12.9 gives 12. This is the unit of both
    /// next_check fields.
    /// </summary>
    static int Seconds => (int)Time.realtimeSinceStartup;

    protected override void Start()
    {
        Log.Info("start menu");
        panel_difficulty?.SetActive(false);
        var app = ManagementApp.instance;
        if (content_songs != null && app != null)
        {
            var list = content_songs.sceneObject;
            for (int i = 0; i < list.childCount; i++)
            {
                // The entry's object name is its key in songs_score, so renaming an entry in the
                // scene loses its score. Children without a "TextPointsNum" label are passed over.
                var entry = list.GetChild(i);
                var label = Child(entry, "TextPointsNum")?.GetComponent<TextLabel>();
                if (label == null) continue;
                if (app.songs_score.TryGetValue(entry.name, out var score)) label.text = score.ToString(CultureInfo.InvariantCulture);
                else Log.Error($"menu: entry '{entry.name}' is not an item of the song list");
            }
        }
        next_check_showrewarded = -1;
        // Due immediately, so the first Update already asks whether a video is loaded.
        next_check_loadrewarded = Seconds;
        // Puts the list back where ChooseDifficulty left it, or at the top when there is no app
        // object.
        if (content_songs != null) content_songs.anchoredPosition = new Vector2(0, app?.content_songs_scroll_position ?? 0);
        if (ServicesScript.services_on) SendReportScores();
    }

    protected override void Update()
    {
        var ads = Videos;
        if (next_check_loadrewarded != -1 && Seconds >= next_check_loadrewarded)
        {
            // Moves on from the due time, not from now. After a stall the check catches up once
            // per frame: due at 10 with the clock at 13, it runs in four frames and then waits for
            // 14.
            next_check_loadrewarded++;
            if (ads.IsLoadedRewardedVideo())
            {
                next_check_loadrewarded = -1;
                SetWeeksLocked(false);
            }
        }
        if (next_check_showrewarded != -1 && Seconds >= next_check_showrewarded)
        {
            next_check_showrewarded++;
            // Only 1 opens the panel. Every other answer, including the -1 given without an ad
            // controller, leaves the check armed for the next second.
            if (ads.CheckShownRewardedVideo() == 1)
            {
                next_check_showrewarded = -1;
                panel_difficulty?.SetActive(true);
                // One video opens one week: the entries are locked again and the load check is
                // re-armed, to unlock them when the next video is ready.
                SetWeeksLocked(true);
                next_check_loadrewarded = Seconds;
            }
        }
        // the settings screen keeps its own keys, the one that closes it included
        if (runtime.input.GetKeyDown(Key.Escape) && !GameSettings.ScreenHasKeys(runtime.FrameCount)) panel_quit?.SetActive(true);
    }

    /// <summary>Locked: button off, the transparent look on "button_play", the video indicator shown.</summary>
    void SetWeeksLocked(bool locked)
    {
        if (content_songs == null) return;
        // A null material takes the transparent look off again, so unlocking needs no load.
        var transparency = locked ? runtime.resources.Load<Material>("Materials/TransparencyUI") : null;
        for (int n = 1; n <= Weeks; n++)
        {
            var entry = Child(content_songs.sceneObject, "week" + n.ToString(CultureInfo.InvariantCulture));
            if (entry == null) { Log.Error($"menu: no entry week{n}"); continue; }
            var image = Child(entry, "button_play")?.GetComponent<UIImage>();
            if (image != null) image.material = transparency;
            Child(entry, "loading_video")?.SetActive(locked);
            var button = entry.GetComponent<Button>();
            if (button != null) button.enabled = !locked;
        }
    }

    /// <summary>
    /// Looks at direct children only and returns the first with that name, or null.
    /// </summary>
    static SceneObject? Child(SceneObject parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
            if (parent.GetChild(i).name == name) return parent.GetChild(i);
        return null;
    }

    public void OpenDifficulty(string battle_name)
    {
        var app = ManagementApp.instance;
        if (app == null) return;
        // Set before the panel or video appears, because ChooseDifficulty takes the item from
        // here.
        app.battle_name_selected = battle_name;
        if (app.battle_parameters.TryGetValue(battle_name, out var p) && p.TryGetValue("ui_animator", out var theme))
        {
            var controller = panel_difficulty?.GetComponentInChildren<AnimationController>();
            var asset = runtime.resources.Load<AnimatorOverride>("Animations/" + theme);
            // The controller gets a copy of the themed asset, not the loaded one. Without a theme
            // or asset the panel keeps its present look and still opens.
            if (controller != null && asset != null) controller.runtimeAnimatorController = asset.Copy();
        }
        else Log.Error($"menu: '{battle_name}' has no difficulty panel theme");
        // Decided by the name's prefix alone; the theme is already applied by now, so both paths
        // show the same panel.
        if (!battle_name.StartsWith("week", StringComparison.Ordinal))
        {
            panel_difficulty?.SetActive(true);
            return;
        }
        Videos.ShowRewardedVideo();
        // The panel stays closed here; Update opens it once the video source answers 1.
        next_check_showrewarded = Seconds;
    }

    /// <summary>Reads the songs folder again; the menu is made anew once it is read.</summary>
    public void RescanCustomSongs()
    {
        var library = CustomSongLibrary.Current;
        library.Scan();
        StartRoutine(ReloadWhenScanned(library), "RescanCustomSongs");
    }

    /// <summary>
    /// Waits a frame at a time until the library is ready, so the new menu is not built from a
    /// half-read song list.
    /// </summary>
    IEnumerator<Wait> ReloadWhenScanned(CustomSongLibrary library)
    {
        while (!library.Ready) yield return Wait.NextFrame;
        Loader.Load(Loader.Scene.Menu);
        Loader.LoaderCallback();
    }

    public void CloseDifficulty()
    {
        // An empty name means nothing is selected; ChooseDifficulty then records no last
        // difficulty.
        if (ManagementApp.instance != null) ManagementApp.instance.battle_name_selected = "";
        panel_difficulty?.SetActive(false);
    }

    public void ChooseDifficulty(float battle_difficulty)
    {
        var app = ManagementApp.instance;
        if (app == null) return;
        app.battle_difficulty_selected = battle_difficulty;
        Log.Info(app.battle_name_selected + " - " + battle_difficulty.ToString(CultureInfo.InvariantCulture));
        // the panel opens on this difficulty next time
        if (app.battle_name_selected is { Length: > 0 } item && Difficulty.OfValue(battle_difficulty) is { } d) app.song_bests.SetLast(item, d.Name);
        // Saved before the scene change, since the next menu's Start reads it. The fraction is
        // dropped: 412.7 comes back as 412.
        if (content_songs != null) app.content_songs_scroll_position = (int)content_songs.anchoredPosition.Y;
        panel_difficulty?.SetActive(false);
        runtime.LoadScene("LoadingBattles");
    }

    /// <summary>No-fail on or off for the battles to come.</summary>
    public void ToggleNoFail() => Chose(RunMods.Chosen.no_fail = !RunMods.Chosen.no_fail, RunMods.NoFail);

    /// <summary>Mirror on or off for the battles to come.</summary>
    public void ToggleMirror() => Chose(RunMods.Chosen.mirror = !RunMods.Chosen.mirror, RunMods.Mirror);

    /// <summary>The song's speed one step (5 %) faster or slower, within 50 % to 150 %.</summary>
    public void ChangeRate(int steps)
    {
        RunMods.Chosen.StepRate(steps);
        Log.Info("menu: speed " + RunMods.Chosen.rate_percent.ToString(CultureInfo.InvariantCulture) + " %");
    }

    /// <summary>
    /// The callers flip the flag inside the argument, so it is already changed here and on is the
    /// new value.
    /// </summary>
    static void Chose(bool on, string mod) => Log.Info($"menu: {mod} {(on ? "on" : "off")}");

    public void QuitApplicaction()
    {
        Log.Info("menu: quit");
        runtime.Quit();
    }

    public void RateUs() => ManagementApp.instance?.RateUs();

    public void ShowLeaderbords() => Services()?.ShowLeaderbords();

    public void SignIn() => Services()?.SignIn();

    /// <summary>
    /// Null when the app object or its ServicesScript is missing; the callers then do nothing
    /// beyond this warning.
    /// </summary>
    static ServicesScript? Services()
    {
        var services = ManagementApp.instance?.sceneObject.GetComponent<ServicesScript>();
        if (services == null) Log.Warning("menu: no game services on the app object");
        return services;
    }

    void SendReportScores()
    {
        var app = ManagementApp.instance;
        if (app == null) return;
        for (int i = 0; i < app.list_songs.Count; i++)
        {
            var k = app.list_songs[i];
            // Null covers both a song without a leaderboard and one whose identifier is not in the
            // settings.
            var id = GPGSIds.ForKey(k);
            if (id == null) continue;
            // Scores below 1 are not sent, so an unplayed song with 0 posts nothing.
            if (app.songs_score.TryGetValue(k, out var s) && s >= 1) ServicesScript.ReportScore(s, id);
        }
    }

    /// <summary>Starts one of the maker's other apps, or opens its store page when it cannot start.</summary>
    public void LaunchApp(string app_name)
    {
        var app = ManagementApp.instance;
        if (app == null) return;
        if (app_name == SiblingApps.AllGames)
        {
            app.StoreAllGames();
            return;
        }
        var package = SiblingApps.FromSettings(runtime.services.TryGet<AppSettings>()).PackageFor(app_name, ManagementApp.installer_name);
        if (string.IsNullOrEmpty(package)) return;
        try
        {
            // A missing launcher is thrown as the same exception a failed launch raises, so both
            // end at the store page below. Other exception types are not caught here.
            var launcher = runtime.services.TryGet<IAppLauncher>() ?? throw new AppLaunchException("no app launcher on this platform");
            launcher.Launch(package);
        }
        catch (AppLaunchException e)
        {
            Log.Warning(e.Message);
            runtime.services.TryGet<IDevice>()?.OpenURL(app.GetStoreURL(package));
        }
    }
}

/// <summary>The three questions the menu asks about rewarded videos.</summary>
public interface IRewardedVideos
{
    bool IsLoadedRewardedVideo();
    void ShowRewardedVideo();
    /// <summary>
    /// The menu takes 1 as the signal to open the difficulty panel and keeps asking on any other
    /// value.
    /// </summary>
    int CheckShownRewardedVideo();
}

/// <summary>The ad controller's rewarded videos; none ready while it is missing.</summary>
public sealed class AdsRewardedVideos : IRewardedVideos
{
    /// <summary>
    /// One instance is enough, as it holds no state and looks the ad controller up on every call.
    /// </summary>
    public static readonly AdsRewardedVideos Shared = new();
    public bool IsLoadedRewardedVideo() => ManagementAds.instance?.IsLoadedRewardedVideo() ?? false;
    public void ShowRewardedVideo() => ManagementAds.instance?.ShowRewardedVideo();
    public int CheckShownRewardedVideo() => ManagementAds.instance?.CheckShownRewardedVideo() ?? -1;
}
