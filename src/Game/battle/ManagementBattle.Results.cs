using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.Services;

namespace RiffRivals.Game;

// Results, sharing, pause, restart and quit.
public sealed partial class ManagementBattle
{
    /// <summary>After the last section: the week's next song, or the results panel with a possible new best.</summary>
    public void ShowScore()
    {
        var app = ManagementApp.instance;
        if (app == null) return;
        // a practice's loops have run out: never a score
        if (practice_loop != null) { PracticeEnded(); return; }
        replay?.SongEnded();
        if (replay is { Playing: true })
        {
            // a week's songs are watched one after another
            if (ReplayPlayback.WatchNext(runtime)) LoadBattle();
            else ShowReplayResults(app);
            return;
        }
        var name = app.battle_name_selected ?? "";
        app.battle_parameters.TryGetValue(name, out var parameters);
        string current = parameters != null && parameters.TryGetValue("current", out var c) ? c : "";
        bool over = !IsWeek(name) || current == "3";
        KeepRunMarks();
        // a run with mods keeps bests of its own, a practice none
        bool hadModsBest = app.song_bests.TryGet(name, SongBests.Slot(BattleStats.difficulty, mods.Tag), out var modsBest);
        bool bestsChanged = mods.KeepsBests && RecordSongResult(app, name, over, mods);
        if (over)
        {
            if (parameters != null) parameters["current"] = "1";
            panel_score?.SetActive(true);
            if (!app.songs_score.TryGetValue(name, out var best))
            {
                Log.Warning($"battle: no stored best for '{name}'");
                best = 0;
            }
            // only a plain run's score is a high score, kept as the board's best and sent on
            bool newBest = mods.IsPlain && best < app.total_points;
            if (!mods.IsPlain) Log.Info($"battle: a score with mods ({mods.Tag}{(mods.practice ? ", practice" : "")}) is no high score");
            // a best an earlier save could not write is tried again here too
            bool retry = !newBest && app.ScoresUnsaved;
            if (newBest)
            {
                app.songs_score[name] = app.total_points;
                runtime.services.TryGet<ReplayShelf>()?.KeepBest(name, ReplayPlayback.Of(runtime).run);
                panel_score?.Find("TextHighScore")?.SetActive(true);
                panel_score?.GetComponent<AudioSource>()?.Play();
            }
            if (newBest || retry)
            {
                app.SetPlayerPrefData();
                bestsChanged = false;
            }
            ShowUnsaved((newBest || retry) && app.ScoresUnsaved ? app.last_save : SaveOutcome.Saved);
            ShowModsOnResults(!hadModsBest || modsBest.points < app.total_points);
            var label = panel_score?.Find("TextScoreNum")?.GetComponent<TextLabel>();
            if (label != null) label.text = app.total_points.ToString(CultureInfo.InvariantCulture);
            BattleStats.finished = true;
            BattleStats.score = app.total_points;
        }
        else
        {
            if (!int.TryParse(current, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
            {
                Log.Error($"battle: week '{name}' has current '{current}'; starting it again");
                n = 0;
            }
            parameters!["current"] = (n + 1).ToString(CultureInfo.InvariantCulture);
            BattleStats.score = app.total_points;
            LoadBattle();
        }
        // kept a frame later, so that the frame that shows the results writes nothing to disk
        if (bestsChanged) app.Launch(SaveBestsNextFrame(app), "SaveSongBests");
        runtime.services.TryGet<IDevice>()?.Vibrate();
    }

    /// <summary>The results say so when the best did not reach the disk; the new best itself stays
    /// in memory and the next save tries again.</summary>
    void ShowUnsaved(SaveOutcome outcome)
    {
        var line = panel_score?.Find("TextNotSaved");
        if (line == null) return;
        bool unsaved = outcome is SaveOutcome.HeldBack or SaveOutcome.DiskFull or SaveOutcome.Failed;
        line.SetActive(unsaved);
        if (unsaved && line.GetComponent<TextLabel>() is { } label)
            label.text = Localized(outcome == SaveOutcome.DiskFull ? "best_not_saved_disk_full" : "best_not_saved");
    }

    static IEnumerator<Wait> SaveBestsNextFrame(ManagementApp app)
    {
        yield return Wait.NextFrame;
        app.SaveSongBests();
    }

    /// <summary>The finished song's points and accuracy, its best at this difficulty, and at a week's end the week's best.</summary>
    static bool RecordSongResult(ManagementApp app, string name, bool over, RunMods mods)
    {
        var song = BattleStats.song;
        var difficulty = BattleStats.difficulty;
        int points = app.total_points - BattleStats.song_start_points;
        var accuracy = BattleStats.SongAccuracy();
        BattleStats.song_results.Add((song, points, accuracy));
        if (song == "" || difficulty == "") return false;
        var tag = mods.IsPlain ? "" : mods.Tag;
        bool changed = app.song_bests.Record(song, difficulty, points, accuracy ?? 0, tag);
        if (over && IsWeek(name)) changed |= app.song_bests.Record(name, difficulty, app.total_points, BattleStats.Accuracy() ?? 0, tag);
        return changed;
    }

    /// <summary>Hands the score text and the store link to the platform's share sheet.</summary>
    public void ShareScore()
    {
        var app = ManagementApp.instance;
        if (app == null) return;
        var product = runtime.services.TryGet<IDevice>()?.productName ?? "";
        var text = product + " - " + Localized("check_score") + ": " + Localized(app.battle_name_selected ?? "") + " "
            + app.total_points.ToString(CultureInfo.InvariantCulture);
        var sheet = runtime.services.TryGet<IShareSheet>();
        if (sheet == null)
        {
            Log.Warning("share: no share sheet on this platform");
            return;
        }
        sheet.Share(text, app.GetShareURL());
    }

    // The back key (or a gamepad's Start): pause or unpause, never over the game-over panel. It
    // pauses the start's countdown too, and a countdown back into play pauses again; the countdown
    // after a continue runs with time standing still, where it does nothing.
    void PauseChecks()
    {
        if (!(runtime.input.GetKeyDown(Key.Escape) || runtime.input.GetKeyDown(Key.GamepadStart))) return;
        if (GameSettings.ScreenHasKeys(runtime.FrameCount)) return;
        if (panel_game_over != null && panel_game_over.activeInHierarchy) return;
        if (panel_pause != null && panel_pause.activeInHierarchy) HidePause();
        else if (Resuming) PauseAgain();
        else if (runtime.timeScale == 1f) ShowPause();
    }

    public void ShowPause()
    {
        if (ViewerOnly) return;
        if (panel_game_over != null && panel_game_over.activeInHierarchy) return;
        if (runtime.timeScale != 1f) return;
        replay?.RecordPanel(ReplayEventKind.Pause);
        runtime.timeScale = 0f;
        background?.GetComponent<AudioSource>()?.Pause();
        // the start's count-in waits, out of sight, for play to go on
        if (readySetGo != null && readySetGo.Exists) readySetGo.SetActive(false);
        panel_pause?.SetActive(true);
        BattleStats.pauses++;
    }

    /// <summary>Leaves the pause: through a count of beats back into play when the player wants one.</summary>
    public void HidePause() => HidePause(null);

    /// <summary>As <see cref="HidePause()"/>; a replay says whether its count of beats was played.</summary>
    public void HidePause(bool? countdown)
    {
        if (ViewerOnly) return;
        bool count = (countdown ?? GameSettings.current.resume_countdown) && runtime.timeScale == 0f;
        replay?.RecordPanel(ReplayEventKind.Unpause, count);
        panel_pause?.SetActive(false);
        if (count) BeginResumeCountdown();
        else PlayOn();
    }

    /// <summary>Watches the run just played (a week's songs one after another), or the replay just watched again.</summary>
    public void WatchReplay()
    {
        var p = ReplayPlayback.Of(runtime);
        var songs = replay is { Playing: true } ? p.watching : ReplayPlayback.Decode(p.run);
        if (!ReplayPlayback.Watch(runtime, songs))
        {
            Log.Warning("replay: nothing recorded to watch");
            return;
        }
        runtime.timeScale = 1f;
        LoadBattle();
    }

    /// <summary>Leaves a replay for the menu; nothing of it is kept.</summary>
    public void LeaveReplay()
    {
        ReplayPlayback.Of(runtime).watching.Clear();
        runtime.timeScale = 1f;
        ResetRun();
        if (runtime.sceneDefinitions.ContainsKey("Menu")) LoadScene("Menu");
        else LoadScene("Loading");
    }

    /// <summary>Time and the music stop where they are (a replay that ends before its song does).</summary>
    public void StandStill()
    {
        runtime.timeScale = 0f;
        background?.GetComponent<AudioSource>()?.Pause();
    }

    // While a replay plays, the back key (or a gamepad's B or Start) leaves it.
    void LeaveChecks()
    {
        if (!(runtime.input.GetKeyDown(Key.Escape) || runtime.input.GetKeyDown(Key.GamepadStart) || runtime.input.GetKeyDown(Key.GamepadB))) return;
        if (GameSettings.ScreenHasKeys(runtime.FrameCount)) return;
        LeaveReplay();
    }

    /// <summary>A replay's song has ended: the same results, and no best is kept from it.</summary>
    void ShowReplayResults(ManagementApp app)
    {
        panel_score?.SetActive(true);
        panel_score?.Find("TextReplay")?.SetActive(true);
        ShowModsOnResults(false);
        var label = panel_score?.Find("TextScoreNum")?.GetComponent<TextLabel>();
        if (label != null) label.text = app.total_points.ToString(CultureInfo.InvariantCulture);
        BattleStats.finished = true;
        BattleStats.score = app.total_points;
    }

    void PlayOn()
    {
        runtime.timeScale = 1f;
        if (readySetGo != null && readySetGo.Exists) readySetGo.SetActive(true);
        background?.GetComponent<AudioSource>()?.UnPause();
    }

    /// <summary>Replays the battle from its first song with score 0.</summary>
    public void Restart()
    {
        runtime.timeScale = 1f;
        ResetRun();
        LoadBattle();
    }

    /// <summary>Back to the menu with score 0, showing an interstitial if one was requested.</summary>
    public void Quit()
    {
        var ads = ManagementAds.instance;
        if (ads != null && ads.show_interstitial) ads.ShowInterstitial();
        runtime.timeScale = 1f;
        ResetRun();
        if (runtime.sceneDefinitions.ContainsKey("Menu")) LoadScene("Menu");
        else
        {
            Log.Warning("quit: no scene \"Menu\"; going to \"Loading\"");
            LoadScene("Loading");
        }
    }

    static void ResetRun()
    {
        var app = ManagementApp.instance;
        if (app == null) return;
        app.total_points = 0;
        if (app.battle_name_selected != null && app.battle_parameters.TryGetValue(app.battle_name_selected, out var p))
            p["current"] = "1";
    }

    /// <summary>
    /// Plays the lanes warning again from its start (or starts it the first time). The design's
    /// own, a scene control's to call: none of the game's scenes has one yet.
    /// </summary>
    public void ShowGroupArrowsWarning()
    {
        var anim = group_arrows_warning?.GetComponent<AnimationController>();
        if (anim == null) return;
        if (anim.enabled) anim.Rebind();
        else anim.enabled = true;
    }

    /// <summary>
    /// Into the battle again through its progress screen: the music and pictures of the last run
    /// are still there, so it passes in a few frames, and the click shows at once.
    /// </summary>
    void LoadBattle() => LoadScene(runtime.sceneDefinitions.ContainsKey("LoadingBattles") ? "LoadingBattles" : "Battles");

    void LoadScene(string name)
    {
        if (runtime.sceneDefinitions.ContainsKey(name)) runtime.LoadScene(name);
        else Log.Error($"battle: no scene \"{name}\"");
    }
}
