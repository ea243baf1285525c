using System.Globalization;
using System.Numerics;
using RiffRivals.Platform;
using RiffRivals.Platform.Animation;
using RiffRivals.Platform.Audio;
using RiffRivals.Platform.UI;
using RiffRivals.Platform.World;

namespace RiffRivals.Game;

/// <summary>
/// Runs one battle: one song at one difficulty, or the current song of a week. Lives with the
/// "Battles" scene; each new battle scene's controller replaces the previous one in instance.
/// </summary>
public sealed partial class ManagementBattle : Component
{
    [ThreadStatic] public static ManagementBattle? instance;

    /// <summary>
    /// Scene references below may be null. LoadBattle and MeasureStep test the ones they use, so a
    /// missing label, portrait or canvas costs only what depends on it.
    /// </summary>
    public FollowCamera? virtualCamera;
    /// <summary>Parent of every spawned note and pop-up.</summary>
    public SceneObject? canvas_transform;
    public Arrows arrows = new();
    public SceneObject? note_splash_left, note_splash_down, note_splash_up, note_splash_right;
    public SceneObject? note_sick, note_good, note_bad, note_shit;
    public SceneObject? note_combo;
    public SceneObject? readySetGo;
    /// <summary>
    /// Created by LoadBattle. Its AudioSource plays the song, and MusicFollowsChart looks for it
    /// here to compare the music with the chart.
    /// </summary>
    public SceneObject? background;
    public SceneObject? gf, bf, opponent;
    public TextLabel? text_song;
    /// <summary>
    /// Looked up by exact float equality, so battle_difficulty_selected must be one of the values
    /// in Difficulty.All, not a computed near match.
    /// </summary>
    public readonly Dictionary<float, string> map_difficulty = Difficulty.All.ToDictionary(d => d.Value, d => d.Name);

    /// <summary>
    /// Templates by lane, 0 left to 3 right, filled by BuildLaneTables. The arrows_pj entries are
    /// the receptors that AutoPlayer reads.
    /// </summary>
    public Dictionary<int, SceneObject?> arrows_cpu = new(), arrows_cpu_action = new(), arrows_cpu_action_extra = new(),
        arrows_cpu_action_end = new(), arrows_pj = new(), arrows_pj_action = new(), arrows_action_main = new(),
        arrows_action_extra = new(), arrows_action_end = new();

    /// <summary>Battle clock in seconds; −1 until the chart is ready. Song time is this − 3.</summary>
    public float song_progress = -1f;
    // the clock is summed in double precision: a float sum of 1/60 s is seconds off within half an hour
    double song_clock;
    /// <summary>Lead time of a note: it spawns time_move_arrow + 0.3 s before its hit time.</summary>
    public float time_move_arrow = 1f;
    /// <summary>Game seconds a note waits between steps: one tick.</summary>
    public readonly float time_next_loop = (float)Difficulty.StepSeconds;
    /// <summary>Pixels a note moves per step; also the unit of the hit windows.</summary>
    public float time_repetitions;

    /// <summary>Milliseconds of note travel in a distance of pixels.</summary>
    public float PixelsToMs(float pixels) => Difficulty.PixelsToMs(pixels, time_repetitions);

    /// <summary>How far off a judgement was, in milliseconds: positive when the note had passed the line.</summary>
    public float ErrorMs(float lineY, float noteY) => PixelsToMs(lineY - noteY);

    public List<SceneObject> dynamic_arrows_left = new(), dynamic_arrows_down = new(), dynamic_arrows_up = new(), dynamic_arrows_right = new();
    /// <summary>Per player section, its combo counters by their text keys ("score", "notes", "count", "failed").</summary>
    public SectionCombos combo_list => Score.Combos;
    /// <summary>Base points by grade text key.</summary>
    public readonly Dictionary<string, int> effect_points = ScoreProcessor.BasePointsByKey();

    /// <summary>What this battle's judgements are worth, and its sections' combo counters.</summary>
    public ScoreProcessor Score { get; private set; } = new(1f);
    /// <summary>The player's health: the bar and the icons show it.</summary>
    public BattleHealth Health { get; } = new(0.5f);
    public SceneObject? text_score;

    public List<float> check_duplicate_arrows_left = new(), check_duplicate_arrows_down = new(),
        check_duplicate_arrows_up = new(), check_duplicate_arrows_right = new();
    public List<float> check_duplicate_arrows_left_cpu = new(), check_duplicate_arrows_down_cpu = new(),
        check_duplicate_arrows_up_cpu = new(), check_duplicate_arrows_right_cpu = new();

    public UIImage? progress_bar;
    /// <summary>The bar's length as a share of its usual 600 units: the icons ride that much of their usual way.</summary>
    public float icon_travel = 1f;
    public List<Icon> list_icons = new();
    public List<Music> list_music = new();
    public UIImage? image_opponent;
    public Sprite? icon_opponent_sick, icon_opponent_shit;
    public UIImage? image_bf;
    public Sprite? icon_bf_sick, icon_bf_shit;
    public SceneObject? panel_pause, panel_game_over, panel_score;
    public AnimationController? game_over_animatior;
    public SceneObject? loading_video;
    public SceneObject? group_arrows_warning;
    public int next_check_showrewarded = -1;
    public int next_check_loadrewarded = -1;

    SongNotesDataLoader? loader;
    /// <summary>This battle's recording, or the replay it plays.</summary>
    public BattleReplay? replay;

    /// <summary>The battle plays a replay: the panels move only as recorded, never at the viewer's touch.</summary>
    bool ViewerOnly => replay is { Playing: true, applying: false };

    /// <summary>
    /// Parameters are written with a decimal point; a fixed culture reads "1.5" the same on a
    /// system that uses decimal commas.
    /// </summary>
    static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The chart loader of this battle (on the same object).</summary>
    public SongNotesDataLoader? Loader => loader;

    protected override void Awake()
    {
        Log.Info("awake management battle");
        instance = this;
        // the bar comes from the scene with the health a battle starts with
        if (progress_bar != null) Health.Set(progress_bar.fillAmount);
        icon_home_bf = image_bf?.sceneObject.rect?.anchoredPosition.X ?? 0f;
        icon_home_opponent = image_opponent?.sceneObject.rect?.anchoredPosition.X ?? 0f;
        Health.Failed += ShowGameOver;
        var app = ManagementApp.instance;
        if (app == null)
        {
            Log.Error("battle: no app state, nothing to play");
            return;
        }
        Score = new ScoreProcessor(app.battle_difficulty_selected);
        string song = SongName(app);
        string difficulty = DifficultyName(app.battle_difficulty_selected);
        var custom = CustomSongLibrary.Current.Find(song);
        var customChart = custom == null ? null : CustomSongLibrary.Current.ChartOf(custom, difficulty);
        // a chart of the player's own plays at the difficulty its meter gives; its bests go by its hash
        if (customChart != null) difficulty = customChart.difficulty.Name;
        BattleStats.BeginBattle(app, song, customChart == null ? difficulty : customChart.name + "#" + customChart.hash);

        mods = ModsOfThisBattle(custom != null);
        loader = GetComponent<SongNotesDataLoader>();
        if (loader != null) (loader.mirror, loader.rate_percent) = (mods.mirror, mods.rate_percent);
        PracticeChartOf(song);
        if (loader == null) Log.Error("battle: no chart loader on the battle object");
        else if (custom != null)
        {
            Log.Info($"battle: {custom.title}, chart {customChart?.name} ({customChart?.hash}) at {difficulty}");
            if (customChart != null) loader.TakeChart(customChart.chart, custom.id);
            else loader.TakeChart(new NotesData(), custom.id);
        }
        else StartRoutine(loader.LoadSongNotesMultiplatform(song + "-" + difficulty + ".json"), "LoadSongNotesMultiplatform");

        BuildLaneTables();
        time_move_arrow = TravelTime(difficulty, time_move_arrow);
        MeasureStep();
    }

    protected override void Start()
    {
        Log.Info("start management battle");
        var app = ManagementApp.instance;
        if (app == null) return;
        LoadBattle(SongName(app));
    }

    protected override void Update()
    {
        if (song_progress != -1f) song_progress = (float)(song_clock += runtime.deltaTime);
        PracticeStep();
        if (replay != null) replay.inStep = true;
        try
        {
            RewardedChecks();
            if (replay is { Playing: true } r)
            {
                r.ApplyInStep(continues: false);
                LeaveChecks();
            }
            else PauseChecks();
        }
        finally { if (replay != null) replay.inStep = false; }
    }

    protected override void OnDestroy()
    {
        // The next battle's controller may already have taken instance before this one is
        // destroyed; clearing it unconditionally would erase the new one.
        if (instance == this) instance = null;
    }

    public string DifficultyName(float value) => map_difficulty.TryGetValue(value, out var d) ? d : "";

    /// <summary>Travel time across the screen by difficulty name; other names keep the current value.</summary>
    public static float TravelTime(string difficulty, float current = 1f) => Difficulty.OfName(difficulty)?.TravelSeconds ?? current;

    /// <summary>
    /// Case-sensitive prefix test. A selection starting with "week" is treated as a week, so a
    /// single song must not be named that way.
    /// </summary>
    static bool IsWeek(string? name) => name != null && name.StartsWith("week", StringComparison.Ordinal);

    /// <summary>The song to play: the selection itself, or a week's current song.</summary>
    static string SongName(ManagementApp app)
    {
        // A week's parameters point to its song in two lookups: "current" = "2" leads to the key
        // "song2", whose value is the song name. If either is missing the result is empty, and
        // LoadBattle then logs that it has no parameters.
        var name = app.battle_name_selected ?? "";
        if (!IsWeek(name)) return name;
        if (app.battle_parameters.TryGetValue(name, out var week) && week.TryGetValue("current", out var current)
            && week.TryGetValue("song" + current, out var song))
            return song;
        Log.Error($"battle: week '{name}' has no current song");
        return "";
    }

    void BuildLaneTables()
    {
        for (int lane = 0; lane < 4; lane++)
        {
            arrows_cpu[lane] = arrows[ArrowGroup.CpuReceptor, lane];
            arrows_cpu_action[lane] = arrows[ArrowGroup.CpuNote, lane];
            arrows_cpu_action_extra[lane] = arrows[ArrowGroup.CpuTrailExtra, lane];
            arrows_cpu_action_end[lane] = arrows[ArrowGroup.CpuTrailEnd, lane];
            arrows_pj[lane] = arrows[ArrowGroup.PjReceptor, lane];
            arrows_pj_action[lane] = arrows[ArrowGroup.PjNote, lane];
            arrows_action_main[lane] = arrows[ArrowGroup.TrailMain, lane];
            arrows_action_extra[lane] = arrows[ArrowGroup.PjTrailExtra, lane];
            arrows_action_end[lane] = arrows[ArrowGroup.PjTrailEnd, lane];
        }
    }

    /// <summary>A note covers the screen height plus its own height in 140, 100 or 75 steps, one a tick.</summary>
    void MeasureStep()
    {
        var template = arrows_pj_action[0];
        if (template == null || canvas_transform == null)
        {
            Log.Error("battle: no left player note template or canvas; notes will not move");
            return;
        }
        var probe = runtime.Instantiate(template, canvas_transform);
        probe.SetActive(false); // never drawn
        float height = probe.rect?.height ?? 0f;
        time_repetitions = Difficulty.StepDistance(time_move_arrow, runtime.screenHeight, height);
        runtime.Destroy(probe);
    }

    /// <summary>Sets up the stage, characters, title, portraits, music and countdown, then starts the beat clock.</summary>
    public void LoadBattle(string battle_name)
    {
        var app = ManagementApp.instance;
        if (app == null) return;
        if (!app.battle_parameters.TryGetValue(battle_name, out var parameters))
        {
            Log.Error($"battle: no parameters for '{battle_name}'");
            parameters = new Dictionary<string, string>();
        }
        string P(string key)
        {
            if (parameters.TryGetValue(key, out var v)) return v;
            Log.Error($"battle: '{battle_name}' has no parameter '{key}'");
            return "";
        }

        var stage = runtime.resources.Load<SceneObject>("Background/" + P("scene"));
        if (stage != null)
        {
            background = runtime.Instantiate(stage);
            app.TransformScale(background);
        }

        SceneObject? Character(string key)
        {
            var template = runtime.resources.Load<SceneObject>("Characters/" + P(key));
            if (template == null) return null;
            var o = runtime.Instantiate(template);
            o.position = new Vector3(Number(P(key + "_pos_x")), Number(P(key + "_pos_y")), 0);
            return o;
        }
        gf = Character("gf");
        bf = Character("bf");
        if (parameters.ContainsKey("opponent")) opponent = Character("opponent");

        string selected = app.battle_name_selected ?? "";
        string suffix = "";
        if (IsWeek(selected) && app.battle_parameters.TryGetValue(selected, out var week))
            suffix = " (" + (week.TryGetValue("current", out var c) ? c : "") + "/3)";
        if (text_song != null)
            text_song.text = CustomSongLibrary.Current.Find(selected) is { } own
                ? own.title + " - " + BattleStats.difficulty.Split('#')[0]
                : Localized(selected) + suffix + " - " + Localized(DifficultyName(app.battle_difficulty_selected));

        ShowModsInHud();
        var scoreLabel = text_score?.GetComponent<TextLabel>();
        if (scoreLabel != null) scoreLabel.text = app.total_points.ToString(Inv);

        parameters.TryGetValue("bf_icon_sick", out var bfSick);
        parameters.TryGetValue("bf_icon_shit", out var bfShit);
        parameters.TryGetValue("opponent_icon_sick", out var opSick);
        parameters.TryGetValue("opponent_icon_shit", out var opShit);
        foreach (var icon in list_icons)
        {
            var iconName = icon.name.ToString();
            if (iconName == bfSick)
            {
                if (image_bf != null) image_bf.sprite = icon.image;
                icon_bf_sick = icon.image;
            }
            else if (iconName == bfShit) icon_bf_shit = icon.image;
            else if (iconName == opSick)
            {
                if (image_opponent != null) image_opponent.sprite = icon.image;
                icon_opponent_sick = icon.image;
            }
            // tested on its own: one icon can be both of the opponent's
            if (iconName == opShit) icon_opponent_shit = icon.image;
        }

        var music = P("music");
        var source = background?.GetComponent<AudioSource>();
        foreach (var m in list_music)
            if (m.name.ToString() == music && source != null) source.clip = m.audio;
        if (CustomSongLibrary.Current.Find(battle_name) is { musicPath: { } file } custom && source != null)
            source.clip = CustomSongLibrary.MusicClip(custom, file, loader);

        var countdown = runtime.resources.Load<SceneObject>("Interface/Ready,Set,Go");
        if (countdown != null) readySetGo = runtime.Instantiate(countdown);

        StartRoutine(track(), "track");

        next_check_showrewarded = -1;
        next_check_loadrewarded = (int)Math.Truncate(runtime.RealTime);

        var death = runtime.resources.Load<object>("Animations/" + P("death_animator"));
        if (game_over_animatior != null)
        {
            if (death is AnimatorOverride o) game_over_animatior.runtimeAnimatorController = o.Copy();
            else if (death is AnimatorAsset a) game_over_animatior.runtimeAnimatorController = a;
        }
    }

    static float Number(string text)
    {
        if (float.TryParse(text, NumberStyles.Float, Inv, out var v)) return v;
        Log.Error($"battle: '{text}' is not a number");
        return 0f;
    }

    static string Localized(string key) =>
        LocalizationManager.instance?.GetLocalizedValue(key) ?? "Localized text not found";

    /// <summary>The player's lane list of a lane (0 left … 3 right).</summary>
    public List<SceneObject>? DynamicArrows(int lane) => lane switch
    {
        0 => dynamic_arrows_left,
        1 => dynamic_arrows_down,
        2 => dynamic_arrows_up,
        3 => dynamic_arrows_right,
        _ => null,
    };

    /// <summary>
    /// Player and CPU have separate lists, so a value entered for one side's lane is not found when
    /// the other side's is searched. A lane outside 0 to 3 gives null.
    /// </summary>
    List<float>? DuplicateList(int lane, bool player) => (lane, player) switch
    {
        (0, true) => check_duplicate_arrows_left,
        (1, true) => check_duplicate_arrows_down,
        (2, true) => check_duplicate_arrows_up,
        (3, true) => check_duplicate_arrows_right,
        (0, false) => check_duplicate_arrows_left_cpu,
        (1, false) => check_duplicate_arrows_down_cpu,
        (2, false) => check_duplicate_arrows_up_cpu,
        (3, false) => check_duplicate_arrows_right_cpu,
        _ => null,
    };
}
