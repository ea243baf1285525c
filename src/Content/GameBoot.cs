namespace RiffRivals.Content;

/// <summary>
/// Puts the game into a runtime: scenes, resources, the start-up hook, the first scene.
/// The host has already added the platform services (data folder, device, preferences, audio, settings).
/// </summary>
public static class GameBoot
{
    /// <summary>What the boot of the current run asked for.</summary>
    public static BootOptions Options => RunState.Current.Get<BootOptions>();

    public static void Start(Runtime rt, BootOptions options)
    {
        RunState.Of(rt).Set(options);
        if (options.mods != null) RunState.Of(rt).Set(options.mods.Copy());
        rt.RegisterScene(new SceneDefinition("Loading", LoadingScene.Build));
        rt.RegisterScene(new SceneDefinition("Menu", MenuScene.Build, MenuScene.Prepare));
        rt.RegisterScene(new SceneDefinition("LoadingBattles", Battle.LoadingBattlesScene.Build));
        rt.RegisterScene(new SceneDefinition("Battles", Battle.BattleScene.Build, Battle.BattleScene.Prepare));
        Battle.Templates.Register(rt.resources);
        Music.MusicLog.ErrorSink = Log.Error;
        ManagementApp.OnBeforeSceneLoadRuntimeMethod();
        if (options.controls != null) ControlScheme.Choose(options.controls);
        AfterFirstScene(rt, GoogleServicesScript.OnAfterSceneLoadRuntimeMethod);
        if (rt.services.TryGet<Platform.Audio.AudioMix>() == null) rt.services.Add(new Platform.Audio.AudioMix());
        var settings = GameSettings.Load(ManagementApp.prefs);
        // an offset from the command line holds for this run
        if (options.offsetMs is { } offset) settings.audio_offset_ms = GameSettings.ClampOffset(offset);
        settings.Apply();
        rt.StartWith("Loading");
    }

    /// <summary>Runs a start-up hook once, right after the first scene has loaded (later loads, a restart's included, do not run it).</summary>
    static void AfterFirstScene(Runtime rt, Action hook)
    {
        Action<Scene>? once = null;
        once = _ =>
        {
            rt.sceneLoaded -= once;
            hook();
        };
        rt.sceneLoaded += once;
    }

    /// <summary>Leaves for the battle of the current selection.</summary>
    public static void GoToBattle(Runtime rt)
    {
        var app = ManagementApp.instance!;
        Log.Info($"battle selected: {app.battle_name_selected} at {app.battle_difficulty_selected.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
        if (rt.sceneDefinitions.ContainsKey("LoadingBattles")) rt.LoadScene("LoadingBattles");
        else if (rt.sceneDefinitions.ContainsKey("Battles")) rt.LoadScene("Battles");
        else Log.Warning("no battle scene is available yet");
    }

    /// <summary>Facts for the run report.</summary>
    public static Dictionary<string, object?> ReportFacts(Runtime rt)
    {
        var facts = new Dictionary<string, object?>
        {
            ["language_code"] = LocalizationManager.instance?.language_code ?? "",
            ["installer_name"] = ManagementApp.installer_name,
            ["services_allow"] = ServicesScript.services_allow,
            ["play_time"] = ManagementApp.play_time,
            ["scenes"] = rt.LoadedScenes.ToArray(),
            ["ads"] = AdStats.Snapshot(),
            ["services"] = new Dictionary<string, object?>
            {
                ["signed_in"] = ServicesScript.services_on,
                ["reports_sent"] = ServicesScript.reports_sent,
            },
            ["notifications_pending"] = rt.services.TryGet<RiffRivals.Platform.Services.ILocalNotifications>()?.Pending().Count ?? 0,
            ["offset_ms"] = GameSettings.current.audio_offset_ms,
        };
        if (BattleStats.battle != "") facts["battle"] = BattleReport();
        if (Practice.Current.plan is { } practice) facts["practice"] = PracticeReport(practice);
        if (ReplayPlayback.Of(rt) is { played: { } played, recomputed: { } again }) facts["replay"] = ReplayReport(played, again);
        return facts;
    }

    /// <summary>A replay played in this run: whether it gave its header's result, and what it gave.</summary>
    static Dictionary<string, object?> ReplayReport(Replay played, ReplayResult again)
    {
        var diff = again.Differences(played.header.result);
        return new Dictionary<string, object?>
        {
            ["song"] = played.header.song,
            ["difficulty"] = played.header.difficulty_name,
            ["agrees"] = diff.Count == 0,
            ["differences"] = diff.ToArray(),
            ["points"] = again.points,
            ["grades"] = new Dictionary<string, int>(again.grades),
            ["ticks"] = again.ticks,
            ["trace"] = again.trace,
        };
    }

    /// <summary>The practice under way: its stretch, speed and each finished loop (and a drill's passages).</summary>
    static Dictionary<string, object?> PracticeReport(PracticePlan plan)
    {
        var p = Practice.Current;
        var report = new Dictionary<string, object?>
        {
            ["song"] = plan.song,
            ["from"] = plan.from + 1,
            ["to"] = plan.to + 1,
            ["speed_percent"] = plan.percent,
            ["kind"] = plan.kind == PracticeKind.Drill ? "hard_parts" : "loop",
            ["loop_seconds"] = p.loop is { } l ? Math.Round(l.loopSeconds, 3) : null,
            ["loops"] = p.loops.Select(x => new Dictionary<string, object> { ["accuracy"] = Math.Round(x.accuracy, 4), ["misses"] = x.misses }).ToArray(),
        };
        if (p.drill is { } d)
            report["hard_parts"] = new Dictionary<string, object?>
            {
                ["passages"] = d.passages.Select(x => new[] { x.from + 1, x.to + 1 }).ToArray(),
                ["passage"] = d.passage + 1,
                ["speed_percent"] = d.percent,
                ["loops"] = d.loops.Select(x => new Dictionary<string, object> { ["speed_percent"] = x.percent, ["accuracy"] = Math.Round(x.accuracy, 4), ["misses"] = x.misses }).ToArray(),
                ["done"] = d.done,
            };
        return report;
    }

    static Dictionary<string, object?> BattleReport()
    {
        var timing = BattleStats.timing;
        var report = new Dictionary<string, object?>
        {
            ["battle"] = BattleStats.battle,
            ["song"] = BattleStats.song,
            ["songs"] = BattleStats.songs.ToArray(),
            ["difficulty"] = BattleStats.difficulty,
            ["controls"] = Battle.BattleScene.OffersScopes(Options) ? ControlScheme.scope : ControlScheme.receptors,
            // "" for a plain battle, else its mods as the bests key them ("nofail+mirror+r125")
            ["mods"] = ManagementBattle.instance?.mods.Tag ?? "",
            ["total_points"] = ManagementApp.instance?.total_points ?? BattleStats.score,
            ["grades"] = new Dictionary<string, int>(BattleStats.grades),
            ["combos"] = BattleStats.combos,
            ["longest_run"] = BattleStats.longest_run,
            ["player_notes"] = BattleStats.player_notes,
            ["opponent_notes"] = BattleStats.opponent_notes,
            ["opponent_hits"] = BattleStats.opponent_hits,
            ["game_over"] = BattleStats.game_over,
            ["finished"] = BattleStats.finished,
            ["game_overs"] = BattleStats.game_overs,
            ["pauses"] = BattleStats.pauses,
            ["resumes"] = BattleStats.resumes,
            ["timing_ms"] = new Dictionary<string, object>
            {
                ["mean"] = timing.Count == 0 ? 0 : Math.Round(timing.Average(), 3),
                ["max_abs"] = timing.Count == 0 ? 0 : Math.Round(timing.Max(t => Math.Abs(t)), 3),
                ["stdev"] = Math.Round(BattleStats.TimingStdev(), 3),
                ["histogram"] = BattleStats.TimingHistogram(),
            },
        };
        var drift = Battle.AudioDriftMeter.drift_ms;
        if (drift.Count > 0)
        {
            // music position minus song time while a song plays; the median is the output's steady
            // offset, the largest distance from song time is what the player could hear
            report["audio_offset_ms"] = Math.Round(drift.Median(), 2);
            report["audio_drift_ms"] = new Dictionary<string, double>
            {
                ["p50"] = Math.Round(drift.MedianAbs(), 2),
                ["p99"] = Math.Round(drift.QuantileAbs(0.99), 2),
                ["max"] = Math.Round(drift.MaxAbs, 2),
                ["samples"] = drift.Count,
            };
        }
        return report;
    }
}
